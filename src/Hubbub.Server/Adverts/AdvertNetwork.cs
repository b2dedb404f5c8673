using System.Security.Cryptography;

namespace Hubbub.Server.Adverts;

internal enum RewardOutcome
{
    Rewarded,
    BadRequest,
    BadSignature,
    UnknownAdvert,
    AlreadyRewarded,
    NotWatched,
    Expired,
    OtherUser,
}

/// <summary>
/// The small rewarded-video network the backend hosts, as an advert network works: the app key
/// the client holds only names the app; the network serves a signed-in user a creative under a
/// fresh advert id, and once that advert's whole length has passed on the server's clock it
/// answers that user a single-use reward receipt, signed with a secret that never leaves the
/// server (<see cref="RewardReceipt"/>). The game's side (<see cref="AdvertRewards"/>) takes the
/// receipt. Nothing the client says about time, users or signatures is believed.
/// </summary>
internal sealed partial class AdvertNetwork(AdvertOptions options, IServedAdverts served, byte[] secret, TimeProvider time,
    ILogger<AdvertNetwork> logger)
{
    /// <summary>How long a receipt may wait before the game takes it.</summary>
    public TimeSpan ReceiptLifetime => TimeSpan.FromSeconds(options.AdvertReceiptSeconds);

    public bool Matches(string? appId, string? placementId) =>
        string.Equals(appId, options.AdvertAppId, StringComparison.Ordinal)
        && string.Equals(placementId, options.AdvertPlacementId, StringComparison.Ordinal);

    private long NowMs() => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A fresh advert served to <paramref name="userId"/>; null when no more can be kept now.</summary>
    public async Task<ServedAdvert?> Serve(long userId, string placementId)
    {
        var advert = new ServedAdvert(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), userId, placementId, NowMs(),
            options.AdvertSeconds);
        if (await served.Add(advert, advert.ServedAtMs).ConfigureAwait(false)) return advert;
        Log.TooManyOutstanding(logger);
        return null;
    }

    /// <summary>
    /// The receipt for an advert this network served to <paramref name="userId"/> for that
    /// placement, once its length has passed; the advert is then used up.
    /// </summary>
    public async Task<(RewardOutcome Outcome, string? Receipt)> Complete(long userId, string placementId, string adId)
    {
        var now = NowMs();
        // Another user's advert is as unknown to this user as one never served.
        if (await served.Find(userId, adId, now).ConfigureAwait(false) is not { } advert || advert.UserId != userId
            || advert.PlacementId != placementId)
        {
            return (RewardOutcome.UnknownAdvert, null);
        }
        if (now < advert.WatchedAtMs) return (RewardOutcome.NotWatched, null);
        if (!await served.Take(advert).ConfigureAwait(false)) return (RewardOutcome.UnknownAdvert, null);
        return (RewardOutcome.Rewarded, new RewardReceipt(userId, placementId, adId, now + (long)ReceiptLifetime.TotalMilliseconds).Write(secret));
    }

    private static partial class Log
    {
        [LoggerMessage(7500, LogLevel.Warning, "Adverts: too many creatives outstanding; refusing more")]
        public static partial void TooManyOutstanding(ILogger logger);
    }
}
