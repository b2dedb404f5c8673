using System.Data.Common;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Store;

internal sealed record UserRecord(long Id, string Nickname, int Integral, long Score, long BanTime);

/// <summary>A device login's outcome: the user, whether the account was made now, and its new token (null when the user is banned).</summary>
internal sealed record DeviceLogin(UserRecord User, bool Created, string? Token);

/// <summary>One member's share of a finished room: points to add to the balance and score to add.</summary>
internal readonly record struct AwardLine(long UserId, long Integral, long Score);

/// <summary>
/// Accounts, tokens, rooms, awards, advert rewards, the archive of played games and desync
/// reports, in an SQLite file or on a PostgreSQL server. Every statement is parameterised and
/// written once for both; the few differences live in the <see cref="StoreDialect"/>. Where the database takes one writer at a time (SQLite),
/// writes go through one gate so that concurrent requests never meet a busy database. Only the
/// SHA-256 of a token is stored: a copy of the database does not let anyone sign in.
/// </summary>
internal sealed class AccountStore : IDisposable
{
    private readonly StoreDialect dialect;
    private readonly Lock? writeGate;
    private readonly ILogger logger;
    private readonly TimeProvider time;
    private readonly LoginBatcher logins;

    /// <summary>An SQLite store: a file path or a "Data Source=..." connection string.</summary>
    public AccountStore(string database, ILogger<AccountStore> logger) : this(DatabaseProvider.Sqlite, database, logger)
    {
    }

    /// <summary>
    /// Opens the store and brings its schema up to date. A database that cannot be reached or
    /// written, or whose schema is newer than this code, throws <see cref="StoreUnavailableException"/>,
    /// whose message names the database without its password. Token expiry and every stored time
    /// read <paramref name="time"/> (the system clock unless given).
    /// </summary>
    public AccountStore(DatabaseProvider provider, string database, ILogger<AccountStore> logger, TimeProvider? time = null)
    {
        this.logger = logger;
        this.time = time ?? TimeProvider.System;
        try
        {
            dialect = StoreDialect.Create(provider, database);
        }
        catch (ArgumentException ex)
        {
            // The connection string's own complaint may quote it, password and all.
            throw new StoreUnavailableException($"Database {StoreDialect.Describe(provider, database)} cannot be opened: the connection string is not readable", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"Database {StoreDialect.Describe(provider, database)} cannot be opened: its folder cannot be made: {ex.Message.TrimEnd('.')}", ex);
        }
        writeGate = dialect.SerializesWriters ? new Lock() : null;
        try
        {
            Migrate(StoreDialect.Describe(provider, database));
            dialect.SchemaReady(logger);
        }
        catch (Exception ex) when (ex is DbException or IOException or UnauthorizedAccessException or TimeoutException)
        {
            dialect.Dispose();
            throw new StoreUnavailableException($"Database {StoreDialect.Describe(provider, database)} cannot be opened: {ex.Message.TrimEnd('.')}", ex);
        }
        catch (StoreUnavailableException)
        {
            dialect.Dispose();
            throw;
        }
        logins = new LoginBatcher(this, logger);
        WarmUp();
    }

    /// <summary>
    /// Runs a device login in a transaction that is rolled back, so that the first real logins
    /// after a start find the statements compiled and prepared instead of waiting for that all
    /// at once (a fresh server answered its first burst of logins 200 ms late). Nothing is kept.
    /// Only where the database rolls an insert back whole: a PostgreSQL sequence would keep the
    /// id it handed out, and the first account would not be number 1.
    /// </summary>
    private void WarmUp()
    {
        if (!dialect.SerializesWriters) return;
        try
        {
            using var connection = dialect.Open();
            using var tx = connection.BeginTransaction();
            using var statements = new LoginStatements(this, connection, tx);
            var (user, _) = statements.FindOrCreate("\u0001warm-up", "warm-up");
            statements.PurgeTokens(user.Id, NowMs());
            statements.InsertToken(Base64Url(RandomNumberGenerator.GetBytes(32)), user.Id, NowMs());
            tx.Rollback();
        }
        catch (DbException ex)
        {
            logger.LogWarning("Database warm-up failed: {Reason}", ex.Message);
        }
    }

    /// <summary>The schema version this code reads and writes.</summary>
    public int SchemaVersion => dialect.Migrations.Count;

