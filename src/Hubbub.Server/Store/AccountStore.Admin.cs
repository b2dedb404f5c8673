using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Hubbub.Server.Store;

/// <summary>A user's row as an operator sees it; times are the store's milliseconds since 1970.</summary>
internal sealed record PlayerRow(long Id, string Account, string DeviceId, string Nickname, long Integral, long Score, long BanTime, long CreatedAt);

/// <summary>How much the store holds about a player, counted.</summary>
internal sealed record PlayerSummary(int LiveTokens, long? TokensUntil, int Awards, long? LastAward, int AdRewards, int UnusedAdRewards,
    int Games, int Reports, long? LastReport);

internal sealed record AwardRow(long RoomId, long Integral, long Score, long CreatedAt);

internal sealed record RoomRow(long RoomId, long CreatedAt);

internal sealed record AdRewardRow(string AdId, string PlacementId, long CreatedAt, bool Consumed);

internal sealed record DesyncRow(long RoomId, long GameId, int LockFrame, string Reported, string Computed, long CreatedAt);

/// <summary>Everything the store holds about one player; never a token or its hash.</summary>
internal sealed record PlayerData(PlayerRow User, IReadOnlyList<long> TokenExpiries, IReadOnlyList<AwardRow> Awards, IReadOnlyList<RoomRow> Rooms,
    IReadOnlyList<AdRewardRow> AdRewards, IReadOnlyList<GameArchive> Games, IReadOnlyList<DesyncRow> Reports);

/// <summary>
/// What deleting a player did: whether the user row was there, the rows removed, the archived
/// games and desync reports that now name <see cref="Stand"/> in the player's place.
/// </summary>
internal sealed record PlayerDeletion(bool UserDeleted, int Tokens, int Awards, int AdRewards, int Games, int Reports, long Stand);

/// <summary>One line of the desync view: a player (gone when <see cref="Account"/> is null), their reports, the games reported, the last one.</summary>
internal sealed record SuspectRow(long UserId, string? Account, string? Nickname, long BanTime, int Reports, int Games, long LastReport);

/// <content>
/// What an operator does to players past the game: look one up, ban, export, delete; and the
/// desync reports by player. The columns read are named one by one, so that columns added
/// later (a secret's hash, say) never leave the store through these.
/// </content>
internal sealed partial class AccountStore
{
    /// <summary>
    /// Where anonymised players' ids begin: far above any id a sequence will hand out, so that a
    /// stand-in never names a real account, and positive, since negative ids are bots.
    /// </summary>
    public const long StandInBase = 1_000_000_000_000_000;

    private const string PlayerColumns = "id, account, device_id, nickname, integral, score, ban_time, created_at";

    public PlayerRow? FindPlayer(long id) => Read(connection =>
    {
        using var command = Command(connection, null, $"SELECT {PlayerColumns} FROM users WHERE id = @id", ("@id", id));
        return ReadPlayer(command);
    });

    public PlayerRow? FindPlayerByAccount(string account) => Read(connection =>
    {
        using var command = Command(connection, null, $"SELECT {PlayerColumns} FROM users WHERE account = @account", ("@account", account));
        return ReadPlayer(command);
    });

