using System.Text.Json;

namespace Hubbub.Server.Tests;

public sealed class SqliteAccountTests() : AccountTests(TestDatabase.Sqlite);

public sealed class PostgreSqlAccountTests() : AccountTests(TestDatabase.PostgreSql);

/// <summary>The account endpoints, run once on each database provider, every backend on an empty database of its own.</summary>
public abstract class AccountTests(string provider) : IAsyncLifetime
{
    private readonly List<TestDatabase> databases = [];
    private TestBackend backend = null!;
    private TestDatabase database = null!;

    public async Task InitializeAsync()
    {
        backend = await StartAsync(o => o.Rest.LoginAttemptsPerMinute = 1000);
        database = databases[0];
    }

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        foreach (var item in databases) item.Dispose();
    }

    private Task<TestBackend> StartAsync(Action<BackendOptions> configure, TimeProvider? time = null)
    {
        var fresh = TestDatabase.Create(provider);
        databases.Add(fresh);
        return TestBackend.StartAsync(o =>
        {
            configure(o);
            fresh.Apply(o);
        }, time: time);
    }

    private static int Result(JsonElement answer) => answer.GetProperty("result").GetInt32();

    [Fact]
    public async Task DeviceLoginCreatesTheUserOnceAndItsTokenSignsIn()
    {
        var first = await backend.LoginAsync("device-a");
        var second = await backend.LoginAsync("device-a");
        Assert.NotEqual(first, second);

        var byToken = await backend.PostAsync("/api/sys/tokenLogin", null, first);
        Assert.Equal(0, Result(byToken));

        var info = await backend.GetAsync("/api/act/user/userInfo", second);
        Assert.Equal(0, Result(info));
        var user = info.GetProperty("data");
        var id = user.GetProperty("id").GetInt64();
        Assert.Equal(id, await backend.UserIdAsync(first));
        Assert.Equal($"玩家{id}", user.GetProperty("nickname").GetString());
        Assert.Equal(0, user.GetProperty("integral").GetInt32());
        Assert.Equal(0, user.GetProperty("score").GetInt64());
        Assert.Equal(0, user.GetProperty("banTime").GetInt64());

        var other = await backend.UserIdAsync(await backend.LoginAsync("device-b"));
        Assert.NotEqual(id, other);
    }

    [Fact]
    public async Task TheEnvelopeKeepsItsFieldOrder()
    {
        var token = await backend.LoginAsync("device-order");
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{backend.Host.RestPort}/api/act/game/list?page=0&pageCount=40");
        request.Headers.Add("token", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.StartsWith("{\"desc\":", text);
        Assert.Contains("\"result\":0,\"data\":{\"list\":[{\"id\":1,\"name\":\"炸弹传递\",\"prefabName\":\"BombTag\",", text);
    }

    [Fact]
    public async Task ABadPasswordIsRefusedAndCreatesNothing()
    {
        var answer = await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("device-c", "wrong"));
        Assert.NotEqual(0, Result(answer));
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("desc").GetString()));
        Assert.Null(backend.Host.Store.ValidateToken("wrong"));
        // The account did not come into being: its first real login makes user number one.
        var id = await backend.UserIdAsync(await backend.LoginAsync("device-c"));
        Assert.Equal(1, id);
    }

    [Theory]
    [InlineData("POST", "/api/sys/tokenLogin")]
    [InlineData("GET", "/api/act/user/userInfo")]
    [InlineData("POST", "/api/act/user/setClientId")]
    [InlineData("POST", "/api/act/match/match")]
    [InlineData("POST", "/api/act/match/cancelMatch")]
    [InlineData("POST", "/api/act/game/replay")]
    [InlineData("GET", "/api/act/game/list?page=0&pageCount=40")]
    [InlineData("GET", "/api/act/anything/else")]
    public async Task MissingAndBadTokensAreRefused(string method, string path)
    {
        foreach (var token in new string?[] { null, "", "not-a-token", new string('x', 5000) })
        {
            var answer = method == "GET" ? await backend.GetAsync(path, token) : await backend.PostAsync(path, null, token, TestBackend.SimulationVersion);
            Assert.NotEqual(0, Result(answer));
            Assert.False(string.IsNullOrEmpty(answer.GetProperty("desc").GetString()));
        }
    }

    [Fact]
    public async Task AnExpiredTokenIsRefused()
    {
        var clock = new ManualClock();
        await using var shortLived = await StartAsync(o => o.Rest.TokenLifetimeHours = 1, clock);
        var token = await shortLived.LoginAsync("device-e");
        clock.Advance(TimeSpan.FromHours(1) - TimeSpan.FromMilliseconds(1));
        Assert.Equal(0, Result(await shortLived.PostAsync("/api/sys/tokenLogin", null, token)));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        var answer = await shortLived.PostAsync("/api/sys/tokenLogin", null, token);
        Assert.NotEqual(0, Result(answer));
        Assert.Equal("登录已过期，请重新登录", answer.GetProperty("desc").GetString());
    }

    [Fact]
    public async Task TheDatabaseKeepsOnlyTokenHashes()
    {
        var token = await backend.LoginAsync("device-h");
        var stored = System.Text.Encoding.ASCII.GetString(database.StoredBytes());
        Assert.Contains("device-h", stored);
        Assert.DoesNotContain(token, stored);
    }

    [Fact]
    public async Task FailedLoginsAreRateLimitedPerAddressForAMinute()
    {
        var clock = new ManualClock();
        await using var limited = await StartAsync(o => o.Rest.LoginAttemptsPerMinute = 3, clock);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(2, Result(await limited.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("device-r", "bad"))));
        }
        var refused = await limited.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("device-r"));
        Assert.Equal(3, Result(refused));
        Assert.Equal("登录尝试过于频繁，请稍后再试", refused.GetProperty("desc").GetString());

        // The failures count for a minute, then no longer.
        clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(3, Result(await limited.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("device-r"))));
        clock.Advance(TimeSpan.FromTicks(1));
        Assert.Equal(0, Result(await limited.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("device-r"))));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"account\":5, \"password\":\"kqmrtoy5818pwzxuv@h\", \"deviceId\":5}")]
    [InlineData("{\"account\":\"\", \"password\":\"kqmrtoy5818pwzxuv@h\", \"deviceId\":\"\"}")]
    [InlineData("{\"password\":\"kqmrtoy5818pwzxuv@h\"}")]
    [InlineData("{\"account\":\"x\", \"password\":null}")]
    [InlineData("{\"account\":{\"a\":[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]}, \"password\":\"kqmrtoy5818pwzxuv@h\"}")]
    public async Task MalformedLoginBodiesAreRefusedAndChangeNothing(string body)
    {
        var answer = await backend.PostAsync("/api/sys/accountLogin", body);
        Assert.NotEqual(0, Result(answer));
        Assert.Equal(1, await backend.UserIdAsync(await backend.LoginAsync("device-after")));
    }

    [Fact]
    public async Task AHugeBodyIsRefusedAndTheServerStaysUp()
    {
        var body = "{\"account\":\"" + new string('a', 200_000) + "\", \"password\":\"x\"}";
        var answer = await backend.PostAsync("/api/sys/accountLogin", body);
        Assert.NotEqual(0, Result(answer));
        Assert.Equal(0, Result(await backend.PostAsync("/api/sys/tokenLogin", null, await backend.LoginAsync("device-big"))));
    }

    [Theory]
    [InlineData("page=0&pageCount=40", 6, 1)]
    [InlineData("page=0&pageCount=4", 4, 1)]
    [InlineData("page=1&pageCount=4", 2, 5)]
    [InlineData("page=9&pageCount=4", 0, 0)]
    [InlineData("", 6, 1)]
    public async Task TheCatalogueHonoursPaging(string query, int count, int firstId)
    {
        var token = await backend.LoginAsync("device-cat");
        var answer = await backend.GetAsync("/api/act/game/list" + (query.Length > 0 ? "?" + query : ""), token);
        Assert.Equal(0, Result(answer));
        var list = answer.GetProperty("data").GetProperty("list");
        Assert.Equal(count, list.GetArrayLength());
        if (count > 0) Assert.Equal(firstId, list[0].GetProperty("id").GetInt32());
    }

    [Fact]
    public async Task TheCatalogueHoldsTheSixGames()
    {
        var token = await backend.LoginAsync("device-six");
        var list = (await backend.GetAsync("/api/act/game/list?page=0&pageCount=40", token)).GetProperty("data").GetProperty("list");
        var games = list.EnumerateArray().Select(g => (g.GetProperty("id").GetInt32(), g.GetProperty("prefabName").GetString(), g.GetProperty("name").GetString()));
        Assert.Equal(
            [(1, "BombTag", "炸弹传递"), (2, "CandyRain", "糖果雨"), (3, "PaintMaster", "涂色大师"), (4, "FlashingFloor", "闪烁地板"), (5, "Shooting", "射击对决"), (6, "Collapse", "崩塌")],
            games);
        Assert.NotEqual(0, Result(await backend.GetAsync("/api/act/game/list?page=x&pageCount=40", token)));
    }
}
