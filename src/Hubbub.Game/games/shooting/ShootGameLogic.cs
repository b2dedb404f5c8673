using Hubbub.Engine.Content;
using Hubbub.Engine.Platform;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.Shooting;

/// <summary>
/// The shooting game: every attack action fires one bullet straight ahead of the shooter; a
/// bullet kills the first other player it touches. No ammunition, no cooldown, no score: the
/// base's death record decides the places.
/// </summary>
public class ShootGameLogic : BaseGameLogic
{
    /// <summary>Where a bullet starts, relative to a shooter facing right (x mirrored for left).</summary>
    public static readonly FixedVector2 MuzzleOffset = new(2, (Fixed)0.4);

    /// <summary>A bullet's velocity when fired to the right (x mirrored for left).</summary>
    public static readonly FixedVector2 MuzzleVelocity = new(5, (Fixed)0.4);

    private Transform? gameRoot;

    /// <summary>The bullet template; set by the game's template.</summary>
    public Template? bulletPerfab;

    private SyncMgr? syncMgr;
    private readonly List<BulletController> bullets = new(PreparedBullets);

    /// <summary>Every bullet fired in this game, in firing order (spent ones included).</summary>
    public IReadOnlyList<BulletController> Bullets => bullets;

    /// <summary>
    /// Bullets built while the game loads, so that firing allocates nothing: about two shots a
    /// second from each of four players over a whole game. Shots beyond them are built when fired.
    /// </summary>
    public const int PreparedBullets = 256;

    public override void Awake()
    {
        gameRoot = Scene?.Find("GameRoot")?.Transform;
        syncMgr = Object.FindChild("SyncMgr")?.GetComponent<SyncMgr>();
        if (bulletPerfab != null) Scene?.Prepare(bulletPerfab, PreparedBullets, gameRoot?.Object);
    }

    public override void Attack(IPlayerLogic playerLogic)
    {
        if (playerLogic is not BasePlayerLogic shooter || Scene == null) return;
        if (bulletPerfab == null)
        {
            Log.Error("没有子弹模板");
            return;
        }
        var obj = Scene.Instantiate(bulletPerfab, gameRoot?.Object);
        var bullet = obj.GetComponent<BulletController>();
        var d = shooter.CurFaceDir == PlayerAction.Right ? Fixed.One : -Fixed.One;
        var from = shooter.GetComponent<SyncedTransform>()?.Position ?? FixedVector2.Zero;
        var body = bullet?.Rigidbody ?? obj.GetComponent<SyncedRigidbody>();
        if (body != null)
        {
            body.Position = from + new FixedVector2(MuzzleOffset.X * d, MuzzleOffset.Y);
            body.Velocity = new FixedVector2(MuzzleVelocity.X * d, MuzzleVelocity.Y);
        }
        if (bullet == null) return;
        bullet.owner = shooter;
        bullets.Add(bullet);
    }

    /// <summary>Does nothing: bullets deal their damage through the base's two-argument hit.</summary>
    public void OnAttack(IPlayerLogic player) { }

    public override void SyncFinish() { }

    public override void OnSyncedTriggerEnter(IPlayerLogic playerA, IPlayerLogic playerB) { }

    public override void OnSyncedTriggerExit(IPlayerLogic playerA, IPlayerLogic playerB) { }

    public override void WriteStateHash(ref StateHasher hasher)
    {
        base.WriteStateHash(ref hasher);
        hasher.Add(bullets.Count);
        for (var i = 0; i < bullets.Count; i++) hasher.Add(bullets[i].IsFlying);
    }
}