    /// <summary>
    /// Brings the schema up to <see cref="SchemaVersion"/>, one migration per transaction. Each
    /// first moves the version row from the version it found to the next: a second server
    /// migrating the same database at the same time waits on that row, finds it moved, and picks
    /// up from the new version instead of running the step again.
    /// </summary>
    private void Migrate(string described)
    {
        if (dialect.SchemaPrelude.Length > 0)
        {
            // Outside a transaction: SQLite changes its journal mode only there.
            using var connection = dialect.Open();
            using var prelude = Command(connection, null, dialect.SchemaPrelude);
            prelude.ExecuteNonQuery();
        }
        Write((connection, tx) =>
        {
            using var command = Command(connection, tx, dialect.VersionTable);
            return command.ExecuteNonQuery();
        });

        var found = ReadSchemaVersion();
        var version = found;
        while (version < SchemaVersion)
        {
            var from = version;
            var moved = Write((connection, tx) =>
            {
                using (var claim = Command(connection, tx, "UPDATE schema_version SET version = @next WHERE id = 1 AND version = @current",
                    ("@next", from + 1), ("@current", from)))
                {
                    if (claim.ExecuteNonQuery() == 0) return false;
                }
                using var step = Command(connection, tx, dialect.Migrations[from]);
                step.ExecuteNonQuery();
                return true;
            });
            version = moved ? from + 1 : ReadSchemaVersion();
        }
        if (version > SchemaVersion)
        {
            throw new StoreUnavailableException(
                $"Database {described} cannot be opened: its schema is version {version}, newer than this server's {SchemaVersion}; run a newer server");
        }
        if (found < SchemaVersion) logger.LogInformation("Database schema upgraded from version {From} to {To}", found, SchemaVersion);
    }

    private int ReadSchemaVersion() => Read(connection =>
    {
        using var command = Command(connection, null, "SELECT version FROM schema_version WHERE id = 1");
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });

    public void Dispose()
    {
        // Logins still waiting are written first: their callers are owed an answer.
        logins.Dispose();
        dialect.Dispose();
    }

    private long NowMs() => time.GetUtcNow().ToUnixTimeMilliseconds();

    public static byte[] HashToken(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    private DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params ReadOnlySpan<(string Name, object Value)> parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value is string text ? dialect.Text(text) : value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>Runs <paramref name="work"/> in one transaction, behind the write gate where the database needs one.</summary>
    private T Write<T>(Func<DbConnection, DbTransaction, T> work)
    {
        if (writeGate is null) return InTransaction(work);
        lock (writeGate)
        {
            return InTransaction(work);
        }
    }

    private T InTransaction<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var connection = dialect.Open();
        using var tx = connection.BeginTransaction();
        var result = work(connection, tx);
        tx.Commit();
        return result;
    }

    private T Read<T>(Func<DbConnection, T> work)
    {
        using var connection = dialect.Open();
        return work(connection);
    }

    /// <summary>Finds or creates the user of a device account. Answers the user and whether it was created.</summary>
    public (UserRecord User, bool Created) LoginDevice(string account, string deviceId) => Write((connection, tx) =>
    {
        using var statements = new LoginStatements(this, connection, tx);
        return statements.FindOrCreate(account, deviceId);
    });

    /// <summary>
    /// Finds or creates the user of a device account and, unless the user is banned, issues a
    /// token. Logins that wait at the same time share one write transaction (see
    /// <see cref="LoginBatcher"/>), so a burst of new accounts costs a few commits instead of one
    /// each; every guarantee of <see cref="LoginDevice"/> holds for each of them.
    /// </summary>
    public Task<DeviceLogin> LoginDeviceAsync(string account, string deviceId, TimeSpan tokenLifetime) =>
        logins.Enqueue(new PendingLogin(account, deviceId, Base64Url(RandomNumberGenerator.GetBytes(32)), tokenLifetime));

