using Hubbub.Engine.Platform;
using Hubbub.Game.Net;

namespace Hubbub.Game.Room;

/// <summary>
/// Everything a simulation knows about the room it plays in: the room record, the mini-game
/// catalogue, the game being played, its last state and result, and the frame buffer with the
/// counters the lockstep driver steps through. Lives on the game root; the mini-games are
/// created below it and removed again by <see cref="CleanChild"/>. Its network operations go to
/// the scene's <see cref="IRoomLink"/>, which the client gives it and the server's simulation does
/// not; without one they do nothing.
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
    private List<FrameData> frames = new();
    private GameData? curGame;
    private GameStateChangeNotify? gameState;
    private GameScoresNotify? gameScores;
    private GamePicksNotify? picks;
    private bool roomOver;
    private long pendingStartGameId = -1;
    private readonly IRoomLink? link;

    /// <summary>A room manager with no network: what the server's and the headless simulations run.</summary>
    public GameManager()
    {
    }

    /// <summary>A room manager whose network operations go to the link <paramref name="makeLink"/> makes for it.</summary>
    public GameManager(Func<GameManager, IRoomLink> makeLink) => link = makeLink(this);

    /// <summary>The room manager of the current scene's simulation.</summary>
    public static GameManager? Instance => Scene.Current?.GetSingle<GameManager>();

    /// <summary>
    /// Called by this simulation's driver after every lock frame has been dealt, with the driver
    /// and the lock frame's number (the server frame id it consumed). Hosts use it to trace state
    /// hashes; it is not part of the simulation and must not change it.
    /// </summary>
    public Action<SyncMgr, int>? LockFrameHook;

    public List<GameData> Games => games;

    /// <summary>The room's network side; null in a simulation with no client.</summary>
    public IRoomLink? Link => link;

    /// <summary>The current room channel; null while there is none (always, without a link).</summary>
    public IMessageChannel? WsUtil => link?.Channel;

    public GameData? CurGame => curGame;

    public GameScoresNotify? GameScores => gameScores;

    /// <summary>The selection so far as the room last told it (seq 2009); null until it does, and for another room.</summary>
    public GamePicksNotify? Picks => picks != null && picks.roomID == RoomInfo?.roomInfo.roomId ? picks : null;

    /// <summary>The last room state message (seq 2002); null after a game result.</summary>
    public GameStateChangeNotify? GameState => gameState;

    public int CurFrameIndex { get => curFrameIndex; set => curFrameIndex = value; }

    public int LockFrameIndex { get => lockFrameIndex; set => lockFrameIndex = value; }

    public int RunMaxCount { get => runMaxCount; set => runMaxCount = value; }

    public List<FrameData> Frames { get => frames; set => frames = value; }

    /// <summary>The room network watch's view of the network.</summary>
    public bool HasNetwork => link?.HasNetwork ?? false;

    /// <summary>
    /// The last settlement handed to <see cref="Settlement"/>, whether or not a channel carried it
    /// (the simulator and tests read it).
    /// </summary>
    public List<long>? LastSettlement { get; private set; }

    /// <summary>How many settlements were handed over since the manager was made.</summary>
    public int SettlementCount { get; private set; }

    /// <summary>How long a leave that could not go out at once keeps trying, in seconds.</summary>
    public const double LeaveTrySeconds = 60;

    /// <summary>
    /// Raised with the status when the room server refuses the room socket for good (401 the
    /// token is not valid, 403 the seat is not ours, 404 the room is gone) before the room's end;
    /// the channel has stopped. After the end a refusal only closes the channel.
    /// </summary>
    public event Action<int>? RoomRefused
    {
        add { if (link != null) link.RoomRefused += value; }
        remove { if (link != null) link.RoomRefused -= value; }
    }

    /// <summary>Raised with the room's id once a leave request has gone out on its channel.</summary>
    public event Action<long>? LeaveSent
    {
        add { if (link != null) link.LeaveSent += value; }
        remove { if (link != null) link.LeaveSent -= value; }
    }

    /// <summary>True once the room's last result or its end (seq 2007) came: nothing the channel does changes the screen any more.</summary>
    public bool RoomOver => roomOver;

    /// <summary>
    /// Engine seconds the room channel has been down while the room runs; 0 while it is open,
    /// when there is no room, after the room's end and after a refusal.
    /// </summary>
    public double ChannelDownSeconds => link?.ChannelDownSeconds ?? 0;

    /// <summary>The room a leave request is still trying to reach; -1 when none is.</summary>
    public long LeavingRoomId => link?.LeavingRoomId ?? -1;

    public override void Awake() => Scene!.SetSingle(this);

    public override void Start() => link?.Start();

    public override void Update() => link?.Tick();

    public override void OnDestroy()
    {
        Scene?.ClearSingle(this);
    }

    /// <summary>Asks the backend for the mini-game catalogue; a good answer replaces it.</summary>
    public void RequestGames() => link?.RequestGames(onGames);

    private void onGames(List<GameData> list)
    {
        games = list;
        if (pendingStartGameId >= 0 && RoomInfo != null)
        {
            // A client that came back into a running room may hear the start before its catalogue.
            var gameId = pendingStartGameId;
            pendingStartGameId = -1;
            startGame(gameId);
        }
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
        WsUtil?.Send(RoomRequests.SelectGames(ids));
    }

    /// <summary>Tells the room that this client has loaded the game.</summary>
    public void ReqReady() => WsUtil?.Send(RoomRequests.Ready);

    /// <summary>Sends one local action for relay; it acts only when it comes back in a frame.</summary>
    public void SendAction(PlayerAction action)
    {
        var channel = WsUtil;
        if (channel == null || RoomInfo == null) return;
        var playerId = GameShell.SessionOf(Scene)?.UserId ?? 0;
        channel.Send(RoomRequests.Action(RoomInfo.roomInfo.roomId, playerId, (int)action));
    }

    /// <summary>Sends this client's settlement: one points value per player, in player order.</summary>
    public void Settlement(List<long> scores)
    {
        LastSettlement = new List<long>(scores);
        SettlementCount++;
        WsUtil?.Send(RoomRequests.Result(scores));
    }

    /// <summary>
    /// Opens the room channel for <see cref="RoomInfo"/>. The previous channel stops for good
    /// first, whatever it was doing: a dead room's frames must never reach this room's buffer.
    /// </summary>
    public void Connect()
    {
        // A room that is joined again runs until it says otherwise.
        if (RoomInfo != null) roomOver = false;
        link?.Connect();
    }

    /// <summary>Closes the room channel for good (no automatic reconnect).</summary>
    public void Disconnect() => link?.Disconnect();

    /// <summary>
    /// Leaves the room for good: tells the room server (at once when the channel is open, else
    /// as soon as a socket opens, for at most <see cref="LeaveTrySeconds"/>), so that the seat
    /// is freed and the next match is accepted, then forgets the room and removes its game.
    /// </summary>
    public void LeaveRoom()
    {
        link?.Leave();
        CleanChild();
        Clean4Game();
        Clean();
    }

    /// <summary>Makes the channel of a room being left try again now (the server was heard from).</summary>
    public void RetryLeave() => link?.RetryLeave();

    /// <summary>Forgets the room: frames, room record, current game and counters.</summary>
    public void Clean()
    {
        frames.Clear();
        RoomInfo = null;
        picks = null;
        curGame = null;
        curFrameIndex = 0;
        lockFrameIndex = 0;
        runMaxCount = 0;
        pendingStartGameId = -1;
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

    /// <summary>What the room channel does once its socket opens: a room waiting for readiness hears it again.</summary>
    internal void onConnectWs()
    {
        if (gameState != null && gameState.state == 1) ReqReady();
    }

    /// <summary>One text message from the room channel.</summary>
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
            case Seq.GamePicksNotify:
            {
                var record = read<GamePicksNotify>(message);
                if (record != null) picks = record;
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
                if (record.isOver) roomOver = true;
                curGame = null;
                GameShell.OpenUI(Scene, "UIGameOver");
                break;
            }
            case Seq.StartGameNotify:
            {
                var record = read<StartGameNotify>(message);
                if (record == null) break;
                if (curGame != null && curGame.id == record.gameID)
                {
                    // The room sends the start again to a seat it thinks came back fresh; this
                    // client is already in that game and plays on with the frames it has.
                    Log.Info($"已在这局游戏中，忽略重复的开始: {message}");
                    break;
                }
                Log.Info($"开始小游戏: {message}");
                startGame(record.gameID);
                break;
            }
            case Seq.EndGameNotify:
            {
                var record = read<EndGameNotify>(message);
                if (record == null) break;
                CleanChild();
                Log.Info($"游戏结束: {message}");
                if (RoomInfo != null) RoomInfo.roomInfo.scores = record.scores ?? new List<long>();
                roomOver = true;
                Disconnect();
                break;
            }
        }
    }

    private void startGame(long gameId)
    {
        CleanChild();
        GameShell.CloseUI(Scene, "UIGameOver");
        GameShell.CloseUI(Scene, "UISelectGame");
        var game = GetGame(gameId);
        if (game == null)
        {
            Log.Warning("开始一局游戏，但是没有游戏数据");
            if (games.Count == 0)
            {
                pendingStartGameId = gameId;
                RequestGames();
            }
            return;
        }
        curGame = game;
        GameShell.OpenUI(Scene, "UILoadingGame");
    }

    private static T? read<T>(string message) where T : class => RoomMessages.ReadData<T>(message);
}
