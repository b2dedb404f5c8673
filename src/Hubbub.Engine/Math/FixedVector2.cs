namespace Hubbub.Engine.Math;

/// <summary>A pair of <see cref="Fixed"/> values: a position, velocity or force in the plane (y up).</summary>
public readonly struct FixedVector2 : IEquatable<FixedVector2>
{
    /// <summary>The horizontal component.</summary>
    public readonly Fixed X;

    /// <summary>The vertical component (up is positive).</summary>
    public readonly Fixed Y;

    /// <summary>Makes a vector from its components.</summary>
    public FixedVector2(Fixed x, Fixed y)
    {
        X = x;
        Y = y;
    }

    /// <summary>(0, 0).</summary>
    public static readonly FixedVector2 Zero = new(Fixed.Zero, Fixed.Zero);

    /// <summary>(1, 1).</summary>
    public static readonly FixedVector2 One = new(Fixed.One, Fixed.One);

    /// <summary>(0, 1).</summary>
    public static readonly FixedVector2 Up = new(Fixed.Zero, Fixed.One);

    /// <summary>(0, -1).</summary>
    public static readonly FixedVector2 Down = new(Fixed.Zero, -Fixed.One);

    /// <summary>(-1, 0).</summary>
    public static readonly FixedVector2 Left = new(-Fixed.One, Fixed.Zero);

    /// <summary>(1, 0).</summary>
    public static readonly FixedVector2 Right = new(Fixed.One, Fixed.Zero);

    /// <summary>X² + Y²; wraps like <see cref="Fixed"/> multiplication when it exceeds the range.</summary>
    public Fixed SqrMagnitude => X * X + Y * Y;

    /// <summary>
    /// The length, rounded down to the nearest raw unit. Computed from the exact 128-bit sum of
    /// squares, so it does not overflow for any components; a length beyond
    /// <see cref="Fixed.MaxValue"/> gives <see cref="Fixed.MaxValue"/>.
    /// </summary>
    public Fixed Magnitude
    {
        get
        {
            UInt128 x = (UInt128)Unsigned(X.Raw);
            UInt128 y = (UInt128)Unsigned(Y.Raw);
            ulong root = Fixed.ISqrt(x * x + y * y);
            return Fixed.FromRaw(root > long.MaxValue ? long.MaxValue : (long)root);
        }
    }

    /// <summary>
    /// The vector scaled to length 1, or <see cref="Zero"/> for the zero vector.
    /// </summary>
    public FixedVector2 Normalized
    {
        get
        {
            Fixed length = Magnitude;
            return length.Raw == 0 ? Zero : new(X / length, Y / length);
        }
    }

    private static ulong Unsigned(long raw) => raw < 0 ? unchecked((ulong)-raw) : (ulong)raw;

    /// <summary>The dot product.</summary>
    public static Fixed Dot(FixedVector2 a, FixedVector2 b) => a.X * b.X + a.Y * b.Y;

    /// <summary>The component-wise sum; each component wraps on overflow like <see cref="Fixed"/>.</summary>
    public static FixedVector2 operator +(FixedVector2 a, FixedVector2 b) => new(a.X + b.X, a.Y + b.Y);

    /// <summary>The component-wise difference; each component wraps on overflow.</summary>
    public static FixedVector2 operator -(FixedVector2 a, FixedVector2 b) => new(a.X - b.X, a.Y - b.Y);

    /// <summary>The vector pointing the other way.</summary>
    public static FixedVector2 operator -(FixedVector2 a) => new(-a.X, -a.Y);

    /// <summary>Both components multiplied by a scalar, with the rounding of the fixed-point product.</summary>
    public static FixedVector2 operator *(FixedVector2 a, Fixed s) => new(a.X * s, a.Y * s);

    /// <summary>The same product as vector times scalar, so either operand order gives the same bits.</summary>
    public static FixedVector2 operator *(Fixed s, FixedVector2 a) => new(a.X * s, a.Y * s);

    /// <summary>Both components divided by a scalar, truncated toward zero.</summary>
    /// <exception cref="DivideByZeroException">s is zero.</exception>
    public static FixedVector2 operator /(FixedVector2 a, Fixed s) => new(a.X / s, a.Y / s);

    /// <summary>Equal when both components are equal to the raw bit.</summary>
    public static bool operator ==(FixedVector2 a, FixedVector2 b) => a.X == b.X && a.Y == b.Y;

    /// <summary>Unequal when either component differs in any raw bit.</summary>
    public static bool operator !=(FixedVector2 a, FixedVector2 b) => !(a == b);

    /// <inheritdoc />
    public bool Equals(FixedVector2 other) => this == other;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is FixedVector2 other && this == other;

    /// <inheritdoc />
    // Mixed by hand: System.HashCode is seeded differently in every process, and a hash code of
    // a simulation value should be the same wherever the simulation runs.
    public override int GetHashCode() => unchecked((X.GetHashCode() * 397) ^ Y.GetHashCode());

    /// <summary>"(x, y)" with both components as decimals.</summary>
    public override string ToString() => $"({X}, {Y})";
}
