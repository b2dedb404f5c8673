namespace Hubbub.Server;

/// <summary>Rewarded adverts: whether they run, what the client is told of them, and the receipts that prove one was watched.</summary>
public sealed class AdvertOptions : ISettings
{
    /// <summary>Match requests consume one rewarded advert each (result 45 without one).</summary>
    public bool RequireAdvertBeforeMatch { get; set; }

    public bool AdvertsEnabled { get; set; }
    public string AdvertAppId { get; set; } = "hubbub-app";

    /// <summary>The app's key as the advert SDK knows it: every client gets it, so it names the app and signs nothing.</summary>
    public string AdvertAppKey { get; set; } = "hubbub-advert-key";

    public string AdvertPlacementId { get; set; } = "match-reward";

    /// <summary>Length of the creative an advert shows, in seconds.</summary>
    public int AdvertSeconds { get; set; } = 5;

    /// <summary>
    /// The key that signs advert reward receipts, at least 16 characters; it never leaves the
    /// server and is never logged. Empty: 32 random bytes kept in "advert-receipt.key" in the data
    /// folder, made on first start (the servers of one cluster must share one key: set it here).
    /// </summary>
    public string AdvertReceiptSecret { get; set; } = "";

    /// <summary>Seconds a reward receipt stays good after the advert network gave it out.</summary>
    public int AdvertReceiptSeconds { get; set; } = 600;

    void ISettings.Check(List<string> problems)
    {
        SettingsCheck.That(problems, AdvertSeconds is >= 1 and <= 120, "AdvertSeconds must be 1..120");
        SettingsCheck.That(problems, !RequireAdvertBeforeMatch || AdvertsEnabled, "RequireAdvertBeforeMatch needs AdvertsEnabled");
        SettingsCheck.That(problems, !AdvertsEnabled || (!string.IsNullOrEmpty(AdvertAppId) && !string.IsNullOrEmpty(AdvertAppKey) && !string.IsNullOrEmpty(AdvertPlacementId)),
            "AdvertAppId, AdvertAppKey and AdvertPlacementId must be set when adverts are enabled");
        SettingsCheck.That(problems, AdvertReceiptSecret.Length is 0 or >= 16, "AdvertReceiptSecret must be empty or at least 16 characters");
        SettingsCheck.That(problems, AdvertReceiptSeconds is >= 10 and <= 86_400, "AdvertReceiptSeconds must be 10..86400");
    }
}
