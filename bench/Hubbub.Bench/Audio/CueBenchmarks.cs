using BenchmarkDotNet.Attributes;
using Hubbub.Client.App.Audio;
using Hubbub.Client.Content;
using Hubbub.Engine.Content;
using Hubbub.Engine.Platform;
using Hubbub.Game.Sim;

namespace Hubbub.Bench.Audio;

/// <summary>
/// What the cue rules cost a drawn frame: one engine frame of the random four-player bomb-tag
/// game of <see cref="GameBenchmarks"/>, its frames let through one a frame as when they come in
/// time, with and without the cue rules watching it (cues go to an output that drops them, so
/// the figure is the watching and naming alone, not the mixer). Measured over frames 200 to 1700.
/// </summary>
[MemoryDiagnoser]
public class CueBenchmarks
{
    private const int WarmFrames = 200;
    private const int MeasuredFrames = 1500;

    private TemplateRegistry templates = null!;
    private SimulationScript script = null!;
    private SimulationRun? run;
    private int end;

    [Params(false, true)]
    public bool Cues { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Quiet for the rest of the benchmark process: its setup and its runs are one flow.
        _ = Log.ConsoleFrom(LogLevel.Error);
        templates = ClientContent.RegisterAll();
        script = GameBenchmarks.RandomScript(42);
    }

    [IterationSetup]
    public void StartGame()
    {
        run = GameSimulator.Start("BombTag", script, templates)!;
        end = run.Manager.RunMaxCount;
        if (Cues) AudioCues.Attach(run.Engine.Scene, Dropped.Instance);
        while (run.Manager.CurFrameIndex < WarmFrames) frame(run);
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public int Frame()
    {
        var r = run!;
        for (var i = 0; i < MeasuredFrames; i++) frame(r);
        return r.Manager.CurFrameIndex;
    }

    private void frame(SimulationRun r)
    {
        r.Manager.RunMaxCount = System.Math.Min(end, r.Manager.CurFrameIndex + 1);
        r.Frame();
    }

    [IterationCleanup]
    public void EndGame()
    {
        run?.Dispose();
        run = null;
    }

    private sealed class Dropped : ICueOutput
    {
        public static readonly Dropped Instance = new();

        public void Play(Cue cue, bool own) { }

        public void Music(MusicLoop loop) { }
    }
}
