using System.Collections.Concurrent;
using System.Diagnostics;
using Hubbub.Server.Net;
using Hubbub.Server.Rooms;
using Hubbub.Server.Store;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Tests;

[Collection(RealTimeCollection.Name)]
public sealed class SchedulerTests : IRoomHost
{
    /// <summary>Notes when each frame reaches it; signals <paramref name="enough"/> at the dozenth.</summary>
    private sealed class StampingPeer(ConcurrentQueue<long> stamps, CountdownEvent enough) : IPeer
    {
        private int frames;

        public string Name => "stamp";
        public LogThrottle DropLog { get; } = new();

        public bool Send(ReadOnlyMemory<byte> message)
        {
            if (message.Span.StartsWith("{\"seq\":2000"u8))
            {
                stamps.Enqueue(Stopwatch.GetTimestamp());
                if (Interlocked.Increment(ref frames) == 12) enough.Signal();
            }
            return true;
        }

        public void Close() { }
        public void Abort() { }
    }

    [Fact]
    public void RoomsStartedTogetherTickOnTheirOwnPhaseAtASteadyCadence()
    {
        var options = new RoomOptions { LockFrameRate = 15, LockFramesPerGame = 1000, SelectionTimeoutSeconds = 0, ReadyTimeoutSeconds = 0 };
        var timings = new RoomTimings(options, Stopwatch.Frequency);
        var logs = new LogSink();
        using var scheduler = new RoomScheduler(timings.FramePeriod, logs.Factory.CreateLogger<RoomScheduler>());
        var stamps = Enumerable.Range(0, 12).Select(_ => new ConcurrentQueue<long>()).ToArray();
        using var everyRoomHasADozen = new CountdownEvent(stamps.Length);
        for (var i = 0; i < stamps.Length; i++)
        {
            var room = new Room(i + 1, i, [1, 2], "ws://x", timings, this, logs.Factory.CreateLogger("room"), Stopwatch.GetTimestamp());
            room.Attach(1, new StampingPeer(stamps[i], everyRoomHasADozen), Stopwatch.GetTimestamp());
            scheduler.Add(room);
        }

        // A dozen frames per room take a little under a second of real time: the cadence is what
        // is measured here, so this one runs on the real clock.
        Assert.True(everyRoomHasADozen.Wait(TimeSpan.FromSeconds(10)), $"frames per room {string.Join(",", stamps.Select(s => s.Count))}");

        // Phases: where within the period each room's frames fall; rooms must not share one
        // millisecond. A room's phase is the median over its frames, so that one stall of the
        // machine (after which every late room ticks at once) does not decide it.
        var periodMs = 1000.0 / 15;
        double Ms(long stamp) => stamp * 1000.0 / Stopwatch.Frequency;
        var phases = stamps.Select(s => (int)Median(s.Take(12).Select(t => Ms(t) % periodMs))).ToArray();
        Assert.True(phases.Distinct().Count() >= 6, $"phases {string.Join(",", phases)}");

        // Cadence: each room's frames come one period apart, although nobody sends anything.
        // The median gap is taken for the same reason: a stall makes one long gap and a burst.
        foreach (var room in stamps)
        {
            var times = room.Take(12).Select(Ms).ToArray();
            var gaps = times.Zip(times.Skip(1), (a, b) => b - a);
            Assert.InRange(Median(gaps), periodMs - 6, periodMs + 6);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    void IRoomHost.SendLobby(long userId, byte[] message) { }
    Task<Dictionary<long, long>> IRoomHost.WriteAwardsAsync(long roomId, IReadOnlyList<AwardLine> lines) => Task.FromResult(new Dictionary<long, long>());
    void IRoomHost.ReleaseMembers(Room room) { }
    void IRoomHost.RemoveRoom(Room room) { }
    IGameCheck IRoomHost.StartCheck(string gameName, IReadOnlyList<long> players, long seed) => new FakeCheck(new long[players.Count], 1000);
    void IRoomHost.ArchiveGame(GameArchive game) { }
    void IRoomHost.ReportDesync(DesyncReport report) { }
    void IRoomHost.CountVoid() { }

    Operations.ServerMetrics IRoomHost.Metrics { get; } = new();
}
