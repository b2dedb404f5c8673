using System.Globalization;
using System.Numerics;

namespace Hubbub.Engine.Math;

/// <summary>
/// A deterministic signed fixed-point number with 32 integer and 32 fractional bits, stored in
/// <see cref="Raw"/> (1.0 is 2^32). Every value that decides a game is one of these, so that all
/// clients compute bit-identical results.
/// </summary>
/// <remarks>
/// <para>Range: [-2^31, 2^31 - 2^-32]. Addition, subtraction, negation and multiplication wrap
/// (two's complement) when a result leaves the range; they never throw. Multiplication forms the
/// full 128-bit product of the raw values, shifts it right by 32 (rounding toward negative
/// infinity) and keeps the low 64 bits. Division truncates toward zero, wraps the same way and
/// throws <see cref="DivideByZeroException"/> for a zero divisor.</para>
/// <para>Conversion from floating point is checked: NaN and infinities throw
/// <see cref="ArgumentException"/>, finite values outside the range throw
/// <see cref="OverflowException"/>. The conversion is exact: v · 2^32 truncated toward zero.</para>
/// </remarks>
public readonly struct Fixed : IEquatable<Fixed>, IComparable<Fixed>, IComparable
{
    /// <summary>Number of fractional bits.</summary>
    public const int FractionalBits = 32;

    private const double Scale = 4294967296.0; // 2^32
    private const double RawLimit = 9223372036854775808.0; // 2^63

    /// <summary>The raw two's-complement value: the number times 2^32.</summary>
    public readonly long Raw;

    private Fixed(long raw) => Raw = raw;

    /// <summary>0.</summary>
    public static readonly Fixed Zero = new(0);

    /// <summary>1.</summary>
    public static readonly Fixed One = new(1L << FractionalBits);

    /// <summary>0.5.</summary>
    public static readonly Fixed Half = new(1L << (FractionalBits - 1));

    /// <summary>The largest value, 2^31 - 2^-32.</summary>
    public static readonly Fixed MaxValue = new(long.MaxValue);

    /// <summary>The smallest value, -2^31.</summary>
    public static readonly Fixed MinValue = new(long.MinValue);

    /// <summary>The smallest positive value, 2^-32.</summary>
    public static readonly Fixed Epsilon = new(1);

    /// <summary>Makes a value from its raw representation (the number times 2^32).</summary>
    public static Fixed FromRaw(long raw) => new(raw);

    /// <summary>The integer n, raw value n · 2^32. Always exact.</summary>
    public static implicit operator Fixed(int value) => new((long)value << FractionalBits);

    /// <summary>The integer n, raw value n · 2^32.</summary>
    /// <exception cref="OverflowException">n is outside the 32-bit range.</exception>
    public static explicit operator Fixed(long value)
    {
        if (value < int.MinValue || value > int.MaxValue)
        {
            throw new OverflowException($"Cannot convert {value} to Fixed: outside [-2147483648, 2147483647].");
        }

        return new(value << FractionalBits);
    }

    /// <summary>The integer part, truncated toward zero like a cast from a floating-point number.</summary>
    public static explicit operator int(Fixed value)
    {
        long whole = value.Raw >> FractionalBits;
        if (value.Raw < 0 && (value.Raw & 0xFFFFFFFFL) != 0)
        {
            whole++;
        }

        return (int)whole;
    }

    /// <summary>
    /// v · 2^32 truncated toward zero (the double 0.07 gives raw 300647710).
    /// </summary>
    /// <exception cref="ArgumentException">v is NaN or infinite.</exception>
    /// <exception cref="OverflowException">v is outside [-2^31, 2^31).</exception>
    public static explicit operator Fixed(double value) => FromDouble(value, nameof(value));

    /// <summary>
    /// v · 2^32 truncated toward zero, computed on the exact value of the float
    /// (the float 0.015 gives raw 64424508).
    /// </summary>
    /// <exception cref="ArgumentException">v is NaN or infinite.</exception>
    /// <exception cref="OverflowException">v is outside [-2^31, 2^31).</exception>
    public static explicit operator Fixed(float value) => FromDouble(value, nameof(value));

    private static Fixed FromDouble(double value, string paramName)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentException($"Cannot convert {value} to Fixed: the value must be finite.", paramName);
        }

        // Scaling by a power of two is exact in binary floating point, and the cast truncates
        // toward zero, so this is exactly v · 2^32 truncated.
        double scaled = value * Scale;
        if (scaled >= RawLimit || scaled < -RawLimit)
        {
            throw new OverflowException($"Cannot convert {value} to Fixed: outside [-2147483648, 2147483648).");
        }

        return new((long)scaled);
    }

    /// <summary>The value as a float, for display and logs only.</summary>
    public float ToFloat() => (float)(Raw / Scale);

    /// <summary>The value as a double, for display and logs only.</summary>
    public double ToDouble() => Raw / Scale;

    /// <summary>The largest integer not greater than the value.</summary>
    public int FloorToInt() => (int)(Raw >> FractionalBits);

    /// <summary>The sum; wraps on overflow.</summary>
    public static Fixed operator +(Fixed a, Fixed b) => new(unchecked(a.Raw + b.Raw));

    /// <summary>The difference; wraps on overflow.</summary>
    public static Fixed operator -(Fixed a, Fixed b) => new(unchecked(a.Raw - b.Raw));

    /// <summary>The negation; -MinValue wraps to MinValue.</summary>
    public static Fixed operator -(Fixed a) => new(unchecked(-a.Raw));

    /// <summary>The value itself.</summary>
    public static Fixed operator +(Fixed a) => a;

    /// <summary>
    /// The product: the 128-bit product of the raw values shifted right by 32 (rounded toward
    /// negative infinity), low 64 bits kept, so an out-of-range product wraps.
    /// </summary>
    public static Fixed operator *(Fixed a, Fixed b)
    {
        long high = System.Math.BigMul(a.Raw, b.Raw, out long low);
        return new((high << FractionalBits) | (long)((ulong)low >> FractionalBits));
    }

    /// <summary>The quotient, truncated toward zero; an out-of-range quotient wraps.</summary>
    /// <exception cref="DivideByZeroException">b is zero.</exception>
    public static Fixed operator /(Fixed a, Fixed b)
    {
        if (b.Raw == 0)
        {
            throw new DivideByZeroException("Fixed division by zero.");
        }

        Int128 quotient = ((Int128)a.Raw << FractionalBits) / b.Raw;
        return new(unchecked((long)quotient));
    }

    /// <summary>The remainder of truncated division, with the sign of the dividend.</summary>
    /// <exception cref="DivideByZeroException">b is zero.</exception>
    public static Fixed operator %(Fixed a, Fixed b)
    {
        if (b.Raw == 0)
        {
            throw new DivideByZeroException("Fixed division by zero.");
        }

        return b.Raw == -1 ? Zero : new(a.Raw % b.Raw);
    }

    /// <summary>Equal when the raw values are equal: an exact test, with no tolerance.</summary>
    public static bool operator ==(Fixed a, Fixed b) => a.Raw == b.Raw;

    /// <summary>Unequal when the raw values differ in any bit.</summary>
    public static bool operator !=(Fixed a, Fixed b) => a.Raw != b.Raw;

    /// <summary>Compares the raw values, so the order is the same on every machine.</summary>
    public static bool operator <(Fixed a, Fixed b) => a.Raw < b.Raw;

    /// <summary>Compares the raw values, so the order is the same on every machine.</summary>
    public static bool operator >(Fixed a, Fixed b) => a.Raw > b.Raw;

    /// <summary>Compares the raw values, so the order is the same on every machine.</summary>
    public static bool operator <=(Fixed a, Fixed b) => a.Raw <= b.Raw;

    /// <summary>Compares the raw values, so the order is the same on every machine.</summary>
    public static bool operator >=(Fixed a, Fixed b) => a.Raw >= b.Raw;

    /// <summary>The absolute value; Abs(MinValue) wraps to MinValue.</summary>
    public static Fixed Abs(Fixed a) => a.Raw < 0 ? new(unchecked(-a.Raw)) : a;

    /// <summary>-1, 0 or 1 as the value is negative, zero or positive.</summary>
    public static int Sign(Fixed a) => a.Raw < 0 ? -1 : a.Raw > 0 ? 1 : 0;

    /// <summary>The smaller of two values.</summary>
    public static Fixed Min(Fixed a, Fixed b) => a.Raw <= b.Raw ? a : b;

    /// <summary>The larger of two values.</summary>
    public static Fixed Max(Fixed a, Fixed b) => a.Raw >= b.Raw ? a : b;

    /// <summary>The value limited to [min, max].</summary>
    public static Fixed Clamp(Fixed value, Fixed min, Fixed max) =>
        value.Raw < min.Raw ? min : value.Raw > max.Raw ? max : value;

    /// <summary>
    /// The square root, rounded down to the nearest raw unit, computed on integers only.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">a is negative.</exception>
    public static Fixed Sqrt(Fixed a)
    {
        if (a.Raw < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(a), a, "Square root of a negative Fixed.");
        }

        // sqrt(r / 2^32) · 2^32 = sqrt(r · 2^32).
        return new((long)ISqrt((UInt128)(ulong)a.Raw << FractionalBits));
    }

    /// <summary>The floor of the square root of a 128-bit unsigned integer.</summary>
    internal static ulong ISqrt(UInt128 n) =>
        n <= ulong.MaxValue ? DigitByDigitSqrt((ulong)n) : (ulong)DigitByDigitSqrt(n);

    // Digit-by-digit (binary) method: exact and free of floating point, the same on 64 and 128 bits.
    private static T DigitByDigitSqrt<T>(T n)
        where T : IBinaryInteger<T>, IUnsignedNumber<T>
    {
        T result = T.Zero;
        int top = n.GetByteCount() * 8 - 1;
        int shift = (top - int.CreateTruncating(T.LeadingZeroCount(n | T.One))) & ~1;
        T bit = T.One << shift;
        while (bit != T.Zero)
        {
            T candidate = result + bit;
            if (n >= candidate)
            {
                n -= candidate;
                result = (result >> 1) + bit;
            }
            else
            {
                result >>= 1;
            }

            bit >>= 2;
        }

        return result;
    }

    /// <inheritdoc />
    public bool Equals(Fixed other) => Raw == other.Raw;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is Fixed other && Raw == other.Raw;

    /// <inheritdoc />
    public override int GetHashCode() => Raw.GetHashCode();

    /// <inheritdoc />
    public int CompareTo(Fixed other) => Raw.CompareTo(other.Raw);

    /// <inheritdoc />
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        Fixed other => Raw.CompareTo(other.Raw),
        _ => throw new ArgumentException("Object is not a Fixed.", nameof(obj)),
    };

    /// <summary>The value as a decimal number (invariant culture), for display and logs.</summary>
    public override string ToString() => ToDouble().ToString(CultureInfo.InvariantCulture);

    /// <summary>The value formatted as a double with the given format (invariant culture).</summary>
    public string ToString(string format) => ToDouble().ToString(format, CultureInfo.InvariantCulture);
}
