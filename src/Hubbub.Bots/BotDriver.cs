using Hubbub.Client.App;
using Hubbub.Client.App.Screens;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.UI;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Bots;

/// <summary>
/// Plays the whole client as a person would, in place of the controls: presses the login
/// button, asks for a match on the home screen, picks three games on the selection screen, plays
/// each game with <see cref="BotBrain"/> through <see cref="BotControls"/>, closes the result
/// screen after the last game and matches again. The window host attaches it for `--bot`, the
/// headless host for `--headless --bot`.
/// </summary>
public sealed class BotDriver : Component
{
    /// <summary>Seconds on the login screen before pressing login (a stored token may sign in first).</summary>
    public const double LoginDelaySeconds = 1.5;

    /// <summary>
    /// Frames the window has drawn since it started, when the bot plays at one (null headless): a
    /// screen's buttons are pressed only once it has been on show for <see cref="MinFramesShown"/>
    /// frames, so that on a machine too busy to draw, the player watching (or the picture taken of
    /// each screen) still sees every screen the bot passes through. The window host sets it on
    /// the bot of its scene.
    /// </summary>
    public Func<long>? FramesShown { get; set; }

    /// <summary>Frames a screen stays on show before the bot acts on it, at a window.</summary>
    public const int MinFramesShown = 8;

    /// <summary>Seconds between two presses of login while the screen stays.</summary>
    public const double LoginRetrySeconds = 6;

    /// <summary>Seconds on the home screen before asking for a match.</summary>
    public const double MatchDelaySeconds = 1;

    /// <summary>Seconds before asking again when a match request led nowhere.</summary>
    public const double MatchRetrySeconds = 10;

    /// <summary>Seconds the selection screen is looked at before picking.</summary>
    public const double PickDelaySeconds = 1.5;

    /// <summary>Seconds between two clicks on the selection screen.</summary>
    public const double ClickSeconds = 0.4;

    /// <summary>Seconds the final result is shown before the bot closes it.</summary>
    public const double ResultDelaySeconds = 3;

    private readonly GameSense sense = new();
    private readonly System.Diagnostics.Stopwatch wall = System.Diagnostics.Stopwatch.StartNew();
    private BotControls controls = null!;
    private BotBrain brain = null!;
    private Random random = null!;
    private bool playing;
    private object? playedDriver;
    private string lastScreen = "";
    private double screenSince;
    private long screenFrames;
    private double lastLogin = double.NegativeInfinity;
    private double lastMatch = double.NegativeInfinity;
    private double lastClose = double.NegativeInfinity;
    private long pickedRoom = -1;
    private List<GameData> picks = new();
    private double nextClick;

    /// <summary>Seed of this bot's choices (games picked, how it moves).</summary>
    public int Seed { get; private set; }

    /// <summary>Games this bot has played in, counted when its part in one ends (at the end, or at its death).</summary>
    public int GamesPlayed { get; private set; }

    /// <summary>Rooms left through the result screen's close button.</summary>
    public int RoomsFinished { get; private set; }

    /// <summary>Adds a bot to <paramref name="scene"/>, seeded from <paramref name="identity"/> (the device id).</summary>
    public static BotDriver Attach(Scene scene, string? identity)
    {
        var seed = StableSeed(identity ?? "bot");
        var driver = new BotDriver { Seed = seed };
        var obj = new SceneObject("BotDriver");
        obj.AddComponent(driver);
        scene.Add(obj);
        Log.Info($"bot: at the controls as {identity ?? "(default device)"}, seed {seed}");
        return driver;
    }

    /// <summary>A seed that is the same for the same identity in every run (string hashes are not).</summary>
    public static int StableSeed(string identity)
    {
        var hash = 2166136261u;
        foreach (var ch in identity) hash = (hash ^ ch) * 16777619u;
        return (int)(hash & 0x7fffffff);
    }

    public override void Awake()
    {
        Scene!.SetSingle(this);
        random = new Random(Seed);
        brain = new BotBrain(Seed);
        controls = new BotControls();
    }

    public override void OnDestroy() => Scene?.ClearSingle(this);

