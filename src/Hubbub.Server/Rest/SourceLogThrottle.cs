namespace Hubbub.Server.Rest;

/// <summary>
/// Lets one warning per source (a remote address) through per interval, so that a client sending
/// bad input in a loop costs the log one line every interval instead of one per request. The line
/// that opens the next interval says how many were held back. Sources are forgotten an interval
/// after their last line (two when lines were held back); past <see cref="MaxSources"/> at once,
/// the newest share one line per interval.
/// </summary>
internal sealed class SourceLogThrottle
{
    public const int MaxSources = 10_000;
    private const string Overflow = "(other addresses)";

    private readonly Dictionary<string, Window> windows = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly long interval;
    private long lastSweep;

    public SourceLogThrottle(TimeSpan interval, TimeProvider? time = null)
    {
        this.time = time ?? TimeProvider.System;
        this.interval = (long)(interval.TotalSeconds * this.time.TimestampFrequency);
    }

    /// <summary>
    /// True when a line about <paramref name="source"/> may be written now; <paramref name="held"/>
    /// is then the number of lines held back since the last one.
    /// </summary>
    public bool Allow(string source, out int held)
    {
        var now = time.GetTimestamp();
        lock (windows)
        {
            if (now - lastSweep > interval && windows.Count > 0)
            {
                lastSweep = now;
                // A source that held lines back keeps its count for one more interval, to report it if it comes back.
                foreach (var key in windows.Where(kv => now - kv.Value.Start > (kv.Value.Held == 0 ? interval : 2 * interval))
                             .Select(kv => kv.Key).ToList())
                {
                    windows.Remove(key);
                }
            }
            if (!windows.ContainsKey(source) && windows.Count >= MaxSources) source = Overflow;
            if (windows.TryGetValue(source, out var window) && now - window.Start <= interval)
            {
                window.Held++;
                held = 0;
                return false;
            }
            held = window?.Held ?? 0;
            windows[source] = new Window { Start = now };
            return true;
        }
    }

    /// <summary>The words a line adds for the lines held back before it: empty when none were.</summary>
    public static string Suffix(int held) => held == 0 ? "" : $" ({held} more since the last line)";

    private sealed class Window
    {
        public long Start;
        public int Held;
    }
}
