using System.Numerics;
using Hubbub.Engine.UI;

namespace Hubbub.Engine.Presentation;

/// <summary>
/// The dice of the effects: a small xorshift generator that only decides how a burst looks (its
/// directions, sizes, colours). It is never the simulation's generator and never feeds it, so a
/// burst may look different on two clients without anything else being different.
/// </summary>
public struct LookDice
{
    private uint state;

    /// <summary>Starts from <paramref name="seed"/> (0 is replaced by a fixed odd number).</summary>
    public LookDice(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next value in [0, 1).</summary>
    public float Next()
    {
        if (state == 0) state = 0x9E3779B9u;
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>The next value in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public float Range(float min, float max) => min + (max - min) * Next();
}

/// <summary>One live particle: a small shape flying, falling, shrinking and fading out.</summary>
public struct Particle
{
    /// <summary>Where it is, in world units.</summary>
    public Vector2 Position;
    /// <summary>How it moves, in units per second.</summary>
    public Vector2 Velocity;
    /// <summary>Seconds since it was thrown.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Life;
    /// <summary>Width at birth, in world units.</summary>
    public float Size;
    /// <summary>Width at death, in world units.</summary>
    public float EndSize;
    /// <summary>Height over width.</summary>
    public float Aspect;
    /// <summary>Downward pull, in units per second squared.</summary>
    public float Gravity;
    /// <summary>Share of the speed lost per second.</summary>
    public float Drag;
    /// <summary>Turns per second of a flutter (confetti): the width swings between full and nothing.</summary>
    public float Flutter;
    /// <summary>Where in its flutter it started, in radians.</summary>
    public float Phase;
    /// <summary>Its colour; the alpha fades it further.</summary>
    public Color Color;
    /// <summary>Its shape.</summary>
    public ShapeKind Shape;

    /// <summary>The fraction of its life gone, 0 to 1.</summary>
    public readonly float T => Life <= 0 ? 1 : System.Math.Clamp(Age / Life, 0, 1);

    /// <summary>Opacity now: whole for the first 60 % of its life, then fading to nothing.</summary>
    public readonly float Alpha => T < 0.6f ? 1 : 1 - (T - 0.6f) / 0.4f;

    /// <summary>Width now (the flutter applied).</summary>
    public readonly float Width
    {
        get
        {
            var w = Size + (EndSize - Size) * T;
            if (Flutter > 0) w *= System.Math.Abs(MathF.Cos(Phase + Age * Flutter * 2 * MathF.PI));
            return w;
        }
    }

    /// <summary>Height now.</summary>
    public readonly float Height => (Size + (EndSize - Size) * T) * (Aspect <= 0 ? 1 : Aspect);
}

/// <summary>How a burst throws its particles: from one point, into a cone, each particle drawn between the bounds given.</summary>
public readonly record struct Burst
{
    /// <summary>The particles' colour.</summary>
    public Color Color { get; init; }
    /// <summary>A second colour; each particle takes one of the two at random (the first when this is clear).</summary>
    public Color OtherColor { get; init; }
    /// <summary>The particles' shape.</summary>
    public ShapeKind Shape { get; init; }
    /// <summary>Slowest start, in units per second.</summary>
    public float SpeedMin { get; init; }
    /// <summary>Fastest start, in units per second.</summary>
    public float SpeedMax { get; init; }
    /// <summary>Smallest width at birth, in world units.</summary>
    public float SizeMin { get; init; }
    /// <summary>Largest width at birth, in world units.</summary>
    public float SizeMax { get; init; }
    /// <summary>Width at death as a share of the width at birth.</summary>
    public float EndScale { get; init; }
    /// <summary>Shortest life, in seconds.</summary>
    public float LifeMin { get; init; }
    /// <summary>Longest life, in seconds.</summary>
    public float LifeMax { get; init; }
    /// <summary>Downward pull, in units per second squared.</summary>
    public float Gravity { get; init; }
    /// <summary>Share of the speed lost per second.</summary>
    public float Drag { get; init; }
    /// <summary>The middle of the cone, in radians from the +x axis (π/2 is straight up).</summary>
    public float Direction { get; init; }
    /// <summary>Width of the cone in radians; 2π throws all round.</summary>
    public float Spread { get; init; }
    /// <summary>Particles start anywhere in a box this wide and high around the point.</summary>
    public Vector2 Area { get; init; }
    /// <summary>Height over width (0 or 1: as high as wide).</summary>
    public float Aspect { get; init; }
    /// <summary>Turns per second of a flutter, about which each particle varies; 0 for none.</summary>
    public float Flutter { get; init; }

    /// <summary>A burst thrown all round (or into the cone given), each particle between the bounds given.</summary>
    public static Burst Of(Color color, Color other, ShapeKind shape, (float Min, float Max) speed, (float Min, float Max) size, (float Min, float Max) life,
        float endScale = 1, float gravity = 0, float drag = 0, float direction = MathF.PI / 2, float spread = 2 * MathF.PI) => new()
        {
            Color = color,
            OtherColor = other,
            Shape = shape,
            SpeedMin = speed.Min,
            SpeedMax = speed.Max,
            SizeMin = size.Min,
            SizeMax = size.Max,
            EndScale = endScale,
            LifeMin = life.Min,
            LifeMax = life.Max,
            Gravity = gravity,
            Drag = drag,
            Direction = direction,
            Spread = spread,
        };
}

/// <summary>
/// A pool of particles drawn by the renderer at <see cref="SortingOrder"/>: bursts of dust,
/// sparks, smoke and confetti. Its storage is one array made with the field, so emitting and
/// stepping allocate nothing; when full, a new particle replaces the oldest one. It steps on the
/// frame's own time in <see cref="Update"/>, after the simulation's steps of the frame, and
/// touches nothing but its own array.
/// </summary>
public sealed class ParticleField : Component
{
    /// <summary>Particles a field holds unless told otherwise.</summary>
    public const int DefaultCapacity = 1024;

    // The longest frame a particle moves through at once: a stall does not fling them away.
    private const float MaxStep = 0.1f;

    private readonly Particle[] items;
    private int count;
    private int oldest;
    private LookDice dice = new(0x2545F491u);

    /// <summary>A field of <paramref name="capacity"/> particles.</summary>
    public ParticleField(int capacity = DefaultCapacity) => items = new Particle[System.Math.Max(1, capacity)];

    /// <summary>A field of the default size.</summary>
    public ParticleField() : this(DefaultCapacity)
    {
    }

    /// <summary>Draw order among the world's shapes.</summary>
    public int SortingOrder { get; set; } = 40;

    /// <summary>Particles alive now.</summary>
    public int Count => count;

    /// <summary>The most particles the field holds.</summary>
    public int Capacity => items.Length;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Live => items.AsSpan(0, count);

    /// <summary>The field's dice, for callers that vary what they emit.</summary>
    public ref LookDice Dice => ref dice;

    /// <summary>Adds one particle (replacing the oldest when full).</summary>
    public void Spawn(in Particle particle)
    {
        if (count < items.Length)
        {
            items[count++] = particle;
            return;
        }
        items[oldest] = particle;
        oldest = (oldest + 1) % items.Length;
    }

    /// <summary>Throws <paramref name="n"/> particles from <paramref name="at"/> as <paramref name="burst"/> says.</summary>
    public void Emit(Vector2 at, int n, in Burst burst)
    {
        for (var i = 0; i < n; i++)
        {
            var angle = burst.Direction + (dice.Next() - 0.5f) * burst.Spread;
            var speed = dice.Range(burst.SpeedMin, burst.SpeedMax);
            var size = dice.Range(burst.SizeMin, burst.SizeMax);
            var color = burst.OtherColor.A > 0 && dice.Next() < 0.5f ? burst.OtherColor : burst.Color;
            var offset = new Vector2((dice.Next() - 0.5f) * burst.Area.X, (dice.Next() - 0.5f) * burst.Area.Y);
            Spawn(new Particle
            {
                Position = at + offset,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = dice.Range(burst.LifeMin, System.Math.Max(burst.LifeMin, burst.LifeMax)),
                Size = size,
                EndSize = size * burst.EndScale,
                Aspect = burst.Aspect,
                Gravity = burst.Gravity,
                Drag = burst.Drag,
                Flutter = burst.Flutter > 0 ? burst.Flutter * dice.Range(0.6f, 1.4f) : 0,
                Phase = dice.Next() * MathF.PI,
                Color = color,
                Shape = burst.Shape,
            });
        }
    }

    /// <summary>Forgets every particle.</summary>
    public void Clear()
    {
        count = 0;
        oldest = 0;
    }

    /// <inheritdoc />
    public override void Update() => Step((float)(Scene?.DeltaTime ?? 0));

    /// <summary>Moves every particle on by <paramref name="seconds"/> and lets the spent ones go.</summary>
    public void Step(float seconds)
    {
        var dt = System.Math.Clamp(seconds, 0, MaxStep);
        if (dt <= 0) return;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last one fills the gap; it is stepped in its new place on this pass.
                items[i] = items[--count];
                if (oldest >= count) oldest = 0;
                i--;
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            if (p.Drag > 0) p.Velocity *= System.Math.Max(0, 1 - p.Drag * dt);
            p.Position += p.Velocity * dt;
        }
    }
}