    public override void Update()
    {
        var now = Scene?.Time ?? 0;
        var nowMs = (long)(now * 1000);
        if (sense.Read())
        {
            if (!playing || !ReferenceEquals(playedDriver, SyncMgr.Instance))
            {
                playing = true;
                playedDriver = SyncMgr.Instance;
                controls.Reset();
                brain.Reset();
                Log.Info($"bot: playing {sense.Game}");
            }
            var intent = brain.Think(sense, nowMs);
            var me = sense.Me?.Player;
            controls.Move(intent.Move, me, nowMs);
            if (intent.Jump) controls.Jump(me, nowMs);
            if (intent.Attack) controls.Attack(nowMs);
            return;
        }
        if (playing)
        {
            playing = false;
            GamesPlayed++;
        }
        // Screen presses wait in real seconds: they wait for the backend's answers, which a
        // virtual clock running as fast as it can must not turn into a flood of requests.
        screens(wall.Elapsed.TotalSeconds);
    }

    private void screens(double now)
    {
        var stack = UIManagerTa.Stack;
        if (stack == null) return;
        var top = topVisible(stack);
        var name = top?.Id.Name ?? "";
        var frames = FramesShown?.Invoke();
        if (name != lastScreen)
        {
            lastScreen = name;
            screenSince = now;
            screenFrames = frames ?? 0;
        }
        if (top == null) return;
        if (frames is { } drawn && drawn - screenFrames < MinFramesShown) return;
        var onScreen = now - screenSince;
        var manager = GameManager.Instance;
        switch (name)
        {
            case "UILogin":
                if (onScreen >= LoginDelaySeconds && now - lastLogin >= LoginRetrySeconds)
                {
                    lastLogin = now;
                    Log.Info("bot: pressing login");
                    top.Object.GetComponentInChildren<UILoginLogic>()?.login();
                }
                break;
            case "UIHome":
                if (manager?.RoomInfo == null && stack.Get(new ScreenId("UIMatch")) == null
                    && onScreen >= MatchDelaySeconds && now - lastMatch >= MatchRetrySeconds)
                {
                    lastMatch = now;
                    Log.Info("bot: asking for a match");
                    top.Object.GetComponentInChildren<UIHomeLogic>()?.Match();
                }
                break;
            case "UISelectGame":
                selectGames(top, manager, now, onScreen);
                break;
            case "UIGameOver":
                if (manager?.GameScores is { isOver: true } && onScreen >= ResultDelaySeconds && now - lastClose >= LoginRetrySeconds)
                {
                    lastClose = now;
                    RoomsFinished++;
                    Log.Info("bot: closing the final result");
                    top.Object.GetComponentInChildren<UIGameOverLogic>()?.OnClose();
                }
                break;
        }
    }

    /// <summary>Clicks the game buttons of three games, one at a time, as a person would.</summary>
    private void selectGames(UIScreen top, GameManager? manager, double now, double onScreen)
    {
        var room = manager?.RoomInfo?.roomInfo.roomId ?? -1;
        if (manager == null || onScreen < PickDelaySeconds) return;
        var logic = top.Object.GetComponentInChildren<UISelectGameLogic>();
        if (logic == null) return;
        if (room != pickedRoom)
        {
            if (manager.Games.Count < 3 || logic.GameButtons.Count == 0) return;
            pickedRoom = room;
            picks = pick(manager.Games);
            nextClick = now;
            Log.Info("bot: picking " + string.Join(", ", picks.Select(g => g.prefabName)));
        }
        if (picks.Count == 0 || now < nextClick) return;
        var game = picks[0];
        picks.RemoveAt(0);
        nextClick = now + ClickSeconds;
        foreach (var button in logic.GameButtons)
        {
            if (button.Object.FindChild("text")?.GetComponent<Text>()?.Content == game.name && button.Interactable)
            {
                button.Click();
                return;
            }
        }
        Log.Warning($"bot: no button for {game.name} on the selection screen");
    }

    /// <summary>Three different games, those this client can load first, in an order of the bot's own.</summary>
    private List<GameData> pick(List<GameData> games)
    {
        var templates = Scene!.Templates;
        var shuffled = games.OrderBy(_ => random.Next()).ToList();
        return shuffled.Where(g => templates.Contains($"Prefabs/{g.prefabName}/{g.prefabName}"))
            .Concat(shuffled.Where(g => !templates.Contains($"Prefabs/{g.prefabName}/{g.prefabName}")))
            .DistinctBy(g => g.id)
            .Take(3)
            .ToList();
    }

    private static UIScreen? topVisible(ScreenStack stack)
    {
        // Top first.
        foreach (var s in stack.Screens)
        {
            if (!s.IsDestroyed && s.Object.ActiveInHierarchy) return s;
        }
        return null;
    }
}
