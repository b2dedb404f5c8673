/*
 * Tests that the server's own simulation, not the clients' claims, decides scores and awards,
 * whether it runs inline, on pool threads or in a worker process. The room test plays games
 * through RoomRig, replays the received frames through GameSimulator and compares the two. The
 * other tests drive checks themselves in a fixed order: Start, Add for each frame, Flush, then
 * read Status and Result. AgreeAsync, shared by both classes, compares a check with an inline twin
 * that was fed the same frames.
 */
using Hubbub.Game.Net;
using Hubbub.Game.Sim;
using Hubbub.Server.Rooms;
using Hubbub.TestSupport;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Tests;

/// <summary>The server's own simulation of each game, run for real: what it pays is what the simulator computes.</summary>
public sealed class VerificationTests
{
    /// <summary>
    /// With zero threads the pool runs a check on the calling thread, so its status can be read
    /// straight after Flush.
    /// </summary>
    private static VerificationPool InlinePool(LogSink logs, TimeSpan? budget = null) =>
        new(0, budget ?? TimeSpan.FromSeconds(30), logs.Factory.CreateLogger("verify"));

    /// <summary>Waits for every check under test to end, then holds each to the inline run's result.</summary>
    internal static async Task AgreeAsync(IEnumerable<(IGameCheck Tested, IGameCheck Inline)> pairs)
    {
        // The list fixes the pairs, since a lazy sequence would be evaluated again on every poll
        // and assertion.
        var all = pairs.ToList();
        // Waits for checks to leave Running, not to succeed, so a failed check ends the wait early
        // and is caught by the Finished assertion below.
        Assert.True(await Eventually.HoldsAsync(() => all.All(p => p.Tested.Status != CheckStatus.Running), TimeSpan.FromSeconds(60)));
        Assert.All(all, p =>
        {
            Assert.Equal(CheckStatus.Finished, p.Tested.Status);
            Assert.Equal(p.Inline.Result, p.Tested.Result);
            Assert.Equal(p.Inline.FramesNeeded, p.Tested.FramesNeeded);
        });
    }

    private static long[] Ids(System.Text.Json.JsonElement list) => list.EnumerateArray().Select(e => e.GetInt64()).ToArray();

