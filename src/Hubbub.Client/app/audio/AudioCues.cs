using Hubbub.Game.Room;

namespace Hubbub.Client.App.Audio;

/// <summary>
/// The cue rules of a client's scene: after every frame it picks the music (the play loop while a
/// game is on the game root, the menu loop otherwise) and lets <see cref="GameCueWatch"/> name what
/// the game did; the screens' own sounds (a button's click, a toast, a match found) come through
/// <see cref="Ui"/>. While the client catches up on frames that came late, or plays a backlog after
/// coming back into its room, the game's cues are held back: they are past events, and heard
/// together they would be a burst of noise. Only a window adds it; a headless client is silent.
/// </summary>
public sealed class AudioCues : Component
{
    public const string ObjectName = "AudioCues";

    /// <summary>Simulation frames behind the room beyond which the client is catching up (four lock frames, about a quarter of a second).</summary>
    public const int CatchUpFrames = 4 * GameManager.LockFrameCount;

    /// <summary>Frames behind at which catching up is over again.</summary>
    public const int CaughtUpFrames = 2 * GameManager.LockFrameCount;

    private readonly GameCueWatch watch = new();
    private ICueOutput output = Silent.Instance;
    private bool catchingUp;

    /// <summary>Where the cues go.</summary>
    public ICueOutput Output
    {
        get => output;
        set => output = value ?? Silent.Instance;
    }

    /// <summary>True while the game's cues are held back because the client is behind its room.</summary>
    public bool CatchingUp => catchingUp;

    /// <summary>Adds the cue rules to <paramref name="scene"/>, once, sending to <paramref name="output"/>.</summary>
    public static AudioCues Attach(Scene scene, ICueOutput output)
    {
        var cues = scene.Find(ObjectName)?.GetComponent<AudioCues>();
        if (cues == null)
        {
            var obj = new SceneObject(ObjectName);
            cues = obj.AddComponent<AudioCues>();
            scene.Add(obj);
        }
        cues.Output = output;
        return cues;
    }

    /// <summary>Plays a screen's cue in <paramref name="scene"/>, when it has cue rules.</summary>
    public static void Ui(Scene? scene, Cue cue) => scene?.GetSingle<AudioCues>()?.output.Play(cue, true);

    public override void Awake()
    {
        Scene!.SetSingle(this);
        ButtonClicks.Of(Scene).Clicked += onClick;
    }

    public override void OnDestroy()
    {
        if (Scene is { } scene) ButtonClicks.Of(scene).Clicked -= onClick;
        Scene?.ClearSingle(this);
    }

    // A button that does something when clicked clicks; the game controls act on the press and
    // are heard through what the player then does.
    private void onClick(Button button)
    {
        if (button.OnClick.Count > 0) output.Play(Cue.ButtonPress, true);
    }

    public override void Update()
    {
        var scene = Scene!;
        var driver = scene.GetSingle<SyncMgr>();
        var manager = scene.GetSingle<GameManager>();
        output.Music(driver != null && !driver.IsDestroyed ? MusicLoop.Play : MusicLoop.Menu);
        catchingUp = isCatchingUp(driver, manager);
        watch.Observe(driver, manager, catchingUp, output);
    }

    // In local test mode the whole game is let through from the start and taken one step a frame;
    // in a room the driver takes two steps a frame while it is behind. A game that has ended stops
    // stepping while the room's frames run on to the frame budget: that is not being behind.
    private bool isCatchingUp(SyncMgr? driver, GameManager? manager)
    {
        if (driver?.gameLogic == null || manager == null || driver.gameLogic.IsDebug || driver.MakeOverCount > 0) return false;
        var behind = manager.RunMaxCount - manager.CurFrameIndex;
        return behind > (catchingUp ? CaughtUpFrames : CatchUpFrames);
    }

    private sealed class Silent : ICueOutput
    {
        public static readonly Silent Instance = new();

        public void Play(Cue cue, bool own) { }

        public void Music(MusicLoop loop) { }
    }
}
