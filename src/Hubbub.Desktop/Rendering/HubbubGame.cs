using System.Diagnostics;
using FontStashSharp;
using Hubbub.Client.App;
using Hubbub.Client.App.Audio;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Replay;
using Hubbub.Client.App.Settings;
using Hubbub.Desktop.Audio;
using Hubbub.Desktop.Replay;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hubbub.Desktop.Rendering;

/// <summary>How the window is opened.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    public string? FontPath { get; init; }
    /// <summary>Save a PNG of the back buffer here a few frames after each screen change.</summary>
    public string? Screenshot { get; init; }
    public double? MaxSeconds { get; init; }
    /// <summary>Write frame-time figures here on exit (the benchmark reads them).</summary>
    public string? FrameStats { get; init; }
    /// <summary>Where to open and how (size, position, full screen), in place of <see cref="Width"/> and <see cref="Height"/>; null opens a centred window of that size.</summary>
    public WindowPlacement? Placement { get; init; }
    /// <summary>Told the window's placement when full screen is switched and when the window closes, so that the host can keep it.</summary>
    public Action<WindowPlacement>? PlacementChanged { get; init; }
    /// <summary>The placement's size was kept from an earlier run rather than asked for now: one the display has no room for is reduced when the window opens.</summary>
    public bool FitPlacement { get; init; }
}

/// <summary>
/// The `hubbub` window: one MonoGame game that fills the scene's input from the devices, runs
/// the engine loop on the real clock (its accumulator gives the 1/60 s fixed tick whatever the
/// display rate) and draws the scene through the camera rig onto the letter-boxed canvas.
/// A replay can be shown over the scene (<see cref="OpenReplay"/>): while it is open the window
/// draws it and gives it the keyboard and the pointer, and the scene runs on unseen, untouched by
/// the devices, so that closing the replay finds the client as it was.
/// </summary>
public sealed class HubbubGame : Microsoft.Xna.Framework.Game
{
    private const int ScreenshotDelayFrames = 3;
    private const int PlaceCheckFrames = 20;
    // How often the window looks again at the display it is on (it may have been moved to another).
    private const int DisplayCheckFrames = 60;
    // A replay opened from a file shows from the window's first frame, while the new window may
    // still be taking its size (drawn at the old one); its picture waits until the window is older.
    private static readonly TimeSpan ReplayScreenshotAge = TimeSpan.FromSeconds(1.5);
    private readonly GraphicsDeviceManager graphics;
    private readonly WindowSettings settings;
    private readonly Action<Scene> setup;
    private readonly InputBridge input = new();
    private readonly CameraBrain brain = new();
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private Scene? scene;
    private GameSettings? gameSettings;
    private EngineLoop? loop;
    private SceneRenderer? renderer;
    private GameAudio? audio;
    private FontSystem? fonts;
    private bool resizing;
    private Fullscreen fullscreen;
    // The window's own bounds while it is full screen: where it goes back to.
    private Rectangle windowed;
    private bool windowedPositionKnown;
    // A move asked for, checked once the window manager has had time to carry it out.
    private Point? placedAt;
    private int placeCheckFrames;
    private int lastStackVersion = -1;
    private int lastReplayChanges;
    private ReplayStage? stage;
    private int screenshotCountdown = -1;
    private XColor[] pixels = [];
    private readonly FrameStats stats = new();
    // Where the window opens: the settings' placement, made to fit the display when it was kept.
    private readonly WindowPlacement? opening;
    private FramePacer? pacer;
    private int displayCheck;

    public HubbubGame(WindowSettings settings, Action<Scene> setup)
    {
        this.settings = settings;
        this.setup = setup;
        opening = settings.Placement is { } kept && settings.FitPlacement ? fitToDisplay(kept) : settings.Placement;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = System.Math.Max(WindowPlacement.MinWidth, opening?.Width ?? settings.Width),
            PreferredBackBufferHeight = System.Math.Max(WindowPlacement.MinHeight, opening?.Height ?? settings.Height),
            SynchronizeWithVerticalRetrace = settings.VSync,
            HardwareModeSwitch = false, // fullscreen is a borderless window: no display mode change
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Hubbub";
    }

