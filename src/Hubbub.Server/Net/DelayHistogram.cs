using System.Diagnostics;

namespace Hubbub.Server.Net;

/// <summary>
/// Delays in 0.1 ms buckets up to 100 ms, recorded from any thread at the cost of one interlocked
/// increment. The counts only ever grow; each reader (the clock's log line, the metrics scrape)
/// keeps its own <see cref="Window"/> and sees what was recorded since its own last look.
/// </summary>
internal sealed class DelayHistogram
{
    private const int Buckets = 1000;
    private readonly long[] buckets = new long[Buckets];
    private readonly Window logWindow;

    public DelayHistogram()
    {
        logWindow = new Window(this);
    }

    public void Add(long stopwatchTicks)
    {
        var bucket = (int)Math.Clamp(stopwatchTicks * 10_000 / Stopwatch.Frequency, 0, Buckets - 1);
        Interlocked.Increment(ref buckets[bucket]);
    }

    /// <summary>The count and the p50/p99/p99.9 in milliseconds since the last call.</summary>
    public (long Count, double P50, double P99, double P999) TakePercentiles() => logWindow.Take();

    /// <summary>A reader of its own, independent of the log line's.</summary>
    public Window NewWindow() => new(this);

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

    /// <summary>One reader's view: the counts it has already seen.</summary>
    internal sealed class Window(DelayHistogram source)
    {
        private readonly long[] seen = new long[Buckets];
        private readonly Lock gate = new();

        /// <summary>The count and the p50/p99/p99.9 in milliseconds of what was recorded since this window's last call.</summary>
        public (long Count, double P50, double P99, double P999) Take()
        {
            var fresh = new long[Buckets];
            long count = 0;
            lock (gate)
            {
                for (var i = 0; i < Buckets; i++)
                {
                    var now = Volatile.Read(ref source.buckets[i]);
                    fresh[i] = now - seen[i];
                    seen[i] = now;
                    count += fresh[i];
                }
            }
            return (count, Percentile(fresh, count, 0.5), Percentile(fresh, count, 0.99), Percentile(fresh, count, 0.999));
        }
    }
}
