using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Hubbub.Game.Net;
using Hubbub.Server.Net;

namespace Hubbub.Server.Rooms;

/// <summary>
/// The lock frames of a room's running game: writes each frame's message (by hand, as it is sent
/// fifteen times a second in every room), keeps every frame so far for members who come back,
/// and hands the messages out from a pool of shared buffers. Not thread-safe: the room calls it
/// under its lock.
/// </summary>
internal sealed class FrameLog
{
    private static readonly byte[] FramePrefix = Encoding.ASCII.GetBytes("{\"seq\":" + Seq.FrameDatas.ToString(CultureInfo.InvariantCulture) + ",\"data\":{\"frameDatas\":[");
    private static readonly byte[] FrameSuffix = Encoding.ASCII.GetBytes("]}}");
    private const int EmptyFrameBytes = 34; // {"frameID":NNN,"inputDatas":[]} and its comma

    // Every frame of the running game, back to back as "{...},{...}", for members who come back.
    // One buffer per room, reused from game to game: the frames live for a whole game, and
    // keeping them out of thousands of small arrays keeps them off the collector's hands. It is
    // sized for a whole game of empty frames up front, so that it does not grow (copying itself)
    // a few times per room during the first game; the cap keeps it off the large object heap.
    private readonly ArrayBufferWriter<byte> frames;
    private readonly ArrayBufferWriter<byte> frameBuffer = new(256);
    private readonly SharedMessagePool framePool = new();

    public FrameLog(int framesPerGame)
    {
        frames = new ArrayBufferWriter<byte>((int)Math.Clamp((long)framesPerGame * EmptyFrameBytes, 1024, 64 * 1024));
    }

    /// <summary>Frames written since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Forgets the frames of the game before; the buffer is kept for the next.</summary>
    public void Clear()
    {
        frames.ResetWrittenCount();
        Count = 0;
    }

    /// <summary>
    /// Writes one frame with the actions in their order, keeps it, and answers its message (seq
    /// 2000 with the one frame), held once by the caller, who retains it for each socket it goes
    /// to and releases its own hold after.
    /// </summary>
    public SharedMessage Append(int frameId, ReadOnlySpan<(long PlayerId, int ActionId)> actions)
    {
        frameBuffer.Clear();
        frameBuffer.Write(FramePrefix);
        var start = frameBuffer.WrittenCount;
        Ascii(frameBuffer, "{\"frameID\":");
        Number(frameBuffer, frameId);
        Ascii(frameBuffer, ",\"inputDatas\":[");
        for (var i = 0; i < actions.Length; i++)
        {
            if (i > 0) Ascii(frameBuffer, ",");
            Ascii(frameBuffer, "{\"playerID\":");
            Number(frameBuffer, actions[i].PlayerId);
            Ascii(frameBuffer, ",\"actionID\":");
            Number(frameBuffer, actions[i].ActionId);
            Ascii(frameBuffer, "}");
        }
        Ascii(frameBuffer, "]}");
        var length = frameBuffer.WrittenCount - start;
        frameBuffer.Write(FrameSuffix);

        // One buffer per frame, shared by every member's queue and reused once all have sent it.
        var message = framePool.Rent(frameBuffer.WrittenSpan);
        if (Count > 0) frames.Write(","u8);
        frames.Write(frameBuffer.WrittenSpan.Slice(start, length));
        Count++;
        return message;
    }

    /// <summary>Every frame so far in one message (seq 2000), for a member who comes back mid-game.</summary>
    public byte[] Backlog()
    {
        var message = new byte[FramePrefix.Length + frames.WrittenCount + FrameSuffix.Length];
        FramePrefix.CopyTo(message, 0);
        frames.WrittenSpan.CopyTo(message.AsSpan(FramePrefix.Length));
        FrameSuffix.CopyTo(message, FramePrefix.Length + frames.WrittenCount);
        return message;
    }

    /// <summary>Every frame so far as a JSON array, as the archive keeps a game.</summary>
    public byte[] ToJsonArray()
    {
        var json = new byte[frames.WrittenCount + 2];
        json[0] = (byte)'[';
        frames.WrittenSpan.CopyTo(json.AsSpan(1));
        json[^1] = (byte)']';
        return json;
    }

    private static void Ascii(ArrayBufferWriter<byte> writer, string text)
    {
        var span = writer.GetSpan(text.Length);
        for (var i = 0; i < text.Length; i++) span[i] = (byte)text[i];
        writer.Advance(text.Length);
    }

    private static void Number(ArrayBufferWriter<byte> writer, long value)
    {
        var span = writer.GetSpan(20);
        Utf8Formatter.TryFormat(value, span, out var written);
        writer.Advance(written);
    }
}
