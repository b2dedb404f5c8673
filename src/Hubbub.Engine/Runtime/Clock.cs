using System.Diagnostics;

namespace Hubbub.Engine.Runtime;

/// <summary>
/// Engine time source. Time is counted in whole units of 1/60,000,000 s so that a fixed tick
/// of 1/60 s is exactly one million units and the tick accumulator never drifts.
/// </summary>
public interface IClock
{
    /// <summary>Current time in units of <see cref="EngineTime.UnitsPerSecond"/>.</summary>
    long NowUnits { get; }
}

/// <summary>Unit conversions of engine time.</summary>
public static class EngineTime
{
    /// <summary>Units per second.</summary>
    public const long UnitsPerSecond = 60_000_000;

    /// <summary>Units per 1/60 s tick.</summary>
    public const long UnitsPerTick = UnitsPerSecond / 60;

    /// <summary>Seconds to units, rounded to the nearest unit.</summary>
    public static long FromSeconds(double seconds) => (long)System.Math.Round(seconds * UnitsPerSecond);

    /// <summary>Units to seconds.</summary>
    public static double ToSeconds(long units) => units / (double)UnitsPerSecond;
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class RealClock : IClock
{
#pragma warning disable RS0030 // the engine's one reader of the machine's clock; the loop turns it into fixed ticks
    private readonly long origin = Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public long NowUnits
    {
        get
        {
            var elapsed = Stopwatch.GetTimestamp() - origin;
            return (long)((Int128)elapsed * EngineTime.UnitsPerSecond / Stopwatch.Frequency);
        }
    }
#pragma warning restore RS0030
}

/// <summary>A clock that only moves when told to; tests advance it frame by frame.</summary>
public sealed class VirtualClock : IClock
{
    private long now;

    /// <inheritdoc />
    public long NowUnits => Interlocked.Read(ref now);

    /// <summary>Moves the clock forward by whole units.</summary>
    public void AdvanceUnits(long units)
    {
        if (units < 0) throw new ArgumentOutOfRangeException(nameof(units), "Time only moves forward.");
        Interlocked.Add(ref now, units);
    }

    /// <summary>Moves the clock forward by seconds.</summary>
    public void AdvanceSeconds(double seconds) => AdvanceUnits(EngineTime.FromSeconds(seconds));

    /// <summary>Moves the clock forward by whole 1/60 s ticks.</summary>
    public void AdvanceTicks(int ticks) => AdvanceUnits(ticks * EngineTime.UnitsPerTick);
}
