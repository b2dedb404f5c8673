using Hubbub.Engine.Platform;

namespace Hubbub.Server.Store;

/// <summary>
/// Says who has an SQLite database in use, in a lock file beside it ("hubbub.db.lock"): every
/// server, and every admin command that opens the database, holds it shared for as long as it
/// runs; a restore, which replaces the file under them, holds it alone and only when nobody else
/// holds it. SQLite's own locks cannot tell that much: an idle server holds none of them.
/// The lock is the system's advisory file lock (flock on Linux and macOS, which .NET takes on a
/// file opened with a share mode; the share mode itself on Windows), so it goes with its process
/// however that ends: a server that crashed holds nothing. The file stays; it is empty.
/// </summary>
internal sealed partial class DatabaseLock : IDisposable
{
    public const string Suffix = ".lock";

    /// <summary>How long a server or an admin command waits for a restore under way before it gives up.</summary>
    public static readonly TimeSpan RestoreWait = TimeSpan.FromSeconds(60);

    private readonly FileStream? file;

    private DatabaseLock(FileStream? file) => this.file = file;

    /// <summary>Why the lock file could not be made, when it could not; null while the lock is held.</summary>
    public string? Unheld { get; private init; }

    /// <summary>Says, once the database has opened, that this process holds no lock on it.</summary>
    public void WarnIfUnheld(ILogger logger)
    {
        if (Unheld is not null) Log.NoLockFile(logger, Unheld);
    }

    /// <summary>The lock file of a database file.</summary>
    public static string PathOf(string databaseFile) => databaseFile + Suffix;

    /// <summary>
    /// Holds the database shared, waiting up to <paramref name="wait"/> while a restore holds it;
    /// null where there is nothing to hold (PostgreSQL, an in-memory database). Where the lock
    /// file cannot be made, nothing is held and <see cref="Unheld"/> says why: the database's own
    /// opening, which comes next, tells whether its folder can be used at all. A restore that
    /// outlasts the wait throws <see cref="StoreUnavailableException"/>, whose message names the
    /// database without secrets.
    /// </summary>
    public static DatabaseLock? Share(StoreOptions options, TimeSpan wait, ILogger logger)
    {
        if (options.SqliteFile is not { } database) return null;
        var path = PathOf(database);
        var deadline = DateTime.UtcNow + wait;
        var said = false;
        while (true)
        {
            try
            {
                return new DatabaseLock(Open(path, FileShare.ReadWrite));
            }
            catch (IOException) when (File.Exists(path))
            {
                // Held alone: a restore is replacing the database.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return new DatabaseLock(null) { Unheld = ex.Message };
            }
            if (DateTime.UtcNow >= deadline)
            {
                throw new StoreUnavailableException(
                    $"Database {options.Describe()} is being restored by another process (it holds the lock file); gave up after {wait.TotalSeconds:0} s");
            }
            if (!said) Log.WaitingForRestore(logger, options.Describe());
            said = true;
            Thread.Sleep(200);
        }
    }

    /// <summary>Holds the database file alone; null while anybody else holds it.</summary>
    public static DatabaseLock? TryAlone(string databaseFile)
    {
        try
        {
            return new DatabaseLock(Open(PathOf(databaseFile), FileShare.None));
        }
        catch (IOException) when (File.Exists(PathOf(databaseFile)))
        {
            return null;
        }
    }

    /// <summary>
    /// Opens the lock file for reading, which takes the lock: shared for any share mode but none.
    /// Read access only, so that the shared lock is taken on every file system.
    /// </summary>
    private static FileStream Open(string path, FileShare share)
    {
        if (!File.Exists(path))
        {
            OwnerOnly.CreateFolder(Path.GetDirectoryName(path)!);
            try
            {
                OwnerOnly.CreateNew(path).Dispose();
            }
            catch (IOException) when (File.Exists(path))
            {
                // Made by another process at the same moment.
            }
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, share);
    }

    public void Dispose() => file?.Dispose();

    private static partial class Log
    {
        [LoggerMessage(4400, Microsoft.Extensions.Logging.LogLevel.Information, "Database {Database} is being restored by another process; waiting for it to finish")]
        public static partial void WaitingForRestore(ILogger logger, string database);

        [LoggerMessage(4401, Microsoft.Extensions.Logging.LogLevel.Warning,
            "Database lock file cannot be made ({Reason}): a restore would not see that this process has the database open")]
        public static partial void NoLockFile(ILogger logger, string reason);
    }
}
