using BenchmarkDotNet.Attributes;
using Hubbub.Client.App.Replay;
using Hubbub.Client.Content;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;

namespace Hubbub.Bench.Replay;

/// <summary>
/// A seek in the replay viewer: from the end of a game, where a viewer stands when the game is
/// over, back to frame <see cref="Target"/>. The game is set up again and played headless from
/// frame 0 (the scene, the field, the players and the HUD made anew, then every simulation
/// frame up to the target), which is what any seek backwards costs; the viewer does nothing
/// else before it shows the frame. A room of four running, jumping and attacking at random.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class ReplaySeekBenchmarks
{
    [Params("BombTag", "CandyRain", "Shooting")]
    public string Game { get; set; } = "BombTag";

    [Params(900, GameManager.MaxFrame)]
    public int Target { get; set; } = GameManager.MaxFrame;

    private ReplayPlayback playback = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Quiet for the rest of the benchmark process: its setup and its runs are one flow.
        _ = Log.ConsoleFrom(LogLevel.Error);
        var templates = ClientContent.RegisterAll();
        var script = new SimulationScript
        {
            players = [11, 22, 33, 44],
            randomSeed = 987654321,
            frameDatas = MiniGameBenchmarks.script(20261222, idle: false),
            gameName = Game,
            simulationVersion = SimulationVersion.Current,
        };
        var source = ReplaySource.From(script, null, templates, out var error) ?? throw new InvalidOperationException(error);
        playback = new ReplayPlayback(source, templates);
        // Warm the code paths up.
        playback.Seek(GameManager.MaxFrame);
        playback.Seek(0);
    }

    /// <summary>Stands at the game's end, as a viewer does when the game is over.</summary>
    [IterationSetup]
    public void StandAtTheEnd()
    {
        playback.Seek(GameManager.MaxFrame);
        playback.Paused = false;
        for (var i = 0; i < 600 && !playback.Over; i++) playback.Advance(EngineTime.UnitsPerTick);
    }

    [GlobalCleanup]
    public void Cleanup() => playback.Dispose();

    /// <summary>One seek; returns the frame reached (a game that ends earlier stops there).</summary>
    [Benchmark]
    public int Seek()
    {
        playback.Seek(Target);
        return playback.Frame;
    }
}
