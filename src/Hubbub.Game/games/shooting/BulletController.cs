using Hubbub.Engine.Platform;
using Hubbub.Engine.Presentation;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.Shooting;

/// <summary>
/// A bullet: flies until its first contact with anything but its shooter and the shooter's other
/// bullets, then stops where it is and shows its hit look. A player it touches, other than the
/// shooter, takes a deadly hit; another shooter's bullet it meets is spent with it.
/// </summary>
public class BulletController : Component, ISyncedTriggerEnter
{
    private static readonly Fixed damage = 100;

    private Animator? animator;
    private SyncedRigidbody? rigidbody;

    /// <summary>The player who fired the bullet.</summary>
    public BasePlayerLogic? owner;

    private bool spent;

    /// <summary>The bullet's body.</summary>
    public SyncedRigidbody? Rigidbody => rigidbody ?? GetComponent<SyncedRigidbody>();

    /// <summary>True until the bullet has hit something other than its shooter.</summary>
    public bool IsFlying => !spent;

    /// <summary>Where the bullet is.</summary>
    public FixedVector2 Position => Rigidbody?.Position ?? FixedVector2.Zero;

    /// <summary>How it flies.</summary>
    public FixedVector2 Velocity => Rigidbody?.Velocity ?? FixedVector2.Zero;

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        rigidbody = GetComponent<SyncedRigidbody>();
    }

    public void OnSyncedTriggerEnter(SyncedCollision collision)
    {
        if (spent) return;
        var other = collision.Collider.Object.GetComponent<BulletController>();
        // One shooter's bullets pass through each other. A shot fired a lock frame after another
        // starts inside it (a bullet is about as long as it flies in a lock frame), and the shots
        // of several attacks in one lock frame start in one place: they all fly on.
        if (other != null && isFromSameShooter(other)) return;
        Log.Info("子弹触碰到了");
        animator?.SetInteger("state", 1);
        var player = collision.BodyObject.GetComponent<BasePlayerLogic>();
        if (player == null)
        {
            spend();
            // The world stops reporting a contact once one party has left it, so a bullet that
            // meets another shooter's bullet spends that one too: both are spent, as each would
            // be by its own report.
            if (other != null && other != this && !other.spent)
            {
                Log.Info("子弹触碰到了");
                other.animator?.SetInteger("state", 1);
                other.spend();
            }
            return;
        }
        if (player == owner) return;
        spend();
        SyncMgr.Instance?.gameLogic?.OnAttack(player, damage);
    }

    private bool isFromSameShooter(BulletController other) => owner != null && other.owner == owner;

    private void spend()
    {
        spent = true;
        rigidbody?.RemoveFromWorld();
    }
}
