using System.Diagnostics;

namespace Hubbub.Server.Net;

/// <summary>
/// Delays in 0.1 ms buckets up to 100 ms, recorded from any thread, read and cleared now and then
/// for a log line. A tuning aid: only connected when the clock's statistics are switched on.
/// </summary>
internal sealed class DelayHistogram
{
    private readonly long[] buckets = new long[1000];

    public void Add(long stopwatchTicks)
    {
        var bucket = (int)Math.Clamp(stopwatchTicks * 10_000 / Stopwatch.Frequency, 0, buckets.Length - 1);
        Interlocked.Increment(ref buckets[bucket]);
    }

    /// <summary>The count and the p50/p99/p99.9 in milliseconds since the last call; clears the counts.</summary>
    public (long Count, double P50, double P99, double P999) TakePercentiles()
    {
        var snapshot = new long[buckets.Length];
        long count = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            snapshot[i] = Interlocked.Exchange(ref buckets[i], 0);
            count += snapshot[i];
        }
        return (count, Percentile(snapshot, count, 0.5), Percentile(snapshot, count, 0.99), Percentile(snapshot, count, 0.999));
    }

    internal static double Percentile(long[] counts, long total, double p)
    {
        var target = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= target) return i / 10.0;
        }
        return counts.Length / 10.0;
    }
}
