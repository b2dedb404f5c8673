using System.Data.Common;
using System.Security.Cryptography;

namespace Hubbub.Server.Store;

internal sealed record UserRecord(long Id, string Nickname, int Integral, long Score, long BanTime);

/// <summary>A device login's outcome: the user, whether the account was made now, and its new token (null when the user is banned).</summary>
internal sealed record DeviceLogin(UserRecord User, bool Created, string? Token);

/// <content>Accounts and tokens: device logins, users, and the tokens that sign them in.</content>
internal sealed partial class AccountStore
{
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
        logins.Enqueue(new PendingLogin(account, deviceId, NewToken(), tokenLifetime));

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

    public bool UserExists(long userId) => GetUser(userId) is not null;

    public static byte[] HashToken(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    /// <summary>Issues a fresh random token for the user; only its hash is kept.</summary>
    public string IssueToken(long userId, TimeSpan lifetime)
    {
        var token = NewToken();
        Write((connection, tx) =>
        {
            using var statements = new LoginStatements(this, connection, tx);
            statements.PurgeTokens(userId, NowMs());
            statements.InsertToken(token, userId, NowMs() + (long)lifetime.TotalMilliseconds);
            return 0;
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
}
