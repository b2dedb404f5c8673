namespace Hubbub.Server.Adverts;

/// <summary>One advert the network served: to whom, for which placement, when (server time, ms) and how long it plays.</summary>
[GenerateSerializer]
internal sealed record ServedAdvert(
    [property: Id(0)] string AdId,
    [property: Id(1)] long UserId,
    [property: Id(2)] string PlacementId,
    [property: Id(3)] long ServedAtMs,
    [property: Id(4)] int Seconds)
{
    /// <summary>The server time from which the advert has been shown for its whole length.</summary>
    public long WatchedAtMs => ServedAtMs + Seconds * 1000L;
}

/// <summary>
/// The adverts served and not yet rewarded. The network answers a reward only for an advert it
/// finds here, and takes it out as it does, so that one viewing earns one receipt. A user watches
/// one advert at a time: a reward takes every other advert served to that user so far with it,
/// since those were served while the rewarded one played, so that adverts fetched side by side
/// earn one receipt between them, not one each.
/// </summary>
internal interface IServedAdverts
{
    /// <summary>Keeps a served advert; false when no more can be kept now.</summary>
    Task<bool> Add(ServedAdvert advert, long nowMs);

    /// <summary>The advert served under that id to that user and not taken or expired, null otherwise.</summary>
    Task<ServedAdvert?> Find(long userId, string adId, long nowMs);

    /// <summary>Takes the advert out, and every other advert of its user with it; false when another request took it first.</summary>
    Task<bool> Take(ServedAdvert advert);
}

/// <summary>
/// Served adverts in this process's memory: each kept for <see cref="Lifetime"/>, at most
/// <see cref="PerUser"/> per user (a user's oldest gives way to the newest, so nobody can fill
/// the table for everyone else) and <see cref="Capacity"/> in all.
/// </summary>
internal sealed class ServedAdverts : IServedAdverts
{
    public const int Capacity = 100_000;
    public const int PerUser = 8;
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(30);

    private readonly Dictionary<string, ServedAdvert> byId = new(StringComparer.Ordinal);
    private readonly Dictionary<long, Queue<string>> byUser = [];
    private readonly Lock gate = new();

    public int Count
    {
        get
        {
            lock (gate) return byId.Count;
        }
    }

    public Task<bool> Add(ServedAdvert advert, long nowMs) => Task.FromResult(Keep(advert, nowMs));

    private bool Keep(ServedAdvert advert, long nowMs)
    {
        lock (gate)
        {
            if (byId.Count >= Capacity) Sweep(nowMs);
            if (byId.Count >= Capacity) return false;
            if (!byUser.TryGetValue(advert.UserId, out var mine))
            {
                mine = new Queue<string>();
                byUser[advert.UserId] = mine;
            }
            while (mine.Count >= PerUser) byId.Remove(mine.Dequeue());
            mine.Enqueue(advert.AdId);
            byId[advert.AdId] = advert;
            return true;
        }
    }

    public Task<ServedAdvert?> Find(long userId, string adId, long nowMs)
    {
        lock (gate)
        {
            return Task.FromResult(byId.TryGetValue(adId, out var advert) && advert.UserId == userId && !Expired(advert, nowMs) ? advert : null);
        }
    }

    public Task<bool> Take(ServedAdvert advert)
    {
        lock (gate)
        {
            if (!byId.TryGetValue(advert.AdId, out var kept) || kept != advert) return Task.FromResult(false);
            if (byUser.Remove(advert.UserId, out var mine))
            {
                foreach (var id in mine) byId.Remove(id);
            }
            return Task.FromResult(true);
        }
    }

    internal static bool Expired(ServedAdvert advert, long nowMs) => nowMs - advert.ServedAtMs > (long)Lifetime.TotalMilliseconds;

    private void Sweep(long nowMs)
    {
        foreach (var advert in byId.Values.Where(a => Expired(a, nowMs)).ToList()) Forget(advert);
    }

    private void Forget(ServedAdvert advert)
    {
        byId.Remove(advert.AdId);
        if (!byUser.TryGetValue(advert.UserId, out var mine)) return;
        var rest = mine.Where(id => id != advert.AdId).ToList();
        if (rest.Count == 0)
        {
            byUser.Remove(advert.UserId);
            return;
        }
        mine.Clear();
        foreach (var id in rest) mine.Enqueue(id);
    }
}
