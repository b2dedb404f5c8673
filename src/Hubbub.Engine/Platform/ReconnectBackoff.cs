namespace Hubbub.Engine.Platform;

/// <summary>
/// How long a channel waits before its next connection attempt. The first attempt after a
/// loss goes at once, since a short blip should cost nothing; each further failure doubles the
/// wait from <see cref="FirstDelayUnits"/> up to <see cref="MaxDelayUnits"/>, and every wait is
/// drawn between half and all of that, so that clients cut off together do not come back in
/// step. A connection that stayed open for <see cref="HealthyUnits"/> starts the count again.
/// Times are engine time units (<see cref="Runtime.EngineTime"/>); the caller reads its clock.
/// </summary>
public sealed class ReconnectBackoff
{
    /// <summary>The wait before the second attempt of a streak, before jitter.</summary>
    public static readonly long DefaultFirstDelayUnits = Runtime.EngineTime.UnitsPerSecond / 4;

    /// <summary>The longest wait, before jitter.</summary>
    public static readonly long DefaultMaxDelayUnits = 4 * Runtime.EngineTime.UnitsPerSecond;

    /// <summary>How long a connection must have stayed open for the next loss to count as a first one.</summary>
    public static readonly long DefaultHealthyUnits = 3 * Runtime.EngineTime.UnitsPerSecond;

    private readonly Func<double> jitter;
    private long openedAt = -1;

    /// <summary>
    /// Makes a schedule. <paramref name="jitter"/> gives a number in [0, 1) for each wait; by
    /// default a process-wide generator that has nothing to do with any simulation.
    /// </summary>
    public ReconnectBackoff(long? firstDelayUnits = null, long? maxDelayUnits = null, long? healthyUnits = null, Func<double>? jitter = null)
    {
        FirstDelayUnits = firstDelayUnits ?? DefaultFirstDelayUnits;
        MaxDelayUnits = maxDelayUnits ?? DefaultMaxDelayUnits;
        HealthyUnits = healthyUnits ?? DefaultHealthyUnits;
        this.jitter = jitter ?? SharedJitter;
    }

    /// <summary>The wait before the second attempt of a streak, before jitter.</summary>
    public long FirstDelayUnits { get; }

    /// <summary>The longest wait, before jitter.</summary>
    public long MaxDelayUnits { get; }

    /// <summary>How long a connection must stay open to end a streak of failures.</summary>
    public long HealthyUnits { get; }

    /// <summary>Failed or lost attempts since the last connection that held.</summary>
    public int Failures { get; private set; }

    /// <summary>A connection opened at <paramref name="nowUnits"/>.</summary>
    public void Opened(long nowUnits) => openedAt = nowUnits;

    /// <summary>
    /// An attempt failed, or an open connection was lost, at <paramref name="nowUnits"/>: answers
    /// how long to wait before the next attempt (0 for the first of a streak).
    /// </summary>
    public long NextDelay(long nowUnits)
    {
        if (openedAt >= 0 && nowUnits - openedAt >= HealthyUnits) Failures = 0;
        openedAt = -1;
        Failures++;
        if (Failures == 1) return 0;
        var ceiling = FirstDelayUnits;
        for (var i = 2; i < Failures && ceiling < MaxDelayUnits; i++) ceiling *= 2;
        ceiling = System.Math.Min(ceiling, MaxDelayUnits);
        var draw = System.Math.Clamp(jitter(), 0, 1);
        return ceiling / 2 + (long)(ceiling / 2 * draw);
    }

    /// <summary>Starts the count again, as after a connection that held.</summary>
    public void Reset()
    {
        Failures = 0;
        openedAt = -1;
    }

#pragma warning disable RS0030 // retry jitter only spreads clients' reconnects in time; it never reaches a simulation
    private static double SharedJitter() => Random.Shared.NextDouble();
#pragma warning restore RS0030
}

/// <summary>
/// Keeps a line that repeats from flooding the log: the first goes out, then at most one every
/// <see cref="IntervalUnits"/>, each saying how many were held back since the last. Times are
/// engine time units read by the caller.
/// </summary>
public sealed class RepeatedLine
{
    private long lastUnits = long.MinValue;
    private int held;

    /// <summary>Makes a throttle that lets one line through every <paramref name="intervalUnits"/>.</summary>
    public RepeatedLine(long intervalUnits) => IntervalUnits = intervalUnits;

    /// <summary>The shortest time between two lines that go out.</summary>
    public long IntervalUnits { get; }

    /// <summary>
    /// Whether the line that happened at <paramref name="nowUnits"/> goes out; when it does,
    /// <paramref name="heldBack"/> is how many were held back before it.
    /// </summary>
    public bool Allow(long nowUnits, out int heldBack)
    {
        heldBack = 0;
        if (lastUnits != long.MinValue && nowUnits - lastUnits < IntervalUnits)
        {
            held++;
            return false;
        }
        heldBack = held;
        held = 0;
        lastUnits = nowUnits;
        return true;
    }

    /// <summary>Lines held back since the last that went out.</summary>
    public int Held => held;

    /// <summary>Forgets the streak: the next line goes out at once.</summary>
    public void Reset()
    {
        lastUnits = long.MinValue;
        held = 0;
    }
}