    /// <summary>
    /// Whole games on the virtual clock, played by members who move and attack at random and who
    /// claim a settlement on the very first frame, false or true, one of them or all: the scores
    /// and the awards are what `hubbub simulate` computes from the frames the members received,
    /// and the frames go on until the clients can reach the end.
    /// </summary>
    [Theory]
    [InlineData(2, "one-false")]
    [InlineData(2, "all-false")]
    [InlineData(4, "one-false")]
    [InlineData(4, "all-true")]
    public void ClaimsOnTheFirstFrameNeverChangeWhatTheSimulationComputes(int size, string claims)
    {
        var logs = new LogSink();
        using var pool = InlinePool(logs);
        long[] players = [.. Enumerable.Range(1, size).Select(i => (long)i * 11)];
        var rig = new RoomRig(players, o =>
        {
            o.Rooms.LockFramesPerGame = 451;
            o.Rooms.MaxActionsPerSecond = 1000;
            o.Rooms.SettlementTimeoutSeconds = 1;
        }, pool);
        rig.ConnectAll();
        rig.SendAll(RoomRig.Select(5, 6, 4)); // shooting, collapse, flashing floor: games that end early
        // A fixed seed repeats the same actions on every run. Two players with one-false give 2 *
        // 31 + 9 = 71.
        var dice = new Random(size * 31 + claims.Length);
        var paid = new long[size];
        for (var game = 0; game < 3; game++)
        {
            rig.TickUntil(() => rig.Room.Phase == RoomPhase.WaitingReady);
            // Frames() keeps those of earlier games, so this count marks where the current game's
            // frames begin.
            var before = rig.Peers[players[0]].Frames().Count;
            rig.SendAll(RoomRig.Ready);
            rig.Tick();
            var forged = Enumerable.Range(0, size).Select(i => i == 0 ? 5L : 0L).ToArray();
            if (claims == "one-false") rig.Send(players[^1], RoomRig.Settle(forged));
            if (claims == "all-false") rig.SendAll(RoomRig.Settle(forged));
            var truthSent = false;
            // The condition also does the playing: while the game runs, each evaluation sends a
            // random action from 0 to 4 for every member. It ends at this game's score message or
            // at Awarding, and the next wait covers the rest.
            rig.TickUntil(() =>
            {
                if (rig.Room.Phase == RoomPhase.Running)
                {
                    foreach (var id in players) rig.Send(id, RoomRig.Action(id, dice.Next(5)));
                }
                // True claims need the server's own result, so they wait until the latest check
                // has finished and are then sent once, unlike the forged ones, which go out right
                // after the first tick.
                if (claims == "all-true" && !truthSent && rig.Checks[^1].Status == CheckStatus.Finished)
                {
                    rig.SendAll(RoomRig.Settle(rig.Checks[^1].Result!));
                    truthSent = true;
                }
                return rig.Peers[players[0]].Messages(2005).Count() == game + 1 || rig.Room.Phase == RoomPhase.Awarding;
            }, limit: 5000);
            rig.TickUntil(() => rig.Peers[players[0]].Messages(2005).Count() == game + 1);

            var frames = rig.Peers[players[0]].Frames().Skip(before).ToList();
            // Rebuilds the simulator's input from what the first member received plus the room's
            // seed, so the expected scores do not come from the server's own check.
            var script = SimulationScript.Parse("{\"simulationVersion\":" + SimulationVersion.Current + ",\"players\":[" + string.Join(",", players) + "],\"randomSeed\":" + rig.Room.Seed
                + ",\"frameDatas\":[" + string.Join(",", frames.Select(f => f.GetRawText())) + "]}", out _)!;
            var expected = GameSimulator.Run(GameCatalogue.PrefabOf(rig.Room.Games[game]), script)!;
            Assert.True(expected.Finished, "the frames sent let a client reach the end");
            var scores = rig.Peers[players[0]].Messages(2005).Last().GetProperty("data");
            Assert.Equal(expected.Settlement, Ids(scores.GetProperty("originScores")));
            for (var i = 0; i < size; i++) paid[i] += expected.Settlement[i];
            Assert.Equal(paid, Ids(scores.GetProperty("scores")));
            // Every member got the same frames, and no more than the end needs, plus the batch the server simulates at once.
            Assert.All(players, p => Assert.Equal(before + frames.Count, rig.Peers[p].Frames().Count));
            // With expected.Frames at 100, needed is 99 / 4 + 2 = 26 in integer division, and the
            // count may reach 26 + FramesPerBatch + 1. Both bounds stop at 451, the
            // LockFramesPerGame set above.
            var needed = Math.Min(451, (expected.Frames - 1) / 4 + 2);
            Assert.InRange(frames.Count, needed, Math.Min(451, needed + GameCheck.FramesPerBatch + 1));
        }
        rig.TickUntil(() => rig.Room.Phase >= RoomPhase.Ending);
        // A single write covers the three games, with its lines in player order, so the amounts
        // come from the running sums in paid and not from the last game.
        Assert.Equal(paid.Select(p => p * Room.AwardPerPoint), Assert.Single(rig.AwardWrites).Lines.Select(l => l.Integral));
        // Counts the forged claims over three games: one-false sends one per game, so 3; all-false
        // with two players sends 3 * 2 = 6; all-true sends none, which leaves 0 as the upper
        // bound.
        var wrong = claims switch { "one-false" => 3, "all-false" => 3 * size, _ => 0 };
        // A forged claim may happen to be the truth; never more reports than forgeries, none for the truth.
        Assert.InRange(rig.Desyncs.Count, claims == "all-true" ? 0 : 1, wrong);
        Assert.All(rig.Desyncs, d => Assert.Equal(string.Join(",", Enumerable.Range(0, size).Select(i => i == 0 ? 5 : 0)), d.Reported));
        Assert.All(rig.Desyncs, d => Assert.Equal(1, d.LockFrame));
        Assert.Equal(0, rig.Voided);
    }

    /// <summary>
    /// Each case has one cause: the unknown game gets an ample budget, and the zero budget gets a
    /// known game. Either way the check must end Failed with a reason and no result, and the pool
    /// must count and log it.
    /// </summary>
    [Theory]
    [InlineData("NoSuchGame", 30_000, "no game named NoSuchGame")]
    [InlineData("BombTag", 0, "overran its budget")]
    public void ASimulationThatFailsOrOverrunsItsBudgetFailsTheCheckAndSaysWhy(string game, int budgetMs, string why)
    {
        var logs = new LogSink();
        using var pool = InlinePool(logs, TimeSpan.FromMilliseconds(budgetMs));
        var check = pool.Start(game, [1, 2], 99);
        for (var i = 0; i < 451; i++) check.Add(new FrameData { frameID = i });
        check.Flush();
        Assert.Equal(CheckStatus.Failed, check.Status);
        Assert.Contains(why, check.Failure);
        Assert.Null(check.Result);
        Assert.Equal(1, pool.GamesFailed);
        Assert.True(logs.Contains("Verification of a " + game + " game failed"));
    }

