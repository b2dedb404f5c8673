namespace Hubbub.Engine.Runtime;

/// <summary>
/// The frame loop of one scene on one frame thread. A frame: drain the dispatcher, start new
/// components, run the fixed ticks that are due (1/60 s each, through an accumulator), update,
/// advance loads and coroutines, destroy what was destroyed. The clock is injected: tests use a
/// <see cref="VirtualClock"/> and step frame by frame.
/// </summary>
public sealed class EngineLoop
{
    private readonly IClock clock;
    private long lastUnits;
    private long accumulator;
    private bool started;

    /// <summary>Makes a loop over <paramref name="scene"/> reading <paramref name="clock"/>.</summary>
    public EngineLoop(Scene scene, IClock clock)
    {
        Scene = scene;
        this.clock = clock;
    }

    /// <summary>The scene this loop runs.</summary>
    public Scene Scene { get; }

    /// <summary>The clock this loop reads.</summary>
    public IClock Clock => clock;

    /// <summary>Longest frame the loop accounts for; a longer stall is cut so the game does not race to catch up.</summary>
    public long MaxFrameUnits { get; set; } = EngineTime.UnitsPerSecond / 4;

    /// <summary>Most fixed ticks run in one frame.</summary>
    public int MaxTicksPerFrame { get; set; } = 8;

    /// <summary>Fixed ticks run so far.</summary>
    public long TickCount { get; private set; }

    /// <summary>Runs one frame with the time that has passed on the clock since the last one.</summary>
    public void RunFrame()
    {
        var now = clock.NowUnits;
        if (!started) { started = true; lastUnits = now; }
        var delta = System.Math.Clamp(now - lastUnits, 0, MaxFrameUnits);
        lastUnits = now;
        // Everything the frame runs reaches its single instances through the current scene.
        var previous = Scene.Enter();
        try
        {
            Scene.BeginFrame(delta);
            accumulator += delta;
            var ticks = 0;
            while (accumulator >= EngineTime.UnitsPerTick && ticks < MaxTicksPerFrame)
            {
                accumulator -= EngineTime.UnitsPerTick;
                ticks++;
                TickCount++;
                Scene.FixedTick();
            }
            if (ticks == MaxTicksPerFrame) accumulator = System.Math.Min(accumulator, EngineTime.UnitsPerTick);
            Scene.EndFrame();
        }
        finally
        {
            Scene.Leave(previous);
        }
    }

    /// <summary>
    /// Runs frames on the calling thread until <paramref name="stop"/> is cancelled, pacing them to
    /// <paramref name="framesPerSecond"/> against the clock (no pacing for a virtual clock).
    /// </summary>
    public void Run(CancellationToken stop, int framesPerSecond = 60, Action? afterFrame = null)
    {
        var frameUnits = EngineTime.UnitsPerSecond / System.Math.Max(1, framesPerSecond);
        var next = clock.NowUnits;
        while (!stop.IsCancellationRequested)
        {
            RunFrame();
            afterFrame?.Invoke();
            if (clock is VirtualClock v) { v.AdvanceUnits(frameUnits); continue; }
            next += frameUnits;
            var wait = next - clock.NowUnits;
            if (wait > 0) stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(EngineTime.ToSeconds(wait)));
            else if (wait < -EngineTime.UnitsPerSecond) next = clock.NowUnits;
        }
    }
}

/// <summary>A scene, a virtual clock and a loop together: the headless host that tests step frame by frame.</summary>
public sealed class HeadlessEngine : IDisposable
{
    /// <summary>Makes a fresh scene on a virtual clock.</summary>
    public HeadlessEngine(Content.TemplateRegistry? templates = null)
    {
        Clock = new VirtualClock();
        Scene = new Scene(templates);
        Loop = new EngineLoop(Scene, Clock);
    }

    /// <summary>The virtual clock.</summary>
    public VirtualClock Clock { get; }

    /// <summary>The scene.</summary>
    public Scene Scene { get; }

    /// <summary>The loop.</summary>
    public EngineLoop Loop { get; }

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s each (one fixed tick per frame).</summary>
    public void Frames(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.RunFrame();
            Clock.AdvanceTicks(1);
        }
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of engine time have passed.</summary>
    public void Seconds(double seconds) => Frames((int)System.Math.Ceiling(seconds * 60 - 1e-9));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    /// <inheritdoc />
    public void Dispose() => Scene.Dispose();
}
