/*
 * Holds SyncRandom to a reference Mersenne Twister sequence and fixes how Range and the state hash
 * use it. Next yields the raw 32-bit outputs, and Range consumes one of them per call whatever its
 * bounds. Generators given the same seed and the same number of draws therefore stay in step,
 * which several tests check by running two side by side.
 */
using Hubbub.Engine.Math;

namespace Hubbub.Engine.Tests.Math;

public class SyncRandomTests
{
    // Reference outputs from g++'s std::mt19937 seeded with the same 32-bit values: the first ten
    // outputs, then the 1000th.
    public static TheoryData<int, uint[], uint> ReferenceOutputs => new()
    {
        {
            1643362687,
            [4212666023, 3381212220, 1533995565, 745622845, 360537442, 163476560, 3752929867, 35725301, 4241502941, 2926048802],
            1869535034
        },
        {
            -123456789,
            [569059418, 1163756339, 702920800, 2332094779, 2143436126, 1679737557, 1813354126, 1566224797, 2641000357, 3329252084],
            3166173802
        },
        {
            0,
            [2357136044, 2546248239, 3071714933, 3626093760, 2588848963, 3684848379, 2340255427, 3638918503, 1819583497, 2678185683],
            3043451800
        },
        {
            5489,
            [3499211612, 581869302, 3890346734, 3586334585, 545404204, 4161255391, 3922919429, 949333985, 2715962298, 1323567403],
            1341017984
        },
    };

    [Theory]
    [MemberData(nameof(ReferenceOutputs))]
    public void MatchesTheReferenceGenerator(int seed, uint[] first, uint thousandth)
    {
        var random = new SyncRandom(seed);
        foreach (uint expected in first)
        {
            Assert.Equal(expected, random.Next());
        }

        uint value = 0;
        // Starts at 10 because the loop above has used that many outputs, so the last of these 990
        // draws is the 1000th. That is past the generator's 624 state words, so regenerating the
        // state is covered as well.
        for (int i = first.Length; i < 1000; i++)
        {
            value = random.Next();
        }

        Assert.Equal(thousandth, value);
    }

    [Fact]
    public void RangeTakesTheShiftedOutputModuloTheSpan()
    {
        // Alternating draws in [0, 3) and [-800, 800) from the default game seed; the expected
        // values are (output >> 1) % span + min of the reference outputs above.
        var random = new SyncRandom(1643362687);
        // Worked for the first pair: 4212666023 >> 1 = 2106333011, which % 3 is 2; then 3381212220
        // >> 1 = 1690606110, which % 1600 is 1310, minus 800 gives 510.
        int[] expected = [2, 510, 1, -578, 2, -120, 0, -550, 2, -399, 1, 303];
        for (int i = 0; i < expected.Length; i += 2)
        {
            Assert.Equal(expected[i], random.Range(0, 3));
            Assert.Equal(expected[i + 1], random.Range(-800, 800));
        }
    }

    [Fact]
    public void RangeSwapsReversedBoundsAndAlwaysTakesOneDraw()
    {
        var a = new SyncRandom(42);
        var b = new SyncRandom(42);
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(a.Range(-5, 17), b.Range(17, -5));
        }

        // An empty range returns its bound but still spends a draw, so b needs one Next to catch
        // up before the two can agree.
        Assert.Equal(9, a.Range(9, 9));
        b.Next();
        Assert.Equal(a.Next(), b.Next());
    }

    [Fact]
    public void RangeCoversSpansWiderThanAnInt()
    {
        var random = new SyncRandom(7);
        for (int i = 0; i < 100; i++)
        {
            // The span here is 4294967295, more than an int holds. InRange includes both ends, so
            // the limit of int.MaxValue - 1 states that the upper bound isn't drawn.
            int value = random.Range(int.MinValue, int.MaxValue);
            Assert.InRange(value, int.MinValue, int.MaxValue - 1);
        }
    }

    [Fact]
    public void StateHashFollowsTheDraws()
    {
        var a = new SyncRandom(1643362687);
        var b = new SyncRandom(1643362687);
        Assert.Equal(Hash(a), Hash(b));
        a.Next();
        // One extra draw must show in the hash, and the matching draw on b must bring the two
        // level again.
        Assert.NotEqual(Hash(a), Hash(b));
        b.Next();
        Assert.Equal(Hash(a), Hash(b));
        Assert.NotEqual(Hash(new SyncRandom(1)), Hash(new SyncRandom(2)));
    }

    private static ulong Hash(SyncRandom random)
    {
        var hasher = new StateHasher();
        // Passed by ref so that what the generator adds lands in this hasher before Value is read.
        random.WriteStateHash(ref hasher);
        return hasher.Value;
    }
}
