/*
 * Exercises the account store's guarantees on SQLite and on PostgreSQL, then how a backend reports
 * the database it opens or fails to open. Theories run once for each provider, on an empty
 * database taken from the rig. A restart is played by disposing the store and opening a second one
 * on the same TestDatabase, so whatever still holds must have come from the database. The
 * concurrency tests start their calls together, through RunAtOnce or as a batch of tasks, and
 * check the combined result. The start-up tests go through BackendHost and read its log lines.
 */
using Hubbub.Server.Store;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so databases and log lines are
    /// not shared between cases. That is what lets a test count the lines in the log.
    /// </summary>
    private readonly StoreRig rig = new();

    private TestDatabase Database(string provider) => rig.Database(provider);

    private AccountStore Open(TestDatabase database) => rig.Open(database);

    public void Dispose() => rig.Dispose();

    [Theory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public void AwardsArePaidOnceEvenAfterARestart(string provider)
    {
        // Keep the database in a variable: the second Open must reach the same data as the first.
        var database = Database(provider);
        var store = Open(database);
        var a = store.LoginDevice("a", "a").User.Id;
        var b = store.LoginDevice("b", "b").User.Id;
        var room = store.CreateRoomId();
        // The last line names a user id with no account. It must be left out without spoiling the
        // other two, so the room ends with two awards.
        AwardLine[] lines = [new(b, 110, 11), new(a, 130, 13), new(99_999, 1, 1)];

        var first = store.WriteAwards(room, lines);
        Assert.Equal(130, first[a]);
        Assert.Equal(110, first[b]);
        Assert.False(first.ContainsKey(99_999));
        // Writing the same room again answers the balance as it stands, 130, and not 260.
        Assert.Equal(130, store.WriteAwards(room, lines)[a]);

        // Closed before the next Open, so that nothing the first store kept in memory can answer
        // for the database.
        store.Dispose();
        var restarted = Open(database);
        Assert.Equal(130, restarted.WriteAwards(room, lines)[a]);
        Assert.Equal(130, restarted.GetUser(a)!.Integral);
        Assert.Equal(13, restarted.GetUser(a)!.Score);
        Assert.Equal(2, restarted.CountAwards(room));
        Assert.True(rig.Logs.Contains("already written"));

        // Room ids are never handed out twice, so a new room after the restart pays again.
        var next = restarted.CreateRoomId();
        // Being greater, and not just different, shows that the numbering went on from where the
        // closed store left it.
        Assert.True(next > room);
        Assert.Equal(260, restarted.WriteAwards(next, lines)[a]);

        // The balance stops at the largest int the profile can carry; the score keeps counting.
        Assert.Equal(int.MaxValue, restarted.WriteAwards(restarted.CreateRoomId(), [new(a, long.MaxValue / 2, 5)])[a]);
        Assert.Equal(int.MaxValue, restarted.GetUser(a)!.Integral);
        // 13 from the first room, 13 from the second and 5 from the third make 31; the repeated
        // writes added nothing.
        Assert.Equal(31, restarted.GetUser(a)!.Score);
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public void AccountsAndTokensSurviveARestartAndStrangeAccountNamesAreJustNames(string provider)
    {
        var database = Database(provider);
        var store = Open(database);
        var evil = "x'); DROP TABLE users; --";
        // The device id ends in a NUL, which PostgreSQL text cannot hold, and a lone surrogate,
        // which has no valid UTF-8 form. The login must succeed on both providers all the same.
        var (user, created) = store.LoginDevice(evil, evil + "\0\ud800");
        Assert.True(created);
        Assert.Equal($"玩家{user.Id}", user.Nickname);
        Assert.Equal((0, 0L, 0L), (user.Integral, user.Score, user.BanTime));
        var token = store.IssueToken(user.Id, TimeSpan.FromHours(1));
        // A negative lifetime gives a token that has already expired when it is issued, so the
        // test need not wait.
        var expired = store.IssueToken(user.Id, TimeSpan.FromMilliseconds(-1));

        store.Dispose();
        var restarted = Open(database);
        Assert.Equal(user.Id, restarted.ValidateToken(token));
        // The account name alone decides who signs in: a different device id still finds the first
        // user, unchanged.
        var (again, createdAgain) = restarted.LoginDevice(evil, "another device");
        Assert.False(createdAgain);
        Assert.Equal(user, again);
        Assert.Equal(user, restarted.GetUser(user.Id));
        Assert.Null(restarted.GetUser(user.Id + 1));
        // Expired, altered, empty, missing and overlong tokens must all be answered with null and
        // not with an exception.
        foreach (var bad in new[] { expired, token + "x", "", null, new string('t', 300) })
        {
            Assert.Null(restarted.ValidateToken(bad));
        }
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public void AdvertRewardsAreRecordedAndUsedUpOnce(string provider)
    {
        var store = Open(Database(provider));
        var user = store.LoginDevice("ads", "ads").User.Id;
        Assert.False(store.ConsumeAdReward(user));
        Assert.True(store.RecordAdReward("ad-1", user, "place"));
        // The advert id is the key. This second record is refused and adds no reward, which is why
        // only one of the two claims below succeeds.
        Assert.False(store.RecordAdReward("ad-1", user, "place"));
        Assert.True(store.AdRewardExists("ad-1"));
        Assert.False(store.AdRewardExists("ad-2"));
        Assert.True(store.ConsumeAdReward(user));
        Assert.False(store.ConsumeAdReward(user));
        // Using up a reward keeps its record, so the same advert still counts as seen.
        Assert.True(store.AdRewardExists("ad-1"));
    }

    /// <summary>Many requests at once, as a busy backend sees them: each guarantee holds with no write gate in this process.</summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public void ConcurrentWritersCreateOnePayOnceAndClaimEachRewardOnce(string provider)
    {
        // Eight workers over two users make four rewards and four claims for each user.
        const int workers = 8;
        var store = Open(Database(provider));
        long[] users = [store.LoginDevice("u0", "d").User.Id, store.LoginDevice("u1", "d").User.Id];
        foreach (var (user, n) in users.SelectMany(u => Enumerable.Range(0, workers / users.Length).Select(n => (u, n))))
        {
            store.RecordAdReward($"ad-{user}-{n}", user, "place");
        }
        var claims = new bool[workers];
        // i % 2 splits the threads evenly, so there are exactly as many claims as rewards. If two
        // threads were paid from one reward, another would be left over and the extra claim below
        // would succeed.
        RunAtOnce(workers, i => claims[i] = store.ConsumeAdReward(users[i % users.Length]));
        Assert.All(claims, Assert.True);
        Assert.All(users, u => Assert.False(store.ConsumeAdReward(u)));

        var logins = new (UserRecord User, bool Created)[workers];
        RunAtOnce(workers, i => logins[i] = store.LoginDevice("same", "d"));
        Assert.Single(logins, l => l.Created);
        Assert.Single(logins.Select(l => l.User).Distinct());

        var room = store.CreateRoomId();
        AwardLine[] lines = [new(users[0], 10, 1), new(users[1], 20, 2)];
        // Half of the writers pass the lines in reverse. Were rows locked in the order given, two
        // writers could each wait for the other; a call that fails for it comes out of RunAtOnce
        // as an exception.
        RunAtOnce(workers, i => store.WriteAwards(room, i % 2 == 0 ? lines : [.. Enumerable.Reverse(lines)]));
        Assert.Equal([10, 20], users.Select(u => store.GetUser(u)!.Integral));
        Assert.Equal(2, store.CountAwards(room));

        var rooms = new long[workers];
        RunAtOnce(workers, i => rooms[i] = store.CreateRoomId());
        Assert.Equal(workers, rooms.Distinct().Count());
        Assert.All(rooms, r => Assert.True(r > room));
    }

    /// <summary>
    /// Device logins that share a write transaction keep every guarantee of one on its own: one
    /// account per device however many sign in at once, made by exactly one of them, which alone
    /// gets the device secret; a token for each login that shows it; none for a banned user.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task LoginsWrittenTogetherKeepOneAccountPerDeviceAndTokenEach(string provider)
    {
        var database = Database(provider);
        var store = Open(database);
        // 400 logins over 25 names put 16 on each device, and exactly one of those 16 may create
        // the account.
        var first = await Task.WhenAll(Enumerable.Range(0, 400)
            .Select(i => Task.Run(() => store.LoginDeviceAsync($"device-{i % 25}", "d", TimeSpan.FromHours(1)))));
        var made = first.Where(l => l.Created).ToList();
        Assert.Equal(25, made.Count);
        Assert.Equal(25, made.Select(l => l.User!.Id).Distinct().Count());
        Assert.All(made, l => Assert.NotNull(l.DeviceSecret));
        // The rest came without the secret the first one was handed: refused, nothing issued.
        Assert.All(first.Where(l => !l.Created), l => Assert.Equal((DeviceLoginOutcome.SecretRefused, null), (l.Outcome, l.Token)));
        Assert.All(first.Where(l => !l.Created), l => Assert.Contains(l.User!.Id, made.Select(m => m.User!.Id)));

        // Task.WhenAll keeps the order of its tasks, so the index of a result gives back the
        // account name it was sent with.
        var secrets = first.Select((l, i) => (Login: l, Account: $"device-{i % 25}")).Where(x => x.Login.Created)
            .ToDictionary(x => x.Account, x => x.Login.DeviceSecret!);
        // The same load again, now with the right secrets: every login signs in, none creates an
        // account and no secret is handed out a second time.
        var logins = await Task.WhenAll(Enumerable.Range(0, 400).Select(i => Task.Run(() =>
            store.LoginDeviceAsync($"device-{i % 25}", "d", TimeSpan.FromHours(1), secrets[$"device-{i % 25}"]))));
        Assert.All(logins, l => Assert.Equal((DeviceLoginOutcome.SignedIn, false, (string?)null), (l.Outcome, l.Created, l.DeviceSecret)));
        Assert.All(logins.GroupBy(l => l.User!.Id), g => Assert.Single(g.Select(l => l.User).Distinct()));
        Assert.All(logins, l => Assert.Equal(l.User!.Id, store.ValidateToken(l.Token)));
        Assert.Equal(400, logins.Select(l => l.Token).Distinct().Count());

        var banned = store.LoginDevice("device-0", "d").User.Id;
        Assert.True(store.SetBanTime(banned, long.MaxValue));
        // The secret is the right one, so the refusal can only come from the ban.
        var again = await store.LoginDeviceAsync("device-0", "d", TimeSpan.FromHours(1), secrets["device-0"]);
        Assert.Equal((DeviceLoginOutcome.Banned, banned, false, (string?)null), (again.Outcome, again.User!.Id, again.Created, again.Token));
    }

    /// <summary>
    /// Runs work(0) to work(count - 1), each on a thread of its own, and returns when all have
    /// ended. Thread pool threads could arrive late, and the barrier lets nobody through until all
    /// of them wait at it.
    /// </summary>
    private static void RunAtOnce(int count, Action<int> work)
    {
        using var start = new Barrier(count);
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, count).Select(i => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                work(i);
            }
            catch (Exception ex)
            {
                // An exception that leaves a raw thread ends the whole test process, so failures
                // are collected here and thrown on the calling thread after the joins.
                failures.Enqueue(ex);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        if (!failures.IsEmpty) throw new AggregateException(failures);
    }

    [Fact]
    public void OnlyTheOwnerMayReadTheSqliteFile()
    {
        // Unix file modes cannot be read on Windows, where File.GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        var database = Database(TestDatabase.Sqlite);
        Open(database);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(database.Setting));
    }

    [Fact]
    public void TheSqliteConnectionStringFormIsAccepted()
    {
        // Used only for its folder, which the rig deletes. Nothing has created that folder yet, so
        // the store has to.
        var database = Database(TestDatabase.Sqlite);
        var path = Path.Combine(Path.GetDirectoryName(database.Setting)!, "cs.db");
        using var store = new AccountStore($"Data Source={path}", rig.Logs.Factory.CreateLogger<AccountStore>());
        Assert.True(store.LoginDevice("c", "c").Created);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public async Task ThePostgreSqlBackendNamesItsServerButNotThePassword()
    {
        // Declared before the backend and therefore disposed after it: the database is dropped
        // once the backend has let go of it.
        using var database = TestDatabase.Create(TestDatabase.PostgreSql);
        await using var backend = await TestBackend.StartAsync(database.Apply);
        var line = Assert.Single(backend.Logs.Lines, l => l.Contains("Backend on", StringComparison.Ordinal));
        var port = PostgresCluster.Shared.Port;
        Assert.Matches($"database PostgreSQL 127\\.0\\.0\\.1:{port}/t_[0-9a-f]{{32}} as hubbub$", line);
        // Looks through every line logged so far, debug lines included, and not just the one that
        // names the server.
        Assert.DoesNotContain(Password(database.Setting), string.Join("\n", backend.Logs.Lines));
        // A login followed by a token login shows that this database is really written and read.
        Assert.Equal(0, (await backend.PostAsync("/api/sys/tokenLogin", null, await backend.LoginAsync("pg"))).GetProperty("result").GetInt32());
    }

    public static TheoryData<string> UnusableDatabases => ["wrong password", "no server", "no database", "sqlite under a file"];

    [Theory]
    [MemberData(nameof(UnusableDatabases))]
    public async Task ADatabaseThatCannotBeOpenedStopsTheStartWithOneLineAndNoSecret(string fault)
    {
        // The made-up password for the wrong password and SQLite cases. PostgreSqlSetting replaces
        // it with the cluster's real one for the other two.
        var secret = "not-the-password-7f3a";
        // The SQLite path runs through the test assembly, which is a file, so no folder or
        // database can be made under it.
        var (provider, setting, named) = fault switch
        {
            "sqlite under a file" => ("Sqlite", $"Data Source={typeof(StoreTests).Assembly.Location}/x.db;Password={secret}", "(connection string)"),
            _ => ("postgresql", PostgreSqlSetting(fault, ref secret), "PostgreSQL 127.0.0.1:"),
        };
        var options = new BackendOptions { Rest = { RestPort = 0 }, Lobby = { LobbyPort = 0 }, Rooms = { RoomPort = 0 }, Store = { DatabaseProvider = provider, Database = setting } };

        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() => BackendHost.StartAsync(options, rig.Logs.Factory));

        var line = Assert.Single(rig.Logs.Lines);
        Assert.StartsWith("Error: Database " + named, line);
        Assert.EndsWith("the backend does not start", line);
        Assert.Contains(error.Message, line);
        // The line contains the exception's message, as checked above, so this covers the message
        // too.
        Assert.DoesNotContain(secret, line);
    }

    /// <summary>
    /// Answers a connection string with the given fault. On return, secret is the password in that
    /// string: the caller's own for a wrong password, else the cluster's, since those two cases
    /// must fail for another reason than the password.
    /// </summary>
    private static string PostgreSqlSetting(string fault, ref string secret)
    {
        var cluster = PostgresCluster.Shared;
        if (fault == "wrong password") return cluster.ConnectionString("postgres", secret);
        secret = Password(cluster.ConnectionString("postgres"));
        // The port is replaced as a whole Port=n pair, so the same digits elsewhere in the string
        // stay as they are. The missing database gets a fresh name that no other test can have
        // created.
        return fault == "no server"
            ? cluster.ConnectionString("postgres").Replace($"Port={cluster.Port}", "Port=1", StringComparison.Ordinal)
            : cluster.ConnectionString("missing_" + Guid.NewGuid().ToString("N"));
    }

    /// <summary>
    /// Cuts the password out of a string such as "Port=5;Password=ab12;Timeout=10", giving "ab12".
    /// It relies on the password holding no semicolon, which is true of the cluster's hexadecimal
    /// one, and throws unless there is exactly one such part.
    /// </summary>
    private static string Password(string connectionString) =>
        connectionString.Split(';').Single(p => p.StartsWith("Password=", StringComparison.Ordinal))["Password=".Length..];
}
