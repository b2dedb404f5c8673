using Hubbub.Game.Room;

namespace Hubbub.Game.Games.BombTag;

/// <summary>
/// The bomb: its explosion clock runs in the simulation step; between steps it glides toward its
/// holder on screen.
/// </summary>
public class BombLogic : BaseProps, IPlayable
{
    /// <summary>Explosion period in simulation frames.</summary>
    public int bombFrame = 599;

    private static readonly Fixed damage = 100;

    private SyncedTransform? syncedTransform;
    private BombTagPlayerLogic? owner;

    /// <summary>The holder; none until the first draw.</summary>
    public BombTagPlayerLogic? Owner => owner;

    /// <summary>The bomb's own synced transform, when it has one (the rules do not use it).</summary>
    public SyncedTransform? SyncedTransform => syncedTransform;

    public override void Awake() => syncedTransform = GetComponent<SyncedTransform>();

    public override void Start() => SyncMgr.Instance?.gameLogic?.AddPlayable(this);

    public void OnSync(Fixed deltaFrame)
    {
        var logic = SyncMgr.Instance?.gameLogic;
        if (logic == null || bombFrame <= 0) return;
        var f = GameManager.Instance?.CurFrameIndex ?? 0;
        if (f % bombFrame != 0) return;
        if (f >= 1 && owner != null) logic.OnAttack(owner, damage);
        if (logic.CheckIsOver()) return;
        if (genPlayer() is not BombTagPlayerLogic next) return;
        owner = next;
        Object.SetParent(next.Object, keepWorldPosition: true);
    }

    private IPlayerLogic? genPlayer()
    {
        var logic = SyncMgr.Instance?.gameLogic;
        var random = logic?.Random;
        if (logic == null || random == null) return null;
        var players = logic.Players;
        for (var attempt = 0; attempt < 5; attempt++)
        {
            var i = random.Range(0, players.Count);
            if ((uint)i < (uint)players.Count && !players[i].IsDead) return players[i];
        }
        return null;
    }

    /// <summary>Hands the bomb to a living player; a dead one is refused.</summary>
    public void ChangeOwner(BasePlayerLogic player)
    {
        if (player.IsDead) return;
        if (player is not BombTagPlayerLogic holder) return;
        Object.SetParent(player.Object, keepWorldPosition: true);
        owner = holder;
    }

    public override void Update()
    {
        // Presentation only: half-way toward the holder every rendered frame.
        if (owner == null || owner.IsDestroyed) return;
        var from = Transform.Position;
        var to = owner.Transform.Position;
        Transform.Position = from + (to - from) * 0.5f;
    }
}
