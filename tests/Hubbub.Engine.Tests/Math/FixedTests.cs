/*
 * Pins the arithmetic of Fixed, a signed 64-bit raw integer that counts steps of 2^-32, so 1 is
 * raw 1L << 32. Most checks compare Raw instead of a converted number, which makes an error of a
 * single step visible. The rounding rules differ by operation and must stay apart: conversions and
 * division truncate toward zero, while multiplication and FloorToInt round down. Overflow differs
 * too: conversions throw, arithmetic wraps.
 */
using Hubbub.Engine.Math;

namespace Hubbub.Engine.Tests.Math;

public class FixedTests
{
    /// <summary>
    /// The raw value is value · 2^32 with its fraction dropped: 0.07 gives 300647710.72, hence
    /// 300647710. The two rows near ±2^31 are the ends of the range and must convert without
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(0.07, 300647710L)]
    [InlineData(-0.07, -300647710L)] // truncation is toward zero, not down
    [InlineData(0.4, 1717986918L)]
    [InlineData(5.0, 5L << 32)]
    [InlineData(-2147483648.0, long.MinValue)]
    [InlineData(2147483647.9999997615814209, 9223372036854774784L)] // 2^31 - 2^-22, the double just below 2^31
    [InlineData(1e-12, 0L)]
    [InlineData(-1e-12, 0L)]
    public void FromDoubleTruncatesTowardZero(double value, long raw)
    {
        Assert.Equal(raw, ((Fixed)value).Raw);
    }

    /// <summary>
    /// The float nearest 0.015 lies slightly below it and scales to exactly 64424508; the decimal
    /// 0.015 would scale to 64424509.44 and give 64424509.
    /// </summary>
    [Theory]
    [InlineData(0.015f, 64424508L)]
    [InlineData(-0.015f, -64424508L)]
    [InlineData(0.5f, 1L << 31)]
    public void FromFloatUsesTheFloatsExactValue(float value, long raw)
    {
        Assert.Equal(raw, ((Fixed)value).Raw);
    }

    [Theory]
    [InlineData(0, 0L)]
    [InlineData(1, 1L << 32)]
    [InlineData(-3, -3L << 32)]
    [InlineData(int.MaxValue, (long)int.MaxValue << 32)]
    [InlineData(int.MinValue, long.MinValue)]
    public void FromIntIsExact(int value, long raw)
    {
        Assert.Equal(raw, ((Fixed)value).Raw);
    }

    /// <summary>
    /// A plain right shift of the raw value would round down and turn -2.75 into -3; -3.0 checks
    /// that a correction for negatives leaves whole numbers alone.
    /// </summary>
    [Theory]
    [InlineData(2.75, 2)]
    [InlineData(-2.75, -2)]
    [InlineData(-3.0, -3)]
    [InlineData(0.5, 0)]
    [InlineData(-0.5, 0)]
    public void CastToIntTruncatesTowardZero(double value, int expected)
    {
        Assert.Equal(expected, (int)(Fixed)value);
    }

    [Fact]
    public void FromLongIsCheckedAgainstTheRange()
    {
        Assert.Equal(-5L << 32, ((Fixed)(-5L)).Raw);
        // 2^31 is the first whole number too large: its raw value would be 2^63, one more than a
        // long holds.
        Assert.Throws<OverflowException>(() => (Fixed)(1L << 31));
        Assert.Throws<OverflowException>(() => (Fixed)(long.MinValue));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void NonFiniteConversionIsAClearError(double value)
    {
        var error = Assert.Throws<ArgumentException>(() => (Fixed)value);
        Assert.Contains("finite", error.Message);
        // Narrowing to float keeps NaN and the infinities, so this reaches the float conversion
        // with the same kind of value.
        Assert.Throws<ArgumentException>(() => (Fixed)(float)value);
    }

    /// <summary>
    /// Assert.Throws wants the exact exception type, so finite values out of range stay distinct
    /// from the ArgumentException for non-finite ones.
    /// </summary>
    [Theory]
    [InlineData(2147483648.0)]
    [InlineData(-2147483649.0)]
    [InlineData(1e300)]
    public void OutOfRangeConversionThrowsOverflow(double value)
    {
        Assert.Throws<OverflowException>(() => (Fixed)value);
    }

    /// <summary>
    /// The result is the full 128-bit raw product shifted right by 32, cut to its low 64 bits. For
    /// raw 1 times -(1L &lt;&lt; 31) that is floor(-0.5) = -1.
    /// </summary>
    [Theory]
    // a, b raw → a*b raw
    [InlineData(1L << 31, 1L << 31, 1L << 30)] // 0.5 * 0.5
    [InlineData(-(3L << 31), 2L << 32, -(3L << 32))] // -1.5 * 2
    [InlineData(1L, -(1L << 31), -1L)] // tiny negative product rounds toward negative infinity
    [InlineData(1L, 1L << 31, 0L)] // tiny positive product rounds down to zero
    [InlineData(65536L << 32, 65536L << 32, 0L)] // 2^32 does not fit: wraps, keeping the low bits
    [InlineData(long.MinValue, -1L << 32, long.MinValue)] // -(-2^31) wraps
    public void MultiplicationRoundsDownAndWraps(long a, long b, long product)
    {
        Assert.Equal(product, (Fixed.FromRaw(a) * Fixed.FromRaw(b)).Raw);
        Assert.Equal(product, (Fixed.FromRaw(b) * Fixed.FromRaw(a)).Raw);
    }

    /// <summary>
    /// The raw quotient is the dividend's raw value · 2^32 over the divisor's. 1/3 gives 4294967296
    /// / 3 = 1431655765.33, cut to 1431655765; rounding down would make the negative row end in
    /// 766.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1431655765L)]
    [InlineData(-1, 3, -1431655765L)] // truncates toward zero
    [InlineData(7, -2, -(7L << 31))]
    [InlineData(int.MinValue, 1, long.MinValue)]
    [InlineData(1000000, 1000000, 1L << 32)] // large operands take the 128-bit path exactly
    public void DivisionTruncatesTowardZero(int a, int b, long quotient)
    {
        Assert.Equal(quotient, ((Fixed)a / b).Raw);
    }

    [Fact]
    public void DivisionEdges()
    {
        Assert.Throws<DivideByZeroException>(() => Fixed.One / Fixed.Zero);
        Assert.Throws<DivideByZeroException>(() => Fixed.One % Fixed.Zero);
        // -2^31 / -1 leaves the range and wraps instead of throwing.
        Assert.Equal(long.MinValue, (Fixed.MinValue / -1).Raw);
        Assert.Equal((Fixed)(-1), (Fixed)(-5) % 2); // the remainder takes the dividend's sign
    }

    [Fact]
    public void AdditionAndNegationWrap()
    {
        Assert.Equal(Fixed.MinValue, Fixed.MaxValue + Fixed.Epsilon);
        Assert.Equal(Fixed.MaxValue, Fixed.MinValue - Fixed.Epsilon);
        Assert.Equal(Fixed.MinValue, -Fixed.MinValue);
        // The lowest value has no positive counterpart, so callers can't rely on Abs being
        // non-negative.
        Assert.Equal(Fixed.MinValue, Fixed.Abs(Fixed.MinValue));
        Assert.Equal((Fixed)0.07, Fixed.Abs((Fixed)(-0.07)));
    }

    /// <summary>
    /// Rounding happens once, in the conversion, and the additions are exact: 10 · -300647710 =
    /// -3006477100. Converting -0.7 directly would give -3006477107, seven steps away.
    /// </summary>
    [Fact]
    public void TenStepsOfMinusPointZeroSevenAddUpExactly()
    {
        Fixed step = -(Fixed)0.07;
        Fixed position = Fixed.Zero;
        for (int i = 0; i < 10; i++)
        {
            position += step;
        }

        Assert.Equal(-3006477100L, position.Raw);
    }

    [Fact]
    public void ComparisonsFollowTheRawValue()
    {
        // Must stay strictly ascending, since the loop compares neighbours; the Epsilon entries
        // sit one raw step from zero.
        Fixed[] sorted = [Fixed.MinValue, -1, -Fixed.Epsilon, 0, Fixed.Epsilon, Fixed.Half, 1, Fixed.MaxValue];
        for (int i = 0; i < sorted.Length - 1; i++)
        {
            Assert.True(sorted[i] < sorted[i + 1]);
            Assert.True(sorted[i + 1] > sorted[i]);
            Assert.True(sorted[i] <= sorted[i] && sorted[i] >= sorted[i]);
            Assert.True(sorted[i].CompareTo(sorted[i + 1]) < 0);
            Assert.NotEqual(sorted[i], sorted[i + 1]);
        }

        Assert.Equal(Fixed.Half, Fixed.Min(Fixed.Half, 1));
        Assert.Equal(Fixed.One, Fixed.Max(Fixed.Half, 1));
        // The sign comes from the raw value; going through int would truncate this to 0.
        Assert.Equal(-1, Fixed.Sign(-Fixed.Epsilon));
        Assert.Equal(-1, ((Fixed)(-0.5)).FloorToInt());
        Assert.Equal(1, ((Fixed)1.99).FloorToInt());
    }

    /// <summary>
    /// The raw root is floor(sqrt(raw · 2^32)). For 2 the exact figure is about 6074000999.95, so
    /// rounding to nearest would fail this row.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(1L << 32, 1L << 32)]
    [InlineData(4L << 32, 2L << 32)]
    [InlineData(2L << 32, 6074000999L)] // floor(sqrt(2) · 2^32)
    [InlineData(1L << 30, 1L << 31)] // sqrt(0.25) = 0.5
    [InlineData(long.MaxValue, 199032864766430L)]
    public void SqrtIsTheExactFloor(long raw, long root)
    {
        Assert.Equal(root, Fixed.Sqrt(Fixed.FromRaw(raw)).Raw);
    }

    [Fact]
    public void SqrtOfNegativeIsAClearError()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Fixed.Sqrt(-Fixed.Epsilon));
    }

    /// <summary>
    /// These values are exact in binary, so they survive the round trip; 0.07 would come back
    /// changed by its truncation.
    /// </summary>
    [Theory]
    [InlineData(1.5, "1.5")]
    [InlineData(-0.25, "-0.25")]
    [InlineData(-1.0, "-1")]
    [InlineData(0.0, "0")]
    public void DisplayConversions(double value, string text)
    {
        var f = (Fixed)value;
        Assert.Equal(text, f.ToString());
        Assert.Equal(value, f.ToDouble());
        Assert.Equal((float)value, f.ToFloat());
    }
}
