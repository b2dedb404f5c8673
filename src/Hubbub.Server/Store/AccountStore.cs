using System.Data.Common;
using System.Security.Cryptography;

namespace Hubbub.Server.Store;

/// <summary>
/// Accounts, tokens, rooms, awards, advert rewards, the archive of played games and desync
/// reports, in an SQLite file or on a PostgreSQL server. Every statement is parameterised and
/// written once for both; the few differences live in the <see cref="StoreDialect"/>. Where the database takes one writer at a time (SQLite),
/// writes go through one gate so that concurrent requests never meet a busy database. Only the
/// SHA-256 of a token is stored: a copy of the database does not let anyone sign in.
/// </summary>
internal sealed partial class AccountStore : IDisposable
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
            statements.InsertToken(NewToken(), user.Id, NowMs());
            tx.Rollback();
        }
        catch (DbException ex)
        {
            Log.WarmUpFailed(logger, ex, ex.Message);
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
        if (found < SchemaVersion) Log.SchemaUpgraded(logger, found, SchemaVersion);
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

    /// <summary>Gives a command's parameters new values, as <see cref="Command"/> gives them first.</summary>
    private void Set(DbCommand command, params ReadOnlySpan<(string Name, object Value)> parameters)
    {
        foreach (var (name, value) in parameters) command.Parameters[name].Value = value is string text ? dialect.Text(text) : value;
    }

    /// <summary>A fresh random token: 32 bytes, URL-safe base64 without padding.</summary>
    private static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
