using System.Collections;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;

namespace Hubbub.Game.Room;

/// <summary>
/// The lockstep driver of one mini-game. On every frame callback of the ticker it runs one
/// simulation frame (two when the client has fallen behind): the game logic's step, the physics
/// step and, every fourth frame, the relayed actions of the next server frame. It ends the game at
/// the frame budget or when the game logic says so, and then sends the client's settlement.
/// </summary>
public class SyncMgr : Component
{
    private SimulationTicker? syncManager;
    public IGameLogic? gameLogic;
    private VirtualCamera? nearCamera;
    private bool noManagerLogged;
    private GameRules rules = GameRules.Current;

    /// <summary>The driver of the current scene's game (the first made while none was kept).</summary>
    public static SyncMgr? Instance => Scene.Current?.GetSingle<SyncMgr>();

    public SyncRandom? Random => gameLogic?.Random;

    /// <summary>The ticker on this object.</summary>
    public SimulationTicker? Ticker => syncManager;

    /// <summary>The ranking of the last settlement sequence, once it asked for it.</summary>
    public List<List<int>>? Ranking { get; private set; }

    /// <summary>The settlement list of the last settlement sequence, once built.</summary>
    public List<long>? SettlementScores { get; private set; }

    /// <summary>How many times the game was ended (under the rules of before, a second end sends a second settlement).</summary>
    public int MakeOverCount { get; private set; }

    /// <summary>Simulation steps run by this driver.</summary>
    public int StepsRun { get; private set; }

    public override void Awake()
    {
        if (Scene!.GetSingle<SyncMgr>() == null) Scene.SetSingle(this);
        rules = GameRules.Of(Scene);
        syncManager = GetComponent<SimulationTicker>();
        if (syncManager != null) syncManager.onFrameCallback += onFrame;
        else Log.Error("SyncMgr: no simulation ticker on its object");
        gameLogic = Object.Parent?.GetComponent<BaseGameLogic>();
        if (gameLogic == null) Log.Error("SyncMgr: no game logic on the game's root");
        gameLogic?.Init();
        if (syncManager != null) syncManager.IsSwitch = true;
        nearCamera = Scene?.Find("CM vcam - Near")?.GetComponent<VirtualCamera>();
    }

    public override void Start()
    {
        var manager = GameManager.Instance;
        if (manager != null && manager.RoomInfo == null) manager.RunMaxCount = GameManager.MaxFrame;
        gameLogic?.OpenUI();
        manager?.ReqReady();
    }

    public override void OnDestroy()
    {
        Scene?.ClearSingle(this);
        if (syncManager != null) syncManager.onFrameCallback -= onFrame;
        gameLogic?.CloseUI();
    }

    /// <summary>One frame callback: one or two simulation frames, or none when waiting or over.</summary>
    internal void onFrame(Fixed deltaTime)
    {
        var manager = GameManager.Instance;
        var logic = gameLogic;
        if (logic == null) return;
        if (manager == null)
        {
            if (!noManagerLogged) Log.Warning("SyncMgr: no GameManager, the game cannot run");
            noManagerLogged = true;
            return;
        }
        var runMaxCount = manager.RunMaxCount;
        var curFrameIndex = manager.CurFrameIndex;
        var steps = !logic.IsDebug && runMaxCount - curFrameIndex > 2 ? 2 : 1;
        if (curFrameIndex >= GameManager.MaxFrame)
        {
            Log.Warning("所有帧播放完了");
            logic.SyncFinish();
            MakeOver();
            return;
        }
        if (curFrameIndex >= runMaxCount) return;
        var world = Scene?.Physics;
        var endsBefore = MakeOverCount;
        for (var i = 0; i < steps; i++)
        {
            // A game that ended in the first step takes no second one: whether a catch-up step
            // was pending depends on when the frames arrived, and the result must not.
            if (i > 0 && MakeOverCount > endsBefore) break;
            var f = manager.CurFrameIndex;
            logic.Sync(deltaTime);
            world?.Sequencer.Step();
            world?.Step();
            if (f % GameManager.LockFrameCount == 0)
            {
                var lockFrame = manager.LockFrameIndex;
                var frameData = getFrameData(manager, lockFrame);
                if (frameData != null) dealFrameData(frameData);
                manager.LockFrameIndex = lockFrame + 1;
                manager.LockFrameHook?.Invoke(this, lockFrame);
            }
            manager.CurFrameIndex = f + 1;
            StepsRun++;
        }
    }