    // A size kept from a larger display (or chosen before this check existed) would open the
    // window with its bottom, and the settings' way back, off the screen at every start.
    private static WindowPlacement fitToDisplay(WindowPlacement kept)
    {
        if (SdlDisplay.UsableAreaAt(kept.X, kept.Y) is not { } area) return kept;
        var fitted = kept.FitIn(area);
        if (fitted != kept)
            Log.Info($"window: the kept size {kept.Width}x{kept.Height} does not fit the display ({area.Width}x{area.Height} usable); {fitted.Width}x{fitted.Height} instead");
        return fitted;
    }

    /// <summary>The scene being run (after initialisation).</summary>
    public Scene Scene => scene ?? throw new InvalidOperationException("not initialised");

    /// <summary>The fonts in use, first to last.</summary>
    public FontChain? Fonts { get; private set; }

    /// <summary>Called after each drawn frame, before it is shown: tests inspect and save the back buffer here.</summary>
    public Action<HubbubGame>? AfterDraw { get; set; }

    /// <summary>The camera view the scene was last drawn through (a replay shown over it has its own).</summary>
    public CameraView View => brain.View;

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>The replay shown over the scene, or null.</summary>
    public ReplayMode? Replay => stage?.Shown;

    /// <summary>
    /// Shows <paramref name="source"/> over the scene until the viewer is closed; with
    /// <paramref name="exitWhenClosed"/> the window closes with it. False while a replay is open
    /// or before the scene exists.
    /// </summary>
    public bool OpenReplay(ReplaySource source, bool exitWhenClosed = false) => stage?.Open(source, exitWhenClosed) ?? false;

    protected override void Initialize()
    {
        Window.ClientSizeChanged += onResize;
        Window.TextInput += (_, e) => input.OnTextInput(e.Character, e.Key);
        ClickWatch.Install();
        if (opening is { } open)
        {
            // A place that is no longer on the display (a monitor gone, a smaller one) is not kept.
            var display = GraphicsDevice.Adapter.CurrentDisplayMode;
            var onDisplay = open is { X: int x, Y: int y } && x < display.Width - 64 && y < display.Height - 64 && x + open.Width > 64 && y + open.Height > 64;
            if (onDisplay) place(new Point(open.X!.Value, open.Y!.Value));
            // The window may not have its size yet: the one it returns to is the placement's.
            if (open.Fullscreen) enterFullscreen(new Rectangle(open.X ?? 0, open.Y ?? 0, graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight), onDisplay);
        }
        base.Initialize();
    }

