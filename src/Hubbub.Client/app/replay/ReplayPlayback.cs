using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Screens;
using Hubbub.Client.Content;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;

namespace Hubbub.Client.App.Replay;

/// <summary>
/// Plays a replay on a headless engine of its own, the way a client played the game: every
/// recorded frame is in the buffer, but the driver is let through one simulation frame per engine
/// frame, as when the room's frames come in time, so the game runs at its own pace, with the HUD,
/// and ends with the settlement sequence as in the game. It pauses, runs at 0.25× to 8×, steps by
/// simulation frames or lock frames and seeks to any frame; going back means playing the game
/// again from frame 0, headless and as fast as the driver goes (two frames per engine frame),
/// which ends in the same state because the outcome never depends on how fast frames came in.
/// The host says how much time went by; the playback reads no clock of its own. It is shown as
/// play is: the viewer's own player wears the "我" tag, the camera follows it, and the room's
/// names are the players' (none of which the simulation reads). Its length is the game's own:
/// the frame it ended at, found by playing it out once when the replay opens.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    /// <summary>The speeds in quarters: 0.25×, 0.5×, 1×, 2×, 4×, 8×.</summary>
    private static readonly int[] speeds = [1, 2, 4, 8, 16, 32];

    private static readonly string[] speedTexts = ["0.25×", "0.5×", "1×", "2×", "4×", "8×"];

    private const int NormalSpeed = 2;

    /// <summary>Most engine frames one <see cref="Advance"/> runs: a long stall is not caught up in a burst.</summary>
    private const int MostFramesPerAdvance = 128;

    private readonly TemplateRegistry templates;
    private SimulationRun run;
    private int recordedEnd;
    private int speed = NormalSpeed;

    // Time owed to the game, in engine units times the speed in quarters.
    private long owed;

    /// <summary>Sets the replay up at frame 0, playing at 1×.</summary>
    public ReplayPlayback(ReplaySource source, TemplateRegistry? templates = null)
    {
        Source = source;
        this.templates = templates ?? ClientContent.RegisterAll();
        run = start();
        Length = measure();
    }

    public ReplaySource Source { get; }

    /// <summary>The game being played now; a seek backwards replaces it.</summary>
    public SimulationRun Run => run;

    /// <summary>The scene to draw: the field, the players and the HUD.</summary>
    public Scene Scene => run.Engine.Scene;

    /// <summary>Grows by one each time the game is set up again (a seek backwards): the view starts afresh.</summary>
    public int Generation { get; private set; }

    /// <summary>Grows by one with every seek and step: what the frames jumped over is not heard.</summary>
    public int Seeks { get; private set; }

    /// <summary>The simulation frame the game stands at.</summary>
    public int Frame => run.Manager.CurFrameIndex;

    /// <summary>The last frame the recording reaches (at most <see cref="GameManager.MaxFrame"/>).</summary>
    public int LastFrame => System.Math.Clamp(recordedEnd, 0, GameManager.MaxFrame);

    /// <summary>The game's real length: the frame it ends at, or where the recording stops when it ends before the game.</summary>
    public int Length { get; }

    /// <summary>True once the replay stands at its end: the game over, or the recording run out.</summary>
    public bool Ended => Over || Frame >= Length;

    /// <summary>True once the game has ended; the settlement sequence then plays out.</summary>
    public bool Over => run.Driver.MakeOverCount > 0;

    /// <summary>True once the settlement is built.</summary>
    public bool Finished => run.Finished;

    /// <summary>While paused, time passing runs nothing; steps and seeks still do.</summary>
    public bool Paused { get; set; }

    /// <summary>The speed as a multiple of the game's own pace, in quarters (4 is 1×).</summary>
    public int SpeedQuarters => speeds[speed];

    /// <summary>The speed as shown, e.g. "0.25×" or "2×".</summary>
    public string SpeedText => speedTexts[speed];

    /// <summary>Doubles the speed; false at 8× already.</summary>
    public bool Faster() => setSpeed(speed + 1);

    /// <summary>Halves the speed; false at 0.25× already.</summary>
    public bool Slower() => setSpeed(speed - 1);

    private bool setSpeed(int index)
    {
        if (index < 0 || index >= speeds.Length) return false;
        speed = index;
        return true;
    }

    /// <summary>The state hash of the game as it stands, the one the simulator prints.</summary>
    public ulong Hash
    {
        get
        {
            // The driver finds its room manager through the current scene.
            var previous = Scene.Enter();
            try
            {
                return run.Driver.ComputeStateHash();
            }
            finally
            {
                Engine.Scene.Leave(previous);
            }
        }
    }

    /// <summary>
    /// Lets <paramref name="elapsedUnits"/> of engine time go by at the current speed: one engine
    /// frame, and so one simulation frame until the game ends, per 1/60 s at 1×. Returns the
    /// engine frames run.
    /// </summary>
    public int Advance(long elapsedUnits)
    {
        if (Paused || elapsedUnits <= 0) return 0;
        owed += System.Math.Min(elapsedUnits, EngineTime.UnitsPerSecond) * speeds[speed];
        var cost = EngineTime.UnitsPerTick * speeds[NormalSpeed];
        var frames = 0;
        while (owed >= cost && frames < MostFramesPerAdvance)
        {
            owed -= cost;
            tick(Frame + 1);
            frames++;
        }
        if (frames == MostFramesPerAdvance) owed = 0;
        return frames;
    }

    /// <summary>Pauses and moves by <paramref name="count"/> simulation frames (back when negative).</summary>
    public void StepFrames(int count)
    {
        Paused = true;
        Seek(Frame + count);
    }

    /// <summary>Pauses and moves to the <paramref name="count"/>-th lock frame start ahead (behind when negative).</summary>
    public void StepLockFrames(int count)
    {
        Paused = true;
        const int Lock = GameManager.LockFrameCount;
        // From inside a lock frame the first step back lands on that lock frame's start.
        var from = count >= 0 ? Frame / Lock : (Frame + Lock - 1) / Lock;
        Seek((from + count) * Lock);
    }

    /// <summary>
    /// Shows frame <paramref name="target"/> (within 0 to <see cref="Length"/>):
    /// forward by running on from here, back (or anywhere once the game is over) by setting the
    /// game up again and running headless from frame 0. A target past the recording's end or the
    /// game's end stops there.
    /// </summary>
    public void Seek(int target)
    {
        Seeks++;
        target = System.Math.Clamp(target, 0, Length);
        if (target < Frame || Over)
        {
            run.Dispose();
            run = start();
            Generation++;
        }
        runTo(target);
        owed = 0;
    }

    private void runTo(int target)
    {
        var idle = 0;
        for (var i = 0; i < 2 * GameManager.MaxFrame && Frame < target && !Over && idle < 3; i++)
        {
            var before = Frame;
            tick(target);
            // At the recording's end the driver waits for frames that never come.
            idle = Frame == before ? idle + 1 : 0;
        }
    }

    /// <summary>One engine frame, with the driver let through up to simulation frame <paramref name="limit"/>.</summary>
    private void tick(int limit)
    {
        if (!Over) run.Manager.RunMaxCount = System.Math.Min(limit, recordedEnd);
        run.Frame();
    }

    private SimulationRun start()
    {
        // A new scene makes itself current; the host's scene must stay current for the host.
        var previous = Engine.Scene.Current;
        try
        {
            var started = GameSimulator.Start(Source.GameName, Source.Script, templates)
                ?? throw new ArgumentException($"no game named '{Source.GameName}'", nameof(Source));
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<ReplayScreens>();
            started.Engine.Scene.Add(canvas);
            ReplayLooks.Dress(started, Source);
            recordedEnd = started.Manager.RunMaxCount;
            // One frame in which the game's objects start and the HUD opens, before any
            // simulation frame: frame 0 shows the field as the game began.
            started.Manager.RunMaxCount = 0;
            started.Frame();
            return started;
        }
        finally
        {
            Engine.Scene.Leave(previous);
        }
    }

    // The game played out headless once, as the simulator plays it: where it ends.
    private int measure()
    {
        var previous = Engine.Scene.Current;
        try
        {
            var result = GameSimulator.Run(Source.GameName, Source.Script, templates: templates);
            return System.Math.Clamp(result?.Frames ?? recordedEnd, 0, GameManager.MaxFrame);
        }
        finally
        {
            Engine.Scene.Leave(previous);
        }
    }

    public void Dispose() => run.Dispose();
}

/// <summary>
/// The screens of a replay's scene: the in-game HUD opens and closes as in the game; the controls
/// stay shut, since nobody plays a replay.
/// </summary>
internal sealed class ReplayScreens : Component, IGameScreens
{
    private ScreenStack? stack;

    public override void Awake()
    {
        stack = new ScreenStack(Scene!, Object);
        Scene!.SetSingle<IGameScreens>(this);
    }

    public override void OnDestroy() => Scene?.ClearSingle<IGameScreens>(this);

    public void OpenScreen(string name)
    {
        if (name == UIGameInfoTemplate.Name) stack?.Push(new ScreenId(name));
    }

    public void CloseScreen(string name) => stack?.Close(new ScreenId(name));
}
