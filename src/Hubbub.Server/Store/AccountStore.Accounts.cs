using System.Data.Common;
using System.Security.Cryptography;

namespace Hubbub.Server.Store;

internal sealed record UserRecord(long Id, string Nickname, int Integral, long Score, long BanTime);

/// <summary>How a device login ended.</summary>
internal enum DeviceLoginOutcome
{
    /// <summary>Signed in with a new token.</summary>
    SignedIn,

    /// <summary>The user is banned: no token.</summary>
    Banned,

    /// <summary>The account has a device secret and the login did not carry it: nothing written.</summary>
    SecretRefused,

    /// <summary>The account does not exist and the login may not make one now: nothing written.</summary>
    CreationRefused,
}

/// <summary>
/// A device login's outcome: the user (null when no account was found or made), whether the
/// account was made now, its new token, and the device secret handed out with it (a new account's,
/// or a fresh one after an operator's reset) that the device must keep and show from now on.
/// </summary>
internal sealed record DeviceLogin(DeviceLoginOutcome Outcome, UserRecord? User, bool Created = false, string? Token = null, string? DeviceSecret = null)
{
    /// <summary>The outcome and the user only: the token and the secret are never written out.</summary>
    public override string ToString() => $"{Outcome} for user {User?.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"}";
}

/// <summary>Whose a token is, and until when (server time, ms) that user is banned.</summary>
internal readonly record struct TokenOwner(long UserId, long BanTime);

/// <summary>A user whose ban_time changed, as the database stamped it (<see cref="ChangedAt"/>, its clock, ms), and whether they are banned now.</summary>
internal sealed record BanChange(long UserId, bool Banned, long ChangedAt);

/// <summary>What a request for the device secret of the account it signs in got.</summary>
internal enum SecretClaim
{
    Claimed,

    /// <summary>The account has its secret already.</summary>
    Taken,

    /// <summary>The account has none, but this token was not held before there were secrets.</summary>
    NotAllowed,
}

/// <content>Accounts and tokens: device logins, device secrets, users, bans, and the tokens that sign them in.</content>
internal sealed partial class AccountStore
{
    /// <summary>
    /// Finds or creates the user of a device account, without any check of its device secret (a
    /// new account gets a secret nobody is told). Answers the user and whether it was created.
    /// </summary>
    public (UserRecord User, bool Created) LoginDevice(string account, string deviceId) => Write((connection, tx) =>
    {
        using var statements = new LoginStatements(this, connection, tx);
        return statements.FindOrCreate(account, deviceId);
    });

    /// <summary>
    /// A device login: finds the account or, when <paramref name="mayCreate"/> agrees at that
    /// moment, makes it with a fresh device secret; checks <paramref name="secret"/> against the
    /// account's; and unless the user is banned, issues a token. Logins that wait at the same time
    /// share one write transaction (see <see cref="LoginBatcher"/>), so a burst of new accounts
    /// costs a few commits instead of one each; every guarantee of a lone login holds for each.
    /// </summary>
    public Task<DeviceLogin> LoginDeviceAsync(string account, string deviceId, TimeSpan tokenLifetime, string? secret = null, Func<bool>? mayCreate = null) =>
        logins.Enqueue(new PendingLogin(account, deviceId, NewToken(), tokenLifetime, secret, NewToken(), mayCreate ?? (static () => true)));

