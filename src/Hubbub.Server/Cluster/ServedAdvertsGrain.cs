using Hubbub.Server.Adverts;

namespace Hubbub.Server.Cluster;

/// <summary>One user's adverts served and not yet rewarded.</summary>
internal interface IServedAdvertsGrain : IGrainWithIntegerKey
{
    Task<bool> Add(ServedAdvert advert, long nowMs);

    Task<ServedAdvert?> Find(string adId, long nowMs);

    Task<bool> Take(ServedAdvert advert);
}

[GenerateSerializer]
internal sealed class ServedAdvertsState
{
    [Id(0)] public List<ServedAdvert> Adverts { get; set; } = [];
}

/// <summary>
/// A user's served adverts with the limits of <see cref="ServedAdverts"/> (its lifetime, at most
/// <see cref="ServedAdverts.PerUser"/>, the oldest giving way, a reward taking them all), in grain storage: the reward
/// may be asked for on any node, and after the silo that held it went.
/// </summary>
internal sealed class ServedAdvertsGrain([PersistentState("adverts", ClusterSilo.Storage)] IPersistentState<ServedAdvertsState> state)
    : Grain, IServedAdvertsGrain
{
    private List<ServedAdvert> Adverts => state.State.Adverts;

    public async Task<bool> Add(ServedAdvert advert, long nowMs)
    {
        Adverts.RemoveAll(a => ServedAdverts.Expired(a, nowMs));
        while (Adverts.Count >= ServedAdverts.PerUser) Adverts.RemoveAt(0);
        Adverts.Add(advert);
        await Write().ConfigureAwait(true);
        return true;
    }

    public Task<ServedAdvert?> Find(string adId, long nowMs) =>
        Task.FromResult(Adverts.FirstOrDefault(a => a.AdId == adId && !ServedAdverts.Expired(a, nowMs)));

    public async Task<bool> Take(ServedAdvert advert)
    {
        if (!Adverts.Contains(advert)) return false;
        // One advert plays at a time: the others were served while this one did (see IServedAdverts).
        Adverts.Clear();
        await Write().ConfigureAwait(true);
        return true;
    }

    private Task Write() => Adverts.Count == 0 ? state.ClearStateAsync() : state.WriteStateAsync();
}

/// <summary>Served adverts kept per user in the cluster's grains.</summary>
internal sealed class ClusterServedAdverts(IGrainFactory grains) : IServedAdverts
{
    public Task<bool> Add(ServedAdvert advert, long nowMs) => grains.GetGrain<IServedAdvertsGrain>(advert.UserId).Add(advert, nowMs);

    public Task<ServedAdvert?> Find(long userId, string adId, long nowMs) => grains.GetGrain<IServedAdvertsGrain>(userId).Find(adId, nowMs);

    public Task<bool> Take(ServedAdvert advert) => grains.GetGrain<IServedAdvertsGrain>(advert.UserId).Take(advert);
}
