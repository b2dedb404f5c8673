/*
 * Runs the admin commands for backup, restore, bans, secret resets, exports, deletions and report
 * listings against real databases, then checks the outcome through the store, the HTTP API, raw
 * table contents and the log. Commands run in one of two ways: Admin calls AdminCommand.Run in the
 * test process and captures what it writes, while AdminProcessAsync starts the server program
 * through a shell, for cases where a second process or the umask matters. Dump, Consistent and
 * Traces read tables with plain SQL, so their findings do not depend on the store's own queries. A
 * test instance owns one temporary folder and one log sink, both released in Dispose.
 */
using System.Data.Common;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hubbub.Server.Admin;
using Hubbub.Server.Store;
using Hubbub.TestSupport;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Tests;

/// <summary>The operator's commands (`hubbub-server admin ...`) on real databases, beside real servers (the program's under a POSIX shell).</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AdminTests : IDisposable
{
    /// <summary>
    /// Admin hands this sink's factory to the commands it runs, so tests can look for refusal
    /// reasons in the log as well as in the output. Lines gather over the whole test and are not
    /// cleared between commands.
    /// </summary>
    private readonly LogSink logs = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a directory of
    /// its own and cases cannot meet in the same files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hubbub-tests", Guid.NewGuid().ToString("N"));

    public AdminTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The pools are cleared before the folder is deleted because a pooled SQLite connection keeps
    /// its file open after it is disposed. An IOException from the delete is swallowed, so a
    /// leftover folder does not fail a test that has passed.
    /// </summary>
    public void Dispose()
    {
        logs.Dispose();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A backend writes accounts, tokens and awards without pause while the real program backs its
    /// database up: the copy is owner-only whatever the umask, and holds the database at one
    /// moment (every balance is the sum of its awards). Restored in the database's place, the
    /// database is the copy, table by table and row by row, and a server starts on it.
    /// </summary>
    [Fact]
    public async Task ABackupUnderLoadRestoresToExactlyTheCopy()
    {
        var database = Path.Combine(folder, "hubbub.db");
        var copy = Path.Combine(folder, "backups", "copy.db");
        // Both values are needed after the backend has stopped: the id to recognise the seed
        // account on the restored database, the dump to compare with the database that was put
        // aside.
        long seedId;
        string before;
        await using (var backend = await TestBackend.StartAsync(o => o.Store.Database = database))
        {
            var store = backend.Host.Store;
            // The seed account exists before the load starts and gets 2 points in each round, so
            // its balance and its award rows keep changing together. A copy that mixed two moments
            // could show here as a sum that does not match.
            seedId = store.LoginDevice("seed", "seed").User.Id;
            var writes = 0;
            using var stop = new CancellationTokenSource();
            var load = Task.Run(() =>
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    var user = store.LoginDevice($"load-{i}", "load").User;
                    store.IssueToken(user.Id, TimeSpan.FromHours(1));
                    store.WriteAwards(store.CreateRoomId(), [new AwardLine(user.Id, 3, 5), new AwardLine(seedId, 2, 1)]);
                    // Counted only after the round's last write has returned, so a count of n
                    // means at least n complete rounds are in the database.
                    Interlocked.Increment(ref writes);
                }
            });
            // Fifty finished rounds with two award lines each put at least 100 award rows in the
            // database before the backup starts, which the row count asserted on the copy relies
            // on.
            Assert.True(await Eventually.HoldsAsync(() => Volatile.Read(ref writes) >= 50));
            var writesBefore = Volatile.Read(ref writes);

            var (exit, output) = await AdminProcessAsync(database, "backup", copy);
            var writesDuring = Volatile.Read(ref writes) - writesBefore;
            // The writer is stopped and awaited before the dump, so the dump shows the final state
            // and not a moving one. Awaiting it also brings any exception from the writing task
            // into the test.
            await stop.CancelAsync();
            await load;
            Assert.True(exit == 0, output);
            Assert.True(writesDuring > 0, "the backend went on writing while the backup ran");
            Assert.Contains("Backed up", output);
            before = Dump(database).Render();
        }

        // The backup ran under umask 000, which strips no permission bits, so this mode can only
        // come from the program itself.
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(copy));
        // The listing comes before the first Dump of the copy, because opening an SQLite file can
        // itself create side files next to it.
        Assert.Equal(["copy.db"], Directory.GetFiles(Path.GetDirectoryName(copy)!).Select(Path.GetFileName));
        var backedUp = Dump(copy);
        Assert.Equal("", Consistent(copy));
        // Dump puts a bar on both sides of each cell, so this matches a cell that is exactly the
        // seed name and not one that merely contains it.
        Assert.Contains(backedUp.Tables["users"], row => row.Contains("|seed|", StringComparison.Ordinal));
        Assert.True(backedUp.Tables["awards"].Count >= 100);

        // By now the backend has been disposed. The restore needs that, since it is refused while
        // a server has the database open.
        var (restored, restoreOutput) = await AdminProcessAsync(database, "restore", copy);
        Assert.True(restored == 0, restoreOutput);
        Assert.Equal(backedUp.Render(), Dump(database).Render());
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(database));
        // The database it replaced is kept beside it, whole.
        Assert.Equal(before, Dump(database + BackupCommands.BeforeRestoreSuffix).Render());

        await using var again = await TestBackend.StartAsync(o => o.Store.Database = database);
        // LoginDevice creates accounts it does not know, so getting the old id back shows that the
        // account was found in the restored data.
        Assert.Equal(seedId, again.Host.Store.LoginDevice("seed", "seed").User.Id);
    }

    /// <summary>
    /// A restore is refused, changing nothing, while a server (here in another process than the
    /// restore's) has the database open, and for a file that is not a Hubbub database this
    /// server can take. A server that starts while a restore holds the database waits for it,
    /// then gives up with a line that says why.
    /// </summary>
    [Fact]
    public async Task ARestoreIsRefusedWhileAServerHoldsTheDatabaseAndForFilesThatAreNoneOfOurs()
    {
        var database = Path.Combine(folder, "hubbub.db");
        var copy = Path.Combine(folder, "copy.db");
        await using (var backend = await TestBackend.StartAsync(o => o.Store.Database = database))
        {
            backend.Host.Store.LoginDevice("kept", "kept");
            Assert.Equal(0, Admin(database, "backup", copy).Exit);
            // This account is made after the backup and so is missing from the copy. Finding it
            // again after the refused restore shows that the live database was not replaced.
            backend.Host.Store.LoginDevice("after-the-backup", "x");

            var (exit, output) = await AdminProcessAsync(database, "restore", copy);
            Assert.True(exit == AdminCommand.Failed, output);
            Assert.Contains($"has {database} open", output);
            Assert.NotNull(backend.Host.Store.FindPlayerByAccount("after-the-backup"));
        }

        var text = Path.Combine(folder, "text.db");
        File.WriteAllText(text, "not a database at all");
        var foreign = Path.Combine(folder, "foreign.db");
        using (var connection = DatabaseBackup.Open(foreign, SqliteOpenMode.ReadWriteCreate))
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "CREATE TABLE notes (body TEXT)";
            command.ExecuteNonQuery();
        }
        var newer = Path.Combine(folder, "newer.db");
        // Starting from a valid backup and raising only its schema version leaves the version as
        // the one reason to refuse the file.
        File.Copy(copy, newer);
        using (var connection = DatabaseBackup.Open(newer))
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE schema_version SET version = version + 1";
            command.ExecuteNonQuery();
        }
        // Closes connections that the setup above may have left in the pool, so that no idle
        // handle holds these files while restores are tried on them.
        SqliteConnection.ClearAllPools();
        var unchanged = Dump(database).Render();
        foreach (var (file, why) in new[]
        {
            (text, "is not an SQLite database"),
            (foreign, "not a Hubbub one"),
            (newer, "newer than this server's"),
            (Path.Combine(folder, "missing.db"), "there is no file"),
        })
        {
            Assert.Equal(AdminCommand.Failed, Admin(database, "restore", file).Exit);
            // The log still holds the lines of earlier rounds, but the four reasons differ, so an
            // earlier refusal cannot satisfy the check for a later file.
            Assert.Contains(logs.Lines, line => line.Contains("Admin restore by", StringComparison.Ordinal) && line.Contains(why, StringComparison.Ordinal));
            Assert.Equal(unchanged, Dump(database).Render());
        }

        // Takes the lock a restore takes, while Share plays the part of a starting server. The
        // wait is cut to 300 ms so that giving up comes quickly; the exception carries the final
        // reason, and the log line shows that it waited first.
        using (DatabaseLock.TryAlone(database))
        {
            var options = new StoreOptions { Database = database };
            var waited = Assert.Throws<StoreUnavailableException>(() => DatabaseLock.Share(options, TimeSpan.FromMilliseconds(300), logs.Factory.CreateLogger("lock")));
            Assert.Contains("is being restored by another process", waited.Message);
            Assert.True(logs.Contains("waiting for it to finish"));
        }

        // A damaged database, often why one restores, is put aside as it is.
        File.WriteAllText(database, "damaged beyond reading");
        // The side files belong to the database just overwritten, and SQLite would pair them with
        // the new main file by name. File.Delete does nothing when a file is absent, so it does
        // not matter whether they were there.
        File.Delete(database + "-wal");
        File.Delete(database + "-shm");
        var (restored, answer) = Admin(database, "restore", copy);
        Assert.True(restored == 0, answer);
        Assert.Equal(Dump(copy).Render(), Dump(database).Render());
        Assert.Equal("damaged beyond reading", File.ReadAllText(database + BackupCommands.BeforeRestoreSuffix));
    }

    /// <summary>
    /// With a PostgreSQL setting both verbs end as Failed and print a command line built from the
    /// connection string. Port 6543 differs from PostgreSQL's default of 5432, so seeing it in the
    /// output shows that it was taken from the setting. The password is searched for in the output
    /// and in the log.
    /// </summary>
    [Fact]
    public void WithPostgreSqlBackupAndRestoreSayHowWithItsOwnToolsAndNameNoPassword()
    {
        var server = "Host=db.example;Port=6543;Database=hubbub;Username=operator;Password=not-for-your-eyes";
        foreach (var (verb, tool) in new[] { ("backup", "pg_dump --format=custom --file=hubbub.dump"), ("restore", "pg_restore --clean --if-exists") })
        {
            var (exit, output) = Admin(server, verb, "hubbub.dump", "--Hubbub:DatabaseProvider=PostgreSql");
            Assert.Equal(AdminCommand.Failed, exit);
            Assert.Contains(tool, output);
            Assert.Contains("--host=db.example --port=6543 --username=operator --dbname=hubbub", output);
            Assert.DoesNotContain("not-for-your-eyes", output + string.Join("\n", logs.Lines));
        }
    }

    /// <summary>
    /// A player's export holds everything the store has about them and no secret; deleted, nothing
    /// of them is left in any table (their archived game and desync report name a stand-in, whose
    /// look is theirs), their token is dead, the other member's replay still plays, and the
    /// account's next login is a new player.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public async Task AnExportHoldsThePlayerAndADeletionLeavesNothingOfThem(string provider)
    {
        using var database = TestDatabase.Create(provider);
        await using var backend = await TestBackend.StartAsync(database.Apply);
        var store = backend.Host.Store;
        // The name is unusual enough that the plain text searches in Traces and in the audit
        // cannot hit it by chance.
        const string account = "victim-account-7f3e";
        var victimToken = await backend.LoginAsync(account);
        var victim = await backend.UserIdAsync(victimToken);
        var witnessToken = await backend.LoginAsync("witness");
        var witness = await backend.UserIdAsync(witnessToken);
        var room = store.CreateRoomId();
        // This and the next three writes leave the player in different places: awards and balance,
        // advert rewards, an archived game and a desync report. Show, export and deletion must
        // then find each of them, and the witness shares the room so that there is another
        // member's data to preserve.
        store.WriteAwards(room, [new AwardLine(victim, 30, 700), new AwardLine(witness, 10, 100)]);
        Assert.True(store.RecordAdReward("ad-of-the-victim", victim, "placement-1"));
        store.SaveGame(GameArchiveTests.Game(room, 0, players: [victim, -1, witness], frames: GameArchiveTests.Frames(40, victim)));
        store.RecordDesync(new DesyncReport(room, GameArchiveTests.GameId, victim, 12, "5,0,3", "4,0,3"));
        string[] settings = [.. Provider(database)];

        var (shown, show) = Admin(database.Setting, ["player", "show", account, .. settings]);
        Assert.True(shown == 0, show);
        // The figures follow from the setup: one award line of 30 points and score 700, one login,
        // one advert recorded but never spent, one saved game and one desync report.
        foreach (var line in new[] { $"player {victim}", "balance    30 points, score 700", "sign-ins   1 tokens held", "awards     1 rooms paid",
            "adverts    1 rewarded, 1 not used yet", "games      1 in the archive", "desyncs    1 reports" })
        {
            Assert.Contains(line, show);
        }

        var export = Path.Combine(folder, "export.json");
        var (exported, exportOutput) = Admin(database.Setting, ["player", "export", account, "--out", export, .. settings]);
        Assert.True(exported == 0, exportOutput);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(export));
        var text = File.ReadAllText(export);
        using (var document = JsonDocument.Parse(text))
        {
            var root = document.RootElement;
            Assert.Equal((victim, account, 30L), (root.GetProperty("user").GetProperty("id").GetInt64(),
                root.GetProperty("user").GetProperty("account").GetString(), root.GetProperty("user").GetProperty("integral").GetInt64()));
            Assert.Equal(1, root.GetProperty("signIns").GetArrayLength());
            Assert.Equal(700, root.GetProperty("awards")[0].GetProperty("score").GetInt64());
            Assert.Equal(room, root.GetProperty("rooms")[0].GetProperty("roomId").GetInt64());
            Assert.Equal("ad-of-the-victim", root.GetProperty("advertRewards")[0].GetProperty("adId").GetString());
            var game = root.GetProperty("games")[0];
            Assert.Equal([victim, -1, witness], game.GetProperty("players").EnumerateArray().Select(p => p.GetInt64()));
            Assert.Contains(game.GetProperty("frames").EnumerateArray(), f => f.GetProperty("inputDatas").EnumerateArray().Any(i => i.GetProperty("playerID").GetInt64() == victim));
            Assert.Equal("5,0,3", root.GetProperty("desyncReports")[0].GetProperty("reported").GetString());
        }
        // A token could leak as itself or as its hash, so the export is searched for the token,
        // for the hash in hex of either case and for the hash in Base64.
        var hash = AccountStore.HashToken(victimToken);
        Assert.DoesNotContain(victimToken, text);
        Assert.DoesNotContain(Convert.ToHexString(hash), text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Convert.ToBase64String(hash), text);
        Assert.DoesNotContain(TestBackend.Password, text);

        // Without --yes the deletion must fail and leave the player in place; the same command
        // with --yes then goes through.
        Assert.Equal(AdminCommand.Failed, Admin(database.Setting, ["player", "delete", account, .. settings]).Exit);
        Assert.NotNull(store.FindPlayer(victim));
        var (deleted, deleteOutput) = Admin(database.Setting, ["player", "delete", account, "--yes", .. settings]);
        Assert.True(deleted == 0, deleteOutput);

        // Looks through the tables directly, because a store query could miss a leftover row that
        // nothing reads any more.
        Assert.Empty(Traces(database, victim, account));
        Assert.Equal(Rest.ResultCode.BadToken, ResultCode(await backend.GetAsync("/api/act/user/userInfo", victimToken)));
        var replay = await backend.PostAsync("/api/act/game/replay", $"{{\"roomId\":{room},\"gameId\":{GameArchiveTests.GameId}}}", witnessToken);
        Assert.Equal(0, ResultCode(replay));
        var players = replay.GetProperty("data").GetProperty("players").EnumerateArray().Select(p => p.GetInt64()).ToList();
        var stand = players[0];
        Assert.Equal((-1L, witness), (players[1], players[2]));
        Assert.True(stand >= AccountStore.StandInBase && stand % 3 == victim % 3, $"stand-in {stand} for {victim}");
        Assert.Contains(replay.GetProperty("data").GetProperty("frameDatas").EnumerateArray(),
            f => f.GetProperty("inputDatas").EnumerateArray().Any(i => i.GetProperty("playerID").GetInt64() == stand));
        Assert.Equal(stand, store.DesyncsOf(room).Single().UserId);

        var again = await backend.UserIdAsync(await backend.LoginAsync(account));
        Assert.NotEqual(victim, again);
        Assert.Equal(0, store.GetUser(again)!.Integral);
        // The player can be given by id as well as by account. The old id must fail now, even
        // though the account name has just been registered again under a new id.
        var (gone, _) = Admin(database.Setting, ["player", "delete", victim.ToString(System.Globalization.CultureInfo.InvariantCulture), "--yes", .. settings]);
        Assert.Equal(AdminCommand.Failed, gone);

        // The audit names who did what to which id, and never the account.
        var auditFile = Path.Combine(backend.Options.Store.DataFolder, AuditLog.FileName);
        var audit = File.ReadAllText(auditFile);
        Assert.Contains($"\"user\":\"{Environment.UserName}\",\"machine\":\"{Environment.MachineName}\"", audit);
        Assert.Contains($"\"action\":\"player delete\",\"player\":{victim},\"outcome\":\"done\"", audit);
        // Several commands above were given the account name as their argument, so its absence
        // shows that the audit does not echo what was typed.
        Assert.DoesNotContain(account, audit);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(auditFile));
    }

    /// <summary>A ban (for hours, until a date, for good) and an unban are what the server reads; a ban that cannot be meant changes nothing.</summary>
    [Fact]
    public async Task BansAndUnbansAreWhatTheServerReads()
    {
        await using var backend = await TestBackend.StartAsync(directory: folder);
        var token = await backend.LoginAsync("banned-one");
        var id = await backend.UserIdAsync(token);
        var player = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var database = backend.Options.Store.Database;
        // Taken before the command runs, so a ban of 2 hours, or 7,200,000 ms, cannot end earlier
        // than this plus that span. The upper bound allows 60 seconds for the run itself. The
        // other cases have equal bounds and must match exactly; 18:00 at +08:00 is 10:00 UTC.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        foreach (var (args, from, to) in new (string[], long, long)[]
        {
            (["--hours", "2"], now + 7_200_000, now + 7_200_000 + 60_000),
            (["--until", "2099-01-31T18:00:00+08:00"], new DateTimeOffset(2099, 1, 31, 10, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(),
                new DateTimeOffset(2099, 1, 31, 10, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds()),
            ([], AdminText.ForGood, AdminText.ForGood),
        })
        {
            var (exit, output) = Admin(database, ["player", "ban", player, .. args]);
            Assert.True(exit == 0, output);
            var banTime = backend.Host.Store.GetUser(id)!.BanTime;
            Assert.InRange(banTime, from, to);
            var login = await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("banned-one"));
            Assert.Equal((Rest.ResultCode.Banned, "账号已被封禁"), (ResultCode(login), login.GetProperty("desc").GetString()));

            // The unban brings the ban time back to 0, so the next case starts from a player who
            // can log in. The ban was given by id and the unban by account, which exercises both
            // ways to name a player.
            Assert.Equal(0, Admin(database, "player", "unban", "banned-one").Exit);
            Assert.Equal(0, backend.Host.Store.GetUser(id)!.BanTime);
            Assert.Equal(0, ResultCode(await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("banned-one"))));
        }

        // In turn: no hours, negative hours, a date in the past, a text that is no date, and both
        // options at once. The ban time is 0 from the last unban and must stay so.
        foreach (var args in new string[][] { ["--hours", "0"], ["--hours", "-3"], ["--until", "2001-01-01"], ["--until", "soon"], ["--hours", "1", "--until", "2099-01-01"] })
        {
            Assert.Equal(AdminCommand.Failed, Admin(database, ["player", "ban", player, .. args]).Exit);
            Assert.Equal(0, backend.Host.Store.GetUser(id)!.BanTime);
        }
        Assert.Equal(AdminCommand.Failed, Admin(database, "player", "ban", "nobody-has-this").Exit);
        // An --hours value that is no number ends as Unusable, whereas the unreadable --until
        // above ends as Failed.
        Assert.Equal(AdminCommand.Unusable, Admin(database, "player", "ban", player, "--hours", "many").Exit);
    }

    /// <summary>
    /// A player who lost the profile, and with it the device secret, is given a way back: the
    /// operator's reset signs the account out everywhere, and its next device login takes a new
    /// secret, after which a login without it is refused again.
    /// </summary>
    [Fact]
    public async Task AResetSecretLetsTheNextDeviceLoginTakeANewOne()
    {
        await using var backend = await TestBackend.StartAsync(directory: folder);
        var token = await backend.LoginAsync("lost-profile");
        var database = backend.Options.Store.Database;
        // The earlier login bound a device secret to the account, so a login without one is
        // refused with 12. The same request is sent twice more after the reset: it gets 0 the
        // first time, along with a new secret, and 12 again the second, so a reset opens the
        // account for a single login.
        var stranger = await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("lost-profile"), deviceSecret: TestBackend.NoSecret);
        Assert.Equal(12, ResultCode(stranger));

        var (exit, output) = Admin(database, "player", "reset-secret", "lost-profile");
        Assert.True(exit == 0, output);
        // Uses the token issued before the reset, to show that existing sign-ins end with it.
        Assert.NotEqual(0, ResultCode(await backend.GetAsync("/api/act/user/userInfo", token)));
        var back = await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("lost-profile"), deviceSecret: TestBackend.NoSecret);
        Assert.Equal(0, ResultCode(back));
        Assert.NotNull(TestBackend.SecretIn(back));
        Assert.Equal(12, ResultCode(await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("lost-profile"), deviceSecret: TestBackend.NoSecret)));
        Assert.Equal(AdminCommand.Failed, Admin(database, "player", "reset-secret", "nobody-has-this").Exit);
    }

    /// <summary>
    /// The desync view lists players by their reports (then by the latest), with the games
    /// reported and the deleted shown as such; the archive's purge takes reports older than its
    /// retention with the games.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public void ReportsListTheMostReportedFirstAndTheArchivePurgeTakesOldOnes(string provider)
    {
        var clock = new ManualClock();
        using var rig = new StoreRig();
        var database = rig.Database(provider);
        string[] settings = [.. Provider(database)];
        var store = rig.Open(database, clock);
        var (a, b, c) = (store.LoginDevice("a", "a").User.Id, store.LoginDevice("b", "b").User.Id, store.LoginDevice("c", "c").User.Id);
        void Report(long room, long game, long user) => store.RecordDesync(new DesyncReport(room, game, user, 5, "1,0", "0,1"));
        Report(1, 1, c);
        Report(1, 2, c);
        Report(2, 1, c);
        // Puts the reports of c half a day past the purge's 7-day retention and sets them apart
        // from the later ones. After the further day added below, they are 8.5 days old and the
        // others 1 day old.
        clock.Advance(TimeSpan.FromDays(7.5));
        Report(3, 1, a);
        Report(3, 1, b);
        Report(4, 2, b);
        Report(4, 2, b);
        Report(5, 1, AccountStore.StandInBase + 3);

        // Player, reports, games: the first three words of each line that starts with a number.
        static List<string> Listed(string output) => output.Split('\n').Where(l => Regex.IsMatch(l, @"^\s+\d"))
            .Select(l => string.Join(' ', Regex.Split(l.Trim(), @"\s+").Take(3))).ToList();
        var (_, output) = Admin(database.Setting, ["reports", .. settings]);
        // Both b and c have 3 reports, and b comes first because its reports are later. A game
        // counts as a pair of room and game: c reported (1,1), (1,2) and (2,1), which makes 3,
        // while b reported (3,1) once and (4,2) twice, which makes 2.
        Assert.Equal([$"{b} 3 2", $"{c} 3 3", $"{a} 1 1", $"{AccountStore.StandInBase + 3} 1 1"], Listed(output));
        Assert.Contains("(deleted)", output);
        Assert.Equal([$"{b} 3 2"], Listed(Admin(database.Setting, ["reports", "--limit", "1", .. settings]).Output));

        clock.Advance(TimeSpan.FromDays(1));
        // The body is empty because the purge must have done its first pass by the time it is
        // disposed; the counts are read straight afterwards.
        using (ArchivePurge.Start(store, TimeSpan.FromDays(7), clock, rig.Logs.Factory.CreateLogger<ArchivePurge>()))
        {
        }
        // Rooms 1 and 2 held the 3 reports of c and are now empty. Rooms 3, 4 and 5 keep their 2,
        // 2 and 1.
        Assert.Equal([0, 0, 2, 2, 1], new long[] { 1, 2, 3, 4, 5 }.Select(r => store.DesyncsOf(r).Count));
        Assert.True(rig.Logs.Contains("Archive: purged 3 desync reports"));
    }

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static int ResultCode(JsonElement answer) => answer.GetProperty("result").GetInt32();

    /// <summary>
    /// Only PostgreSQL needs the switch; for SQLite nothing is added and the command falls back on
    /// its default provider.
    /// </summary>
    private static IEnumerable<string> Provider(TestDatabase database) =>
        database.Provider == DatabaseProvider.PostgreSql ? ["--Hubbub:DatabaseProvider=PostgreSql"] : [];

    /// <summary>
    /// Runs the command in this process with the test folder as its base path and the database
    /// setting added last. Normal and error output come back as one string, so a test need not know
    /// which writer a message went to.
    /// </summary>
    private (int Exit, string Output) Admin(string database, params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var exit = AdminCommand.Run([.. args, "--Hubbub:Database=" + database], output, errors, logs.Factory, basePath: folder);
        return (exit, output.ToString() + errors);
    }

    /// <summary>The server program's admin command in a process of its own, under umask 000.</summary>
    private static Task<(int Exit, string Output)> AdminProcessAsync(string database, params string[] args)
    {
        // The host path is used only if it is set and the file exists; otherwise the shell looks
        // for dotnet on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        // The argument after the script becomes the shell's $0, so "$@" begins at the dotnet path,
        // and the quotes keep arguments with spaces whole. With exec the program takes the shell's
        // place, so the 60-second limit applies to the program and not to a shell waiting on it.
        return BoundedProcess.RunAsync("/bin/sh", ["-c", "umask 000; exec \"$@\"", "sh", dotnet, typeof(BackendOptions).Assembly.Location, "admin", .. args,
            "--Hubbub:Database=" + database], TimeSpan.FromSeconds(60));
    }

    /// <summary>Every table's rows, each rendered as text, sorted.</summary>
    private sealed record Contents(SortedDictionary<string, List<string>> Tables)
    {
        /// <summary>
        /// Tables and rows are both sorted, so two databases with equal contents render alike
        /// whatever order their rows are stored in. A table t with rows (2, b) and (1, a) gives
        /// "t:", then "|1|a|", then "|2|b|".
        /// </summary>
        public string Render() => string.Join("\n", Tables.Select(t => $"{t.Key}:\n  " + string.Join("\n  ", t.Value)));
    }

    private static Contents Dump(string file)
    {
        using var connection = DatabaseBackup.Open(file, SqliteOpenMode.ReadOnly);
        var tables = new SortedDictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var table in DatabaseBackup.Tables(connection))
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT * FROM \"{table}\"";
            using var reader = command.ExecuteReader();
            var rows = new List<string>();
            while (reader.Read())
            {
                // Blobs are written as hex because converting a byte array straight to a string
                // gives its type name, which would make different blobs look equal. Numbers use
                // the invariant culture so that the text does not vary with the machine.
                rows.Add("|" + string.Join("|", Enumerable.Range(0, reader.FieldCount).Select(i => reader.GetValue(i) switch
                {
                    byte[] bytes => Convert.ToHexString(bytes),
                    var value => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
                })) + "|");
            }
            rows.Sort(StringComparer.Ordinal);
            tables[table] = rows;
        }
        return new Contents(tables);
    }

    /// <summary>What in the copy says it was not taken at one moment: a balance that is not the sum of its awards, an award of nobody.</summary>
    private static string Consistent(string file)
    {
        using var connection = DatabaseBackup.Open(file, SqliteOpenMode.ReadOnly);
        using var command = connection.CreateCommand();
        // The left join keeps users without awards, and COALESCE turns their missing sum into 0,
        // so a new player with balance 0 passes. After 50 rounds the seed must have 100 points
        // against 50 awards of 2. The other two queries find awards whose user or room is absent
        // from the copy.
        command.CommandText = """
            SELECT 'user ' || u.id || ' has ' || u.integral || ' but awards of ' || COALESCE(SUM(a.integral), 0)
            FROM users u LEFT JOIN awards a ON a.user_id = u.id GROUP BY u.id, u.integral HAVING u.integral <> COALESCE(SUM(a.integral), 0)
            UNION ALL SELECT 'award of nobody in room ' || room_id FROM awards WHERE user_id NOT IN (SELECT id FROM users)
            UNION ALL SELECT 'award in no room ' || room_id FROM awards WHERE room_id NOT IN (SELECT id FROM rooms)
            """;
        using var reader = command.ExecuteReader();
        var problems = new List<string>();
        while (reader.Read()) problems.Add(reader.GetString(0));
        return string.Join("; ", problems);
    }

    /// <summary>
    /// Every cell of every table that still names the user: their id in a column of user ids,
    /// in a list of players or as a "playerID" in frames (compressed or not), or their account in
    /// any text.
    /// </summary>
    private static List<string> Traces(TestDatabase database, long userId, string account)
    {
        using var connection = database.Connect();
        var tables = new List<string>();
        using (var list = connection.CreateCommand())
        {
            list.CommandText = database.Provider == DatabaseProvider.Sqlite
                ? "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%'"
                : "SELECT table_name FROM information_schema.tables WHERE table_schema = 'public'";
            using var reader = list.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        // Guards against an empty result that means nothing: if the listing returned no tables or
        // the wrong schema, no trace could be found and the deletion would seem complete.
        Assert.Contains("game_logs", tables);
        var id = userId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The lookahead rejects a longer number that starts with the id, so 12 does not match
        // inside "playerID":123.
        var playerId = new Regex($"\"playerID\":{id}(?!\\d)");
        var traces = new List<string>();
        foreach (var table in tables)
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT * FROM {table}";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                for (var i = 0; i < reader.FieldCount; i++)
                {
                    var column = reader.GetName(i);
                    var where = $"{table}.{column}";
                    switch (reader.GetValue(i))
                    {
                        // A number counts only in a column known to hold user ids. Ids are small,
                        // and the same value may well appear elsewhere as a count or a room id.
                        case long number when number == userId && (column == "user_id" || (table == "users" && column == "id")):
                            traces.Add($"{where} = {number}");
                            break;
                        // The players column is split at its commas and compared entry by entry,
                        // so id 1 is not found in "12,-1". The account and the playerID pattern
                        // are searched for in text of any column.
                        case string text when text.Contains(account, StringComparison.Ordinal) || (column == "players" && text.Split(',').Contains(id))
                            || playerId.IsMatch(text):
                            traces.Add($"{where}: {text}");
                            break;
                        // The var pattern always matches and serves to decode the blob once for
                        // both searches. The trace is cut to 200 characters to keep a failure
                        // message readable.
                        case byte[] bytes when Readable(bytes) is var content && (content.Contains(account, StringComparison.Ordinal) || playerId.IsMatch(content)):
                            traces.Add($"{where}: {content[..Math.Min(200, content.Length)]}");
                            break;
                    }
                }
            }
        }
        return traces;
    }

    /// <summary>The bytes as text, decompressed first where they are compressed frames.</summary>
    private static string Readable(byte[] bytes)
    {
        // Decompression is tried on each blob, since nothing here says which ones are compressed.
        // If the bytes are not valid Brotli, the stream throws and anything decoded so far is
        // dropped.
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(bytes), CompressionMode.Decompress);
            using var output = new MemoryStream();
            brotli.CopyTo(output);
            return Encoding.UTF8.GetString(output.ToArray());
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException)
        {
            // GetString replaces invalid UTF-8 sequences and does not throw, so arbitrary binary
            // such as a hash still gives a string that can be searched.
            return Encoding.UTF8.GetString(bytes);
        }
    }
}
