namespace Hubbub.Server.Store;

/// <content>Advert rewards: recorded once per advert, used up one per match.</content>
internal sealed partial class AccountStore
{
    /// <summary>Records a verified advert reward; false when this advert was rewarded before.</summary>
    public bool RecordAdReward(string adId, long userId, string placementId) => Write((connection, tx) =>
    {
        using var command = Command(connection, tx, """
            INSERT INTO ad_rewards (ad_id, user_id, placement_id, created_at) VALUES (@ad, @user, @placement, @now)
            ON CONFLICT (ad_id) DO NOTHING
            """, ("@ad", adId), ("@user", userId), ("@placement", placementId), ("@now", NowMs()));
        return command.ExecuteNonQuery() == 1;
    });

    /// <summary>How many advert rewards the user has been given, used or not.</summary>
    public int CountAdRewards(long userId) => Read(connection =>
    {
        using var command = Command(connection, null, "SELECT COUNT(*) FROM ad_rewards WHERE user_id = @user", ("@user", userId));
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });

    public bool AdRewardExists(string adId) => Read(connection =>
    {
        using var command = Command(connection, null, "SELECT 1 FROM ad_rewards WHERE ad_id = @ad", ("@ad", adId));
        return command.ExecuteScalar() is not null;
    });

    /// <summary>Uses up one unconsumed advert reward of the user; false when there is none.</summary>
    public bool ConsumeAdReward(long userId) => Write((connection, tx) =>
    {
        // "consumed = 0" again outside: a claimer that raced for the same row finds it taken
        // instead of consuming it a second time.
        using var command = Command(connection, tx, $"""
            UPDATE ad_rewards SET consumed = 1
            WHERE consumed = 0 AND ad_id = (SELECT ad_id FROM ad_rewards WHERE user_id = @user AND consumed = 0 ORDER BY created_at LIMIT 1{dialect.ClaimRow})
            """, ("@user", userId));
        return command.ExecuteNonQuery() == 1;
    });
}
