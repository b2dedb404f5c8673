/*
 * Takes one FrameLog through two appends, a backlog read, a clear and a reuse. Each step builds on
 * the log the earlier ones left, and whole strings are compared, so member order and spacing count
 * too.
 */
using System.Text;
using Hubbub.Server.Rooms;

namespace Hubbub.Server.Tests;

/// <summary>The frame log on its own: each frame's bytes, the backlog of a game, and a new game's empty log.</summary>
public sealed class FrameLogTests
{
    private static string Text(ReadOnlyMemory<byte> bytes) => Encoding.UTF8.GetString(bytes.Span);

    [Fact]
    public void FramesAreWrittenAsSentAndTheBacklogHoldsTheGameSoFar()
    {
        var log = new FrameLog(framesPerGame: 100);
        var first = log.Append(0, []);
        Assert.Equal("{\"seq\":2000,\"data\":{\"frameDatas\":[{\"frameID\":0,\"inputDatas\":[]}]}}", Text(first.Bytes));
        // Text has already decoded the bytes into a string of its own, so nothing reads the
        // message after its release.
        first.Release();
        // long.MaxValue must come out digit for digit; a detour through a double would round it to
        // 9223372036854775808.
        var second = log.Append(1, new (long, int)[] { (11, 3), (long.MaxValue, 0), (22, 4) });
        Assert.Equal("{\"seq\":2000,\"data\":{\"frameDatas\":[{\"frameID\":1,\"inputDatas\":[{\"playerID\":11,\"actionID\":3}," +
                     "{\"playerID\":9223372036854775807,\"actionID\":0},{\"playerID\":22,\"actionID\":4}]}]}}", Text(second.Bytes));
        second.Release();

        Assert.Equal(2, log.Count);
        Assert.Equal("{\"seq\":2000,\"data\":{\"frameDatas\":[{\"frameID\":0,\"inputDatas\":[]},{\"frameID\":1,\"inputDatas\":[" +
                     "{\"playerID\":11,\"actionID\":3},{\"playerID\":9223372036854775807,\"actionID\":0},{\"playerID\":22,\"actionID\":4}]}]}}",
            Encoding.UTF8.GetString(log.Backlog()));

        // The next game starts from nothing, in the same buffer.
        log.Clear();
        Assert.Equal(0, log.Count);
        // Only this frame may show in the backlog below; anything left from before the clear would
        // break the exact match.
        log.Append(0, [(5, 1)]).Release();
        Assert.Equal("{\"seq\":2000,\"data\":{\"frameDatas\":[{\"frameID\":0,\"inputDatas\":[{\"playerID\":5,\"actionID\":1}]}]}}",
            Encoding.UTF8.GetString(log.Backlog()));
    }
}
