using Hubbub.Engine.Presentation;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.FlashingFloor;

/// <summary>
/// A block of the flashing floor: calm (0), warning (1) or hurting (2). While hurting, the first
/// live player it reports kills that player and the block vanishes.
/// </summary>
public class FrashPrickBlock : BaseProps, ISyncedCollisionStay
{
    private static readonly Fixed damage = 100;

    private int state;

    /// <summary>Position among the children of "map"; −1 until listed.</summary>
    public int idx = -1;

    private Animator? animator;

    /// <summary>0 calm, 1 warning, 2 hurting.</summary>
    public int State => state;

    /// <summary>The block's centre.</summary>
    public FixedVector2 Position => GetComponent<SyncedTransform>()?.Position ?? FixedVector2.Zero;

    public override void Awake() => animator = GetComponent<Animator>();

    /// <summary>Stores and shows a state.</summary>
    public void UpdateState(int state)
    {
        this.state = state;
        animator?.SetInteger("state", state);
    }

    private bool isHurting() => state == 2;

    public void OnSyncedCollisionStay(SyncedCollision collision)
    {
        // A block that vanished earlier in this step's deliveries hurts nobody else.
        if (!isHurting() || !Object.ActiveInHierarchy) return;
        var player = collision.BodyObject.GetComponent<BasePlayerLogic>();
        if (player == null || player.IsDead) return;
        SyncMgr.Instance?.gameLogic?.OnAttack(player, damage);
        Object.SetActive(false);
    }
}
