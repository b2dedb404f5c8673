using System.Text.Json;
using Hubbub.Server.Adverts;

namespace Hubbub.Server.Tests;

public sealed class AdvertTests
{
    private static int Result(JsonElement answer) => answer.GetProperty("result").GetInt32();

    private static Task<TestBackend> StartAsync(bool required = true) => TestBackend.StartAsync(o =>
    {
        o.AdvertsEnabled = true;
        o.RequireAdvertBeforeMatch = required;
        o.AdvertAppId = "app-1";
        o.AdvertAppKey = "secret-key";
        o.AdvertPlacementId = "place-1";
        o.MatchWaitSeconds = 30;
    });

    private static string RewardBody(string adId, long userId, string key = "secret-key", string ts = "1700000000000") =>
        JsonSerializer.Serialize(new
        {
            appId = "app-1",
            placementId = "place-1",
            adId,
            userId,
            ts,
            sign = AdvertNetwork.Sign(key, "app-1", "place-1", adId, userId.ToString(), ts),
        });

    private static async Task<string> CreativeAsync(TestBackend backend)
    {
        var answer = await backend.GetAsync("/api/adnet/creative?appId=app-1&placementId=place-1");
        Assert.Equal(0, Result(answer));
        var data = answer.GetProperty("data");
        Assert.Equal(5, data.GetProperty("seconds").GetInt32());
        Assert.False(string.IsNullOrEmpty(data.GetProperty("title").GetString()));
        return data.GetProperty("adId").GetString()!;
    }

    [Fact]
    public async Task AdvertsAreOffByDefault()
    {
        await using var backend = await TestBackend.StartAsync();
        var config = await backend.GetAsync("/api/sys/adviseConfig");
        Assert.NotEqual(0, Result(config));
        Assert.Equal("广告未开启", config.GetProperty("desc").GetString());
        Assert.NotEqual(0, Result(await backend.GetAsync("/api/adnet/creative?appId=hubbub-app&placementId=match-reward")));
        var token = await backend.LoginAsync("ad-off");
        Assert.Equal(0, Result(await backend.MatchAsync(token)));
    }

    [Fact]
    public async Task TheConfigurationNamesTheAppAndThePlacement()
    {
        await using var backend = await StartAsync();
        var config = await backend.GetAsync("/api/sys/adviseConfig");
        Assert.Equal(0, Result(config));
        Assert.Equal("{\"isOpen\":true,\"appId\":\"app-1\",\"appKey\":\"secret-key\",\"matchAdvId\":\"place-1\"}",
            config.GetProperty("data").GetRawText());
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains("secret-key"));
    }

    [Fact]
    public async Task AMatchNeedsOneSignedRewardEach()
    {
        await using var backend = await StartAsync();
        var token = await backend.LoginAsync("ad-user");
        var userId = await backend.UserIdAsync(token);

        var refused = await backend.MatchAsync(token);
        Assert.Equal(45, Result(refused));
        Assert.False(string.IsNullOrEmpty(refused.GetProperty("desc").GetString()));

        var adId = await CreativeAsync(backend);
        Assert.NotEqual(adId, await CreativeAsync(backend));
        Assert.NotEqual(0, Result(await backend.PostAsync("/api/adnet/reward", RewardBody(adId, userId, key: "wrong-key"))));
        Assert.NotEqual(0, Result(await backend.PostAsync("/api/adnet/reward", RewardBody("never-issued", userId))));
        Assert.NotEqual(0, Result(await backend.PostAsync("/api/adnet/reward", RewardBody(adId, 987654))));
        Assert.Equal(0, Result(await backend.PostAsync("/api/adnet/reward", RewardBody(adId, userId))));
        Assert.NotEqual(0, Result(await backend.PostAsync("/api/adnet/reward", RewardBody(adId, userId))));

        Assert.Equal(0, Result(await backend.MatchAsync(token)));
        Assert.Equal(0, Result(await backend.PostAsync("/api/act/match/cancelMatch", null, token)));
        Assert.Equal(45, Result(await backend.MatchAsync(token)));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"appId\":\"app-1\", \"placementId\":\"place-1\", \"adId\":[1], \"userId\":1, \"ts\":1, \"sign\":\"00\"}")]
    [InlineData("not json")]
    public async Task MalformedRewardsAreRefused(string body)
    {
        await using var backend = await StartAsync();
        Assert.NotEqual(0, Result(await backend.PostAsync("/api/adnet/reward", body)));
        Assert.NotEqual(0, Result(await backend.GetAsync("/api/adnet/creative?appId=other&placementId=place-1")));
    }
}
