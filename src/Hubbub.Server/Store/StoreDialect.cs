using System.Data.Common;

namespace Hubbub.Server.Store;

/// <summary>The database servers the account store can live in.</summary>
internal enum DatabaseProvider
{
    Sqlite,
    PostgreSql,
}

/// <summary>
/// What the account store has to know about its database beyond the SQL both servers share: how a
/// connection is opened, the schema's migrations in the server's column types, whether writers
/// must queue, how a row about to be claimed is locked, and how the database is named in a log
/// line. The queries themselves are written once, in <see cref="AccountStore"/>.
/// </summary>
internal abstract class StoreDialect : IDisposable
{
    private IReadOnlyList<string>? migrations;

    protected StoreDialect(DbDataSource dataSource) => DataSource = dataSource;

    protected DbDataSource DataSource { get; }

    /// <summary>The setting's words for the providers, compared without regard to case.</summary>
    public static bool TryParseProvider(string? text, out DatabaseProvider provider)
    {
        foreach (var candidate in Enum.GetValues<DatabaseProvider>())
        {
            if (string.Equals(text, candidate.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                provider = candidate;
                return true;
            }
        }
        provider = DatabaseProvider.Sqlite;
        return false;
    }

    /// <summary>Answers why <paramref name="database"/> cannot serve as the provider's database setting, null when it can.</summary>
    public static string? ProblemWith(DatabaseProvider provider, string database) =>
        provider == DatabaseProvider.PostgreSql ? PostgresDialect.ProblemWith(database) : null;

    /// <summary>Names the database for a log line: where it is, never a password.</summary>
    public static string Describe(DatabaseProvider provider, string database) =>
        provider == DatabaseProvider.PostgreSql ? PostgresDialect.Describe(database) : SqliteDialect.Describe(database);

    public static StoreDialect Create(DatabaseProvider provider, string database) =>
        provider == DatabaseProvider.PostgreSql ? new PostgresDialect(database) : new SqliteDialect(database);

    /// <summary>
    /// True where the database takes one writer at a time and a second one would wait for the
    /// busy timeout or fail: the store then queues its writes itself.
    /// </summary>
    public abstract bool SerializesWriters { get; }

    /// <summary>
    /// Ends a sub-select that picks one row to update, so that two concurrent claimers never pick
    /// the same row (empty where writers are serialised anyway).
    /// </summary>
    public abstract string ClaimRow { get; }

    /// <summary>A surrogate key column whose values are never handed out twice, not even after a restart.</summary>
    protected abstract string KeyColumn { get; }

    /// <summary>A 64-bit integer column.</summary>
    protected abstract string IntegerColumn { get; }

    /// <summary>A byte-string column.</summary>
    protected abstract string BytesColumn { get; }

    /// <summary>
    /// A trigger that sets users.ban_changed_at to the database's own clock, in milliseconds since
    /// 1970, whenever an update changes ban_time.
    /// </summary>
    protected abstract string BanStampTrigger { get; }

    /// <summary>Statements run before the schema is read, outside any transaction.</summary>
    public virtual string SchemaPrelude => "";

    /// <summary>
    /// The one-row table that says which of <see cref="Migrations"/> the database has had; a
    /// database without it starts at version 0.
    /// </summary>
    public string VersionTable => $"""
        CREATE TABLE IF NOT EXISTS schema_version (
            id {IntegerColumn} PRIMARY KEY CHECK (id = 1),
            version {IntegerColumn} NOT NULL
        );
        INSERT INTO schema_version (id, version) VALUES (1, 0) ON CONFLICT (id) DO NOTHING;
        """;

    /// <summary>
    /// The schema's history: entry N - 1 takes a database from version N - 1 to version N, and
    /// each runs once, in its own transaction. Entries are only ever added at the end, and never
    /// changed once released: a database in the field has run them as they were.
    /// </summary>
    public IReadOnlyList<string> Migrations => migrations ??=
    [
        // 1: accounts, tokens, rooms, awards and advert rewards. Databases made before the schema
        // had a version have exactly these tables and no version row: "IF NOT EXISTS" lets them
        // through this step untouched, rows and all.
        $"""
        CREATE TABLE IF NOT EXISTS users (
            id {KeyColumn},
            account TEXT NOT NULL UNIQUE,
            device_id TEXT NOT NULL,
            nickname TEXT NOT NULL,
            integral {IntegerColumn} NOT NULL DEFAULT 0,
            score {IntegerColumn} NOT NULL DEFAULT 0,
            ban_time {IntegerColumn} NOT NULL DEFAULT 0,
            created_at {IntegerColumn} NOT NULL
        );
        CREATE TABLE IF NOT EXISTS tokens (
            token_hash {BytesColumn} PRIMARY KEY,
            user_id {IntegerColumn} NOT NULL REFERENCES users(id),
            expires_at {IntegerColumn} NOT NULL
        );
        CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens(expires_at);
        CREATE TABLE IF NOT EXISTS rooms (
            id {KeyColumn},
            created_at {IntegerColumn} NOT NULL
        );
        CREATE TABLE IF NOT EXISTS awards (
            room_id {IntegerColumn} NOT NULL,
            user_id {IntegerColumn} NOT NULL REFERENCES users(id),
            integral {IntegerColumn} NOT NULL,
            score {IntegerColumn} NOT NULL,
            created_at {IntegerColumn} NOT NULL,
            PRIMARY KEY (room_id, user_id)
        );
        CREATE TABLE IF NOT EXISTS ad_rewards (
            ad_id TEXT PRIMARY KEY,
            user_id {IntegerColumn} NOT NULL REFERENCES users(id),
            placement_id TEXT NOT NULL,
            created_at {IntegerColumn} NOT NULL,
            consumed {IntegerColumn} NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS ad_rewards_open ON ad_rewards(user_id, consumed);
        """,

        // 2: the archive of played games, for replays, and the desync reports. Players are the
        // room's order as "12,-1,34" (bots negative); frames are the compressed JSON of the frame
        // list. Desync reports name users without a reference to them: a report is evidence, and
        // must be kept whatever happens to the account.
        $"""
        CREATE TABLE game_logs (
            room_id {IntegerColumn} NOT NULL,
            game_index {IntegerColumn} NOT NULL,
            game_id {IntegerColumn} NOT NULL,
            game_name TEXT NOT NULL,
            seed {IntegerColumn} NOT NULL,
            players TEXT NOT NULL,
            simulation_version {IntegerColumn} NOT NULL,
            ended_at {IntegerColumn} NOT NULL,
            frames {BytesColumn} NOT NULL,
            PRIMARY KEY (room_id, game_index)
        );
        CREATE INDEX game_logs_by_end ON game_logs(ended_at);
        CREATE TABLE desync_reports (
            id {KeyColumn},
            room_id {IntegerColumn} NOT NULL,
            game_id {IntegerColumn} NOT NULL,
            user_id {IntegerColumn} NOT NULL,
            lock_frame {IntegerColumn} NOT NULL,
            reported TEXT NOT NULL,
            computed TEXT NOT NULL,
            created_at {IntegerColumn} NOT NULL
        );
        CREATE INDEX desync_reports_by_room ON desync_reports(room_id);
        """,

        // 3: device secrets and the ban watch. device_secret_hash is the SHA-256 of the secret the
        // account's device was handed when the account was made: NULL for accounts made before
        // there were secrets, empty after an operator's reset (the next device login takes a fresh
        // one). claims_secret marks the tokens that may claim a secret for an account that has none:
        // those held before this step, and no token a device login gives such an account later.
        // ban_changed_at is stamped by the database itself whenever ban_time changes, whoever
        // writes it, so that every node can find the bans that changed without being told.
        $"""
        ALTER TABLE users ADD COLUMN device_secret_hash {BytesColumn};
        ALTER TABLE users ADD COLUMN ban_changed_at {IntegerColumn} NOT NULL DEFAULT 0;
        CREATE INDEX users_by_ban_change ON users(ban_changed_at);
        ALTER TABLE tokens ADD COLUMN claims_secret {IntegerColumn} NOT NULL DEFAULT 0;
        UPDATE tokens SET claims_secret = 1;
        {BanStampTrigger}
        """,
    ];

    /// <summary>An open connection, set up for the store's statements.</summary>
    public virtual DbConnection Open() => DataSource.OpenConnection();

    /// <summary>Text as the database can hold it.</summary>
    public virtual string Text(string value) => value;

    /// <summary>Runs once the schema is up to date.</summary>
    public virtual void SchemaReady(ILogger logger)
    {
    }

    public void Dispose() => DataSource.Dispose();
}
