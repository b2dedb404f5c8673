/*
 * Exercises the login, token, device-secret and game-list endpoints over HTTP against a running
 * backend. The tests live in an abstract class that takes the database provider, and two sealed
 * subclasses run them on SQLite and PostgreSQL. Each test starts with a backend on an empty
 * database, and those that need other limits or a clock they can move start a second one through
 * StartAsync. Answers are judged by their result code, and some tests also look into the database
 * or the log for what an answer can't show.
 */
using System.Text.Json;

namespace Hubbub.Server.Tests;

/// <summary>
/// xUnit runs the inherited tests once for each concrete subclass, so a test added to the base
/// class covers both providers.
/// </summary>
public sealed class SqliteAccountTests() : AccountTests(TestDatabase.Sqlite);

public sealed class PostgreSqlAccountTests() : AccountTests(TestDatabase.PostgreSql);

/// <summary>The account endpoints, run once on each database provider, every backend on an empty database of its own.</summary>
public abstract class AccountTests(string provider) : IAsyncLifetime
{
    /// <summary>
    /// Holds the databases in the order StartAsync made them: the first belongs to the shared
    /// backend, the last to the one started most recently.
    /// </summary>
    private readonly List<TestDatabase> databases = [];
    private TestBackend backend = null!;
    private TestDatabase database = null!;

    /// <summary>
    /// The high login limit keeps the shared backend from answering "too many attempts" in tests
    /// that fail logins on purpose. StartAsync has just added the backend's database, so it is the
    /// first in the list.
    /// </summary>
    public async Task InitializeAsync()
    {
        backend = await StartAsync(o => o.Rest.LoginAttemptsPerMinute = 1000);
        database = databases[0];
    }

