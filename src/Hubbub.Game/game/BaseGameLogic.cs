using Hubbub.Engine.Content;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Presentation;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Game;

/// <summary>
/// What every mini-game shares: one player per room member, the game's random generator, the
/// per-step movement and playables, the record of deaths, the end test, the ranking and the
/// settlement. A game derives from it and overrides the few operations its rules change.
/// </summary>
public abstract class BaseGameLogic : Component, IGameLogic
{
    /// <summary>Points of rank groups 0 to 3.</summary>
    private static readonly long[] rankPoints = [5, 3, 2, 1];

    private readonly List<IPlayerLogic> players = new();
    private readonly List<int> deadQueue = new();
    private bool isDebug;

    /// <summary>Seed of the game's generator; the room's seed replaces it when there is a room.</summary>
    public int randomSeed = 1643362687;

    private SyncRandom random = null!;
    private Fixed runTime;
    private readonly List<IPlayable> playables = new();

    /// <summary>The template every player is made from; set by the game's template.</summary>
    public Template? playerTemplate;

    private Transform? playerRoot;
    private WsRoom? roomInfo;

    /// <summary>When set, all players share layer 6 and collide; otherwise player i is alone on 7 + i.</summary>
    public bool playerCollission;

    private VirtualCamera? cvCamera;
    private GameRules rules = GameRules.Current;

    /// <summary>The gravity the game's world runs with; the world's own when not set.</summary>
    public FixedVector2? worldGravity;

    public List<IPlayerLogic> Players => players;

    public bool IsDebug => isDebug;

    public Fixed RunTime => runTime;

    public List<int> DeadQueue => deadQueue;

    public SyncRandom Random => random;

    /// <summary>The parent of the players and their spawn markers.</summary>
    public Transform? PlayerRoot => playerRoot;

    /// <summary>The room record taken at <see cref="Init"/>; null in local test mode.</summary>
    public WsRoom? RoomInfo => roomInfo;

    /// <summary>The far camera rig.</summary>
    public VirtualCamera? FarCamera => cvCamera;

    /// <summary>The rules this game is played under, taken from its scene at <see cref="Init"/>.</summary>
    public GameRules Rules => rules;

    public abstract void Attack(IPlayerLogic player);

    public virtual void SyncFinish() { }

    public abstract void OnSyncedTriggerEnter(IPlayerLogic playerA, IPlayerLogic playerB);

    public abstract void OnSyncedTriggerExit(IPlayerLogic playerA, IPlayerLogic playerB);

