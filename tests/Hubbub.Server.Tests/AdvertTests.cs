using System.Text;
using System.Text.Json;
using Hubbub.Server.Adverts;

namespace Hubbub.Server.Tests;

public sealed class AdvertTests
{
    private const string Secret = "receipt-secret-only-the-server-knows";

    private static int Result(JsonElement answer) => answer.GetProperty("result").GetInt32();

    private static Task<TestBackend> StartAsync(ManualClock? clock = null) => TestBackend.StartAsync(o =>
    {
        o.Adverts.AdvertsEnabled = true;
        o.Adverts.RequireAdvertBeforeMatch = true;
        o.Adverts.AdvertAppId = "app-1";
        o.Adverts.AdvertAppKey = "app-key-1";
        o.Adverts.AdvertPlacementId = "place-1";
        o.Adverts.AdvertReceiptSecret = Secret;
        o.Rooms.MatchWaitSeconds = 30;
    }, time: clock);

    private static async Task<string> CreativeAsync(TestBackend backend, string token)
    {
        var answer = await backend.GetAsync("/api/adnet/creative?appId=app-1&placementId=place-1", token);
        Assert.Equal(0, Result(answer));
        var data = answer.GetProperty("data");
        Assert.Equal(5, data.GetProperty("seconds").GetInt32());
        Assert.False(string.IsNullOrEmpty(data.GetProperty("title").GetString()));
        return data.GetProperty("adId").GetString()!;
    }

    private static Task<JsonElement> CompleteAsync(TestBackend backend, string token, string adId) =>
        backend.PostAsync("/api/adnet/reward", JsonSerializer.Serialize(new { appId = "app-1", placementId = "place-1", adId }), token);

    private static Task<JsonElement> RedeemAsync(TestBackend backend, string token, string receipt) =>
        backend.PostAsync("/api/act/advert/reward", JsonSerializer.Serialize(new { receipt }), token);

    private static string ReceiptOf(JsonElement answer)
    {
        Assert.Equal(0, Result(answer));
        return answer.GetProperty("data").GetProperty("receipt").GetString()!;
    }

