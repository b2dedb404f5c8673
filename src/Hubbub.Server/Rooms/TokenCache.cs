using System.Collections.Concurrent;
using Hubbub.Server.Store;

namespace Hubbub.Server.Rooms;

/// <summary>
/// What the store answered for a token, kept for a short while: a client that knocks on the
/// room port again and again (reconnecting, or refused) costs one store query per lifetime, not
/// one per attempt. Bad tokens are kept as well, so a storm of them cannot reach the store
/// either. The cache is bounded; when full it starts afresh. An answer names the token's user
/// and their ban as it stood, so that a ban or an unban the ban watch reports is put into effect
/// by forgetting that user's tokens (<see cref="Forget"/>); a token revoked in the store is still
/// taken until its entry expires, which the lifetime keeps short.
/// </summary>
internal sealed class TokenCache
{
    /// <summary>Most tokens kept at once.</summary>
    public const int Capacity = 4096;

    private readonly ConcurrentDictionary<string, (TokenOwner? Owner, long Until)> entries = new(StringComparer.Ordinal);
    private readonly Func<string?, TokenOwner?> find;
    private readonly long lifetime;
    private long storeQueries;

    /// <summary>Asks <paramref name="find"/> for a token it does not hold; keeps each answer for <paramref name="lifetimeTicks"/>.</summary>
    public TokenCache(Func<string?, TokenOwner?> find, long lifetimeTicks)
    {
        this.find = find;
        lifetime = lifetimeTicks;
    }

    /// <summary>How many times the store was asked.</summary>
    public long StoreQueries => Interlocked.Read(ref storeQueries);

    /// <summary>Whose the token is at <paramref name="now"/> (clock ticks), banned or not; null when it is not valid.</summary>
    public TokenOwner? Find(string? token, long now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        if (entries.TryGetValue(token, out var known) && now < known.Until) return known.Owner;
        Interlocked.Increment(ref storeQueries);
        var owner = find(token);
        if (entries.Count >= Capacity) entries.Clear();
        entries[token] = (owner, now + lifetime);
        return owner;
    }

    /// <summary>Drops every answer about <paramref name="userId"/>'s tokens: the next look asks the store again.</summary>
    public void Forget(long userId)
    {
        foreach (var (token, entry) in entries)
        {
            if (entry.Owner?.UserId == userId) entries.TryRemove(new KeyValuePair<string, (TokenOwner?, long)>(token, entry));
        }
    }
}