    /// <summary>Runs a batch of device logins in one transaction, each in account order; answers each outcome in the batch's order.</summary>
    internal DeviceLogin[] WriteLogins(IReadOnlyList<PendingLogin> batch) => Write((connection, tx) =>
    {
        using var statements = new LoginStatements(this, connection, tx);
        var results = new DeviceLogin[batch.Count];
        // Account order: two transactions that create overlapping accounts (two servers on one
        // PostgreSQL database) take their rows' locks in the same order and never wait in a circle.
        foreach (var i in Enumerable.Range(0, batch.Count).OrderBy(i => batch[i].Account, StringComparer.Ordinal))
        {
            results[i] = statements.SignIn(batch[i], NowMs());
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
        private DbCommand? secret;

        public DeviceLogin SignIn(PendingLogin login, long now)
        {
            var found = Find(login.Account);
            if (found is null)
            {
                if (!login.MayCreate()) return new DeviceLogin(DeviceLoginOutcome.CreationRefused, null);
                if (Create(login.Account, login.DeviceId, HashSecret(login.NewSecret)) is { } made)
                {
                    InsertToken(login.Token, made.Id, now + (long)login.TokenLifetime.TotalMilliseconds);
                    return new DeviceLogin(DeviceLoginOutcome.SignedIn, made, Created: true, login.Token, login.NewSecret);
                }
                // Another server made it since the look-up: that account, and its secret, stand.
                found = Find(login.Account)!;
            }
            var (user, hash) = found.Value;
            // Accounts made before there were secrets (no hash) take the device's word, as they always did.
            if (hash is { Length: > 0 } && !SecretMatches(login.Secret, hash)) return new DeviceLogin(DeviceLoginOutcome.SecretRefused, user);
            if (user.BanTime > now) return new DeviceLogin(DeviceLoginOutcome.Banned, user);
            string? handedOut = null;
            if (hash is { Length: 0 })
            {
                // An operator's reset: this login's device is the account's from now on.
                SetSecret(user.Id, HashSecret(login.NewSecret));
                handedOut = login.NewSecret;
            }
            PurgeTokens(user.Id, now);
            InsertToken(login.Token, user.Id, now + (long)login.TokenLifetime.TotalMilliseconds);
            return new DeviceLogin(DeviceLoginOutcome.SignedIn, user, Created: false, login.Token, handedOut);
        }

        public (UserRecord User, bool Created) FindOrCreate(string account, string deviceId)
        {
            if (Find(account) is { } existing) return (existing.User, false);
            if (Create(account, deviceId, HashSecret(NewToken())) is { } made) return (made, true);
            return (Find(account)!.Value.User, false);
        }

        /// <summary>Makes the account; null when another login made it first (where writers run concurrently).</summary>
        private UserRecord? Create(string account, string deviceId, byte[] secretHash)
        {
            insert ??= store.Command(connection, tx, """
                INSERT INTO users (account, device_id, nickname, created_at, device_secret_hash) VALUES (@account, @device, '', @now, @secret)
                ON CONFLICT (account) DO NOTHING RETURNING id
                """, ("@account", ""), ("@device", ""), ("@now", 0L), ("@secret", Array.Empty<byte>()));
            store.Set(insert, ("@account", account), ("@device", deviceId), ("@now", store.NowMs()), ("@secret", secretHash));
            var id = insert.ExecuteScalar();
            if (id is null or DBNull) return null;

            var userId = Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
            var nickname = $"玩家{userId}";
            name ??= store.Command(connection, tx, "UPDATE users SET nickname = @nickname WHERE id = @id", ("@nickname", ""), ("@id", 0L));
            store.Set(name, ("@nickname", nickname), ("@id", userId));
            name.ExecuteNonQuery();
            // A new account has the columns' defaults: nothing to read back.
            return new UserRecord(userId, nickname, 0, 0, 0);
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

        private void SetSecret(long userId, byte[] hash)
        {
            secret ??= store.Command(connection, tx, "UPDATE users SET device_secret_hash = @hash WHERE id = @id", ("@hash", Array.Empty<byte>()), ("@id", 0L));
            store.Set(secret, ("@hash", hash), ("@id", userId));
            secret.ExecuteNonQuery();
        }

        private (UserRecord User, byte[]? SecretHash)? Find(string account)
        {
            find ??= store.Command(connection, tx, "SELECT id, nickname, integral, score, ban_time, device_secret_hash FROM users WHERE account = @account",
                ("@account", ""));
            store.Set(find, ("@account", account));
            using var reader = find.ExecuteReader();
            if (!reader.Read()) return null;
            return (ReadUser(reader), reader.IsDBNull(5) ? null : (byte[])reader.GetValue(5));
        }

        public void Dispose()
        {
            find?.Dispose();
            insert?.Dispose();
            name?.Dispose();
            purge?.Dispose();
            token?.Dispose();
            secret?.Dispose();
        }
    }

    /// <summary>Compares digests, so that the comparison takes the same time whatever the secret given.</summary>
    private static bool SecretMatches(string? given, byte[] hash) =>
        given is not null && CryptographicOperations.FixedTimeEquals(HashSecret(given), hash);

    private static UserRecord ReadUser(DbDataReader reader)
    {
        var integral = reader.GetInt64(2);
        return new UserRecord(reader.GetInt64(0), reader.GetString(1),
            (int)Math.Clamp(integral, int.MinValue, int.MaxValue), reader.GetInt64(3), reader.GetInt64(4));
    }

    public UserRecord? GetUser(long id) => Read(connection =>
    {
        using var command = Command(connection, null, "SELECT id, nickname, integral, score, ban_time FROM users WHERE id = @id", ("@id", id));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadUser(reader) : null;
    });

    public bool UserExists(long userId) => GetUser(userId) is not null;

    public static byte[] HashToken(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    /// <summary>Device secrets are kept as tokens are: only their SHA-256.</summary>
    public static byte[] HashSecret(string secret) => HashToken(secret);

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

    /// <summary>The user of a valid, unexpired token, banned or not; null otherwise.</summary>
    public TokenOwner? FindTokenOwner(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256) return null;
        return Read(connection =>
        {
            using var command = Command(connection, null, """
                SELECT t.user_id, u.ban_time FROM tokens t JOIN users u ON u.id = t.user_id
                WHERE t.token_hash = @hash AND t.expires_at > @now
                """, ("@hash", HashToken(token)), ("@now", NowMs()));
            using var reader = command.ExecuteReader();
            return reader.Read() ? new TokenOwner(reader.GetInt64(0), reader.GetInt64(1)) : (TokenOwner?)null;
        });
    }

    /// <summary>Whether a ban that lasts until <paramref name="banTime"/> holds now, on the store's clock.</summary>
    public bool IsBanned(long banTime) => banTime > NowMs();

    /// <summary>The user id of a valid, unexpired token whose user is not banned; null otherwise.</summary>
    public long? ValidateToken(string? token) => FindTokenOwner(token) is { } owner && !IsBanned(owner.BanTime) ? owner.UserId : null;

    /// <summary>
    /// Gives the account that <paramref name="token"/> signs in a device secret, when it has none
    /// and the token may claim one: any token after an operator's reset, and for an account made
    /// before there were secrets only a token held since then, so that whoever signs such an
    /// account in by its device id alone cannot take it over. Every other token of the account is
    /// revoked: from now on only the device that holds the secret signs in.
    /// </summary>
    public SecretClaim ClaimDeviceSecret(string token, out string? secret)
    {
        var fresh = NewToken();
        var tokenHash = HashToken(token);
        var outcome = Write((connection, tx) =>
        {
            long userId;
            using (var look = Command(connection, tx, """
                SELECT t.user_id, t.claims_secret, u.device_secret_hash FROM tokens t JOIN users u ON u.id = t.user_id
                WHERE t.token_hash = @hash AND t.expires_at > @now
                """, ("@hash", tokenHash), ("@now", NowMs())))
            using (var reader = look.ExecuteReader())
            {
                if (!reader.Read()) return SecretClaim.NotAllowed;
                userId = reader.GetInt64(0);
                var held = reader.IsDBNull(2) ? null : (byte[])reader.GetValue(2);
                if (held is { Length: > 0 }) return SecretClaim.Taken;
                if (held is null && reader.GetInt64(1) == 0) return SecretClaim.NotAllowed;
            }
            // Checked again by the update itself: of two claims at once on a database with
            // concurrent writers, the second finds the first one's secret there.
            using (var set = Command(connection, tx, """
                UPDATE users SET device_secret_hash = @secret
                WHERE id = @id AND (device_secret_hash IS NULL OR length(device_secret_hash) = 0)
                """, ("@secret", HashSecret(fresh)), ("@id", userId)))
            {
                if (set.ExecuteNonQuery() == 0) return SecretClaim.Taken;
            }
            using var others = Command(connection, tx, "DELETE FROM tokens WHERE user_id = @id AND token_hash <> @hash", ("@id", userId), ("@hash", tokenHash));
            others.ExecuteNonQuery();
            return SecretClaim.Claimed;
        });
        secret = outcome == SecretClaim.Claimed ? fresh : null;
        return outcome;
    }

    /// <summary>
    /// An operator's reset of a player's device secret, for a player who lost the profile that
    /// held it: the account's tokens are revoked, and the next device login of the account takes
    /// a fresh secret. False when there is no such user.
    /// </summary>
    public bool ResetDeviceSecret(long userId) => Write((connection, tx) =>
    {
        using var reset = Command(connection, tx, "UPDATE users SET device_secret_hash = @empty WHERE id = @id", ("@empty", Array.Empty<byte>()), ("@id", userId));
        if (reset.ExecuteNonQuery() == 0) return false;
        using var tokens = Command(connection, tx, "DELETE FROM tokens WHERE user_id = @id", ("@id", userId));
        tokens.ExecuteNonQuery();
        return true;
    });

    /// <summary>Bans the user until <paramref name="banTime"/> (server time, ms; 0 or a past time lifts the ban). False when there is no such user.</summary>
    public bool SetBanTime(long userId, long banTime) => Write((connection, tx) =>
    {
        using var command = Command(connection, tx, "UPDATE users SET ban_time = @until WHERE id = @id", ("@until", banTime), ("@id", userId));
        return command.ExecuteNonQuery() == 1;
    });

    /// <summary>The latest stamp of a ban change, on the database's clock; 0 when no ban ever changed.</summary>
    public long LatestBanChange() => Read(connection =>
    {
        using var command = Command(connection, null, "SELECT COALESCE(MAX(ban_changed_at), 0) FROM users");
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    });

    /// <summary>The users whose ban changed after <paramref name="since"/> (the database's clock), oldest change first.</summary>
    public IReadOnlyList<BanChange> BanChangesSince(long since) => Read(connection =>
    {
        using var command = Command(connection, null, "SELECT id, ban_time, ban_changed_at FROM users WHERE ban_changed_at > @since ORDER BY ban_changed_at, id",
            ("@since", since));
        using var reader = command.ExecuteReader();
        var changes = new List<BanChange>();
        while (reader.Read()) changes.Add(new BanChange(reader.GetInt64(0), IsBanned(reader.GetInt64(1)), reader.GetInt64(2)));
        return changes;
    });
}