    /// <summary>The pool's threads give the very results the inline run gives, for many games at once.</summary>
    [Fact]
    public async Task GamesOnThePoolsThreadsFinishAsTheyDoInline()
    {
        var logs = new LogSink();
        using var threaded = new VerificationPool(3, TimeSpan.FromSeconds(30), logs.Factory.CreateLogger("verify"));
        using var inline = InlinePool(logs);
        var games = new[] { "BombTag", "CandyRain", "PaintMaster", "FlashingFloor", "Shooting", "Collapse" };
        var checks = new List<(IGameCheck Threaded, IGameCheck Inline)>();
        // Twelve games over six names run each name twice, with different seeds: BombTag gets 0
        // and 6.
        for (var g = 0; g < 12; g++)
        {
            var name = games[g % games.Length];
            var pair = (threaded.Start(name, [1, 2, 3, 4], g), inline.Start(name, [1, 2, 3, 4], g));
            var dice = new Random(g);
            for (var i = 0; i < 451; i++)
            {
                // Both checks receive the same frame object, so a difference in results can only
                // come from how they were run.
                var frame = new FrameData { frameID = i };
                for (var p = 1; p <= 4; p++)
                {
                    if (dice.Next(3) == 0) frame.inputDatas.Add(new FrameInputData { playerID = p, actionID = dice.Next(5) });
                }
                pair.Item1.Add(frame);
                pair.Item2.Add(frame);
            }
            pair.Item1.Flush();
            pair.Item2.Flush();
            checks.Add(pair);
        }
        await AgreeAsync(checks.Select(c => (c.Threaded, c.Inline)));
        Assert.Equal(12, threaded.GamesFinished);
        foreach (var (a, b) in checks)
        {
            a.Close();
            b.Close();
        }
    }
}

/// <summary>The same simulations in a worker process of the server's own program, and what happens when it dies.</summary>
public sealed class RemoteVerificationTests
{
    /// <summary>
    /// Starts the server's assembly under dotnet with the flag that selects worker mode. The pool
    /// talks to it over standard input and output, and redirecting those requires UseShellExecute
    /// to be false.
    /// </summary>
    private static System.Diagnostics.ProcessStartInfo WorkerStart()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(BackendOptions).Assembly.Location);
        start.ArgumentList.Add(VerificationWorker.Flag);
        start.ArgumentList.Add("2");
        start.ArgumentList.Add("30000");
        return start;
    }

    /// <summary>
    /// Equal seeds and frame counts give equal input, which lets two checks be fed separately and
    /// still compared. The actions list is reused, so the span passed to Add is valid only until
    /// the next Clear. Fewer than the default 451 frames can leave a game unfinished.
    /// </summary>
    private static void Feed(IGameCheck check, int seed, int frames = 451)
    {
        var dice = new Random(seed);
        var actions = new List<(long, int)>();
        for (var i = 0; i < frames; i++)
        {
            actions.Clear();
            for (var p = 1; p <= 4; p++)
            {
                if (dice.Next(3) == 0) actions.Add((p, dice.Next(5)));
            }
            check.Add(i, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(actions));
        }
        check.Flush();
    }

    [Fact]
    public async Task AWorkerProcessComputesWhatThreadsDoAndItsDeathVoidsOnlyItsOpenGames()
    {
        var logs = new LogSink();
        using var remote = new RemoteVerification(1, WorkerStart(), logs.Factory.CreateLogger("remote"));
        using var inline = new VerificationPool(0, TimeSpan.FromSeconds(30), logs.Factory.CreateLogger("inline"));
        var games = new[] { "BombTag", "CandyRain", "PaintMaster", "FlashingFloor", "Shooting", "Collapse" };
        // ToList matters here: enumerating the query again would start the games a second time.
        var pairs = games.Select((g, i) => (Remote: remote.Start(g, [1, 2, 3, 4], i), Inline: (IGameCheck)inline.Start(g, [1, 2, 3, 4], i))).ToList();
        for (var i = 0; i < pairs.Count; i++)
        {
            Feed(pairs[i].Remote, i);
            Feed(pairs[i].Inline, i);
        }
        await VerificationTests.AgreeAsync(pairs.Select(p => (p.Remote, p.Inline)));
        Assert.Equal(6, remote.GamesFinished);
        Assert.True(remote.Busy > TimeSpan.Zero);

        // A game under way when the worker is killed is void; the next game gets a new worker.
        var open = remote.Start("BombTag", [1, 2], 7);
        // Forty frames leave this game open, so it is still running in the worker when the process
        // is killed.
        Feed(open, 7, frames: 40);
        var pid = remote.ProcessIds[0]!.Value;
        System.Diagnostics.Process.GetProcessById(pid).Kill();
        Assert.True(await Eventually.HoldsAsync(() => open.Status == CheckStatus.Failed, TimeSpan.FromSeconds(10)));
        Assert.Equal("the verification process exited", open.Failure);
        // The slot may hold no process for a moment, so the pattern skips null and waits for an id
        // that differs from the killed one.
        Assert.True(await Eventually.HoldsAsync(() => remote.ProcessIds[0] is { } again && again != pid, TimeSpan.FromSeconds(10)));
        // Repeats pairs[5]: Collapse is at index 5, and the seed given to Start and Feed is 5
        // again, so the inline result from before the kill serves as the expected value.
        var next = remote.Start("Collapse", [1, 2, 3, 4], 5);
        Feed(next, 5);
        Assert.True(await Eventually.HoldsAsync(() => next.Status == CheckStatus.Finished, TimeSpan.FromSeconds(30)));
        Assert.Equal(pairs[5].Inline.Result, next.Result);
        Assert.True(logs.Contains("Verification process 0 exited"));
    }
}
