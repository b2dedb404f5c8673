using BenchmarkDotNet.Attributes;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Bench;

/// <summary>
/// A whole 1800-frame game of one mini-game, headless on the virtual clock: a room of four
/// players whose scripted input runs, jumps and attacks at random (or does nothing), all frames
/// already received.
/// <see cref="Load"/> builds the game's scene; <see cref="Play"/> runs every simulation frame of
/// a game loaded in the iteration's setup, so its allocation column is what the frames allocate.
/// The players are given hit points enough to survive every hazard, so that each game runs its
/// full 1800 frames whatever the random input does; every hit still lands and every block that
/// vanishes on a hit still vanishes.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class MiniGameBenchmarks
{
    [Params("CandyRain", "PaintMaster", "FlashingFloor", "Shooting", "Collapse")]
    public string Game { get; set; } = "CandyRain";

    /// <summary>"Random": the players run, jump and attack at random; "Idle": nobody acts.</summary>
    [Params("Random", "Idle")]
    public string Input { get; set; } = "Random";

    private TemplateRegistry templates = null!;
    private List<FrameData> frames = null!;
    private HeadlessEngine? engine;
    private GameManager? manager;

    /// <summary>Simulation frames the last play ran (a game can end early when one player is left).</summary>
    public static int LastFrames;

    [GlobalSetup]
    public void Setup()
    {
        // Quiet for the rest of the benchmark process: its setup and its runs are one flow.
        _ = Log.ConsoleFrom(LogLevel.Error);
        // Without its data a game would run on the fallback field and measure the wrong thing.
        var field = Path.Combine(GameContent.DataDirectory, "collapse", "field.json");
        if (!File.Exists(field)) throw new InvalidOperationException($"the field data is missing: {field}");
        templates = ClientContent.RegisterAll();
        frames = script(20261222, Input == "Idle");
        // One game to warm the code paths up.
        load();
        play();
        engine?.Dispose();
    }

    [IterationSetup(Target = nameof(Play))]
    public void LoadForPlay() => load();

    [IterationCleanup]
    public void Cleanup()
    {
        engine?.Dispose();
        engine = null;
    }

    /// <summary>Builds the scene, the game root and the room, and loads the game's template.</summary>
    [Benchmark]
    public int Load()
    {
        load();
        return manager!.Frames.Count;
    }

    /// <summary>Hit points no hazard of a whole game can use up.</summary>
    private const int Toughness = 1_000_000;

    /// <summary>Every simulation frame of one game.</summary>
    [Benchmark]
    public int Play() => play();

    /// <summary>With the window's effects layer and its watcher in the scene.</summary>
    public bool Watched { get; set; }

    private void load()
    {
        engine = new HeadlessEngine(templates);
        if (Watched) Hubbub.Client.App.Presentation.GameEffects.Attach(engine.Scene);
        var root = new SceneObject("GameRoot");
        manager = root.AddComponent(new GameManager());
        engine.Scene.Add(root);
        var info = new WsRoomInfo { roomId = 1, randomSeed = 987654321 };
        foreach (var id in new long[] { 11, 22, 33, 44 }) info.players.Add(new WsPlayer { playerID = id });
        manager.RoomInfo = new WsRoom { roomInfo = info };
        manager.Frames.AddRange(frames);
        manager.RunMaxCount = frames[^1].frameID * GameManager.LockFrameCount;
        engine.Frames(1);
        var game = engine.Scene.Instantiate($"Prefabs/{Game}/{Game}", root)
            ?? throw new InvalidOperationException($"no game {Game}");
        var logic = game.GetComponent<Hubbub.Game.BaseGameLogic>()!;
        foreach (var player in logic.Players) player.HpValue = Toughness;
    }

    private int play()
    {
        var driver = engine!.Scene.Find("SyncMgr")!.GetComponent<SyncMgr>()!;
        for (var i = 0; i < 2 * GameManager.MaxFrame && driver.MakeOverCount == 0; i++) engine.Frames(1);
        if (manager!.CurFrameIndex < GameManager.MaxFrame) throw new InvalidOperationException($"{Game} ended at frame {manager.CurFrameIndex}");
        LastFrames = manager.CurFrameIndex;
        return LastFrames;
    }

    /// <summary>
    /// Bytes allocated by each engine frame of a second whole game of every mini-game (the first
    /// game warms up the code paths and the process-wide caches), counted on the frame thread.
    /// The first ten frames of a game are reported apart: they make its one-off allocations.
    /// With <paramref name="watched"/> the scene has what a window adds to show the game (the
    /// effects layer and its watcher, which wake the looks' animations), as in the window.
    /// </summary>
    public static void ReportFrameAllocations(TextWriter output, bool watched = false)
    {
        if (watched) output.WriteLine("Watched: the effects layer and its watcher in every game's scene.");
        output.WriteLine("| Game          | Input  | frames | B in frames 1-10 | B after | frames that allocate | largest |");
        output.WriteLine("|---------------|--------|-------:|-----------------:|--------:|---------------------:|--------:|");
        foreach (var game in new[] { "CandyRain", "PaintMaster", "FlashingFloor", "Shooting", "Collapse" })
        {
            foreach (var input in new[] { "Random", "Idle" })
            {
                var bench = new MiniGameBenchmarks { Game = game, Input = input, Watched = watched };
                bench.Setup();
                bench.load();
                var driver = bench.engine!.Scene.Find("SyncMgr")!.GetComponent<SyncMgr>()!;
                long early = 0, late = 0, largest = 0;
                var allocating = 0;
                var frames = 0;
                for (var i = 0; i < 2 * GameManager.MaxFrame && driver.MakeOverCount == 0; i++)
                {
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    bench.engine.Frames(1);
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    frames++;
                    if (frames <= 10)
                    {
                        early += bytes;
                        continue;
                    }
                    late += bytes;
                    if (bytes > 0) allocating++;
                    largest = System.Math.Max(largest, bytes);
                }
                bench.Cleanup();
                output.WriteLine($"| {game,-13} | {input,-6} | {frames,6} | {early,16:N0} | {late,7:N0} | {allocating,20} | {largest,7:N0} |");
            }
        }
    }

    internal static List<FrameData> script(int seed, bool idle)
    {
        var dice = new Random(seed);
        var list = new List<FrameData>();
        long[] players = [11, 22, 33, 44];
        for (var k = 0; k <= GameManager.MaxFrame / GameManager.LockFrameCount; k++)
        {
            var frame = new FrameData { frameID = k };
            if (idle)
            {
                list.Add(frame);
                continue;
            }
            foreach (var id in players)
            {
                var roll = dice.Next(12);
                if (roll < 4) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = roll < 2 ? 1 : 2 });
                else if (roll < 5) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = 0 });
                else if (roll < 6) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = 3 });
                else if (roll < 7) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = 4 });
            }
            list.Add(frame);
        }
        return list;
    }
}
