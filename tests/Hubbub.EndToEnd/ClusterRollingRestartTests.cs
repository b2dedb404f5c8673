using System.Diagnostics;
using Hubbub.TestSupport;
using Xunit.Abstractions;

namespace Hubbub.EndToEnd;

/// <summary>
/// Twelve bots play on three nodes without pause, matching again after every room, while each
/// node in turn is restarted as an orchestrator rolls a new version out: SIGTERM in the middle of
/// one of its rooms, the drain, the exit, the node again, ready. The games run faster than live
/// (lock frames at 20 a second, which the clients' catch-up still follows) and two seconds apart,
/// so that a room's three games take about a minute.
/// </summary>
public sealed class ClusterRollingRestart : IAsyncLifetime
{
    private static readonly TimeSpan DrainBound = TimeSpan.FromSeconds(180);

    internal ClusterRig Rig { get; private set; } = null!;

    internal List<Restart> Restarts { get; } = new();

    /// <summary>Every room formed up to the end of the last restart: each must have played to its end.</summary>
    internal List<BedRoom> Rooms { get; private set; } = new();

    internal bool AllEnded { get; private set; }

    /// <summary>
    /// One node's restart: the run that drained, the room it held then, the run that came back, the
    /// rooms formed (elsewhere) meanwhile, and the first room formed after it.
    /// </summary>
    internal sealed record Restart(BedNode Drained, BedRoom Holding, BedNode Again, TimeSpan Took, int FormedMeanwhile, BedRoom? NextRoom, TimeSpan? NextRoomAfter);

    public async Task InitializeAsync()
    {
        Rig = await ClusterRig.StartAsync("cluster-rolling", "DrainSeconds=150", "LockFrameRate=20", "BetweenGamesSeconds=2");
        for (var k = 0; k < 12; k++) Rig.StartBot($"cr-{k}", "--max-seconds", "1200");
        if (!await Eventually.HoldsAsync(() => Rig.Rooms().Count(ClusterRig.Started) >= 2, TimeSpan.FromSeconds(90), ClientProcess.Poll))
            throw new TimeoutException("the bots' rooms did not start: " + Rig.Tails());

        for (var k = 0; k < Rig.Bed.Nodes.Count; k++)
        {
            var node = Rig.Bed.Nodes[k];
            // A node is restarted while one of its rooms plays, before its last game: the drain must wait for it.
            BedRoom? Playing() => Rig.Rooms().FirstOrDefault(r => r.Node == node && ClusterRig.Started(r) && !r.Node.Logged($"Room {r.Id}: game 3 ("));
            if (!await Eventually.HoldsAsync(() => Playing() != null, ClusterRig.MatchBound, ClientProcess.Poll))
                throw new TimeoutException($"{node} never held a room to restart it in: " + Rig.Tails());
            var holding = Playing()!;
            var before = Rig.Rooms().Count;
            var clock = Stopwatch.StartNew();
            var again = await Rig.Bed.RestartNodeAsync(node, DrainBound);
            var took = clock.Elapsed;
            var back = Rig.Rooms().ToHashSet();
            // Matching goes on: a room forms after the restart, wherever the queue places it.
            BedRoom? Next() => Rig.Rooms().FirstOrDefault(r => !back.Contains(r));
            await Eventually.HoldsAsync(() => Next() != null, ClusterRig.MatchBound, ClientProcess.Poll);
            Restarts.Add(new Restart(node, holding, again, took, back.Count - before, Next(), Next() is null ? null : clock.Elapsed - took));
        }

        Rooms = Rig.Rooms().ToList();
        AllEnded = await Eventually.HoldsAsync(() => Rooms.All(ClusterRig.Ended), ClusterRig.MatchBound, ClientProcess.Poll);
    }

    /// <summary>The lines of one run of a node: after the bed's note on the run before it, up to its own.</summary>
    internal static List<string> Run(BedNode run)
    {
        var lines = run.Lines();
        var ownEnd = lines.ToList().FindIndex(l => l.StartsWith($"bed: {run.Name} (pid {run.Pid}) exited", StringComparison.Ordinal));
        var upTo = ownEnd < 0 ? lines.Count : ownEnd;
        var start = lines.Take(upTo).ToList().FindLastIndex(l => l.StartsWith($"bed: {run.Name} (pid ", StringComparison.Ordinal)) + 1;
        return lines.Skip(start).Take(upTo - start).ToList();
    }