    /// <summary>Runs a batch of device logins in one transaction, each in account order; answers each outcome in the batch's order.</summary>
    internal DeviceLogin[] WriteLogins(IReadOnlyList<PendingLogin> batch) => Write((connection, tx) =>
    {
        using var statements = new LoginStatements(this, connection, tx);
        var results = new DeviceLogin[batch.Count];
        // Account order: two transactions that create overlapping accounts (two servers on one
        // PostgreSQL database) take their rows' locks in the same order and never wait in a circle.
        foreach (var i in Enumerable.Range(0, batch.Count).OrderBy(i => batch[i].Account, StringComparer.Ordinal))
        {
            var login = batch[i];
            var (user, created) = statements.FindOrCreate(login.Account, login.DeviceId);
            var now = NowMs();
            string? token = null;
            if (user.BanTime <= now)
            {
                if (!created) statements.PurgeTokens(user.Id, now);
                statements.InsertToken(login.Token, user.Id, now + (long)login.TokenLifetime.TotalMilliseconds);
                token = login.Token;
            }
            results[i] = new DeviceLogin(user, created, token);
        }
        return results;
    });

    /// <summary>
    /// The statements of a device login, each made once per transaction and run again with new
    /// values, so that a batch of logins prepares each statement once.
    /// </summary>
    private sealed class LoginStatements(AccountStore store, DbConnection connection, DbTransaction tx) : IDisposable
    {
        private DbCommand? find;
        private DbCommand? insert;
        private DbCommand? name;
        private DbCommand? purge;
        private DbCommand? token;

        public (UserRecord User, bool Created) FindOrCreate(string account, string deviceId)
        {
            var existing = Find(account);
            if (existing is not null) return (existing, false);

            // Where writers run concurrently, another login of the same account may have created it
            // since the look-up: then nothing is inserted and that user is the answer.
            insert ??= store.Command(connection, tx, """
                INSERT INTO users (account, device_id, nickname, created_at) VALUES (@account, @device, '', @now)
                ON CONFLICT (account) DO NOTHING RETURNING id
                """, ("@account", ""), ("@device", ""), ("@now", 0L));
            store.Set(insert, ("@account", account), ("@device", deviceId), ("@now", store.NowMs()));
            var id = insert.ExecuteScalar();
            if (id is null or DBNull) return (Find(account)!, false);

            var userId = Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
            var nickname = $"玩家{userId}";
            name ??= store.Command(connection, tx, "UPDATE users SET nickname = @nickname WHERE id = @id", ("@nickname", ""), ("@id", 0L));
            store.Set(name, ("@nickname", nickname), ("@id", userId));
            name.ExecuteNonQuery();
            // A new account has the columns' defaults: nothing to read back.
            return (new UserRecord(userId, nickname, 0, 0, 0), true);
        }

        public void PurgeTokens(long userId, long now)
        {
            purge ??= store.Command(connection, tx, "DELETE FROM tokens WHERE user_id = @user AND expires_at < @now", ("@user", 0L), ("@now", 0L));
            store.Set(purge, ("@user", userId), ("@now", now));
            purge.ExecuteNonQuery();
        }

        public void InsertToken(string value, long userId, long expires)
        {
            token ??= store.Command(connection, tx, "INSERT INTO tokens (token_hash, user_id, expires_at) VALUES (@hash, @user, @expires)",
                ("@hash", Array.Empty<byte>()), ("@user", 0L), ("@expires", 0L));
            store.Set(token, ("@hash", HashToken(value)), ("@user", userId), ("@expires", expires));
            token.ExecuteNonQuery();
        }

        private UserRecord? Find(string account)
        {
            find ??= store.Command(connection, tx, "SELECT id, nickname, integral, score, ban_time FROM users WHERE account = @account",
                ("@account", ""));
            store.Set(find, ("@account", account));
            return ReadUser(find);
        }

        public void Dispose()
        {
            find?.Dispose();
            insert?.Dispose();
            name?.Dispose();
            purge?.Dispose();
            token?.Dispose();
        }
    }

    /// <summary>Gives a command's parameters new values, as <see cref="Command"/> gives them first.</summary>
    private void Set(DbCommand command, params ReadOnlySpan<(string Name, object Value)> parameters)
    {
        foreach (var (name, value) in parameters) command.Parameters[name].Value = value is string text ? dialect.Text(text) : value;
    }

    private static UserRecord? ReadUser(DbCommand command)
    {
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        var integral = reader.GetInt64(2);
        return new UserRecord(reader.GetInt64(0), reader.GetString(1),
            (int)Math.Clamp(integral, int.MinValue, int.MaxValue), reader.GetInt64(3), reader.GetInt64(4));
    }

    public UserRecord? GetUser(long id) => Read(connection =>
    {
        using var command = Command(connection, null, "SELECT id, nickname, integral, score, ban_time FROM users WHERE id = @id", ("@id", id));
        return ReadUser(command);
    });

