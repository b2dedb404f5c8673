using System.Collections;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;

namespace Hubbub.Game.Room;

/// <summary>
/// Everything the client knows about the room it plays in: the room record, the room channel,
/// the mini-game catalogue, the game being played, its last state and result, and the frame
/// buffer with the counters the lockstep driver steps through. Lives on the game root; the
/// mini-games are created below it and removed again by <see cref="CleanChild"/>.
/// </summary>
public class GameManager : Component
{
    /// <summary>Simulation frames after which every game ends.</summary>
    public const int MaxFrame = 1800;

    /// <summary>Simulation frames per lock frame: one server frame is consumed every 4 frames.</summary>
    public const int LockFrameCount = 4;

    private int curFrameIndex;
    private int lockFrameIndex;
    private int runMaxCount;
    private List<GameData> games = new();
    public WsRoom? RoomInfo;
    private WebsocketUtil? websocketUtil;
    private List<FrameData> frames = new();
    private GameData? curGame;
    private GameStateChangeNotify? gameState;
    private GameScoresNotify? gameScores;
    private bool hasNetwork;

    /// <summary>The room manager of the current scene's simulation.</summary>
    public static GameManager? Instance => Scene.Current?.GetSingle<GameManager>();

    /// <summary>
    /// Called by this simulation's driver after every lock frame has been dealt, with the driver
    /// and the lock frame's number (the server frame id it consumed). Hosts use it to trace state
    /// hashes; it is not part of the simulation and must not change it.
    /// </summary>
    public Action<SyncMgr, int>? LockFrameHook;

    public List<GameData> Games => games;

    public WebsocketUtil? WsUtil => websocketUtil;

    public GameData? CurGame => curGame;

    public GameScoresNotify? GameScores => gameScores;

    /// <summary>The last room state message (seq 2002); null after a game result.</summary>
    public GameStateChangeNotify? GameState => gameState;

    public int CurFrameIndex { get => curFrameIndex; set => curFrameIndex = value; }

    public int LockFrameIndex { get => lockFrameIndex; set => lockFrameIndex = value; }

    public int RunMaxCount { get => runMaxCount; set => runMaxCount = value; }

    public List<FrameData> Frames { get => frames; set => frames = value; }

    /// <summary>The room network watch's view of the network.</summary>
    public bool HasNetwork => hasNetwork;

    /// <summary>
    /// The last settlement handed to <see cref="Settlement"/>, whether or not a channel carried it
    /// (the simulator and tests read it).
    /// </summary>
    public List<long>? LastSettlement { get; private set; }

    /// <summary>How many settlements were handed over since the manager was made.</summary>
    public int SettlementCount { get; private set; }

    public override void Awake() => Scene!.SetSingle(this);

    public override void Start() => StartCoroutine(networkWatch());

    public override void OnDestroy()
    {
        Scene?.ClearSingle(this);
    }

    /// <summary>Asks the backend for the mini-game catalogue; a good answer replaces it.</summary>
    public void RequestGames()
    {
        var param = new OrderedDictionary<string, object?> { ["page"] = 0, ["pageCount"] = 40 };
        HttpUtil.GET<GameList>("/api/act/game/list", param, response =>
        {
            if (response.result != 0 || response.data == null) return;
            games = response.data.list ?? new List<GameData>();
        });
    }

    /// <summary>Sends the three picked games, in pick order.</summary>
    public void ReqSelectGame(List<GameData> selectes)
    {
        if (selectes == null || selectes.Count != 3)
        {
            Log.Warning("必须选中3个游戏");
            return;
        }
        var ids = new List<long>(3);
        foreach (var game in selectes) ids.Add(game.id);
        websocketUtil?.Send(RoomRequests.SelectGames(ids));
    }

    /// <summary>Tells the room that this client has loaded the game.</summary>
    public void ReqReady() => websocketUtil?.Send(RoomRequests.Ready);

    /// <summary>Sends one local action for relay; it acts only when it comes back in a frame.</summary>
    public void SendAction(PlayerAction action)
    {
        if (websocketUtil == null || RoomInfo == null) return;
        var playerId = GameShell.SessionOf(Scene)?.UserId ?? 0;
        websocketUtil.Send(RoomRequests.Action(RoomInfo.roomInfo.roomId, playerId, (int)action));
    }

    /// <summary>Sends this client's settlement: one points value per player, in player order.</summary>
    public void Settlement(List<long> scores)
    {
        LastSettlement = new List<long>(scores);
        SettlementCount++;
        websocketUtil?.Send(RoomRequests.Result(scores));
    }

    /// <summary>Opens the room channel for <see cref="RoomInfo"/>, closing the previous one.</summary>
    public void Connect()
    {
        websocketUtil?.Close();
        if (RoomInfo == null) return;
        var token = GameShell.SessionOf(Scene)?.Token ?? "";
        var channel = new WebsocketUtil(RoomInfo.serverUrl + "?token=" + token);
        websocketUtil = channel;
        channel.onConnect += onConnectWs;
        channel.onMessage += onMessageWs;
        channel.Connect();
    }

