using Hubbub.Engine.Math;

namespace Hubbub.Engine.Tests.Math;

public class StateHasherTests
{
    // A body's state as the hashes take it: a position as raw fixed-point values, then an id.
    private static ulong Hash(long x, long y, int id)
    {
        var hasher = new StateHasher();
        hasher.Add(new FixedVector2(Fixed.FromRaw(x), Fixed.FromRaw(y)));
        hasher.Add(id);
        return hasher.Value;
    }

    [Fact]
    public void EveryRawBitCountsAndSoDoesTheOrder()
    {
        const long x = 3L << 32, y = -(5L << 31);
        var original = Hash(x, y, 7);
        Assert.Equal(original, Hash(x, y, 7));

        var seen = new HashSet<ulong> { original };
        for (var bit = 0; bit < 64; bit++)
        {
            Assert.True(seen.Add(Hash(x ^ (1L << bit), y, 7)), $"bit {bit} of x");
            Assert.True(seen.Add(Hash(x, y ^ (1L << bit), 7)), $"bit {bit} of y");
        }

        // The same values in another order are another state.
        Assert.NotEqual(Hash(x, y, 7), Hash(y, x, 7));
        // A Fixed is hashed as its raw integer, so it and that integer hash alike.
        var asFixed = new StateHasher();
        asFixed.Add(Fixed.FromRaw(x));
        var asRaw = new StateHasher();
        asRaw.Add(x);
        Assert.Equal(asRaw.Value, asFixed.Value);
    }

    [Fact]
    public void TheValueIsTheSameInEveryProcess()
    {
        // Pinned: nothing of the process (seeds, addresses) may enter the hash. The golden game
        // hashes depend on these figures too.
        Assert.Equal(PinnedEmpty, new StateHasher().Value);
        Assert.Equal(PinnedBody, Hash(3L << 32, -(5L << 31), 7));
    }

    private const ulong PinnedEmpty = 9438659460996222615UL;
    private const ulong PinnedBody = 1355384525897928106UL;
}