    public async Task DisposeAsync() => await Rig.DisposeAsync();
}

[Trait("Category", "Cluster")]
public sealed class ClusterRollingRestartTests(ClusterRollingRestart rolling, ITestOutputHelper output) : IClassFixture<ClusterRollingRestart>
{
    [Fact]
    public void EveryNodeDrainedItsRoomExitedCleanlyAndCameBackReady()
    {
        Assert.Equal(rolling.Rig.Bed.Nodes.Select(n => n.Name), rolling.Restarts.Select(r => r.Drained.Name));
        foreach (var restart in rolling.Restarts)
        {
            var (drained, again) = (restart.Drained, restart.Again);
            output.WriteLine($"{drained.Name}: restarted in {restart.Took.TotalSeconds:0.0} s while room {restart.Holding.Id} played; {restart.FormedMeanwhile} rooms formed meanwhile");
            var run = ClusterRollingRestart.Run(drained);
            Assert.Equal(0, drained.ExitCode);
            Assert.Contains(run, l => l.Contains("Drain: finished after", StringComparison.Ordinal));
            // The room it held ended before the node went, and the draining node took no new room.
            var drainAt = run.FindIndex(l => l.Contains("Drain: began", StringComparison.Ordinal));
            Assert.True(drainAt >= 0, $"{drained} never began a drain");
            Assert.Contains(run.Skip(drainAt), l => l.Contains($"Room {restart.Holding.Id}: ended, awards", StringComparison.Ordinal));
            Assert.DoesNotContain(run.Skip(drainAt), l => l.Contains(": formed for players", StringComparison.Ordinal));
            Assert.NotEqual(drained.Pid, again.Pid);
            Assert.True(again.IsRunning, $"{again} is not running after its restart");
        }
    }

    [Fact]
    public void EveryRoomThatStartedEndedNormallyWithItsAwardsPaidOnce()
    {
        Assert.True(rolling.AllEnded, "rooms still running: " + string.Join(",", rolling.Rooms.Where(r => !ClusterRig.Ended(r)).Select(r => r.Id)));
        output.WriteLine($"{rolling.Rooms.Count} rooms formed over the three restarts");
        Assert.True(rolling.Rooms.Count >= 6, $"only {rolling.Rooms.Count} rooms formed");
        foreach (var room in rolling.Rooms)
        {
            var lines = room.Node.Lines().Where(l => l.Contains($"Room {room.Id}: ", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, lines.Count(l => l.Contains(" scores ", StringComparison.Ordinal)));
            Assert.DoesNotContain(lines, l => l.Contains(" is void", StringComparison.Ordinal) || l.Contains("without awards", StringComparison.Ordinal)
                || l.Contains("no settlement came", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("ended, awards", StringComparison.Ordinal));
            var announced = ClusterRig.AnnouncedAwards(room);
            var stored = rolling.Rig.StoredAwards(room.Id);
            Assert.Equal(room.Players.Order(), stored.Keys.Order());
            for (var seat = 0; seat < room.Players.Length; seat++) Assert.Equal(announced[seat], stored[room.Players[seat]]);
        }
    }

    [Fact]
    public void NoBotGaveItsRoomUp()
    {
        string[] givingUp = ["房间连接断开超过", "房间拒绝了连接"];
        foreach (var bot in rolling.Rig.Bots)
        {
            Assert.False(bot.HasExited, $"{bot.Name} exited");
            var gaveUp = bot.Lines.Where(l => givingUp.Any(g => l.Contains(g, StringComparison.Ordinal))).ToList();
            Assert.True(gaveUp.Count == 0, $"{bot.Name}: " + string.Join(" | ", gaveUp));
        }
    }

    [Fact]
    public void MatchingWentOnAfterEveryRestart()
    {
        foreach (var restart in rolling.Restarts)
        {
            Assert.True(restart.NextRoom != null, $"no room formed after {restart.Drained.Name} came back");
            output.WriteLine($"after {restart.Drained.Name}: room {restart.NextRoom.Id} on {restart.NextRoom.Node.Name} {restart.NextRoomAfter!.Value.TotalSeconds:0.0} s later");
        }
    }
}