    /// <summary>
    /// The backend stops first, because it still uses its database until then.
    /// </summary>
    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        foreach (var item in databases) item.Dispose();
    }

    /// <summary>
    /// Starts a backend on a database of its own, which is listed before the start so that
    /// DisposeAsync frees it even if a test's extra backend fails to come up. The database settings
    /// are applied after configure and so win over it.
    /// </summary>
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

    /// <summary>
    /// Reads the result code: 0 is success and other values name the refusal, such as 2 for a wrong
    /// password or 3 for a limit reached. It throws if the answer has no such field.
    /// </summary>
    private static int Result(JsonElement answer) => answer.GetProperty("result").GetInt32();

    /// <summary>
    /// A second login from the same device gives a new token but the same user, and the first token
    /// goes on working beside it.
    /// </summary>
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

    /// <summary>
    /// Field order is lost once the answer is read by property name, so this sends its own request
    /// and compares the raw text.
    /// </summary>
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
        // User ids count up from 1 in an empty database, so a 1 here proves that the refused login
        // left no user behind.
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
        // Tries no token, an empty one, an unknown one and one of 5000 characters; an unknown path
        // under /api/act is refused too. The simulation version goes along with a POST so that
        // lacking it can't be the cause.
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
        // The lifetime excludes its end: one millisecond before the hour the token works, at the
        // full hour it has expired. The successful login in between does not extend it, or the
        // second one would pass as well.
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
        // Searches the raw stored bytes. Finding the device id proves that the data was really
        // read, which gives meaning to the token's absence.
        var stored = System.Text.Encoding.ASCII.GetString(database.StoredBytes());
        Assert.Contains("device-h", stored);
        Assert.DoesNotContain(token, stored);
    }

    /// <summary>
    /// Counts rows over a connection apart from the backend's. SQL takes no parameter for a table
    /// name, so it goes into the text and callers pass literals.
    /// </summary>
    private static long Count(TestDatabase database, string table)
    {
        using var connection = database.Connect();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The device id is no secret and the password is the same in every client: a login that has
    /// both but not the device secret the account's device was handed is refused and signs in
    /// nobody. The secret is kept as a hash only and never logged.
    /// </summary>
    [Fact]
    public async Task APredictedDeviceIdWithTheSharedPasswordSignsInNobody()
    {
        var made = await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("device-p"), deviceSecret: TestBackend.NoSecret);
        Assert.Equal(0, Result(made));
        var secret = TestBackend.SecretIn(made)!;
        Assert.Equal($"{{\"token\":\"{made.GetProperty("data").GetProperty("token").GetString()}\",\"deviceSecret\":\"{secret}\"}}",
            made.GetProperty("data").GetRawText());
        // Taken before the guesses, so that the count below shows that no refused login left a
        // token.
        var tokens = Count(database, "tokens");

        // Tries no secret, an unrelated one, the right one with a character added and the right
        // one in upper case: the match must be on the whole string and its case.
        foreach (var guess in new[] { TestBackend.NoSecret, "guessed", secret + "x", secret.ToUpperInvariant() })
        {
            var refused = await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("device-p"), deviceSecret: guess);
            Assert.Equal((12, "该账号已绑定原设备，无法在此设备登录；如需找回账号请联系客服"), (Result(refused), refused.GetProperty("desc").GetString()));
            Assert.Equal("{}", refused.GetProperty("data").GetRawText());
        }
        Assert.Equal(tokens, Count(database, "tokens"));

        var again = await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("device-p"), deviceSecret: secret);
        Assert.Equal(0, Result(again));
        // The secret is handed out when the account is made; a later login that carries it gets a
        // token but not the secret again.
        Assert.Null(TestBackend.SecretIn(again));
        Assert.Equal(tokens + 1, Count(database, "tokens"));
        Assert.DoesNotContain(secret, System.Text.Encoding.ASCII.GetString(database.StoredBytes()));
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.True(backend.Logs.Contains("refused: it did not carry the account's device secret"));
    }

    /// <summary>An account made before there were secrets claims one through a token it held then; no other token can, and it is claimed once.</summary>
    [Fact]
    public async Task AnOldAccountClaimsItsSecretOnceAndASecondClaimantIsRefused()
    {
        var held = await backend.LoginAsync("device-old");
        // Clears the account's secret and gives the right to claim one to the tokens that exist
        // now, which is held alone. Tokens made later lack that right.
        using (var connection = database.Connect())
        using (var old = connection.CreateCommand())
        {
            // As the account and its token stood before there were secrets.
            old.CommandText = "UPDATE users SET device_secret_hash = NULL WHERE account = 'device-old'; UPDATE tokens SET claims_secret = 1;";
            old.ExecuteNonQuery();
        }
        // While the account has no secret, a login without one still succeeds, but its token is
        // newer than the update and so gets 13 when it tries to claim.
        var guessed = await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("device-old"), deviceSecret: TestBackend.NoSecret);
        Assert.Equal(0, Result(guessed));
        var stranger = guessed.GetProperty("data").GetProperty("token").GetString()!;
        Assert.Equal(13, Result(await backend.PostAsync("/api/act/user/deviceSecret", null, stranger)));

        var claimed = await backend.PostAsync("/api/act/user/deviceSecret", null, held);
        Assert.Equal(0, Result(claimed));
        var secret = TestBackend.SecretIn(claimed)!;
        var second = await backend.PostAsync("/api/act/user/deviceSecret", null, held);
        Assert.Equal((13, "该账号已绑定设备"), (Result(second), second.GetProperty("desc").GetString()));
        // The stranger's token got 13 before the claim and gets 4 after it, so claiming also
        // changes the standing of a token it was not made with, while held still gets 13.
        Assert.Equal(4, Result(await backend.PostAsync("/api/act/user/deviceSecret", null, stranger)));

        Assert.Equal(12, Result(await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("device-old"), deviceSecret: TestBackend.NoSecret)));
        Assert.Equal(0, Result(await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("device-old"), deviceSecret: secret)));
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    /// <summary>New accounts per address per minute, counted as they are made, so that a burst cannot slip past; signing in to one that exists is not counted.</summary>
    [Fact]
    public async Task NewAccountsAreLimitedPerAddressPerMinute()
    {
        var clock = new ManualClock();
        await using var limited = await StartAsync(o => o.Rest.NewAccountsPerMinute = 3, clock);
        // The clock stands still, so the twelve parallel requests fall in one minute and exactly
        // three may pass. Which three is open, so made picks them out of the answers below.
        var burst = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => limited.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody($"burst-{i}"))));
        Assert.Equal(3, burst.Count(a => Result(a) == 0));
        Assert.All(burst.Where(a => Result(a) != 0), a => Assert.Equal((3, "此网络新建账号过于频繁，请稍后再试"), (Result(a), a.GetProperty("desc").GetString())));
        // The last database in the list is the one StartAsync made for limited.
        Assert.Equal(3, Count(databases[^1], "users"));

        var made = Enumerable.Range(0, 12).Where(i => Result(burst[i]) == 0).Select(i => $"burst-{i}").ToList();
        // The allowance is used up, yet these accounts exist and may sign in; the new account
        // after them is refused until the minute has passed.
        foreach (var account in made) await limited.LoginAsync(account);
        Assert.Equal(3, Result(await limited.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("one-more"))));
        clock.Advance(TimeSpan.FromSeconds(61));
        await limited.LoginAsync("one-more");
        Assert.True(limited.Logs.Contains("no new account from 127.0.0.1"));
    }

    /// <summary>
    /// After three failures even the right password is refused. A failure still counts at exactly
    /// 60 seconds and lapses one tick later, unlike a token, which is already expired at the end of
    /// its lifetime.
    /// </summary>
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

    /// <summary>
    /// Covers text that is no JSON, a root that is no object, and account or password values that
    /// are missing, empty, null, of the wrong type or deeply nested. Four rows carry the shared
    /// password, so the fault lies in the account field. Getting user id 1 afterwards shows that
    /// nothing was created.
    /// </summary>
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

    /// <summary>
    /// The body is refused with a normal answer, and a full login afterwards shows that the server
    /// still works.
    /// </summary>
    [Fact]
    public async Task AHugeBodyIsRefusedAndTheServerStaysUp()
    {
        var body = "{\"account\":\"" + new string('a', 200_000) + "\", \"password\":\"x\"}";
        var answer = await backend.PostAsync("/api/sys/accountLogin", body);
        Assert.NotEqual(0, Result(answer));
        Assert.Equal(0, Result(await backend.PostAsync("/api/sys/tokenLogin", null, await backend.LoginAsync("device-big"))));
    }

    /// <summary>
    /// Pages count from 0 and the first id is page * pageCount + 1, so page 1 of size 4 starts at
    /// id 5 and holds the last two games. A page past the end is an empty list, not an error, and
    /// without a query the whole list comes back.
    /// </summary>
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
        // A page that is not a number is refused, whereas a missing one falls back to a default.
        Assert.NotEqual(0, Result(await backend.GetAsync("/api/act/game/list?page=x&pageCount=40", token)));
    }
}
