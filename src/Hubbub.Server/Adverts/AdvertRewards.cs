using Hubbub.Server.Store;

namespace Hubbub.Server.Adverts;

/// <summary>
/// The game's side of advert rewards: it takes a receipt of the advert network for the user who
/// presents it, once, before it expires, and records the reward that a match then uses up.
/// </summary>
internal sealed partial class AdvertRewards(AdvertOptions options, AccountStore store, byte[] secret, TimeProvider time,
    ILogger<AdvertRewards> logger)
{
    public RewardOutcome Redeem(long userId, string text)
    {
        if (RewardReceipt.Read(text, secret, out var signed) is not { } receipt) return RewardOutcome.BadRequest;
        if (!signed) return RewardOutcome.BadSignature;
        if (receipt.UserId != userId) return RewardOutcome.OtherUser;
        if (receipt.PlacementId != options.AdvertPlacementId) return RewardOutcome.UnknownAdvert;
        if (receipt.ExpiresAtMs < time.GetUtcNow().ToUnixTimeMilliseconds()) return RewardOutcome.Expired;
        if (!store.RecordAdReward(receipt.AdId, userId, receipt.PlacementId)) return RewardOutcome.AlreadyRewarded;
        Log.Rewarded(logger, receipt.AdId, userId);
        return RewardOutcome.Rewarded;
    }

    private static partial class Log
    {
        [LoggerMessage(7600, LogLevel.Information, "Adverts: advert {AdId} rewarded for user {UserId}")]
        public static partial void Rewarded(ILogger logger, string adId, long userId);
    }
}

/// <summary>Both sides of advert rewards, made from the settings, sharing one receipt key.</summary>
internal sealed record AdvertSides(AdvertNetwork Network, AdvertRewards Rewards)
{
    public static AdvertSides Create(AdvertOptions options, StoreOptions storeOptions, AccountStore store, IServedAdverts served, TimeProvider time, ILoggerFactory loggers)
    {
        // Without adverts nothing is ever signed, so no key file is made.
        var secret = options.AdvertsEnabled ? ReceiptSecret.Load(options, storeOptions, loggers.CreateLogger<AdvertNetwork>()) : [];
        return new AdvertSides(new AdvertNetwork(options, served, secret, time, loggers.CreateLogger<AdvertNetwork>()),
            new AdvertRewards(options, store, secret, time, loggers.CreateLogger<AdvertRewards>()));
    }
}
