using System.Diagnostics;
using Hubbub.Server.Store;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hubbub.Server.Admin;

/// <summary>
/// `admin backup FILE` and `admin restore FILE`, for the SQLite database. A backup runs beside
/// the servers; a restore only when nothing has the database open. PostgreSQL has its own
/// tools for both, and the commands say how to use them on the server's database.
/// </summary>
internal static class BackupCommands
{
    public const string BeforeRestoreSuffix = ".before-restore";

    // SQLite's result codes for a file that is damaged, and for one that is no database.
    private const int Damaged = 11;
    private const int NotADatabase = 26;

    public static Outcome Backup(AdminSession session, string file)
    {
        if (PostgresTarget(session) is { } server)
        {
            return Advise(session, "back it up with pg_dump, which reads it at one moment while the servers run",
                $"pg_dump --format=custom --file={Shell(file)} {server}", "");
        }
        var database = SqliteFileOf(session);
        // Held shared, as a server holds it: no restore replaces the database while it is read.
        session.Hold();
        var target = Path.GetFullPath(file);
        var clock = Stopwatch.StartNew();
        var contents = DatabaseBackup.Copy(database, target);
        session.Output.WriteLine($"Backed up {database} to {target} in {clock.Elapsed.TotalSeconds:0.0} s ({contents}).");
        return Outcome.Done($"backed up {database} to {target} ({contents})");
    }

    public static Outcome Restore(AdminSession session, string file)
    {
        if (PostgresTarget(session) is { } server)
        {
            return Advise(session, "stop every server, then restore a pg_dump file with pg_restore",
                $"pg_restore --clean --if-exists --no-owner {server} {Shell(file)}", "; the servers bring the schema up to date when they start");
        }
        var database = SqliteFileOf(session);
        var source = Path.GetFullPath(file);
        if (source == database) throw new AdminRefusal($"{source} is the database itself");

        using var alone = DatabaseLock.TryAlone(database)
            ?? throw new AdminRefusal($"a server or another admin command has {database} open (it holds {DatabaseLock.PathOf(database)}): stop it, then restore");
        if (DatabaseBackup.ProblemWith(source, out var version) is { } problem) throw new AdminRefusal(problem);

        // The copy is made, checked and brought up to this server's schema under a name of its
        // own; only then does it take the database's name, in one rename.
        var incoming = database + ".restoring";
        DatabaseBackup.DeleteWithJournals(incoming);
        DatabaseBackup.Copy(source, incoming, SqliteOpenMode.ReadOnly);
        try
        {
            using (new AccountStore(DatabaseProvider.Sqlite, incoming, session.Loggers.CreateLogger<AccountStore>(), session.Time))
            {
            }
            SqliteConnection.ClearPool(new SqliteConnection(SqliteDialect.BuildConnectionString(incoming)));
            DatabaseBackup.Fold(incoming);
            DatabaseContents contents;
            using (var check = DatabaseBackup.Open(incoming, SqliteOpenMode.ReadOnly))
            {
                contents = DatabaseBackup.Contents(check, incoming);
            }

            var kept = File.Exists(database) ? KeepBefore(database) : "";
            File.Move(incoming, database, overwrite: true);
            var upgraded = version == contents.SchemaVersion ? "" : $", brought up from schema version {version}";
            session.Output.WriteLine($"Restored {database} from {source}{upgraded} ({contents}){kept}.");
            return Outcome.Done($"restored {database} from {source}{upgraded} ({contents}){kept}");
        }
        finally
        {
            DatabaseBackup.DeleteWithJournals(incoming);
        }
    }

    /// <summary>
    /// Keeps the database about to be replaced beside it, whole, until the next restore: a
    /// checked copy, with its write-ahead log written in, so that no log is left that could be
    /// applied to the file that takes its name. One that SQLite cannot read (often why it is
    /// restored) has its files moved aside as they are.
    /// </summary>
    private static string KeepBefore(string database)
    {
        var before = database + BeforeRestoreSuffix;
        DatabaseBackup.DeleteWithJournals(before);
        try
        {
            DatabaseBackup.Fold(database);
            DatabaseBackup.Copy(database, before);
            return $"; the database it replaced is kept in {before}";
        }
        catch (Exception ex) when (ex is InvalidDataException || ex is SqliteException { SqliteErrorCode: Damaged or NotADatabase })
        {
            DatabaseBackup.DeleteWithJournals(before);
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
            {
                if (File.Exists(database + suffix)) File.Move(database + suffix, before + suffix);
            }
            return $"; the database it replaced could not be read ({ex.Message.TrimEnd('.')}), and its files are kept as they were in {before}";
        }
    }

    /// <summary>Says how to do it with PostgreSQL's own tool, and refuses: nothing was backed up or restored.</summary>
    private static Outcome Advise(AdminSession session, string how, string command, string after)
    {
        session.Output.WriteLine($"The database is on PostgreSQL: {how}:");
        session.Output.WriteLine("  " + command);
        session.Output.WriteLine($"with the password in PGPASSWORD or ~/.pgpass, never on the command line{after}.");
        return Outcome.Refused($"the database is on PostgreSQL; {how}: {command}");
    }

    private static string SqliteFileOf(AdminSession session) => session.Options.Store.SqliteFile
        ?? throw new AdminRefusal("the database is in memory: there is nothing on disk to back up or restore");

    /// <summary>With PostgreSQL, the options that name its server, database and user for its tools (never the password); null with SQLite.</summary>
    private static string? PostgresTarget(AdminSession session)
    {
        if (session.Options.Store.EffectiveDatabaseProvider != DatabaseProvider.PostgreSql) return null;
        var builder = new NpgsqlConnectionStringBuilder(session.Options.Store.Database);
        var parts = new List<string> { "--host=" + Shell(builder.Host ?? "localhost"), "--port=" + builder.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (!string.IsNullOrEmpty(builder.Username)) parts.Add("--username=" + Shell(builder.Username));
        if (!string.IsNullOrEmpty(builder.Database)) parts.Add("--dbname=" + Shell(builder.Database));
        return string.Join(' ', parts);
    }

    /// <summary>A word as a POSIX shell reads it back: quoted unless it is plain.</summary>
    private static string Shell(string word) => word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "-_./:=@,+".Contains(c))
        ? word
        : "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
