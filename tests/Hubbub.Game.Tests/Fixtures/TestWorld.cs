using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;
using Hubbub.Game;
using Hubbub.Game.Games.BombTag;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Game.Tests.Fixtures;

/// <summary>
/// A headless engine with the game root and its room manager, the looks and the bomb-tag
/// templates, and screens whose openings can be seen on the screen stack: stand-ins, unless a
/// test gives the client's; the in-game HUD's stand-in holds a score row that keeps what it shows.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public static readonly string[] Screens = ["UIGameOver", "UISelectGame", "UILoadingGame", "UIGameInfo", "UIPlayerController", "UILogin"];

    /// <param name="link">Makes the room manager's network side; none by default, as in a simulation.</param>
    public TestWorld(bool withCanvas = true, Component? screens = null, Func<GameManager, IRoomLink>? link = null)
    {
        var registry = new TemplateRegistry();
        CharacterLooks.Register(registry);
        BombTagContent.Register(registry);
        ProbeGameLogic.Register(registry);
        foreach (var name in Screens) registry.Register(name, () => standInScreen(name));
        Engine = new HeadlessEngine(registry);
        if (withCanvas)
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent(screens ?? new StandInScreens());
            Engine.Scene.Add(canvas);
        }
        var root = new SceneObject("GameRoot");
        Manager = root.AddComponent(link == null ? new GameManager() : new GameManager(link));
        Engine.Scene.Add(root);
        GameRoot = root;
        // The first frame has no time behind it; from the next one on every frame is one tick.
        Engine.Frames(1);
    }

    public HeadlessEngine Engine { get; }

    public Scene Scene => Engine.Scene;

    public GameManager Manager { get; }

    public SceneObject GameRoot { get; }

    public SceneObject? Game { get; private set; }

    public SyncMgr Driver => Game!.FindChild("SyncMgr")!.GetComponent<SyncMgr>()!;

    public BaseGameLogic Logic => Game!.GetComponent<BaseGameLogic>()!;

    public BasePlayerLogic Player(int i) => (BasePlayerLogic)Logic.Players[i];

    public bool IsOpen(string screen) => Scene.GetSingle<ScreenStack>()?.Get(new ScreenId(screen)) != null;

    /// <summary>The scores the in-game HUD's stand-in score row was last shown; null when none were.</summary>
    public List<long>? ShownScores => Scene.Find("Canvas")?.GetComponentInChildren<StandInScoreBoard>(includeInactive: true)?.Scores;

    private static SceneObject standInScreen(string name)
    {
        var screen = new SceneObject(name);
        if (name == "UIGameInfo") screen.AddComponent<StandInScoreBoard>();
        return screen;
    }

    /// <summary>Makes a room of these player ids with this seed.</summary>
    public void SetRoom(long seed, params long[] playerIds)
    {
        var info = new WsRoomInfo { roomId = 7, randomSeed = seed };
        foreach (var id in playerIds) info.players.Add(new WsPlayer { playerID = id });
        Manager.RoomInfo = new WsRoom { roomInfo = info, serverUrl = "ws://127.0.0.1:1/room" };
    }

    /// <summary>Instantiates a game template under the game root (its objects start on the next frame).</summary>
    public SceneObject Load(string path = BombTagContent.GamePath)
    {
        Game = Scene.Instantiate(path, GameRoot) ?? throw new InvalidOperationException(path);
        return Game;
    }

    /// <summary>Frames until the game has run <paramref name="frame"/> simulation frames.</summary>
    public void RunTo(int frame, int limit = 5000)
    {
        for (var i = 0; i < limit && Manager.CurFrameIndex < frame; i++) Engine.Frames(1);
        Assert.Equal(frame, Manager.CurFrameIndex);
    }

    /// <summary>Steps exactly to <paramref name="frame"/>, holding the driver's limit there.</summary>
    public void StepTo(int frame)
    {
        Manager.RunMaxCount = frame;
        RunTo(frame);
    }

    public static FrameData Frame(int id, params (long Player, PlayerAction Action)[] inputs)
    {
        var frame = new FrameData { frameID = id };
        foreach (var (player, action) in inputs) frame.inputDatas.Add(new FrameInputData { playerID = player, actionID = (int)action });
        return frame;
    }

    public void Dispose() => Engine.Dispose();
}
