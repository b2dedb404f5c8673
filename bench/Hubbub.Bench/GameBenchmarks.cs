using BenchmarkDotNet.Attributes;
using Hubbub.Client.Content;
using Hubbub.Engine.Content;
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;

namespace Hubbub.Bench;

/// <summary>
/// A whole four-player bomb-tag game headless, as `hubbub simulate` runs it: set-up, 1800
/// simulation frames of players running and jumping at random (so the bomb is passed around)
/// and the settlement sequence. <see cref="FullGame"/> is one game per operation;
/// <see cref="SimulationFrame"/> is one simulation frame of a game under way (game step, physics
/// step, lock-frame input), measured over frames 200 to 1700 of a fresh game each iteration.
/// </summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    private const int WarmFrames = 200;
    private const int MeasuredFrames = 1500;

    private TemplateRegistry templates = null!;
    private SimulationScript script = null!;
    private SimulationRun? run;

    [GlobalSetup]
    public void Setup()
    {
        // Quiet for the rest of the benchmark process: its setup and its runs are one flow.
        _ = Log.ConsoleFrom(LogLevel.Error);
        templates = ClientContent.RegisterAll();
        script = RandomScript(42);
        GameSimulator.Run("BombTag", script, templates: templates);
    }

    /// <summary>Four players running and jumping at random for all 451 lock frames.</summary>
    public static SimulationScript RandomScript(int seed)
    {
        var dice = new Random(seed);
        var s = new SimulationScript { players = [11, 22, 33, 44], randomSeed = dice.NextInt64() };
        for (var k = 0; k <= 450; k++)
        {
            var frame = new FrameData { frameID = k };
            foreach (var id in s.players)
            {
                var roll = dice.Next(10);
                if (roll < 4) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = roll < 2 ? 1 : 2 });
                else if (roll < 5) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = 0 });
                else if (roll < 6) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = 3 });
            }
            s.frameDatas.Add(frame);
        }
        return s;
    }

    [Benchmark]
    public int FullGame() => GameSimulator.Run("BombTag", script, templates: templates)!.Frames;

    [IterationSetup(Target = nameof(SimulationFrame))]
    public void StartGame()
    {
        run = GameSimulator.Start("BombTag", script, templates)!;
        while (run.Manager.CurFrameIndex < WarmFrames) run.Frame();
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public int SimulationFrame()
    {
        // With every frame already buffered the driver catches up two simulation frames per
        // tick, so the loop counts simulation frames, not ticks.
        var r = run!;
        var end = r.Manager.CurFrameIndex + MeasuredFrames;
        while (r.Manager.CurFrameIndex < end) r.Frame();
        return r.Manager.CurFrameIndex;
    }

    [IterationCleanup(Target = nameof(SimulationFrame))]
    public void EndGame()
    {
        run?.Dispose();
        run = null;
    }
}
