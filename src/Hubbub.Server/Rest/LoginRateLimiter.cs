/*
 * Remembers recent failures per address as queues of timestamps: a caller asks IsBlocked before it
 * tries a login and calls RecordFailure after a bad one, and both drop expired stamps while they
 * hold the lock on the dictionary.
 */
namespace Hubbub.Server.Rest;

/// <summary>Counts failed logins per remote address over a sliding minute.</summary>
internal sealed class LoginRateLimiter
{
    private readonly int perMinute;
    private readonly Dictionary<string, Queue<long>> failures = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    /// <summary>
    /// One minute in the clock's own ticks: at 10,000,000 ticks a second this is 600,000,000.
    /// </summary>
    private readonly long window;
    private long lastSweep;

    /// <summary>A limiter on <paramref name="time"/>'s timestamps (the system's unless given).</summary>
    public LoginRateLimiter(int perMinute, TimeProvider? time = null)
    {
        this.perMinute = perMinute;
        this.time = time ?? TimeProvider.System;
        window = this.time.TimestampFrequency * 60;
    }

    public bool IsBlocked(string address)
    {
        lock (failures)
        {
            if (!failures.TryGetValue(address, out var times)) return false;
            Trim(times, time.GetTimestamp());
            return times.Count >= perMinute;
        }
    }

    public void RecordFailure(string address)
    {
        lock (failures)
        {
            var now = time.GetTimestamp();
            if (!failures.TryGetValue(address, out var times))
            {
                times = new Queue<long>();
                failures[address] = times;
            }
            Trim(times, now);
            // Caps memory under a flood: with a limit of 5, a queue holds at most ten stamps.
            if (times.Count < perMinute * 2) times.Enqueue(now);
            // At most once a window, addresses whose stamps have all expired are removed, so the
            // dictionary does not keep idle ones.
            if (now - lastSweep > window)
            {
                lastSweep = now;
                foreach (var key in failures.Where(kv => { Trim(kv.Value, now); return kv.Value.Count == 0; }).Select(kv => kv.Key).ToList())
                {
                    failures.Remove(key);
                }
            }
        }
    }

    /// <summary>
    /// Stamps are queued in time order, so the loop may stop at the first young one. The caller
    /// must hold the lock.
    /// </summary>
    private void Trim(Queue<long> times, long now)
    {
        while (times.Count > 0 && now - times.Peek() > window) times.Dequeue();
    }
}
