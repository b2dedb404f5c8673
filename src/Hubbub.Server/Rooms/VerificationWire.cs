using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Hubbub.Server.Rooms;

/// <summary>
/// The messages between the room server and a verification worker process, over the worker's
/// standard input and output: a kind byte, a 32-bit little-endian payload length, the payload.
/// To the worker: S start (id, seed, players, game name), F frame (id, frame id, actions),
/// U flush (id), C close (id). From the worker: D done (id, busy ticks, frames needed, points),
/// X failed (id, busy ticks, reason). Both sides are this program, so the format is versioned
/// with it.
/// </summary>
internal static class VerificationWire
{
    public const byte Start = (byte)'S';
    public const byte Frame = (byte)'F';
    public const byte Flush = (byte)'U';
    public const byte Close = (byte)'C';
    public const byte Done = (byte)'D';
    public const byte Failed = (byte)'X';

    /// <summary>Largest payload either side accepts; anything larger means the stream is corrupt.</summary>
    public const int MaxPayload = 1 << 20;

    public static void WriteStart(IBufferWriter<byte> writer, long id, long seed, IReadOnlyList<long> players, string gameName)
    {
        var name = Encoding.UTF8.GetBytes(gameName);
        var payload = Begin(writer, Start, 8 + 8 + 4 + 8 * players.Count + name.Length);
        Put(ref payload, id);
        Put(ref payload, seed);
        Put(ref payload, players.Count);
        foreach (var player in players) Put(ref payload, player);
        name.CopyTo(payload);
        writer.Advance(5 + 20 + 8 * players.Count + name.Length);
    }

    public static void WriteFrame(IBufferWriter<byte> writer, long id, int frameId, ReadOnlySpan<(long PlayerId, int ActionId)> actions)
    {
        var length = 8 + 4 + 4 + 12 * actions.Length;
        var payload = Begin(writer, Frame, length);
        Put(ref payload, id);
        Put(ref payload, frameId);
        Put(ref payload, actions.Length);
        foreach (var (playerId, actionId) in actions)
        {
            Put(ref payload, playerId);
            Put(ref payload, actionId);
        }
        writer.Advance(5 + length);
    }

    public static void WriteId(IBufferWriter<byte> writer, byte kind, long id)
    {
        var payload = Begin(writer, kind, 8);
        Put(ref payload, id);
        writer.Advance(13);
    }

    public static void WriteDone(IBufferWriter<byte> writer, long id, long busyTicks, int framesNeeded, IReadOnlyList<long> points)
    {
        var length = 8 + 8 + 4 + 4 + 8 * points.Count;
        var payload = Begin(writer, Done, length);
        Put(ref payload, id);
        Put(ref payload, busyTicks);
        Put(ref payload, framesNeeded);
        Put(ref payload, points.Count);
        foreach (var point in points) Put(ref payload, point);
        writer.Advance(5 + length);
    }

    public static void WriteFailed(IBufferWriter<byte> writer, long id, long busyTicks, string reason)
    {
        var text = Encoding.UTF8.GetBytes(reason.Length > 500 ? reason[..500] : reason);
        var payload = Begin(writer, Failed, 16 + text.Length);
        Put(ref payload, id);
        Put(ref payload, busyTicks);
        text.CopyTo(payload);
        writer.Advance(5 + 16 + text.Length);
    }

    /// <summary>Reads one message; false at the end of the stream. Throws <see cref="InvalidDataException"/> on a corrupt one.</summary>
    public static bool TryRead(Stream stream, byte[] header, ref byte[] payload, out byte kind, out int length)
    {
        kind = 0;
        length = 0;
        if (!ReadExactly(stream, header, 5, atStart: true)) return false;
        kind = header[0];
        length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(1));
        if (length is < 0 or > MaxPayload) throw new InvalidDataException($"a message of {length} bytes");
        if (payload.Length < length) payload = new byte[Math.Max(length, payload.Length * 2)];
        if (!ReadExactly(stream, payload, length, atStart: false)) throw new InvalidDataException("the stream ended inside a message");
        return true;
    }

    public static long Long(ReadOnlySpan<byte> payload, int at) => BinaryPrimitives.ReadInt64LittleEndian(payload[at..]);

    public static int Int(ReadOnlySpan<byte> payload, int at) => BinaryPrimitives.ReadInt32LittleEndian(payload[at..]);

    private static bool ReadExactly(Stream stream, byte[] buffer, int count, bool atStart)
    {
        var read = 0;
        while (read < count)
        {
            var n = stream.Read(buffer, read, count - read);
            if (n == 0)
            {
                if (read == 0 && atStart) return false;
                throw new InvalidDataException("the stream ended inside a message");
            }
            read += n;
        }
        return true;
    }

    private static Span<byte> Begin(IBufferWriter<byte> writer, byte kind, int length)
    {
        var span = writer.GetSpan(5 + length);
        span[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], length);
        return span.Slice(5, length);
    }

    private static void Put(ref Span<byte> span, long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(span, value);
        span = span[8..];
    }

    private static void Put(ref Span<byte> span, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span, value);
        span = span[4..];
    }
}