    public IPlayerLogic? GetPlayer(long id)
    {
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].PlayerID == id) return players[i];
        }
        return null;
    }

    // Nobody signed in (a simulation with no application): the player with id 0, if any, is "mine".
    public IPlayerLogic? GetMyPlayer() => GetPlayer(GameShell.SessionOf(Scene)?.UserId ?? 0);

    public void Init()
    {
        rules = GameRules.Of(Scene);
        playerRoot = Object.FindChild("player")?.Transform;
        cvCamera = Scene?.Find("CM vcam - Far")?.GetComponent<VirtualCamera>();
        roomInfo = GameManager.Instance?.RoomInfo;
        isDebug = roomInfo == null;
        if (roomInfo != null) randomSeed = unchecked((int)roomInfo.roomInfo.randomSeed);
        random = new SyncRandom(randomSeed);
        if (Scene != null)
        {
            PlayerLayers.Configure(Scene.Physics);
            if (worldGravity is { } gravity) Scene.Physics.Gravity = gravity;
        }
        var count = isDebug ? 4 : roomInfo!.roomInfo.players.Count;
        for (var i = 0; i < count; i++) createPlayer(i);
        if (GetMyPlayer() is Component me && cvCamera != null) cvCamera.Follow = me.Transform;
    }

    private void createPlayer(int index)
    {
        if (playerTemplate == null || Scene == null)
        {
            Log.Error("没有玩家模板，无法创建玩家");
            return;
        }
        var obj = Scene.Instantiate(playerTemplate);
        obj.Name = "p" + index;
        obj.Layer = playerCollission ? PlayerLayers.Shared : PlayerLayers.Own(index);
        var player = obj.GetComponent<BasePlayerLogic>();
        var body = player?.Rigidbody ?? obj.GetComponent<SyncedRigidbody>();
        var marker = playerRoot?.Object.FindChild("player" + index)?.GetComponent<SyncedTransform>();
        if (marker != null && body != null) body.Position = marker.Position;
        if (playerRoot != null) obj.SetParent(playerRoot.Object, keepWorldPosition: true);
        if (player == null)
        {
            Log.Error("玩家模板缺少玩家逻辑");
            return;
        }
        var members = roomInfo?.roomInfo.players;
        if (!isDebug && members != null && index < members.Count) player.PlayerID = members[index].playerID;
        player.QueueId = index;
        player.PlayerIdx = index;
        player.InitAnimation();
        var trigger = obj.FindChild("trigger")?.GetComponent<SyncedTransform>();
        if (trigger != null && body != null) trigger.Position = body.Position;
        players.Add(player);
    }

    public void UpdatePositionByAction()
    {
        for (var i = 0; i < players.Count; i++) players[i].DealWithMoveAction();
    }

    public virtual void Sync(Fixed deltaTime)
    {
        runTime += deltaTime;
        UpdatePositionByAction();
        updatePlayable(deltaTime);
    }

    private void updatePlayable(Fixed deltaTime)
    {
        // The count is read before each call: a playable registered during the pass runs in it.
        for (var i = 0; i < playables.Count; i++) playables[i].OnSync(deltaTime);
    }

    public void AddPlayable(IPlayable playable)
    {
        if (!playables.Contains(playable)) playables.Add(playable);
    }

    public void RemovePlayable(IPlayable playable) => playables.Remove(playable);

    /// <summary>The registered playables, in registration order.</summary>
    public IReadOnlyList<IPlayable> Playables => playables;

    public void OnAttack(IPlayerLogic player, Fixed hurtValue)
    {
        // A dead player's death is on record already: a later hit would rank it by that hit and
        // end the game again, and a hit still replaces a dead player's body.
        if (player.IsDead && rules.OneDeathEach) return;
        player.BeAttack(hurtValue);
        if (!player.IsDead) return;
        deadQueue.Add(player.PlayerIdx);
        if (CheckIsOver()) SyncMgr.Instance?.MakeOver();
    }

    public bool CheckIsOver()
    {
        if ((GameManager.Instance?.CurFrameIndex ?? 0) >= GameManager.MaxFrame) return true;
        var first = -1;
        var found = false;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.IsDead) continue;
            if (!found)
            {
                first = p.QueueId;
                found = true;
            }
            else if (p.QueueId != first)
            {
                return false;
            }
        }
        return true;
    }

    public virtual List<List<int>> CheckoutRate()
    {
        var rate = new List<List<int>>();
        var alive = new List<int>();
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsDead && !alive.Contains(p.QueueId)) alive.Add(p.QueueId);
        }
        rate.Add(alive);
        for (var i = deadQueue.Count - 1; i >= 0; i--)
        {
            var idx = deadQueue[i];
            if ((uint)idx >= (uint)players.Count) continue;
            var queue = players[idx].QueueId;
            if (!inAnyGroup(rate, queue)) rate.Add([queue]);
        }
        return rate;
    }

    private static bool inAnyGroup(List<List<int>> rate, int queue)
    {
        for (var g = 0; g < rate.Count; g++)
        {
            if (rate[g].Contains(queue)) return true;
        }
        return false;
    }

    public virtual List<IPlayerLogic> CheckoutQueue(int queueId)
    {
        var list = new List<IPlayerLogic>();
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].QueueId == queueId) list.Add(players[i]);
        }
        return list;
    }

    public virtual List<long> CheckoutScores()
    {
        var rate = CheckoutRate();
        var result = new List<long>(players.Count);
        for (var i = 0; i < players.Count; i++)
        {
            var team = players[i].QueueId;
            for (var g = 0; g < rate.Count; g++)
            {
                var group = rate[g];
                for (var k = 0; k < group.Count; k++)
                {
                    if (group[k] != team) continue;
                    // A fifth group and beyond has no entry in the table; it earns nothing.
                    var points = g < rankPoints.Length ? rankPoints[g] : 0;
                    Log.Info($"队伍{team} 得分{points}");
                    result.Add(points);
                }
            }
        }
        return result;
    }

    public void OpenUI()
    {
        GameShell.OpenUI(Scene, "UIGameInfo");
        GameShell.OpenUI(Scene, "UIPlayerController");
    }

    public void CloseUI()
    {
        GameShell.CloseUI(Scene, "UIGameInfo");
        GameShell.CloseUI(Scene, "UIPlayerController");
    }

    public virtual void AddScore(IPlayerLogic player, long score) { }

    /// <summary>
    /// Adds everything of the game that decides its outcome to a state hash: the generator, the
    /// run time, the deaths and every player. Games with state of their own add it after the base.
    /// </summary>
    public virtual void WriteStateHash(ref StateHasher hasher)
    {
        random.WriteStateHash(ref hasher);
        hasher.Add(runTime);
        hasher.Add(deadQueue.Count);
        for (var i = 0; i < deadQueue.Count; i++) hasher.Add(deadQueue[i]);
        // Playables are not counted: the in-game HUD registers as one, and a client with screens
        // must hash the same as the headless simulator.
        hasher.Add(players.Count);
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            hasher.Add(p.PlayerID);
            hasher.Add(p.QueueId);
            hasher.Add(p.HpValue);
            hasher.Add((int)p.CurMoveAction);
            hasher.Add(p.CanJump);
            if (p is BasePlayerLogic b)
            {
                hasher.Add(b.stayTimes);
                hasher.Add((int)b.CurFaceDir);
                hasher.Add(b.Object.Layer);
                var body = b.Rigidbody;
                if (body != null)
                {
                    hasher.Add(body.Position);
                    hasher.Add(body.Velocity);
                }
            }
        }
    }
}
