using System.Data.Common;
using Hubbub.Server.Store;

namespace Hubbub.Server.Admin;

/// <summary>What an admin command came to: done, or refused with the reason; for one player or none.</summary>
internal readonly record struct Outcome(bool Ok, long? Player, string What)
{
    public static Outcome Done(string what, long? player = null) => new(true, player, what);

    public static Outcome Refused(string why, long? player = null) => new(false, player, why);
}

/// <summary>Thrown inside a command to refuse it with one line that says why; nothing has been changed.</summary>
internal sealed class AdminRefusal(string why) : Exception(why);

/// <summary>
/// One admin command's run: the server's settings, where its answer goes, and the store, opened
/// as a server opens it (the same provider and database, the schema brought up to date) and
/// holding the database shared like a server, so that no restore replaces it meanwhile.
/// </summary>
internal sealed class AdminSession(BackendOptions options, TextWriter output, ILoggerFactory loggers, AuditLog audit, TimeProvider time) : IDisposable
{
    private readonly ILogger logger = loggers.CreateLogger(AdminCommand.Category);
    private DatabaseLock? held;
    private AccountStore? store;

    public BackendOptions Options { get; } = options;

    /// <summary>Where the command's answer goes (standard output); the log goes to standard error.</summary>
    public TextWriter Output { get; } = output;

    public ILoggerFactory Loggers { get; } = loggers;

    public TimeProvider Time { get; } = time;

    public long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Holds the database shared, as a server does, without opening it. An SQLite file that
    /// does not exist is refused rather than made: an admin command never makes a database.
    /// </summary>
    public void Hold()
    {
        if (held is not null) return;
        if (Options.Store.SqliteFile is { } file && !File.Exists(file)) throw new AdminRefusal($"there is no database at {file}");
        held = DatabaseLock.Share(Options.Store, DatabaseLock.RestoreWait, logger);
    }

    /// <summary>The store, held and opened as a server opens it (the schema brought up to date).</summary>
    public AccountStore Store()
    {
        if (store is not null) return store;
        Hold();
        store = new AccountStore(Options.Store.EffectiveDatabaseProvider, Options.Store.Database, Loggers.CreateLogger<AccountStore>(), Time);
        return store;
    }

    /// <summary>Runs a command, logs and audits what came of it, and answers the exit code.</summary>
    public int Run(string action, Func<AdminSession, Outcome> work)
    {
        Outcome outcome;
        try
        {
            outcome = work(this);
        }
        catch (AdminRefusal refusal)
        {
            outcome = Outcome.Refused(refusal.Message);
        }
        catch (StoreUnavailableException unavailable)
        {
            // Its message names the database without secrets; the driver's inner exception might not.
            outcome = Outcome.Refused(unavailable.Message);
        }
        catch (Exception ex) when (ex is DbException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            audit.Failed(action, null, ex);
            return AdminCommand.Failed;
        }
        if (outcome.Ok)
        {
            audit.Done(action, outcome.Player, outcome.What);
            return AdminCommand.Done;
        }
        audit.Refused(action, outcome.Player, outcome.What);
        return AdminCommand.Failed;
    }

    public void Dispose()
    {
        store?.Dispose();
        held?.Dispose();
    }
}
