using System.Numerics;
using Hubbub.Engine.Content;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.Game.Games.Collapse;

namespace Hubbub.Game.Games.Shooting;

/// <summary>
/// The shooting scene: the game root with its logic, the field with its cover from
/// content/shooting/field.json, any hazards, the spawn markers, the cameras and, last, the
/// driver. Bullets are made from "Prefabs/Shooting/Bullet" under "GameRoot".
/// </summary>
[TemplateSource]
public static class ShootingContent
{
    public const string GamePath = "Prefabs/Shooting/Shooting";
    public const string PlayerPath = "Prefabs/Shooting/ShootingPlayer";
    public const string BulletPath = "Prefabs/Shooting/Bullet";
    public const string FieldFile = "shooting/field.json";

    /// <summary>Size of a bullet's trigger box.</summary>
    public static readonly FixedVector2 BulletSize = new((Fixed)0.4, (Fixed)0.2);

    public static void Register(TemplateRegistry registry)
    {
        registry.Register(PlayerPath, () => TeamBadge.AddTo(GameScene.BuildPlayer<PlayerController>("ShootingPlayer")));
        registry.Register(BulletPath, buildBullet);
        registry.Register(GamePath, () => buildGame(registry));
    }

    private static SceneObject buildGame(TemplateRegistry registry) =>
        BlockFieldGame.Build("Shooting", FieldFile,
            new ShootGameLogic
            {
                playerTemplate = registry.Load(PlayerPath),
                bulletPerfab = registry.Load(BulletPath),
                playerCollission = true,
            },
            BlockFieldGame.Hazards);

    /// <summary>
    /// A bullet feels a twentieth of the field's gravity. Fired 0.4 above the shooter's centre and
    /// rising at 0.4 units per second, a weightless shot would clear a player's head little more
    /// than a unit past the muzzle; with this pull it arcs over and back down through a player's
    /// height, so it hits anyone standing level with the shooter up to about nine units ahead.
    /// </summary>
    public static readonly Fixed BulletGravityScale = (Fixed)0.05;

    private static SceneObject buildBullet()
    {
        var bullet = new SceneObject("Bullet") { Layer = PlayerLayers.Field };
        bullet.AddComponent(new SyncedTransform());
        bullet.AddComponent(new SyncedRigidbody { Mass = 1, GravityScale = BulletGravityScale });
        bullet.AddComponent(new SyncedBoxCollider { Size = BulletSize, IsTrigger = true });
        BlockBuilder.AddSwitchedLook(bullet, "state", 0);
        bullet.AddComponent(new BulletController());
        bullet.AddComponent(new SpentFade());
        var flying = child(bullet, "state0");
        shape(flying, ShapeKind.RoundedRectangle, new(0.42f, 0.2f), Vector2.Zero, Color.FromBytes(255, 214, 60), 25);
        shape(child(flying, "glow"), ShapeKind.Circle, new(0.3f, 0.3f), Vector2.Zero, Color.FromBytes(255, 250, 200).WithAlpha(0.6f), 26);
        var spent = child(bullet, "state1");
        shape(spent, ShapeKind.Circle, new(0.34f, 0.34f), Vector2.Zero, Color.FromBytes(150, 150, 150).WithAlpha(0.8f), 24);
        shape(child(spent, "core"), ShapeKind.Circle, new(0.14f, 0.14f), Vector2.Zero, Color.FromBytes(90, 90, 90), 25);
        return bullet;
    }

    private static SceneObject child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        return obj;
    }

    private static void shape(SceneObject obj, ShapeKind kind, Vector2 size, Vector2 offset, Color color, int order) =>
        obj.AddComponent(new ShapeRenderer { Shape = kind, Size = size, Offset = offset, Color = color, SortingOrder = order, CornerRadius = 0.08f });
}
