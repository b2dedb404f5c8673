using System.Numerics;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;

namespace Hubbub.Game.Games.Shooting;

/// <summary>
/// A spent bullet puffs where it hit and then fades away instead of lying there all game: its
/// spent look ("state1") holds for a moment, then its shapes fade to nothing. The bullet itself
/// stays as the rules left it (spent, out of the world, in the game's list); only the tint of its
/// look changes, and only in a scene someone watches.
/// </summary>
public sealed class SpentFade : Component
{
    /// <summary>Seconds the spent look shows whole.</summary>
    public const float Hold = 0.35f;

    /// <summary>Seconds it then takes to fade out.</summary>
    public const float Fade = 0.6f;

    private static readonly Burst puff = Burst.Of(Color.FromBytes(255, 225, 120), Color.FromBytes(255, 255, 235), ShapeKind.Circle,
        (1f, 3.2f), (0.06f, 0.14f), (0.18f, 0.32f), endScale: 0.2f, gravity: 2f, drag: 2f);

    private BulletController? bullet;
    private SceneObject? spentLook;
    private readonly List<ShapeRenderer> shapes = new(4);
    private float age = -1;

    /// <summary>The opacity of a spent look <paramref name="seconds"/> after the hit.</summary>
    public static float AlphaAfter(float seconds) => seconds <= Hold ? 1 : System.Math.Max(0, 1 - (seconds - Hold) / Fade);

    public override void Awake()
    {
        bullet = GetComponent<BulletController>();
        spentLook = Object.FindChild("state1");
        spentLook?.GetComponentsInChildren(shapes, includeInactive: true);
    }

    public override void Update()
    {
        if (bullet == null || bullet.IsFlying || age > Hold + Fade) return;
        var effects = Effects.Of(Scene);
        if (effects == null) return;
        if (age < 0)
        {
            age = 0;
            var at = Transform.Position;
            effects.Particles.Emit(new Vector2(at.X, at.Y), 8, puff);
        }
        age += (float)System.Math.Clamp(Scene!.DeltaTime, 0, 0.1);
        var tint = Color.White.WithAlpha(AlphaAfter(age));
        for (var i = 0; i < shapes.Count; i++) shapes[i].Tint = tint;
    }
}