    protected override void LoadContent()
    {
        scene = new Scene();
        stage = new ReplayStage(scene);
        scene.SetSingle<IReplayViewer>(stage);
        setup(scene);
        // A reduced size is kept at once (the host's store is there once the scene is set up), so
        // that it is not found too large again next time.
        if (opening != settings.Placement) settings.PlacementChanged?.Invoke(Placement);
        audio = GameAudio.Open(PlatformServices.Of(scene).Preferences);
        AudioCues.Attach(scene, audio);
        GameEffects.Attach(scene);
        scene.SetSingle<IAudioLevels>(audio);
        // The player's settings drive the keys from now on, and their window and sound changes are made at once.
        gameSettings = GameSettings.Of(scene);
        input.Bindings = gameSettings.Bindings;
        gameSettings.WindowChanged += applyWindow;
        gameSettings.AudioChanged += audio.Apply;
        showWindow();
        tellDisplay();
        var rate = SdlDisplay.RefreshRate(SdlDisplay.IndexOf(Window.Handle));
        pacer = new FramePacer(settings.VSync, rate, Stopwatch.Frequency);
        Log.Info(settings.VSync
            ? $"window: vsync on, display rate {(rate > 0 ? rate + " Hz" : "not told")}; held to {pacer.Rate} frames a second where the display does not hold it"
            : "window: vsync off, drawing as fast as it can");
        pacer.Changed += capping => Log.Info(capping
            ? $"window: the display does not hold frames to its rate; drawing at most {pacer.Rate} a second"
            : "window: the display holds frames to its rate now; no cap of the window's own");
        loop = new EngineLoop(scene, new RealClock());
        var warnings = new List<string>();
        var explicitFont = settings.FontPath ?? PlatformServices.Of(scene).Preferences?.GetString("FontPath");
        Fonts = FontLocator.Discover(explicitFont, warnings);
        foreach (var w in warnings) Log.Warning(w);
        if (Fonts.Files.Count == 0) Log.Error("没有找到可用的字体, 文字无法显示");
        else if (!Fonts.HasCjk) Log.Warning("没有找到中文字体, 中文文字会缺字");
        fonts = Fonts.Files.Count == 0 ? null : FontLocator.Load(Fonts);
        renderer = new SceneRenderer(GraphicsDevice, fonts);
    }

