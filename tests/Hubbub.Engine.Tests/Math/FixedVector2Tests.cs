/*
 * Checks vector arithmetic, length, normalisation and hashing on FixedVector2, whose components
 * are Fixed values. Inputs are mostly whole numbers with exact results, such as the 3-4-5
 * triangle, so equality needs no tolerance.
 */
using Hubbub.Engine.Math;

namespace Hubbub.Engine.Tests.Math;

public class FixedVector2Tests
{
    [Fact]
    public void ArithmeticAndMagnitude()
    {
        var a = new FixedVector2(3, -4);
        Assert.Equal((Fixed)5, a.Magnitude);
        Assert.Equal((Fixed)25, a.SqrMagnitude);
        Assert.Equal(new FixedVector2(6, -8), a * 2);
        Assert.Equal(new FixedVector2(6, -8), (Fixed)2 * a);
        Assert.Equal(new FixedVector2(4, -3), a + FixedVector2.One);
        Assert.Equal(new FixedVector2(-3, 4), -a);
        Assert.Equal(new FixedVector2(3, -5), a - FixedVector2.Up);
        Assert.Equal(new FixedVector2(Fixed.Half * 3, -2), a / 2);
        Assert.Equal((Fixed)(-1), FixedVector2.Dot(a, FixedVector2.Right + FixedVector2.Up));
        Assert.Equal("(3, -4)", a.ToString());
    }

    [Fact]
    public void MagnitudeDoesNotOverflowForLargeComponents()
    {
        // 30000² + 40000² overflows a Fixed square, but the length itself fits.
        var v = new FixedVector2(30000, 40000);
        // The squares sum to 2,500,000,000, above the limit of about 2^31. The next line has a
        // length beyond the range itself, and there the result stops at MaxValue instead of
        // wrapping.
        Assert.Equal((Fixed)50000, v.Magnitude);
        Assert.Equal(Fixed.MaxValue, new FixedVector2(Fixed.MaxValue, Fixed.MaxValue).Magnitude);
        Assert.Equal(Fixed.Zero, FixedVector2.Zero.Magnitude);
    }

    [Fact]
    public void NormalizedHasUnitLengthAndZeroStaysZero()
    {
        var n = new FixedVector2(0, -7).Normalized;
        Assert.Equal(FixedVector2.Down, n);
        // A zero vector has no direction and its length can't be a divisor, so it comes back
        // unchanged.
        Assert.Equal(FixedVector2.Zero, FixedVector2.Zero.Normalized);
    }

    [Fact]
    public void HashCodeIsTheSameInEveryProcess()
    {
        // Pinned, because a hash code seeded per process (System.HashCode, tuples) would give
        // another figure in every run.
        Assert.Equal(PinnedHashCode, new FixedVector2(3, -4).GetHashCode());
        Assert.Equal(new FixedVector2(3, -4).GetHashCode(), new FixedVector2(Fixed.FromRaw(3L << 32), (Fixed)(-4)).GetHashCode());
        // Swapping the components must change the hash, which a plain sum of both would not do.
        Assert.NotEqual(new FixedVector2(3, -4).GetHashCode(), new FixedVector2(-4, 3).GetHashCode());
    }

    private const int PinnedHashCode = -1189;
}