    private static PlayerRow? ReadPlayer(DbCommand command)
    {
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return null;
        return new PlayerRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4),
            reader.GetInt64(5), reader.GetInt64(6), reader.GetInt64(7));
    }

    public PlayerSummary Summarise(long userId) => Snapshot((connection, tx) =>
    {
        var now = NowMs();
        var (tokens, until) = Row(connection, tx, "SELECT COUNT(*), MAX(expires_at) FROM tokens WHERE user_id = @user AND expires_at > @now",
            ("@user", userId), ("@now", now));
        var (awards, lastAward) = Row(connection, tx, "SELECT COUNT(*), MAX(created_at) FROM awards WHERE user_id = @user", ("@user", userId));
        var (adRewards, unused) = Row(connection, tx, "SELECT COUNT(*), SUM(1 - consumed) FROM ad_rewards WHERE user_id = @user", ("@user", userId));
        var (games, _) = Row(connection, tx, "SELECT COUNT(*), 0 FROM game_logs WHERE " + PlayedBy, ("@pattern", PlayedPattern(userId)));
        var (reports, lastReport) = Row(connection, tx, "SELECT COUNT(*), MAX(created_at) FROM desync_reports WHERE user_id = @user", ("@user", userId));
        return new PlayerSummary((int)tokens!.Value, until, (int)awards!.Value, lastAward, (int)adRewards!.Value, (int)(unused ?? 0), (int)games!.Value,
            (int)reports!.Value, lastReport);
    });

    /// <summary>Everything the store holds about the user, read at one moment; null when there is no such user.</summary>
    public PlayerData? ExportPlayer(long userId) => Snapshot((connection, tx) =>
    {
        PlayerRow? user;
        using (var command = Command(connection, tx, $"SELECT {PlayerColumns} FROM users WHERE id = @id", ("@id", userId)))
        {
            user = ReadPlayer(command);
        }
        if (user is null) return null;
        var tokens = Rows(connection, tx, "SELECT expires_at FROM tokens WHERE user_id = @user ORDER BY expires_at", r => r.GetInt64(0), ("@user", userId));
        var awards = Rows(connection, tx, "SELECT room_id, integral, score, created_at FROM awards WHERE user_id = @user ORDER BY created_at, room_id",
            r => new AwardRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)), ("@user", userId));
        var rooms = Rows(connection, tx, $"""
            SELECT id, created_at FROM rooms WHERE id IN (
                SELECT room_id FROM awards WHERE user_id = @user
                UNION SELECT room_id FROM desync_reports WHERE user_id = @user
                UNION SELECT room_id FROM game_logs WHERE {PlayedBy})
            ORDER BY id
            """, r => new RoomRow(r.GetInt64(0), r.GetInt64(1)), ("@user", userId), ("@pattern", PlayedPattern(userId)));
        var adverts = Rows(connection, tx, "SELECT ad_id, placement_id, created_at, consumed FROM ad_rewards WHERE user_id = @user ORDER BY created_at, ad_id",
            r => new AdRewardRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3) != 0), ("@user", userId));
        var games = GamesPlayedBy(connection, tx, userId).Select(g => g.Game with { FramesJson = Decompress(g.Frames) }).ToList();
        var reports = Rows(connection, tx, """
            SELECT room_id, game_id, lock_frame, reported, computed, created_at FROM desync_reports WHERE user_id = @user ORDER BY id
            """, r => new DesyncRow(r.GetInt64(0), r.GetInt64(1), (int)r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetInt64(5)), ("@user", userId));
        return new PlayerData(user, tokens, awards, rooms, adverts, games, reports);
    });

    /// <summary>
    /// Deletes the user and everything that is theirs alone (tokens, awards, advert rewards); in
    /// the archived games and the desync reports, which are other players' too, a stand-in id takes
    /// the user's place, so that the other members' replays still play. The next login with the
    /// account makes a new user. Run again with the same id it finds what was archived with that
    /// id since (a game that was under way) and does the same to it.
    /// </summary>
    public PlayerDeletion DeletePlayer(long userId)
    {
        // The archive's rewriting (decompress, edit, compress) is done before the write
        // transaction, which then only swaps the rows, unless one has changed in between.
        var prepared = Read(connection => GamesPlayedBy(connection, null, userId));
        var stand = NewStandIn(userId, prepared.SelectMany(g => g.Game.Players));
        var rewritten = prepared.Select(g => (Before: g, After: Anonymise(g, userId, stand))).ToList();
        return Write((connection, tx) =>
        {
            var games = 0;
            foreach (var (before, after) in rewritten)
            {
                using var swap = Command(connection, tx, """
                    UPDATE game_logs SET players = @players, frames = @frames WHERE room_id = @room AND game_index = @index AND players = @before
                    """, ("@players", after.Players), ("@frames", after.Frames), ("@room", before.Game.RoomId), ("@index", (long)before.Game.GameIndex),
                    ("@before", before.Players));
                games += swap.ExecuteNonQuery();
            }
            // Archived, or changed, since they were read.
            foreach (var late in GamesPlayedBy(connection, tx, userId))
            {
                if (late.Game.Players.Contains(stand)) throw new InvalidOperationException($"stand-in {stand} is taken in room {late.Game.RoomId}; run the deletion again");
                var after = Anonymise(late, userId, stand);
                using var swap = Command(connection, tx, "UPDATE game_logs SET players = @players, frames = @frames WHERE room_id = @room AND game_index = @index",
                    ("@players", after.Players), ("@frames", after.Frames), ("@room", late.Game.RoomId), ("@index", (long)late.Game.GameIndex));
                games += swap.ExecuteNonQuery();
            }
            var reports = Execute(connection, tx, "UPDATE desync_reports SET user_id = @stand WHERE user_id = @user", ("@stand", stand), ("@user", userId));
            var tokens = Execute(connection, tx, "DELETE FROM tokens WHERE user_id = @user", ("@user", userId));
            var awards = Execute(connection, tx, "DELETE FROM awards WHERE user_id = @user", ("@user", userId));
            var adverts = Execute(connection, tx, "DELETE FROM ad_rewards WHERE user_id = @user", ("@user", userId));
            var users = Execute(connection, tx, "DELETE FROM users WHERE id = @user", ("@user", userId));
            return new PlayerDeletion(users == 1, tokens, awards, adverts, games, reports, stand);
        });
    }

    /// <summary>The players with desync reports, most reported first (then the latest report first); at most <paramref name="limit"/>.</summary>
    public IReadOnlyList<SuspectRow> Suspects(int limit) => Read(connection => Rows(connection, null, """
        SELECT d.user_id, u.account, u.nickname, u.ban_time, d.reports, d.games, d.last_report
        FROM (SELECT user_id, COUNT(*) AS reports, COUNT(DISTINCT room_id || ':' || game_id) AS games, MAX(created_at) AS last_report
              FROM desync_reports GROUP BY user_id) d
        LEFT JOIN users u ON u.id = d.user_id
        ORDER BY d.reports DESC, d.last_report DESC, d.user_id
        LIMIT @limit
        """, r => new SuspectRow(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? 0 : r.GetInt64(3),
            (int)r.GetInt64(4), (int)r.GetInt64(5), r.GetInt64(6)), ("@limit", (long)limit)));

    /// <summary>An archived game as stored: its players' text and its compressed frames beside the parsed record.</summary>
    private sealed record StoredGame(GameArchive Game, string Players, byte[] Frames);

    /// <summary>Matches a game_logs row whose players ("12,-1,34") include the id in @pattern.</summary>
    private const string PlayedBy = "',' || players || ',' LIKE @pattern";

    private static string PlayedPattern(long userId) => "%," + userId.ToString(CultureInfo.InvariantCulture) + ",%";

    private List<StoredGame> GamesPlayedBy(DbConnection connection, DbTransaction? tx, long userId) => Rows(connection, tx, $"""
        SELECT room_id, game_index, game_id, game_name, seed, players, simulation_version, ended_at, frames FROM game_logs
        WHERE {PlayedBy} ORDER BY ended_at, room_id, game_index
        """, r =>
        {
            var players = r.GetString(5);
            var frames = r.GetFieldValue<byte[]>(8);
            var game = new GameArchive(r.GetInt64(0), (int)r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4), ParsePlayers(players),
                (int)r.GetInt64(6), [])
            {
                EndedAt = DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(7)),
            };
            return new StoredGame(game, players, frames);
        }, ("@pattern", PlayedPattern(userId)))
        // The pattern is a cheap filter; the parsed list decides.
        .Where(g => g.Game.Players.Contains(userId)).ToList();

    private static long[] ParsePlayers(string players) => players.Split(',', StringSplitOptions.RemoveEmptyEntries)
        .Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// A stand-in for the user: random, so that it tells nothing of the account, and with the
    /// user's id's remainder by 3, which picks a player's look, so that a replay looks as it did.
    /// </summary>
    private static long NewStandIn(long userId, IEnumerable<long> taken)
    {
        var avoid = taken.ToHashSet();
        while (true)
        {
            var stand = StandInBase + 3 * (BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & ((1L << 48) - 1));
            stand += ((userId - stand) % 3 + 3) % 3;
            if (!avoid.Contains(stand)) return stand;
        }
    }

    /// <summary>The game's players and frames with <paramref name="stand"/> for <paramref name="userId"/>.</summary>
    private static (string Players, byte[] Frames) Anonymise(StoredGame game, long userId, long stand)
    {
        var players = string.Join(',', game.Game.Players.Select(p => (p == userId ? stand : p).ToString(CultureInfo.InvariantCulture)));
        var frames = JsonNode.Parse(Decompress(game.Frames));
        Replace(frames, userId, stand);
        return (players, Compress(System.Text.Encoding.UTF8.GetBytes(frames?.ToJsonString() ?? "[]")));
    }

    /// <summary>Every "playerID" member equal to <paramref name="userId"/>, at any depth, becomes <paramref name="stand"/>.</summary>
    private static void Replace(JsonNode? node, long userId, long stand)
    {
        switch (node)
        {
            case JsonArray array:
                foreach (var item in array) Replace(item, userId, stand);
                break;
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToList())
                {
                    if (name == "playerID" && obj[name] is JsonValue value && value.TryGetValue<long>(out var id) && id == userId) obj[name] = stand;
                    else Replace(obj[name], userId, stand);
                }
                break;
        }
    }

    /// <summary>Runs <paramref name="work"/> in a transaction that only reads, so that its queries see the database at one moment.</summary>
    private T Snapshot<T>(Func<DbConnection, DbTransaction, T> work)
    {
        using var connection = dialect.Open();
        // SQLite's driver begins an immediate transaction, which waits for the writers, unless asked for a deferred one.
        using var tx = connection is SqliteConnection sqlite ? sqlite.BeginTransaction(deferred: true) : connection.BeginTransaction(IsolationLevel.RepeatableRead);
        var result = work(connection, tx);
        tx.Commit();
        return result;
    }

    private int Execute(DbConnection connection, DbTransaction tx, string sql, params ReadOnlySpan<(string Name, object Value)> parameters)
    {
        using var command = Command(connection, tx, sql, parameters);
        return command.ExecuteNonQuery();
    }

    private List<T> Rows<T>(DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> read,
        params ReadOnlySpan<(string Name, object Value)> parameters)
    {
        using var command = Command(connection, tx, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }

    /// <summary>The first row's two numbers, null where SQL answers NULL (an aggregate over no rows).</summary>
    private (long? First, long? Second) Row(DbConnection connection, DbTransaction tx, string sql, params ReadOnlySpan<(string Name, object Value)> parameters)
    {
        using var command = Command(connection, tx, sql, parameters);
        using var reader = command.ExecuteReader();
        reader.Read();
        return (reader.IsDBNull(0) ? null : Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture),
            reader.IsDBNull(1) ? null : Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture));
    }
}
