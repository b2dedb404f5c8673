/*
 * Holds a room's state in one component: its games, frames, frame counters and room info. The
 * first instance to wake publishes itself through the static Instance and gives that place up when
 * destroyed. Other code reaches the state through Instance, which is null outside that span.
 */
using Hubbub.Client.Game;
using Hubbub.Client.Net;
using Hubbub.Engine;

namespace Hubbub.Client.Room;

// Placeholder with the final members; the room work fills in the behaviour.
public class GameManager : Component
{
    private static GameManager? _instance;

    public const int MaxFrame = 1800;

    public const int LockFrameCount = 4;

    private int curFrameIndex;
    private int lockFrameIndex;
    private int runMaxCount;
    private List<GameData> games = new();
    public WsRoom? RoomInfo;
    private WebsocketUtil? websocketUtil = null;
    private List<FrameData> frames = new();
    private GameData? curGame = null;
    private GameScoresNotify? gameScores = null;

    public static GameManager? Instance => _instance;

    /// <summary>
    /// Hands out the live list, not a copy, so a caller's additions or removals change this
    /// component's state.
    /// </summary>
    public List<GameData> Games => games;

    public WebsocketUtil? WsUtil => websocketUtil;

    public GameData? CurGame => curGame;

    public GameScoresNotify? GameScores => gameScores;

    public int CurFrameIndex { get => curFrameIndex; set => curFrameIndex = value; }

    public int LockFrameIndex { get => lockFrameIndex; set => lockFrameIndex = value; }

    public int RunMaxCount { get => runMaxCount; set => runMaxCount = value; }

    /// <summary>
    /// The setter keeps the caller's list itself, so both sides then share later changes.
    /// </summary>
    public List<FrameData> Frames { get => frames; set => frames = value; }

    public override void Awake() => _instance ??= this;

    public override void OnDestroy()
    {
        // Only the published instance clears the slot; destroying a second one, which Awake passed
        // over, leaves the first reachable.
        if (_instance == this) _instance = null;
    }

    public void RequestGames() { }

    public void ReqSelectGame(List<GameData> selectes) { }

    public void ReqReady() { }

    public void SendAction(PlayerAction action) { }

    public void Settlement(List<long> scores) { }

    public void Connect() { }

    public void Disconnect() { }

    public void Clean() { }

    public void Clean4Game() { }

    public void CleanChild() { }

    public GameData? GetGame(long gameID) => null;

    public int GetMyPlayerIdx() => 0;
}
