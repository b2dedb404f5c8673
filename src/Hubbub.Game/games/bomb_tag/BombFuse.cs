using System.Numerics;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.BombTag;

/// <summary>
/// The bomb's fuse, read from the frame the game stands at: it burns down towards the blast,
/// slowly at first and then fast over the last two seconds, while the spark flickers quicker and
/// the bomb glows red in beats that speed up, so the holder knows how little time is left. The
/// fuse's length is a pure function of the frame (<see cref="Remaining"/>); it writes only the
/// bomb's own look and is read by nothing.
/// </summary>
public sealed class BombFuse : Component
{
    /// <summary>The last stretch of the fuse, in frames, that burns fast (two seconds).</summary>
    public const int FastFrames = 120;

    /// <summary>The share of the fuse left when the fast stretch begins.</summary>
    public const float FastShare = 0.45f;

    /// <summary>The fuse's length when whole, in world units.</summary>
    public const float Length = 0.5f;

    /// <summary>Where the fuse leaves the bomb, from the bomb's centre of drawing.</summary>
    public static readonly Vector2 Base = new(0.14f, 1.52f);

    private static readonly Color sparkHot = Color.FromBytes(255, 250, 210);
    private static readonly Color sparkWarm = Color.FromBytes(255, 190, 40);
    private static readonly Color shell = Color.FromBytes(30, 30, 38);
    private static readonly Color glow = Color.FromBytes(235, 45, 30);

    private static readonly Burst sparks = Burst.Of(Color.FromBytes(255, 220, 90), Color.FromBytes(255, 140, 40), ShapeKind.Circle,
        (0.8f, 2.4f), (0.05f, 0.1f), (0.15f, 0.35f), endScale: 0.3f, gravity: 3f, direction: MathF.PI / 2, spread: MathF.PI * 1.2f);

    private BombLogic? bomb;
    private ShapeRenderer? fuse;
    private ShapeRenderer? spark;
    private ShapeRenderer? body;
    private double clock;
    private float sparkDue;

    /// <summary>The frames left before the blast at simulation frame <paramref name="frame"/> (the bomb goes off when the frame is a multiple of the period).</summary>
    public static int FramesLeft(int frame, int period)
    {
        if (period <= 0) return 0;
        var into = ((frame % period) + period) % period;
        return period - into;
    }

    /// <summary>
    /// The share of the fuse still to burn with <paramref name="framesLeft"/> of <paramref name="period"/>
    /// frames left: from 1 down to <see cref="FastShare"/> over all but the last two seconds, then
    /// the rest over those two seconds, several times as fast.
    /// </summary>
    public static float Remaining(int framesLeft, int period)
    {
        if (period <= 0 || framesLeft <= 0) return 0;
        framesLeft = System.Math.Min(framesLeft, period);
        var fast = System.Math.Min(FastFrames, period);
        if (framesLeft <= fast) return FastShare * framesLeft / fast;
        var slow = period - fast;
        return slow <= 0 ? 1 : FastShare + (1 - FastShare) * (framesLeft - fast) / slow;
    }

    /// <summary>How many times a second the bomb beats with <paramref name="framesLeft"/> left: twice a second until the last two seconds, then faster and faster, to ten.</summary>
    public static float BeatsPerSecond(int framesLeft)
    {
        if (framesLeft >= FastFrames) return 2;
        var t = 1 - System.Math.Max(0, framesLeft) / (float)FastFrames;
        return 2 + 8 * t;
    }

    public override void Awake()
    {
        bomb = GetComponent<BombLogic>();
        fuse = Object.FindChild("fuse")?.GetComponent<ShapeRenderer>();
        spark = Object.FindChild("spark")?.GetComponent<ShapeRenderer>();
        body = Object.FindChild("body")?.GetComponent<ShapeRenderer>();
    }

    public override void Update()
    {
        if (bomb == null || fuse == null || spark == null) return;
        var period = bomb.bombFrame;
        var frame = GameManager.Instance?.CurFrameIndex ?? 0;
        var left = FramesLeft(frame, period);
        var length = Length * Remaining(left, period);
        fuse.Size = new Vector2(fuse.Size.X, System.Math.Max(0.02f, length));
        fuse.Offset = new Vector2(Base.X, Base.Y + length / 2);
        spark.Offset = new Vector2(Base.X, Base.Y + length);

        var effects = Effects.Of(Scene);
        if (effects == null) return;
        var dt = System.Math.Clamp(Scene!.DeltaTime, 0, 0.1);
        clock += dt * BeatsPerSecond(left);
        var beat = 0.5f + 0.5f * MathF.Sin((float)(clock * 2 * System.Math.PI));
        var size = 0.18f + 0.1f * beat;
        spark.Size = new Vector2(size, size);
        spark.Color = beat > 0.5f ? sparkHot : sparkWarm;
        if (body != null)
        {
            // Red beats only once it is nearly time, strongest at the end.
            var urgency = left < FastFrames ? 1 - left / (float)FastFrames : 0;
            body.Color = lerp(shell, glow, urgency * beat * 0.85f);
        }
        if (bomb.Owner == null || (GameManager.Instance?.CurFrameIndex ?? 0) == 0) return;
        sparkDue -= (float)dt;
        if (sparkDue > 0) return;
        sparkDue = left < FastFrames ? 0.03f : 0.09f;
        var at = Transform.Position;
        effects.Particles.Emit(new Vector2(at.X + spark.Offset.X, at.Y + spark.Offset.Y), left < FastFrames ? 2 : 1, sparks);
    }

    private static Color lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
