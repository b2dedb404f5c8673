using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Hubbub.Server.Store;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Adverts;

internal enum RewardOutcome
{
    Rewarded,
    BadRequest,
    BadSignature,
    UnknownAdvert,
    AlreadyRewarded,
    UnknownUser,
}

/// <summary>
/// The small rewarded-video network the backend hosts: it hands out creatives with fresh advert
/// ids and accepts one signed reward per advert id. The signature is an HMAC-SHA256 with the
/// app key over "{appId}|{placementId}|{adId}|{userId}|{ts}".
/// </summary>
internal sealed class AdvertNetwork
{
    private const int MaxOutstanding = 100_000;
    private static readonly TimeSpan CreativeLifetime = TimeSpan.FromMinutes(30);

    private readonly BackendOptions options;
    private readonly AccountStore store;
    private readonly ILogger logger;
    private readonly ConcurrentDictionary<string, long> outstanding = new(StringComparer.Ordinal); // adId -> expiry timestamp

    public AdvertNetwork(BackendOptions options, AccountStore store, ILogger<AdvertNetwork> logger)
    {
        this.options = options;
        this.store = store;
        this.logger = logger;
    }

    public bool Matches(string? appId, string? placementId) =>
        string.Equals(appId, options.AdvertAppId, StringComparison.Ordinal)
        && string.Equals(placementId, options.AdvertPlacementId, StringComparison.Ordinal);

    /// <summary>A fresh advert id for one viewing; null when too many are outstanding.</summary>
    public string? IssueCreative()
    {
        var now = Stopwatch.GetTimestamp();
        if (outstanding.Count >= MaxOutstanding)
        {
            foreach (var (id, expiry) in outstanding)
            {
                if (expiry < now) outstanding.TryRemove(id, out _);
            }
            if (outstanding.Count >= MaxOutstanding)
            {
                logger.LogWarning("Adverts: {Count} creatives outstanding; refusing more", outstanding.Count);
                return null;
            }
        }
        var adId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        outstanding[adId] = now + (long)(CreativeLifetime.TotalSeconds * Stopwatch.Frequency);
        return adId;
    }

    public static string Sign(string appKey, string appId, string placementId, string adId, string userId, string ts)
    {
        var payload = Encoding.UTF8.GetBytes($"{appId}|{placementId}|{adId}|{userId}|{ts}");
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(appKey), payload));
    }

    public RewardOutcome Reward(string appId, string placementId, string adId, string userIdText, string ts, string sign)
    {
        if (!Matches(appId, placementId) || adId.Length is 0 or > 64 || sign.Length != 64 || ts.Length is 0 or > 32
            || !long.TryParse(userIdText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var userId))
        {
            return RewardOutcome.BadRequest;
        }
        var expected = Encoding.ASCII.GetBytes(Sign(options.AdvertAppKey, appId, placementId, adId, userIdText, ts));
        var given = Encoding.ASCII.GetBytes(sign.ToLowerInvariant());
        if (!CryptographicOperations.FixedTimeEquals(expected, given)) return RewardOutcome.BadSignature;

        if (!outstanding.TryGetValue(adId, out var expiry) || expiry < Stopwatch.GetTimestamp())
        {
            outstanding.TryRemove(adId, out _);
            return store.AdRewardExists(adId) ? RewardOutcome.AlreadyRewarded : RewardOutcome.UnknownAdvert;
        }
        if (!store.UserExists(userId)) return RewardOutcome.UnknownUser;
        if (!store.RecordAdReward(adId, userId, placementId)) return RewardOutcome.AlreadyRewarded;
        outstanding.TryRemove(adId, out _);
        logger.LogInformation("Adverts: advert {AdId} rewarded for user {UserId}", adId, userId);
        return RewardOutcome.Rewarded;
    }
}
