using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Store;

/// <summary>The embedded default: one SQLite file, in WAL mode, readable by the server's own user only.</summary>
internal sealed class SqliteDialect : StoreDialect
{
    private readonly string path;

    public SqliteDialect(string database) : this(new SqliteConnectionStringBuilder(BuildConnectionString(database)))
    {
    }

    private SqliteDialect(SqliteConnectionStringBuilder builder) : base(SqliteFactory.Instance.CreateDataSource(builder.ToString()))
    {
        path = builder.DataSource;
    }

    public override bool SerializesWriters => true;

    public override string ClaimRow => "";

    protected override string KeyColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override string IntegerColumn => "INTEGER";

    protected override string BytesColumn => "BLOB";

    public override string SchemaPrelude => "PRAGMA journal_mode = WAL;";

    /// <summary>A file path as it is; a connection string only as such, since it may carry a password.</summary>
    public static string Describe(string database) =>
        database.Contains('=', StringComparison.Ordinal) ? "(connection string)" : database;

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

    /// <summary>The file holds account data: only the server's own user may read it (SQLite gives its journal files the same mode).</summary>
    public override void SchemaReady(ILogger logger)
    {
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
}
