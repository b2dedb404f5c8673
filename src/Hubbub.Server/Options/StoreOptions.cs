using Hubbub.Server.Store;

namespace Hubbub.Server;

/// <summary>Where the accounts and the game archive live, and the threads that wait on them.</summary>
public sealed class StoreOptions : ISettings
{
    /// <summary>Where the accounts live: "Sqlite" (the embedded default) or "PostgreSql", in any case.</summary>
    public string DatabaseProvider { get; set; } = "Sqlite";

    /// <summary>
    /// With Sqlite: a file path (relative to the working directory) or a "Data Source=..." connection
    /// string. With PostgreSql: a connection string ("Host=...;Port=...;Database=...;Username=...;Password=...").
    /// </summary>
    public string Database { get; set; } = "data/hubbub.db";

    /// <summary>Days a played game stays in the archive, so that its members can fetch the replay; at least 1.</summary>
    public int ReplayRetentionDays { get; set; } = 7;

    /// <summary>
    /// Threads that run the REST handlers and the room sockets' token checks, which read and
    /// write the database synchronously (0: 32). They keep a slow query off the threads that
    /// carry the sockets and off the thread pool that sends the rooms' frames.
    /// </summary>
    public int StoreThreads { get; set; }

    internal Store.DatabaseProvider EffectiveDatabaseProvider =>
        StoreDialect.TryParseProvider(DatabaseProvider, out var provider) ? provider : Store.DatabaseProvider.Sqlite;

    /// <summary>The SQLite database's file, in full; null with PostgreSQL or an in-memory database.</summary>
    internal string? SqliteFile => EffectiveDatabaseProvider == Store.DatabaseProvider.Sqlite ? SqliteDialect.FileOf(Database) : null;

    /// <summary>Where the server keeps its files beside the database: the SQLite file's folder, or "data" under the working directory.</summary>
    internal string DataFolder => SqliteFile is { } file ? Path.GetDirectoryName(file)! : Path.GetFullPath("data");

    internal int EffectiveStoreThreads => StoreThreads > 0 ? StoreThreads : 32;

    /// <summary>Names the database for the log: the SQLite path, or the PostgreSQL host, port, database and user; never a password.</summary>
    internal string Describe() => StoreDialect.Describe(EffectiveDatabaseProvider, Database);

    void ISettings.Check(List<string> problems)
    {
        SettingsCheck.That(problems, !string.IsNullOrWhiteSpace(Database), "Database must be set");
        if (!StoreDialect.TryParseProvider(DatabaseProvider, out var provider))
        {
            problems.Add($"DatabaseProvider '{DatabaseProvider}' is not Sqlite or PostgreSql");
        }
        else if (!string.IsNullOrWhiteSpace(Database) && StoreDialect.ProblemWith(provider, Database) is { } databaseProblem)
        {
            problems.Add(databaseProblem);
        }
        SettingsCheck.That(problems, ReplayRetentionDays >= 1, "ReplayRetentionDays must be at least 1");
        SettingsCheck.That(problems, StoreThreads is >= 0 and <= 256, "StoreThreads must be 0..256");
    }
}