    private void onResize(object? sender, EventArgs e)
    {
        if (resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
        resizing = false;
        showWindow();
    }

    // The settings show the window as it is, whoever changed it.
    private void showWindow(WindowSize? size = null)
    {
        var now = Placement;
        gameSettings?.ShowWindow(size ?? new WindowSize(now.Width, now.Height), IsFullscreen);
    }

    /// <summary>
    /// Tells the settings how much room the window's display leaves it (its usable area less the
    /// window's frame), so that they offer only sizes that fit. While full screen the room is
    /// what it was: the frame is gone then, and comes back with the window.
    /// </summary>
    private void tellDisplay()
    {
        if (gameSettings == null || IsFullscreen) return;
        var index = SdlDisplay.IndexOf(Window.Handle);
        if (SdlDisplay.UsableArea(index < 0 ? 0 : index) is not { } area) return;
        var frame = SdlDisplay.Borders(Window.Handle);
        gameSettings.ShowDisplay(new WindowSize(area.Width - frame.Left - frame.Right, area.Height - frame.Top - frame.Bottom));
    }

    // Waits, where the display does not, for the frame's turn at the display's rate.
    private void pace()
    {
        if (pacer == null) return;
        var wait = pacer.Wait(Stopwatch.GetTimestamp());
        if (wait > 0) Thread.Sleep((int)(wait * 1000 / Stopwatch.Frequency));
        pacer.Started(Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// Makes the window what the settings ask for: full screen or not, and its own size (while
    /// full screen, the size it comes back to), reduced to what the display has room for. The
    /// placement is kept as after F11.
    /// </summary>
    private void applyWindow(bool wantFullscreen, WindowSize size)
    {
        if (gameSettings?.Display is { } room) size = size.FitIn(room);
        var width = System.Math.Max(WindowPlacement.MinWidth, size.Width);
        var height = System.Math.Max(WindowPlacement.MinHeight, size.Height);
        var placement = Placement;
        if (width != placement.Width || height != placement.Height)
        {
            if (IsFullscreen) windowed = new Rectangle(windowed.X, windowed.Y, width, height);
            else ResizeWindow(width, height);
            Log.Info($"window: size {width}x{height} from the settings");
            placement = placement with { Width = width, Height = height };
            if (wantFullscreen == IsFullscreen) settings.PlacementChanged?.Invoke(placement);
        }
        if (wantFullscreen != IsFullscreen)
        {
            if (IsFullscreen) leaveFullscreen();
            else enterFullscreen(new Rectangle(Window.ClientBounds.X, Window.ClientBounds.Y, width, height));
            settings.PlacementChanged?.Invoke(Placement with { Width = width, Height = height });
        }
        showWindow(new WindowSize(width, height));
    }

    private Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Update(GameTime gameTime)
    {
        if (scene == null || loop == null) return;
        pace();
        checkPlace();
        if (++displayCheck >= DisplayCheckFrames)
        {
            displayCheck = 0;
            tellDisplay();
        }
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        if (input.Fill(stage?.Input ?? scene.Input, CurrentLetterbox(), IsActive)) ToggleFullscreen();
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        if (stage?.Shown != null)
        {
            var elapsed = System.Math.Min(gameTime.ElapsedGameTime.Ticks, TimeSpan.TicksPerSecond) * EngineTime.UnitsPerSecond / TimeSpan.TicksPerSecond;
            stage.BeforeFrame(IsActive ? Keyboard.GetState() : default, elapsed);
        }
        loop.RunFrame();
        if (stage != null && stage.AfterFrame() && stage.ExitWhenClosed) Exit();
        audio?.Update(gameTime.ElapsedGameTime.TotalSeconds, stage?.Shown?.Playback);
        stats.AddUpdate(a1 - a0, GC.GetAllocatedBytesForCurrentThread() - a1);
        if (settings.MaxSeconds is { } max && wall.Elapsed.TotalSeconds >= max) Exit();
        base.Update(gameTime);
    }

    /// <summary>Gives the window a new client size (the back buffer follows).</summary>
    public void ResizeWindow(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        graphics.ApplyChanges();
        resizing = false;
    }

    /// <summary>True while the window covers the display.</summary>
    public bool IsFullscreen => fullscreen != Fullscreen.None;

    /// <summary>The window's placement now: its own size and position (while full screen, the ones it returns to) and whether it is full screen.</summary>
    public WindowPlacement Placement
    {
        get
        {
            if (IsFullscreen)
                return new WindowPlacement(windowed.Width, windowed.Height, windowedPositionKnown ? windowed.X : null, windowedPositionKnown ? windowed.Y : null, true);
            var b = Window.ClientBounds;
            // While a move is still being made good, the place asked for is the one that counts.
            var at = placedAt ?? b.Location;
            return new WindowPlacement(b.Width, b.Height, at.X, at.Y, false);
        }
    }

    /// <summary>
    /// Switches between the window and full screen; the window comes back with the size and place
    /// it had. Where a window manager does full screen, it is asked to; where none can (a bare X
    /// server), the window itself loses its frame and covers the display.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (IsFullscreen) leaveFullscreen();
        else enterFullscreen(Window.ClientBounds);
        settings.PlacementChanged?.Invoke(Placement);
        showWindow();
    }

    private enum Fullscreen
    {
        None,
        // The window manager's full screen.
        Managed,
        // A frameless window the size of the display.
        Cover,
    }

    // A window manager frames the window, and SDL aims a move at the inside by taking off the
    // frame's border. Just after the window appears or leaves full screen, the border is not known
    // yet and a move lands that much off; so the move is made at once and made again a moment later.
    private void place(Point at)
    {
        Window.Position = at;
        placedAt = at;
        placeCheckFrames = PlaceCheckFrames;
    }

    private void checkPlace()
    {
        if (placedAt is not { } wanted || --placeCheckFrames > 0) return;
        placedAt = null;
        if (!IsFullscreen && Window.Position != wanted) Window.Position = wanted;
    }

    private void enterFullscreen(Rectangle b, bool positionKnown = true)
    {
        windowed = b;
        windowedPositionKnown = positionKnown;
        resizing = true;
        if (WindowManagerCheck.HonoursFullscreen())
        {
            graphics.IsFullScreen = true;
            graphics.ApplyChanges();
            fullscreen = Fullscreen.Managed;
        }
        else
        {
            var display = GraphicsDevice.Adapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            graphics.PreferredBackBufferWidth = display.Width;
            graphics.PreferredBackBufferHeight = display.Height;
            graphics.ApplyChanges();
            Window.Position = Point.Zero;
            fullscreen = Fullscreen.Cover;
        }
        resizing = false;
        Log.Info($"window: full screen ({(fullscreen == Fullscreen.Managed ? "by the window manager" : "covering the display")}), back to {b.Width}x{b.Height} at {b.X},{b.Y}");
    }

    private void leaveFullscreen()
    {
        resizing = true;
        if (fullscreen == Fullscreen.Managed) graphics.IsFullScreen = false;
        else Window.IsBorderless = false;
        fullscreen = Fullscreen.None;
        graphics.PreferredBackBufferWidth = System.Math.Max(WindowPlacement.MinWidth, windowed.Width);
        graphics.PreferredBackBufferHeight = System.Math.Max(WindowPlacement.MinHeight, windowed.Height);
        graphics.ApplyChanges();
        if (windowedPositionKnown) place(windowed.Location);
        resizing = false;
    }

    protected override void Draw(GameTime gameTime)
    {
        if (scene == null || renderer == null) return;
        stats.BeginFrame();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var shown = stage?.Shown;
        if (shown != null)
        {
            var view = shown.UpdateCamera(gameTime.ElapsedGameTime.TotalSeconds);
            renderer.Draw(shown.Playback.Scene, CurrentLetterbox(), view, shown.Playback.Scene.Time, shown.Controls);
        }
        else
        {
            brain.Update(scene, gameTime.ElapsedGameTime.TotalSeconds);
            renderer.Draw(scene, CurrentLetterbox(), brain.View, scene.Time);
        }
        stats.AddRender(GC.GetAllocatedBytesForCurrentThread() - a0);
        FramesDrawn++;
        WatchScreens();
        AfterDraw?.Invoke(this);
        base.Draw(gameTime);
        stats.EndFrame();
    }

    private void WatchScreens()
    {
        if (settings.Screenshot == null) return;
        var version = UIManagerTa.Stack?.Version ?? 0;
        var replayChanges = stage?.Changes ?? 0;
        if (version != lastStackVersion || replayChanges != lastReplayChanges)
        {
            screenshotCountdown = ScreenshotDelayFrames;
            lastStackVersion = version;
            lastReplayChanges = replayChanges;
        }
        if (screenshotCountdown < 0) return;
        if (screenshotCountdown > 0)
        {
            screenshotCountdown--;
            return;
        }
        var replay = stage?.Shown != null;
        if (replay && wall.Elapsed < ReplayScreenshotAge) return;
        screenshotCountdown = -1;
        SaveScreenshot(replay ? settings.Screenshot.Replace("{screen}", "replay", StringComparison.Ordinal) : ScreenshotPath(settings.Screenshot));
    }

    /// <summary>The screenshot path with "{screen}" replaced by the name of the top visible screen, so each screen keeps its own picture.</summary>
    public static string ScreenshotPath(string pattern)
    {
        if (!pattern.Contains("{screen}", StringComparison.Ordinal)) return pattern;
        var name = "none";
        var screens = UIManagerTa.Stack?.Screens;
        if (screens != null)
        {
            // Top first.
            foreach (var screen in screens)
            {
                if (screen.Object.ActiveInHierarchy)
                {
                    name = screen.Id.Name;
                    break;
                }
            }
        }
        return pattern.Replace("{screen}", name, StringComparison.Ordinal);
    }

    /// <summary>The back buffer's pixels (row-major, window size).</summary>
    public XColor[] ReadBackBuffer(out int width, out int height)
    {
        var pp = GraphicsDevice.PresentationParameters;
        width = pp.BackBufferWidth;
        height = pp.BackBufferHeight;
        if (pixels.Length != width * height) pixels = new XColor[width * height];
        GraphicsDevice.GetBackBufferData(pixels);
        return pixels;
    }

    /// <summary>Saves the back buffer as a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        try
        {
            var data = ReadBackBuffer(out var w, out var h);
            using var tex = new Texture2D(GraphicsDevice, w, h);
            tex.SetData(data);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            // Whole or not at all: a reader (a test, a script) that finds the file never meets one half written.
            var partial = path + ".part";
            using (var file = File.Create(partial))
                tex.SaveAsPng(file, w, h);
            File.Move(partial, path, overwrite: true);
            Log.Info($"screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screenshot failed: {path}: {e.Message}");
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (gameSettings != null) gameSettings.WindowChanged -= applyWindow;
        if (settings.FrameStats != null) stats.Write(settings.FrameStats);
        settings.PlacementChanged?.Invoke(Placement);
        // The scene ends with the window: its components get OnDestroy (the lobby channel closes).
        stage?.Dispose();
        scene?.Dispose();
        scene = null;
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        scene?.Dispose();
        scene = null;
        renderer?.Dispose();
        fonts?.Dispose();
        audio?.Dispose();
        base.UnloadContent();
    }

    /// <summary>The frame statistics gathered so far.</summary>
    public FrameStats Stats => stats;

    /// <summary>What holds the window to the display's rate (after initialisation).</summary>
    public FramePacer? Pacer => pacer;
}

/// <summary>Frame times and allocations of drawn frames, for the benchmark.</summary>
public sealed class FrameStats
{
    private readonly double[] times = new double[1 << 16];
    private int count;
    private long frameStart;
    private long allocStart = -1;
    private long firstMeasured;
    private long lastEnd;
    private long lastAlloc;

    /// <summary>Frames at the start that are not measured (shader compiles, glyph caching).</summary>
    public int WarmUpFrames { get; set; } = 120;

    private long frames;

    public void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (frames > WarmUpFrames && lastEnd != 0 && count < times.Length)
            times[count++] = (now - lastEnd) * 1000.0 / Stopwatch.Frequency;
        lastEnd = now;
        frameStart = now;
        if (frames == WarmUpFrames)
        {
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            firstMeasured = now;
        }
        frames++;
    }

    public void EndFrame() => lastAlloc = GC.GetAllocatedBytesForCurrentThread();

    private long inputBytes, loopBytes, renderBytes;

    /// <summary>Bytes allocated by the input bridge and by the engine loop (game code included) in one update.</summary>
    public void AddUpdate(long input, long loop)
    {
        if (frames <= WarmUpFrames) return;
        inputBytes += input;
        loopBytes += loop;
    }

    /// <summary>Bytes allocated by the camera rig and the renderer in one draw.</summary>
    public void AddRender(long bytes)
    {
        if (frames <= WarmUpFrames) return;
        renderBytes += bytes;
    }

    public double RenderBytesPerFrame => count == 0 ? 0 : renderBytes / (double)count;
    public double InputBytesPerFrame => count == 0 ? 0 : inputBytes / (double)count;
    public double LoopBytesPerFrame => count == 0 ? 0 : loopBytes / (double)count;

    public int Count => count;

    public double Percentile(double p)
    {
        if (count == 0) return 0;
        var sorted = times.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        return sorted[System.Math.Clamp((int)System.Math.Ceiling(p * count) - 1, 0, count - 1)];
    }

    public double FramesPerSecond => count == 0 ? 0 : count / ((lastEnd - firstMeasured) / (double)Stopwatch.Frequency);

    public double BytesPerFrame => allocStart < 0 || count == 0 ? 0 : (lastAlloc - allocStart) / (double)count;

    public void Write(string path)
    {
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{{\"frames\":{count},\"fps\":{FramesPerSecond:0.0},\"p50Ms\":{Percentile(0.5):0.00},\"p99Ms\":{Percentile(0.99):0.00},\"bytesPerFrame\":{BytesPerFrame:0},\"renderBytesPerFrame\":{RenderBytesPerFrame:0},\"inputBytesPerFrame\":{InputBytesPerFrame:0},\"loopBytesPerFrame\":{LoopBytesPerFrame:0}}}");
        File.WriteAllText(path, text);
    }
}