    /// <summary>Closes the room channel for good (no automatic reconnect).</summary>
    public void Disconnect() => websocketUtil?.Close();

    /// <summary>Forgets the room: frames, room record, current game and counters.</summary>
    public void Clean()
    {
        frames.Clear();
        RoomInfo = null;
        curGame = null;
        curFrameIndex = 0;
        lockFrameIndex = 0;
        runMaxCount = 0;
    }

    /// <summary>Resets what one game used: frames, counters, state and result.</summary>
    public void Clean4Game()
    {
        frames.Clear();
        curFrameIndex = 0;
        lockFrameIndex = 0;
        runMaxCount = 0;
        gameState = null;
        gameScores = null;
    }

    /// <summary>Destroys every child of the game root: the last mini-game and what it made there.</summary>
    public void CleanChild()
    {
        var scene = Scene;
        if (scene == null) return;
        var children = Object.Children;
        for (var i = 0; i < children.Count; i++) scene.Destroy(children[i]);
    }

    /// <summary>The catalogue entry with this id; the last one when several match.</summary>
    public GameData? GetGame(long gameID)
    {
        GameData? found = null;
        foreach (var game in games)
        {
            if (game.id == gameID) found = game;
        }
        return found;
    }

    /// <summary>The signed-in user's seat in the room; 0 when the user is not in it.</summary>
    public int GetMyPlayerIdx()
    {
        var players = RoomInfo?.roomInfo.players;
        if (players == null) return 0;
        var id = GameShell.SessionOf(Scene)?.UserId ?? 0;
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].playerID == id) return i;
        }
        return 0;
    }

    /// <summary>
    /// Appends a batch of frames as if seq 2000 had brought it: the limit follows the batch's last
    /// frame, duplicates are kept.
    /// </summary>
    public void ReceiveFrames(List<FrameData>? batch)
    {
        if (batch == null || batch.Count == 0) return;
        // Held in 64 bits first: a frame id near the int range must not wrap the limit negative.
        runMaxCount = (int)System.Math.Clamp((long)batch[^1].frameID * LockFrameCount, int.MinValue, int.MaxValue);
        frames.AddRange(batch);
    }

    private void onConnectWs()
    {
        if (gameState != null && gameState.state == 1) ReqReady();
    }

    internal void onMessageWs(string message)
    {
        // Unreadable texts are logged by the reader and change nothing.
        if (!RoomMessages.TryPeekSeq(message, out var seq)) return;
        switch (seq)
        {
            case Seq.FrameDatas:
            {
                var record = read<FrameDatas>(message);
                if (record != null) ReceiveFrames(record.frameDatas);
                break;
            }
            case Seq.GameStateChangeNotify:
            {
                var record = read<GameStateChangeNotify>(message);
                if (record == null) break;
                Log.Info($"房间状态改变: {message}");
                gameState = record;
                break;
            }
            case Seq.GameInfoNotify:
            {
                var record = read<GameInfoNotify>(message);
                if (record == null) break;
                Log.Info($"选择了所有游戏: {message}");
                if (RoomInfo != null) RoomInfo.roomInfo.games = record.games ?? new List<long>();
                break;
            }
            case Seq.GameScoresNotify:
            {
                var record = read<GameScoresNotify>(message);
                if (record == null) break;
                Log.Info($"游戏小结: {message}");
                Clean4Game();
                if (RoomInfo != null) RoomInfo.roomInfo.scores = record.originScores ?? new List<long>();
                gameScores = record;
                curGame = null;
                GameShell.OpenUI(Scene, "UIGameOver");
                break;
            }
            case Seq.StartGameNotify:
            {
                var record = read<StartGameNotify>(message);
                if (record == null) break;
                CleanChild();
                Log.Info($"开始小游戏: {message}");
                GameShell.CloseUI(Scene, "UIGameOver");
                GameShell.CloseUI(Scene, "UISelectGame");
                var game = GetGame(record.gameID);
                if (game == null)
                {
                    Log.Warning("开始一局游戏，但是没有游戏数据");
                    break;
                }
                curGame = game;
                GameShell.OpenUI(Scene, "UILoadingGame");
                break;
            }
            case Seq.EndGameNotify:
            {
                var record = read<EndGameNotify>(message);
                if (record == null) break;
                CleanChild();
                Log.Info($"游戏结束: {message}");
                if (RoomInfo != null) RoomInfo.roomInfo.scores = record.scores ?? new List<long>();
                websocketUtil?.Close();
                break;
            }
        }
    }

    private static T? read<T>(string message) where T : class => RoomMessages.ReadData<T>(message);

    private IEnumerator networkWatch()
    {
        var second = new WaitForSeconds(1);
        while (true)
        {
            yield return second;
            checkNetwork();
        }
    }

    internal void checkNetwork()
    {
        if (!PlatformServices.Reachability.IsReachable)
        {
            Log.Warning($"当前没有网络:{hasNetwork}");
            if (!hasNetwork) return;
            hasNetwork = false;
            Log.Info("关闭网络");
            websocketUtil?.Close();
        }
        else if (!hasNetwork)
        {
            hasNetwork = true;
            websocketUtil?.Connect();
        }
    }
}