    [Fact]
    public async Task AdvertsAreOffByDefault()
    {
        await using var backend = await TestBackend.StartAsync();
        var config = await backend.GetAsync("/api/sys/adviseConfig");
        Assert.NotEqual(0, Result(config));
        Assert.Equal("广告未开启", config.GetProperty("desc").GetString());
        var token = await backend.LoginAsync("ad-off");
        Assert.NotEqual(0, Result(await backend.GetAsync("/api/adnet/creative?appId=hubbub-app&placementId=match-reward", token)));
        Assert.Equal(0, Result(await backend.MatchAsync(token)));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(backend.DatabasePath)!, ReceiptSecret.FileName)));
    }

    /// <summary>
    /// The configuration hands every client the app key, so that key signs nothing: a receipt made
    /// with it, the way the old client-side signature was made, is a forgery like any other.
    /// </summary>
    [Fact]
    public async Task TheConfigurationNamesTheAppAndItsKeySignsNoReceipt()
    {
        var clock = new ManualClock();
        await using var backend = await StartAsync(clock);
        var config = await backend.GetAsync("/api/sys/adviseConfig");
        Assert.Equal(0, Result(config));
        Assert.Equal("{\"isOpen\":true,\"appId\":\"app-1\",\"appKey\":\"app-key-1\",\"matchAdvId\":\"place-1\"}",
            config.GetProperty("data").GetRawText());

        var token = await backend.LoginAsync("ad-key");
        var userId = await backend.UserIdAsync(token);
        var adId = await CreativeAsync(backend, token);
        var expires = clock.GetUtcNow().AddMinutes(5).ToUnixTimeMilliseconds();
        var withAppKey = new RewardReceipt(userId, "place-1", adId, expires).Write(Encoding.UTF8.GetBytes("app-key-1"));
        Assert.Equal("签名错误", (await RedeemAsync(backend, token, withAppKey)).GetProperty("desc").GetString());
        Assert.Equal(45, Result(await backend.MatchAsync(token)));

        clock.Advance(TimeSpan.FromSeconds(5));
        var honest = ReceiptOf(await CompleteAsync(backend, token, adId));
        Assert.Equal(0, Result(await RedeemAsync(backend, token, honest)));
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The whole path with the match gate on, every way a receipt can be wrong, and the honest
    /// one: a reward only for an advert served to that user, once its length has passed on the
    /// server's clock, taken once, before it expires, by that user only.
    /// </summary>
    [Fact]
    public async Task OnlyAnHonestReceiptOfTheUsersOwnWatchedAdvertLetsOneMatchThrough()
    {
        var clock = new ManualClock();
        await using var backend = await StartAsync(clock);
        var alice = await backend.LoginAsync("ad-alice");
        var bob = await backend.LoginAsync("ad-bob");
        var aliceId = await backend.UserIdAsync(alice);
        var bobId = await backend.UserIdAsync(bob);

        // No receipt: no match, and neither an empty claim nor a stranger's request for a creative gets anywhere.
        Assert.Equal(45, Result(await backend.MatchAsync(alice)));
        Assert.Equal(1, Result(await backend.PostAsync("/api/act/advert/reward", "{}", alice)));
        Assert.Equal(4, Result(await backend.GetAsync("/api/adnet/creative?appId=app-1&placementId=place-1")));
        Assert.Equal(4, Result(await CompleteAsync(backend, "not-a-token", "ad")));

        var first = await CreativeAsync(backend, alice);
        var second = await CreativeAsync(backend, alice);
        Assert.NotEqual(first, second);

        // Before its length has passed the advert earns nothing; another user cannot claim it at all.
        clock.Advance(TimeSpan.FromSeconds(4.9));
        Assert.Equal("广告尚未播放完毕", (await CompleteAsync(backend, alice, first)).GetProperty("desc").GetString());
        clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal("广告不存在或已过期", (await CompleteAsync(backend, bob, first)).GetProperty("desc").GetString());
        Assert.Equal("广告不存在或已过期", (await CompleteAsync(backend, alice, "never-served")).GetProperty("desc").GetString());
        var receipt = ReceiptOf(await CompleteAsync(backend, alice, first));
        Assert.Equal(8, Result(await CompleteAsync(backend, alice, first)));

        // Forged: the payload made out to Bob under Alice's mac, a made-up mac, text that is no receipt.
        var parts = receipt.Split('.');
        var fields = Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(parts[1])).Split('\n');
        Assert.Equal(aliceId.ToString(System.Globalization.CultureInfo.InvariantCulture), fields[0]);
        fields[0] = bobId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var forged = $"v1.{System.Buffers.Text.Base64Url.EncodeToString(Encoding.UTF8.GetBytes(string.Join('\n', fields)))}.{parts[2]}";
        Assert.Equal("签名错误", (await RedeemAsync(backend, bob, forged)).GetProperty("desc").GetString());
        Assert.Equal("签名错误", (await RedeemAsync(backend, alice, $"{parts[0]}.{parts[1]}.{new string('A', 43)}")).GetProperty("desc").GetString());
        Assert.Equal(1, Result(await RedeemAsync(backend, alice, "v1.garbage")));
        // Another user's receipt stays theirs.
        Assert.Equal("奖励凭证不属于该用户", (await RedeemAsync(backend, bob, receipt)).GetProperty("desc").GetString());
        Assert.Equal(45, Result(await backend.MatchAsync(bob)));

        // Honest: one reward, one match; the same receipt again is refused.
        Assert.Equal(0, Result(await RedeemAsync(backend, alice, receipt)));
        Assert.Equal("该广告奖励已发放", (await RedeemAsync(backend, alice, receipt)).GetProperty("desc").GetString());
        Assert.Equal(0, Result(await backend.MatchAsync(alice)));
        Assert.Equal(0, Result(await backend.PostAsync("/api/act/match/cancelMatch", null, alice)));
        Assert.Equal(45, Result(await backend.MatchAsync(alice)));

        // The second advert was served while the first played: the first one's reward took it.
        Assert.Equal("广告不存在或已过期", (await CompleteAsync(backend, alice, second)).GetProperty("desc").GetString());

        // Expired: a receipt held past its lifetime is worth nothing.
        var third = await CreativeAsync(backend, alice);
        clock.Advance(TimeSpan.FromSeconds(5));
        var late = ReceiptOf(await CompleteAsync(backend, alice, third));
        clock.Advance(TimeSpan.FromSeconds(backend.Options.Adverts.AdvertReceiptSeconds + 1));
        Assert.Equal("奖励凭证已过期", (await RedeemAsync(backend, alice, late)).GetProperty("desc").GetString());
        Assert.Equal(45, Result(await backend.MatchAsync(alice)));
        Assert.Equal(1, backend.Host.Store.CountAdRewards(aliceId));
        Assert.Equal(0, backend.Host.Store.CountAdRewards(bobId));
    }

    /// <summary>
    /// A user watches one advert at a time: adverts fetched side by side and all waited out at
    /// once earn one receipt between them, and the next one earns its own only once it has played
    /// its whole length after that.
    /// </summary>
    [Fact]
    public async Task AdvertsServedSideBySideEarnOneReceiptBetweenThem()
    {
        var clock = new ManualClock();
        await using var backend = await StartAsync(clock);
        var token = await backend.LoginAsync("ad-parallel");
        var adIds = new List<string>();
        for (var i = 0; i < 8; i++) adIds.Add(await CreativeAsync(backend, token));
        clock.Advance(TimeSpan.FromSeconds(5.5));
        var answers = await Task.WhenAll(adIds.Select(id => CompleteAsync(backend, token, id)));
        Assert.Single(answers, a => Result(a) == 0);
        Assert.All(answers.Where(a => Result(a) != 0), a => Assert.Equal("广告不存在或已过期", a.GetProperty("desc").GetString()));

        var next = await CreativeAsync(backend, token);
        clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal("广告尚未播放完毕", (await CompleteAsync(backend, token, next)).GetProperty("desc").GetString());
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, Result(await RedeemAsync(backend, token, ReceiptOf(await CompleteAsync(backend, token, next)))));
    }

    /// <summary>Without a configured key the backend makes one per data folder, keeps it across restarts, and shows it to nobody.</summary>
    [Fact]
    public async Task AReceiptKeyIsMadeOncePerDataFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hubbub-tests", Guid.NewGuid().ToString("N"));
        var logs = new LogSink();
        var path = Path.Combine(folder, ReceiptSecret.FileName);
        var first = ReceiptSecret.LoadOrCreate(path, logs.Factory.CreateLogger("adverts"));
        Assert.Equal(first, ReceiptSecret.LoadOrCreate(path, logs.Factory.CreateLogger("adverts")));
        Assert.Equal(32, first.Length);
        Assert.Single(logs.Lines, l => l.Contains(path, StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, l => l.Contains(Convert.ToHexStringLower(first), StringComparison.Ordinal));
        Directory.Delete(folder, recursive: true);
    }
}
