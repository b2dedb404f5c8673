namespace Hubbub.Server.Rest;

/// <summary>
/// Counts events per key (a remote address, or an endpoint and its caller) over a sliding minute:
/// failed logins, unreadable requests, new accounts. A key that has had its number this minute is
/// refused until the oldest of them is a minute old.
/// </summary>
internal sealed class PerMinuteLimiter
{
    private readonly int perMinute;
    private readonly Dictionary<string, Queue<long>> events = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly long window;
    private long lastSweep;

    /// <summary>A limiter on <paramref name="time"/>'s timestamps (the system's unless given).</summary>
    public PerMinuteLimiter(int perMinute, TimeProvider? time = null)
    {
        this.perMinute = perMinute;
        this.time = time ?? TimeProvider.System;
        window = this.time.TimestampFrequency * 60;
    }

    /// <summary>Whether the key has had its number of events this minute.</summary>
    public bool IsBlocked(string key)
    {
        lock (events)
        {
            if (!events.TryGetValue(key, out var times)) return false;
            Trim(times, time.GetTimestamp());
            return times.Count >= perMinute;
        }
    }

    /// <summary>Counts an event of the key, however many it had (up to twice the limit are remembered).</summary>
    public void Record(string key)
    {
        lock (events) Add(key, perMinute * 2);
    }

    /// <summary>Counts an event of the key when it may have one more this minute; false, counting nothing, when not.</summary>
    public bool TryTake(string key)
    {
        lock (events) return Add(key, perMinute);
    }

    private bool Add(string key, int most)
    {
        var now = time.GetTimestamp();
        if (!events.TryGetValue(key, out var times))
        {
            times = new Queue<long>();
            events[key] = times;
        }
        Trim(times, now);
        var added = times.Count < most;
        if (added) times.Enqueue(now);
        if (now - lastSweep > window)
        {
            lastSweep = now;
            foreach (var stale in events.Where(kv => { Trim(kv.Value, now); return kv.Value.Count == 0; }).Select(kv => kv.Key).ToList())
            {
                events.Remove(stale);
            }
        }
        return added;
    }

    private void Trim(Queue<long> times, long now)
    {
        while (times.Count > 0 && now - times.Peek() > window) times.Dequeue();
    }
}
