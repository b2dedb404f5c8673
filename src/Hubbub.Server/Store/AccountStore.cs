using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Store;

internal sealed record UserRecord(long Id, string Nickname, int Integral, long Score, long BanTime);

/// <summary>One member's share of a finished room: points to add to the balance and score to add.</summary>
internal readonly record struct AwardLine(long UserId, long Integral, long Score);

/// <summary>
/// Accounts, tokens, rooms, awards and advert rewards in one SQLite file. Every statement is
/// parameterised; writes go through one gate so that concurrent requests never meet a busy database.
/// Only the SHA-256 of a token is stored: a copy of the file does not let anyone sign in.
/// </summary>
internal sealed class AccountStore
{
    private readonly string connectionString;
    private readonly object writeGate = new();
    private readonly ILogger logger;

    public AccountStore(string database, ILogger<AccountStore> logger)
    {
        this.logger = logger;
        connectionString = BuildConnectionString(database);
        CreateSchema();
        RestrictFileAccess();
    }

    /// <summary>The file holds account data: only the server's own user may read it (SQLite gives its journal files the same mode).</summary>
    private void RestrictFileAccess()
    {
        var path = new SqliteConnectionStringBuilder(connectionString).DataSource;
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        try
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Database file mode could not be restricted: {Reason}", ex.Message);
        }
    }

    internal static string BuildConnectionString(string database)
    {
        SqliteConnectionStringBuilder builder;
        if (database.Contains('=', StringComparison.Ordinal))
        {
            builder = new SqliteConnectionStringBuilder(database);
        }
        else
        {
            builder = new SqliteConnectionStringBuilder { DataSource = database };
        }

        if (builder.Mode != SqliteOpenMode.Memory && !string.IsNullOrEmpty(builder.DataSource) && builder.DataSource != ":memory:")
        {
            var full = Path.GetFullPath(builder.DataSource);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            builder.DataSource = full;
        }
        builder.Pooling = true;
        builder.DefaultTimeout = 10;
        return builder.ToString();
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // synchronous = NORMAL is per connection: with WAL a commit then survives a crash of the
        // process, and only a power loss can cost the last commits.
        pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    private void CreateSchema()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS users (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account TEXT NOT NULL UNIQUE,
                device_id TEXT NOT NULL,
                nickname TEXT NOT NULL,
                integral INTEGER NOT NULL DEFAULT 0,
                score INTEGER NOT NULL DEFAULT 0,
                ban_time INTEGER NOT NULL DEFAULT 0,
                created_at INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS tokens (
                token_hash BLOB PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                expires_at INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens(expires_at);
            CREATE TABLE IF NOT EXISTS rooms (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                created_at INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS awards (
                room_id INTEGER NOT NULL,
                user_id INTEGER NOT NULL REFERENCES users(id),
                integral INTEGER NOT NULL,
                score INTEGER NOT NULL,
                created_at INTEGER NOT NULL,
                PRIMARY KEY (room_id, user_id)
            );
            CREATE TABLE IF NOT EXISTS ad_rewards (
                ad_id TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                placement_id TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                consumed INTEGER NOT NULL DEFAULT 0
            );
            CREATE INDEX IF NOT EXISTS ad_rewards_open ON ad_rewards(user_id, consumed);
            """;
        command.ExecuteNonQuery();
    }

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static byte[] HashToken(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    /// <summary>Finds or creates the user of a device account. Answers the user and whether it was created.</summary>
    public (UserRecord User, bool Created) LoginDevice(string account, string deviceId)
    {
        lock (writeGate)
        {
            using var connection = Open();
            using var tx = connection.BeginTransaction();
            var existing = FindByAccount(connection, tx, account);
            if (existing is not null)
            {
                tx.Commit();
                return (existing, false);
            }

            using (var insert = connection.CreateCommand())
            {
                insert.Transaction = tx;
                insert.CommandText = "INSERT INTO users (account, device_id, nickname, created_at) VALUES ($account, $device, '', $now) RETURNING id";
                insert.Parameters.AddWithValue("$account", account);
                insert.Parameters.AddWithValue("$device", deviceId);
                insert.Parameters.AddWithValue("$now", NowMs());
                var id = (long)insert.ExecuteScalar()!;
                using var name = connection.CreateCommand();
                name.Transaction = tx;
                name.CommandText = "UPDATE users SET nickname = $nickname WHERE id = $id";
                name.Parameters.AddWithValue("$nickname", $"玩家{id}");
                name.Parameters.AddWithValue("$id", id);
                name.ExecuteNonQuery();
            }
            var created = FindByAccount(connection, tx, account)!;
            tx.Commit();
            return (created, true);
        }
    }

    private static UserRecord? FindByAccount(SqliteConnection connection, SqliteTransaction tx, string account)
    {
        using var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "SELECT id, nickname, integral, score, ban_time FROM users WHERE account = $account";
        command.Parameters.AddWithValue("$account", account);
        return ReadUser(command);
    }

    private static UserRecord? ReadUser(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        var integral = reader.GetInt64(2);
        return new UserRecord(reader.GetInt64(0), reader.GetString(1),
            (int)Math.Clamp(integral, int.MinValue, int.MaxValue), reader.GetInt64(3), reader.GetInt64(4));
    }

    public UserRecord? GetUser(long id)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, nickname, integral, score, ban_time FROM users WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return ReadUser(command);
    }

    /// <summary>Issues a fresh random token for the user; only its hash is kept.</summary>
    public string IssueToken(long userId, TimeSpan lifetime)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        lock (writeGate)
        {
            using var connection = Open();
            using var tx = connection.BeginTransaction();
            using (var purge = connection.CreateCommand())
            {
                purge.Transaction = tx;
                purge.CommandText = "DELETE FROM tokens WHERE user_id = $user AND expires_at < $now";
                purge.Parameters.AddWithValue("$user", userId);
                purge.Parameters.AddWithValue("$now", NowMs());
                purge.ExecuteNonQuery();
            }
            using var command = connection.CreateCommand();
            command.Transaction = tx;
            command.CommandText = "INSERT INTO tokens (token_hash, user_id, expires_at) VALUES ($hash, $user, $expires)";
            command.Parameters.AddWithValue("$hash", HashToken(token));
            command.Parameters.AddWithValue("$user", userId);
            command.Parameters.AddWithValue("$expires", NowMs() + (long)lifetime.TotalMilliseconds);
            command.ExecuteNonQuery();
            tx.Commit();
        }
        return token;
    }

    /// <summary>The user id of a valid, unexpired token; null otherwise.</summary>
    public long? ValidateToken(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id FROM tokens WHERE token_hash = $hash AND expires_at > $now";
        command.Parameters.AddWithValue("$hash", HashToken(token));
        command.Parameters.AddWithValue("$now", NowMs());
        var value = command.ExecuteScalar();
        return value is long id ? id : null;
    }

    /// <summary>Allocates a room id that no earlier run has used, so award keys stay unique across restarts.</summary>
    public long CreateRoomId()
    {
        lock (writeGate)
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO rooms (created_at) VALUES ($now) RETURNING id";
            command.Parameters.AddWithValue("$now", NowMs());
            return (long)command.ExecuteScalar()!;
        }
    }

    /// <summary>
    /// Pays a finished room in one transaction. A (room, user) pair that has been paid before is
    /// skipped, so a repeated call, or one after a restart, pays nothing twice. Answers every
    /// listed user's balance after the transaction.
    /// </summary>
    public Dictionary<long, long> WriteAwards(long roomId, IReadOnlyList<AwardLine> lines)
    {
        var balances = new Dictionary<long, long>();
        lock (writeGate)
        {
            using var connection = Open();
            using var tx = connection.BeginTransaction();
            foreach (var line in lines)
            {
                using var insert = connection.CreateCommand();
                insert.Transaction = tx;
                insert.CommandText = """
                    INSERT INTO awards (room_id, user_id, integral, score, created_at)
                    SELECT $room, $user, $integral, $score, $now WHERE EXISTS (SELECT 1 FROM users WHERE id = $user)
                    ON CONFLICT (room_id, user_id) DO NOTHING
                    """;
                insert.Parameters.AddWithValue("$room", roomId);
                insert.Parameters.AddWithValue("$user", line.UserId);
                insert.Parameters.AddWithValue("$integral", line.Integral);
                insert.Parameters.AddWithValue("$score", line.Score);
                insert.Parameters.AddWithValue("$now", NowMs());
                if (insert.ExecuteNonQuery() == 1)
                {
                    using var update = connection.CreateCommand();
                    update.Transaction = tx;
                    update.CommandText = "UPDATE users SET integral = MIN(integral + $integral, 2147483647), score = score + $score WHERE id = $user";
                    update.Parameters.AddWithValue("$integral", line.Integral);
                    update.Parameters.AddWithValue("$score", line.Score);
                    update.Parameters.AddWithValue("$user", line.UserId);
                    update.ExecuteNonQuery();
                }
                else
                {
                    logger.LogWarning("Award for room {RoomId} user {UserId} already written or user unknown; not paid again", roomId, line.UserId);
                }

                using var read = connection.CreateCommand();
                read.Transaction = tx;
                read.CommandText = "SELECT integral FROM users WHERE id = $user";
                read.Parameters.AddWithValue("$user", line.UserId);
                if (read.ExecuteScalar() is long balance) balances[line.UserId] = balance;
            }
            tx.Commit();
        }
        return balances;
    }

    public int CountAwards(long roomId)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM awards WHERE room_id = $room";
        command.Parameters.AddWithValue("$room", roomId);
        return (int)(long)command.ExecuteScalar()!;
    }

    public bool UserExists(long userId) => GetUser(userId) is not null;

    /// <summary>Records a verified advert reward; false when this advert was rewarded before.</summary>
    public bool RecordAdReward(string adId, long userId, string placementId)
    {
        lock (writeGate)
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO ad_rewards (ad_id, user_id, placement_id, created_at) VALUES ($ad, $user, $placement, $now)
                ON CONFLICT (ad_id) DO NOTHING
                """;
            command.Parameters.AddWithValue("$ad", adId);
            command.Parameters.AddWithValue("$user", userId);
            command.Parameters.AddWithValue("$placement", placementId);
            command.Parameters.AddWithValue("$now", NowMs());
            return command.ExecuteNonQuery() == 1;
        }
    }

    public bool AdRewardExists(string adId)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM ad_rewards WHERE ad_id = $ad";
        command.Parameters.AddWithValue("$ad", adId);
        return command.ExecuteScalar() is not null;
    }

    /// <summary>Uses up one unconsumed advert reward of the user; false when there is none.</summary>
    public bool ConsumeAdReward(long userId)
    {
        lock (writeGate)
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                UPDATE ad_rewards SET consumed = 1
                WHERE ad_id = (SELECT ad_id FROM ad_rewards WHERE user_id = $user AND consumed = 0 ORDER BY created_at LIMIT 1)
                """;
            command.Parameters.AddWithValue("$user", userId);
            return command.ExecuteNonQuery() == 1;
        }
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
