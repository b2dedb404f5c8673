namespace Hubbub.Engine.Math;

/// <summary>
/// A 64-bit running hash of simulation state. Feed it raw integers in a fixed order (positions,
/// velocities, hit points, scores, random state); equal inputs in equal order give the same
/// <see cref="Value"/> on every machine and in every process, which is what determinism checks
/// compare.
/// </summary>
public struct StateHasher
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;
    private const ulong Seed = 0x27D4EB2F165667C5UL;

    private ulong state;
    private bool started;

    /// <summary>The hash of everything added so far.</summary>
    public readonly ulong Value
    {
        get
        {
            // Final avalanche so that similar inputs give unrelated values.
            ulong h = started ? state : Seed;
            h ^= h >> 33;
            h *= Prime2;
            h ^= h >> 29;
            h *= Prime1;
            h ^= h >> 32;
            return h;
        }
    }

    /// <summary>Adds a 64-bit integer.</summary>
    public void Add(long value)
    {
        if (!started)
        {
            state = Seed;
            started = true;
        }

        ulong k = unchecked((ulong)value) * Prime2;
        k = (k << 31) | (k >> 33);
        k *= Prime1;
        state ^= k;
        state = ((state << 27) | (state >> 37)) * Prime1 + 0x85EBCA77C2B2AE63UL;
    }

    /// <summary>Adds an unsigned 64-bit integer.</summary>
    public void Add(ulong value) => Add(unchecked((long)value));

    /// <summary>Adds a 32-bit integer.</summary>
    public void Add(int value) => Add((long)value);

    /// <summary>Adds an unsigned 32-bit integer.</summary>
    public void Add(uint value) => Add((long)value);

    /// <summary>Adds a flag as 0 or 1.</summary>
    public void Add(bool value) => Add(value ? 1L : 0L);

    /// <summary>Adds the raw value of a fixed-point number.</summary>
    public void Add(Fixed value) => Add(value.Raw);

    /// <summary>Adds the raw values of both components, X first.</summary>
    public void Add(FixedVector2 value)
    {
        Add(value.X.Raw);
        Add(value.Y.Raw);
    }
}
