using System.Data.Common;
using Hubbub.Engine.Platform;
using Microsoft.Data.Sqlite;

namespace Hubbub.Server.Store;

/// <summary>
/// The embedded default: one SQLite file, in WAL mode, readable by the server's own user only.
/// The file is made owner-only before SQLite first opens it, and SQLite gives the write-ahead log
/// and the shared-memory file it makes beside it the database file's own mode, so no byte of an
/// account is ever readable by anyone else, whatever the umask.
/// </summary>
internal sealed partial class SqliteDialect : StoreDialect
{
    private readonly string path;
    private readonly Exception? problem;

    public SqliteDialect(string database) : this(new SqliteConnectionStringBuilder(BuildConnectionString(database)))
    {
    }

    private SqliteDialect(SqliteConnectionStringBuilder builder) : base(SqliteFactory.Instance.CreateDataSource(builder.ToString()))
    {
        path = builder.DataSource;
        if (FolderOf(builder) is not null) problem = PrepareFiles(path);
    }

    public override bool SerializesWriters => true;

    public override string ClaimRow => "";

    protected override string KeyColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string IntegerColumn => "INTEGER";

    protected override string BytesColumn => "BLOB";

    public override string SchemaPrelude => "PRAGMA journal_mode = WAL;";

    protected override string BanStampTrigger => """
        CREATE TRIGGER users_ban_stamp AFTER UPDATE OF ban_time ON users
        FOR EACH ROW WHEN NEW.ban_time IS NOT OLD.ban_time
        BEGIN
            UPDATE users SET ban_changed_at = CAST((julianday('now') - 2440587.5) * 86400000 AS INTEGER) WHERE id = NEW.id;
        END;
        """;

    /// <summary>A file path as it is; a connection string only as such, since it may carry a password.</summary>
    public static string Describe(string database) =>
        database.Contains('=', StringComparison.Ordinal) ? "(connection string)" : database;

    internal static string BuildConnectionString(string database)
    {
        var builder = Builder(database);
        if (FolderOf(builder) is { } dir)
        {
            var full = Path.GetFullPath(builder.DataSource);
            OwnerOnly.CreateFolder(dir);
            builder.DataSource = full;
        }
        builder.Pooling = true;
        builder.DefaultTimeout = 10;
        return builder.ToString();
    }

    /// <summary>The folder of the database file; null for an in-memory database.</summary>
    public static string? FolderOf(string database) => FolderOf(Builder(database));

    /// <summary>The full path of the database file; null for an in-memory database.</summary>
    public static string? FileOf(string database)
    {
        var builder = Builder(database);
        return FolderOf(builder) is null ? null : Path.GetFullPath(builder.DataSource);
    }

    private static SqliteConnectionStringBuilder Builder(string database) => database.Contains('=', StringComparison.Ordinal)
        ? new SqliteConnectionStringBuilder(database)
        : new SqliteConnectionStringBuilder { DataSource = database };

    private static string? FolderOf(SqliteConnectionStringBuilder builder)
    {
        if (builder.Mode == SqliteOpenMode.Memory || string.IsNullOrEmpty(builder.DataSource) || builder.DataSource == ":memory:") return null;
        var dir = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
        return string.IsNullOrEmpty(dir) ? null : dir;
    }

    /// <summary>
    /// An empty owner-only file where the database is still to be made (SQLite takes an empty file
    /// as an empty database), and the access of group and others taken from the files of an
    /// existing one, journals left by a crash included.
    /// </summary>
    private static Exception? PrepareFiles(string path)
    {
        if (!File.Exists(path))
        {
            try
            {
                OwnerOnly.CreateNew(path).Dispose();
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it at the same moment.
            }
        }
        try
        {
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" }) OwnerOnly.Restrict(path + suffix);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Someone else's file: SQLite says whether it can be used at all.
            return ex;
        }
    }

    public override void SchemaReady(ILogger logger)
    {
        if (problem is not null) Log.ModeNotRestricted(logger, problem, problem.Message);
    }

    private static partial class Log
    {
        [LoggerMessage(4200, Microsoft.Extensions.Logging.LogLevel.Warning, "Database file mode could not be restricted: {Reason}")]
        public static partial void ModeNotRestricted(ILogger logger, Exception exception, string reason);
    }

    public override DbConnection Open()
    {
        var connection = base.Open();
        try
        {
            using var pragma = connection.CreateCommand();
            // synchronous = NORMAL is per connection: with WAL a commit then survives a crash of the
            // process, and only a power loss can cost the last commits.
            pragma.CommandText = "PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;";
            pragma.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }
}
