namespace Hubbub.Engine.Math;

/// <summary>
/// The game's only random source: the 32-bit Mersenne Twister MT19937 with its standard 32-bit
/// seeding, so every client that starts from the same seed draws the same numbers in the same
/// order.
/// </summary>
public sealed class SyncRandom
{
    private const int N = 624;
    private const int M = 397;
    private const uint MatrixA = 0x9908B0DFu;
    private const uint UpperMask = 0x80000000u;
    private const uint LowerMask = 0x7FFFFFFFu;

    private readonly uint[] mt = new uint[N];
    private int index;

    /// <summary>Seeds the generator; a negative seed is taken as its 32-bit two's complement.</summary>
    public SyncRandom(int seed)
        : this(unchecked((uint)seed))
    {
    }

    /// <summary>Seeds the generator with a 32-bit seed.</summary>
    public SyncRandom(uint seed)
    {
        Seed = seed;
        mt[0] = seed;
        for (int i = 1; i < N; i++)
        {
            uint previous = mt[i - 1];
            mt[i] = unchecked(1812433253u * (previous ^ (previous >> 30)) + (uint)i);
        }

        index = N;
    }

    /// <summary>The seed this generator started from.</summary>
    public uint Seed { get; }

    /// <summary>The next 32-bit output.</summary>
    public uint Next()
    {
        if (index >= N)
        {
            Twist();
        }

        uint y = mt[index++];
        y ^= y >> 11;
        y ^= (y << 7) & 0x9D2C5680u;
        y ^= (y << 15) & 0xEFC60000u;
        y ^= y >> 18;
        return y;
    }

    /// <summary>
    /// An integer in [min, max): bounds given the wrong way round are swapped first, then the
    /// result is min + ((next output &gt;&gt; 1) mod (max − min)). Every call takes exactly one
    /// output; when min equals max the result is min.
    /// </summary>
    public int Range(int min, int max)
    {
        if (min > max)
        {
            (min, max) = (max, min);
        }

        uint draw = Next() >> 1;
        uint span = unchecked((uint)(max - min));
        if (span == 0)
        {
            return min;
        }

        return unchecked((int)(min + (long)(draw % span)));
    }

    /// <summary>Writes the generator's whole state (position and all 624 words) into a hash.</summary>
    public void WriteStateHash(ref StateHasher hasher)
    {
        hasher.Add(index);
        foreach (uint word in mt)
        {
            hasher.Add(word);
        }
    }

    private void Twist()
    {
        for (int i = 0; i < N; i++)
        {
            uint y = (mt[i] & UpperMask) | (mt[(i + 1) % N] & LowerMask);
            uint next = mt[(i + M) % N] ^ (y >> 1);
            if ((y & 1) != 0)
            {
                next ^= MatrixA;
            }

            mt[i] = next;
        }

        index = 0;
    }
}