    /// <summary>Issues a fresh random token for the user; only its hash is kept.</summary>
    public string IssueToken(long userId, TimeSpan lifetime)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        Write((connection, tx) =>
        {
            using (var purge = Command(connection, tx, "DELETE FROM tokens WHERE user_id = @user AND expires_at < @now",
                ("@user", userId), ("@now", NowMs())))
            {
                purge.ExecuteNonQuery();
            }
            using var command = Command(connection, tx, "INSERT INTO tokens (token_hash, user_id, expires_at) VALUES (@hash, @user, @expires)",
                ("@hash", HashToken(token)), ("@user", userId), ("@expires", NowMs() + (long)lifetime.TotalMilliseconds));
            return command.ExecuteNonQuery();
        });
        return token;
    }

    /// <summary>The user id of a valid, unexpired token; null otherwise.</summary>
    public long? ValidateToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        return Read(connection =>
        {
            using var command = Command(connection, null, "SELECT user_id FROM tokens WHERE token_hash = @hash AND expires_at > @now",
                ("@hash", HashToken(token)), ("@now", NowMs()));
            return command.ExecuteScalar() is long id ? id : (long?)null;
        });
    }

    /// <summary>Allocates a room id that no earlier run has used, so award keys stay unique across restarts.</summary>
    public long CreateRoomId() => Write((connection, tx) =>
    {
        using var command = Command(connection, tx, "INSERT INTO rooms (created_at) VALUES (@now) RETURNING id", ("@now", NowMs()));
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>
    /// Pays a finished room in one transaction. A (room, user) pair that has been paid before is
    /// skipped, so a repeated call, or one after a restart, pays nothing twice. Answers every
    /// listed user's balance after the transaction.
    /// </summary>
    public Dictionary<long, long> WriteAwards(long roomId, IReadOnlyList<AwardLine> lines) => Write((connection, tx) =>
    {
        var balances = new Dictionary<long, long>();
        // Users in id order: two transactions that pay overlapping users lock their rows in the
        // same order and never wait for each other in a circle.
        foreach (var line in lines.OrderBy(l => l.UserId))
        {
            int inserted;
            using (var insert = Command(connection, tx, """
                INSERT INTO awards (room_id, user_id, integral, score, created_at)
                SELECT @room, @user, @integral, @score, @now WHERE EXISTS (SELECT 1 FROM users WHERE id = @user)
                ON CONFLICT (room_id, user_id) DO NOTHING
                """, ("@room", roomId), ("@user", line.UserId), ("@integral", line.Integral), ("@score", line.Score), ("@now", NowMs())))
            {
                inserted = insert.ExecuteNonQuery();
            }
            if (inserted == 1)
            {
                using var update = Command(connection, tx, """
                    UPDATE users SET integral = CASE WHEN integral + @integral > 2147483647 THEN 2147483647 ELSE integral + @integral END,
                        score = score + @score
                    WHERE id = @user
                    """, ("@integral", line.Integral), ("@score", line.Score), ("@user", line.UserId));
                update.ExecuteNonQuery();
            }
            else
            {
                logger.LogWarning("Award for room {RoomId} user {UserId} already written or user unknown; not paid again", roomId, line.UserId);
            }

            using var read = Command(connection, tx, "SELECT integral FROM users WHERE id = @user", ("@user", line.UserId));
            if (read.ExecuteScalar() is long balance) balances[line.UserId] = balance;
        }
        return balances;
    });

    public int CountAwards(long roomId) => Read(connection =>
    {
        using var command = Command(connection, null, "SELECT COUNT(*) FROM awards WHERE room_id = @room", ("@room", roomId));
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });

    public bool UserExists(long userId) => GetUser(userId) is not null;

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

    /// <summary>
    /// Archives a played game with the store's time as its end. A game archived before under the
    /// same room and index keeps its first copy, so a repeated call changes nothing; frames that
    /// are not a JSON list are refused with a log line.
    /// </summary>
    public void SaveGame(GameArchive game)
    {
        if (game.GameIndex < 0 || !IsJsonList(game.FramesJson))
        {
            logger.LogWarning("Archive: room {RoomId} game {GameIndex} not archived: {Problem}", game.RoomId, game.GameIndex,
                game.GameIndex < 0 ? "negative game index" : "the frames are not a JSON list");
            return;
        }
        // Compressed outside the write gate: the frames of a whole game take a moment.
        var frames = Compress(game.FramesJson);
        var players = string.Join(',', game.Players.Select(p => p.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var inserted = Write((connection, tx) =>
        {
            using var command = Command(connection, tx, """
                INSERT INTO game_logs (room_id, game_index, game_id, game_name, seed, players, simulation_version, ended_at, frames)
                VALUES (@room, @index, @game, @name, @seed, @players, @version, @ended, @frames)
                ON CONFLICT (room_id, game_index) DO NOTHING
                """, ("@room", game.RoomId), ("@index", game.GameIndex), ("@game", game.GameId), ("@name", game.GameName),
                ("@seed", game.Seed), ("@players", players), ("@version", game.SimulationVersion), ("@ended", NowMs()), ("@frames", frames));
            return command.ExecuteNonQuery();
        });
        if (inserted == 0)
        {
            logger.LogInformation("Archive: room {RoomId} game {GameIndex} was archived before; the first copy stays", game.RoomId, game.GameIndex);
        }
    }

    /// <summary>
    /// The archived game of that room with that catalogue id, null when there is none (never
    /// played, or purged). A room plays each game once; were one played twice, the later counts.
    /// </summary>
    public GameArchive? FindGame(long roomId, long gameId) => Read(connection =>
    {
        using var command = Command(connection, null, """
            SELECT game_index, game_name, seed, players, simulation_version, ended_at, frames FROM game_logs
            WHERE room_id = @room AND game_id = @game ORDER BY game_index DESC LIMIT 1
            """, ("@room", roomId), ("@game", gameId));
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        var players = reader.GetString(3).Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => long.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new GameArchive(roomId, (int)reader.GetInt64(0), gameId, reader.GetString(1), reader.GetInt64(2), players,
            (int)reader.GetInt64(4), Decompress(reader.GetFieldValue<byte[]>(6)))
        {
            EndedAt = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)),
        };
    });

    /// <summary>Deletes the archived games that ended before <paramref name="cutoff"/>; answers how many.</summary>
    public int PurgeGamesEndedBefore(DateTimeOffset cutoff) => Write((connection, tx) =>
    {
        using var command = Command(connection, tx, "DELETE FROM game_logs WHERE ended_at < @cutoff", ("@cutoff", cutoff.ToUnixTimeMilliseconds()));
        return command.ExecuteNonQuery();
    });

    /// <summary>Records a desync report with the store's time.</summary>
    public void RecordDesync(DesyncReport report) => Write((connection, tx) =>
    {
        using var command = Command(connection, tx, """
            INSERT INTO desync_reports (room_id, game_id, user_id, lock_frame, reported, computed, created_at)
            VALUES (@room, @game, @user, @frame, @reported, @computed, @now)
            """, ("@room", report.RoomId), ("@game", report.GameId), ("@user", report.UserId), ("@frame", report.LockFrame),
            ("@reported", report.Reported), ("@computed", report.Computed), ("@now", NowMs()));
        return command.ExecuteNonQuery();
    });

    /// <summary>The desync reports of a room, in the order they were recorded.</summary>
    public IReadOnlyList<DesyncReport> DesyncsOf(long roomId) => Read(connection =>
    {
        using var command = Command(connection, null, """
            SELECT game_id, user_id, lock_frame, reported, computed FROM desync_reports WHERE room_id = @room ORDER BY id
            """, ("@room", roomId));
        using var reader = command.ExecuteReader();
        var reports = new List<DesyncReport>();
        while (reader.Read())
        {
            reports.Add(new DesyncReport(roomId, reader.GetInt64(0), reader.GetInt64(1), (int)reader.GetInt64(2), reader.GetString(3), reader.GetString(4)));
        }
        return reports;
    });

    private static bool IsJsonList(byte[] json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            return reader.Read() && reader.TokenType == JsonTokenType.StartArray && reader.TrySkip() && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static byte[] Compress(byte[] data)
    {
        using var output = new MemoryStream();
        using (var brotli = new BrotliStream(output, CompressionLevel.Optimal))
        {
            brotli.Write(data);
        }
        return output.ToArray();
    }

    private static byte[] Decompress(byte[] data)
    {
        using var brotli = new BrotliStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        brotli.CopyTo(output);
        return output.ToArray();
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
