using System.Collections.Concurrent;

namespace Hubbub.Server.Rooms;

/// <summary>
/// What the store answered for a token, kept for a short while: a client that knocks on the
/// room port again and again (reconnecting, or refused) costs one store query per lifetime, not
/// one per attempt. Bad tokens are kept as well, so a storm of them cannot reach the store
/// either. The cache is bounded; when full it starts afresh. A token revoked in the store is
/// still taken until its entry expires, which the lifetime keeps short.
/// </summary>
internal sealed class TokenCache
{
    /// <summary>Most tokens kept at once.</summary>
    public const int Capacity = 4096;

    private readonly ConcurrentDictionary<string, (long? UserId, long Until)> entries = new(StringComparer.Ordinal);
    private readonly Func<string?, long?> validate;
    private readonly long lifetime;
    private long storeQueries;

    /// <summary>Asks <paramref name="validate"/> for a token it does not hold; keeps each answer for <paramref name="lifetimeTicks"/>.</summary>
    public TokenCache(Func<string?, long?> validate, long lifetimeTicks)
    {
        this.validate = validate;
        lifetime = lifetimeTicks;
    }

    /// <summary>How many times the store was asked.</summary>
    public long StoreQueries => Interlocked.Read(ref storeQueries);

    /// <summary>The user the token belongs to at <paramref name="now"/> (clock ticks), or null when it is not valid.</summary>
    public long? Validate(string? token, long now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        if (entries.TryGetValue(token, out var known) && now < known.Until) return known.UserId;
        Interlocked.Increment(ref storeQueries);
        var userId = validate(token);
        if (entries.Count >= Capacity) entries.Clear();
        entries[token] = (userId, now + lifetime);
        return userId;
    }
}
