using System.Text;
using Hubbub.Engine.Platform;
using Hubbub.Server.Store;
using Microsoft.Data.Sqlite;

namespace Hubbub.Server.Admin;

/// <summary>A database's tables and their rows, counted; and its schema version.</summary>
internal sealed record DatabaseContents(int SchemaVersion, IReadOnlyList<(string Table, long Rows)> Tables, long Bytes)
{
    public override string ToString() =>
        $"schema version {SchemaVersion}, {Bytes / 1024.0:0.#} KiB: " + string.Join(", ", Tables.Select(t => $"{t.Table} {t.Rows}"));
}

/// <summary>
/// Copies of an SQLite database made with SQLite's online backup, which reads the whole database
/// in one read transaction: the copy is the database as it stood at one moment, while the
/// servers go on writing (in WAL mode a reader holds up no writer). A copy is one self-contained
/// file (rollback journal mode, no write-ahead log beside it), owner-only from its first byte,
/// made under a temporary name and renamed into place once checked, so that a file under the
/// copy's name is always whole.
/// </summary>
internal static class DatabaseBackup
{
    private static readonly byte[] Header = Encoding.ASCII.GetBytes("SQLite format 3\0");

    /// <summary>The schema version this server reads and writes.</summary>
    public static int CurrentSchemaVersion
    {
        get
        {
            using var dialect = StoreDialect.Create(DatabaseProvider.Sqlite, ":memory:");
            return dialect.Migrations.Count;
        }
    }

    /// <summary>A connection of its own (never pooled: a pooled one would keep the file open after the command).</summary>
    public static SqliteConnection Open(string file, SqliteOpenMode mode = SqliteOpenMode.ReadWrite)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false, DefaultTimeout = 30 }.ToString());
        connection.Open();
        Execute(connection, "PRAGMA busy_timeout = 10000;");
        return connection;
    }

    /// <summary>Copies <paramref name="source"/> at one moment into the new file <paramref name="destination"/>; answers what the copy holds.</summary>
    public static DatabaseContents Copy(string source, string destination, SqliteOpenMode sourceMode = SqliteOpenMode.ReadWrite)
    {
        if (File.Exists(destination)) throw new AdminRefusal($"{destination} exists already: remove it or name another file");
        var partial = destination + ".partial";
        OwnerOnly.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(destination))!);
        // A partial copy can only be one this command left behind when it was stopped.
        DeleteWithJournals(partial);
        OwnerOnly.CreateNew(partial).Dispose();
        try
        {
            DatabaseContents contents;
            using (var from = Open(source, sourceMode))
            using (var to = Open(partial))
            {
                from.BackupDatabase(to);
                Execute(to, "PRAGMA journal_mode = DELETE;");
                var check = Scalar(to, "PRAGMA quick_check") as string;
                if (check != "ok") throw new InvalidDataException($"the copy of {source} does not pass SQLite's check: {check}");
                contents = Contents(to, partial);
            }
            File.Move(partial, destination, overwrite: false);
            return contents;
        }
        catch
        {
            DeleteWithJournals(partial);
            throw;
        }
    }

    /// <summary>Why <paramref name="file"/> is not a Hubbub database this server can take, null when it is; its schema version in <paramref name="version"/>.</summary>
    public static string? ProblemWith(string file, out int version)
    {
        version = 0;
        if (!File.Exists(file)) return $"there is no file {file}";
        var start = new byte[Header.Length];
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            if (stream.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) < start.Length || !start.AsSpan().SequenceEqual(Header))
                return $"{file} is not an SQLite database";
        }
        try
        {
            using var connection = Open(file, SqliteOpenMode.ReadOnly);
            if (Scalar(connection, "PRAGMA quick_check") is not "ok") return $"{file} does not pass SQLite's check: the file is damaged";
            if (!HasTable(connection, "schema_version") || !HasTable(connection, "users")) return $"{file} is an SQLite database, but not a Hubbub one";
            version = Convert.ToInt32(Scalar(connection, "SELECT version FROM schema_version WHERE id = 1") ?? 0, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (SqliteException ex)
        {
            return $"{file} cannot be read: {ex.Message}";
        }
        var current = CurrentSchemaVersion;
        if (version < 1) return $"{file} has no schema version: it is no Hubbub database";
        if (version > current) return $"{file} has schema version {version}, newer than this server's {current}: restore it with a newer server";
        return null;
    }

    /// <summary>
    /// Writes everything of the write-ahead log into the database file and leaves rollback
    /// journal mode on, so that the file alone is the whole database and nothing beside it
    /// (a stale log) can be applied to whatever file comes to stand under its name.
    /// </summary>
    public static void Fold(string file)
    {
        using (var connection = Open(file))
        {
            Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode = DELETE;");
        }
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            var side = file + suffix;
            if (File.Exists(side) && suffix == "-wal" && new FileInfo(side).Length > 0)
                throw new AdminRefusal($"{side} could not be written into {file}: another program has the database open");
            File.Delete(side);
        }
    }

    /// <summary>The tables (but SQLite's own) and their rows, and the schema version.</summary>
    public static DatabaseContents Contents(SqliteConnection connection, string file)
    {
        var tables = new List<(string, long)>();
        foreach (var table in Tables(connection))
        {
            tables.Add((table, Convert.ToInt64(Scalar(connection, $"SELECT COUNT(*) FROM \"{table.Replace("\"", "\"\"", StringComparison.Ordinal)}\""),
                System.Globalization.CultureInfo.InvariantCulture)));
        }
        var version = HasTable(connection, "schema_version")
            ? Convert.ToInt32(Scalar(connection, "SELECT version FROM schema_version WHERE id = 1") ?? 0, System.Globalization.CultureInfo.InvariantCulture)
            : 0;
        return new DatabaseContents(version, tables, new FileInfo(file).Length);
    }

    public static List<string> Tables(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }

    /// <summary>The file and the journals SQLite may have left beside it.</summary>
    public static void DeleteWithJournals(string file)
    {
        if (!Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(file)))) return;
        foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" }) File.Delete(file + suffix);
    }

    private static bool HasTable(SqliteConnection connection, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $name";
        command.Parameters.AddWithValue("$name", name);
        return command.ExecuteScalar() is not null;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
