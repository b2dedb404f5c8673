using Hubbub.Engine;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Sim;

/// <summary>
/// Several simulations in one process: each reads its own room manager, driver and scene, so
/// the hash trace of each is exactly the one it gives alone, whether they take turns on one
/// thread or run on threads of their own.
/// </summary>
public sealed class SideBySideTests
{
    private static readonly (string Game, int Seed)[] Rooms =
        [("BombTag", 1), ("CandyRain", 2), ("Shooting", 3), ("Collapse", 4), ("PaintMaster", 5), ("FlashingFloor", 6)];

    private static List<(int, ulong)> Alone(string game, int seed) =>
        GameSimulator.Run(game, Scripts.Random(seed), collectHashes: true)!.LockFrameHashes;

    private static (SimulationRun Run, List<(int, ulong)> Trace) Traced(string game, int seed)
    {
        var run = GameSimulator.Start(game, Scripts.Random(seed))!;
        var trace = new List<(int, ulong)>();
        run.Manager.LockFrameHook = (driver, frame) => trace.Add((frame, driver.ComputeStateHash()));
        return (run, trace);
    }

    [Fact]
    public void SimulationsSteppedInTurnOnOneThreadEachGiveTheTraceTheyGiveAlone()
    {
        var expected = Rooms.Select(r => Alone(r.Game, r.Seed)).ToList();
        var runs = Rooms.Select(r => Traced(r.Game, r.Seed)).ToList();
        try
        {
            // Frame by frame in turn: every frame of one lands between two frames of each other.
            for (var frame = 0; frame < 2 * GameManager.MaxFrame && runs.Any(r => !r.Run.Finished); frame++)
            {
                foreach (var (run, _) in runs)
                {
                    if (!run.Finished) run.Frame();
                }
            }
            for (var i = 0; i < Rooms.Length; i++)
            {
                Assert.True(runs[i].Run.Finished, Rooms[i].Game);
                Assert.Equal(expected[i], runs[i].Trace);
            }
        }
        finally
        {
            foreach (var (run, _) in runs) run.Dispose();
        }
    }

    [Fact]
    public void SimulationsOnParallelThreadsEachGiveTheTraceTheyGiveAlone()
    {
        var expected = Rooms.Select(r => Alone(r.Game, r.Seed)).ToList();
        var traces = new List<(int, ulong)>[Rooms.Length];
        using var start = new Barrier(Rooms.Length);
        var threads = Rooms.Select((r, i) => new Thread(() =>
        {
            start.SignalAndWait();
            traces[i] = Alone(r.Game, r.Seed);
        })).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromMinutes(2)));
        for (var i = 0; i < Rooms.Length; i++) Assert.Equal(expected[i], traces[i]);
    }

    [Fact]
    public void EachSceneKeepsItsOwnSingleInstancesAndAFrameHandsBackTheCurrentScene()
    {
        using var a = GameSimulator.Start("BombTag", Scripts.Random(1))!;
        using var b = GameSimulator.Start("BombTag", Scripts.Random(2))!;
        Assert.Same(b.Engine.Scene, Scene.Current);
        Assert.Same(b.Manager, GameManager.Instance);

        // Stepping a inside b's turn: a is current for its frame, b again after it.
        SyncMgr? seenInFrame = null;
        a.Manager.LockFrameHook = (_, _) => seenInFrame ??= SyncMgr.Instance;
        a.RunToEnd();
        Assert.Same(a.Driver, seenInFrame);
        Assert.Same(b.Manager, GameManager.Instance);
        Assert.Same(b.Driver, SyncMgr.Instance);
        Assert.Same(a.Manager, a.Engine.Scene.GetSingle<GameManager>());
        Assert.Equal(0, b.Manager.CurFrameIndex);
    }
}