    /// <summary>
    /// Sends one local input. In a room it goes to the server and acts when relayed back; in
    /// local test mode it is dealt at once, as player 0's.
    /// </summary>
    public void SendAction(PlayerAction action)
    {
        if (gameLogic == null) return;
        if (!gameLogic.IsDebug)
        {
            GameManager.Instance?.SendAction(action);
            return;
        }
        dealAction(new FrameInputData { playerID = 0, actionID = (int)action });
    }

    /// <summary>
    /// Ends the game: no more frame callbacks, and the settlement sequence starts. A game ends
    /// once; under the rules of before, every call started a settlement sequence of its own.
    /// </summary>
    public void MakeOver()
    {
        if (MakeOverCount > 0 && rules.OneDeathEach) return;
        MakeOverCount++;
        if (syncManager != null) syncManager.IsSwitch = false;
        if (Scene == null || IsDestroyed) return;
        StartCoroutine(settlement());
    }

    /// <summary>
    /// The state hash of the whole simulation: the physics world, every player, the game's own
    /// state, the random generator and the frame counters.
    /// </summary>
    public ulong ComputeStateHash()
    {
        var hasher = new StateHasher();
        var manager = GameManager.Instance;
        hasher.Add(manager?.CurFrameIndex ?? -1);
        hasher.Add(manager?.LockFrameIndex ?? -1);
        if (Scene != null) writeWorldHash(Scene.Physics, ref hasher);
        if (gameLogic is BaseGameLogic logic) logic.WriteStateHash(ref hasher);
        return hasher.Value;
    }

    // The world's own hash counts every step the scene ever took, previous games included; a
    // client that rejoined in a new process would differ from its room on that alone. This one
    // covers what the running game can see: every body and collider in the world, in order.
    private static void writeWorldHash(PhysicsWorld world, ref StateHasher hasher)
    {
        hasher.Add(world.Gravity);
        var bodies = world.Bodies;
        hasher.Add(bodies.Count);
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            hasher.Add(b.IsSimulated);
            hasher.Add(b.Position);
            hasher.Add(b.Velocity);
            hasher.Add(b.IsKinematic);
        }
        world.WriteCollidersHash(ref hasher);
    }

    private static FrameData? getFrameData(GameManager manager, int frameId)
    {
        var frames = manager.Frames;
        for (var i = 0; i < frames.Count; i++)
        {
            if (frames[i].frameID == frameId) return frames[i];
        }
        return null;
    }

    private void dealFrameData(FrameData frameData)
    {
        var inputs = frameData.inputDatas;
        if (inputs == null) return;
        for (var i = 0; i < inputs.Count; i++)
        {
            if (inputs[i] != null) dealAction(inputs[i]);
        }
    }

    private void dealAction(FrameInputData input)
    {
        var logic = gameLogic;
        var player = logic?.GetPlayer(input.playerID);
        if (logic == null || player == null) return;
        switch ((PlayerAction)input.actionID)
        {
            case PlayerAction.Stop:
                player.CurMoveAction = PlayerAction.Stop;
                break;
            case PlayerAction.Left:
                player.CurMoveAction = PlayerAction.Left;
                break;
            case PlayerAction.Right:
                player.CurMoveAction = PlayerAction.Right;
                break;
            case PlayerAction.Jump:
                // The controls send a jump only when the player can jump; a client may send
                // anything, so the simulation holds every jump to the same rule.
                if (player.CanJump || !rules.JumpNeedsFooting) player.Jump();
                break;
            case PlayerAction.Attack:
                logic.Attack(player);
                break;
        }
    }

    private IEnumerator settlement()
    {
        yield return new WaitForSeconds(1);
        var logic = gameLogic;
        if (logic == null) yield break;
        var rate = logic.CheckoutRate();
        Ranking = rate;
        if (rate.Count > 0 && rate[0].Count == 1)
        {
            var queue = logic.CheckoutQueue(rate[0][0]);
            if (queue.Count == 1 && nearCamera != null && queue[0] is Component winner)
            {
                nearCamera.Object.SetActive(true);
                nearCamera.Enabled = true;
                nearCamera.Follow = winner.Transform;
            }
        }
        yield return new WaitForSeconds(2);
        var scores = logic.CheckoutScores();
        SettlementScores = scores;
        GameManager.Instance?.Settlement(scores);
    }
}
