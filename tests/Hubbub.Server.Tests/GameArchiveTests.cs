/*
 * Checks how AccountStore keeps finished games and desync reports, and how ArchivePurge removes
 * games past their retention. xUnit builds a new instance for each test case, so no case shares a
 * rig or a clock with another. Open ties the store to the manual clock, which makes end times and
 * purge cutoffs depend only on how far a test advances it. Game and Frames build the input, and
 * the tests read it back through the store.
 */
using System.Text;
using Hubbub.Server.Store;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Tests;

/// <summary>The archive of played games and the desync reports, on both databases.</summary>
public sealed class GameArchiveTests : IDisposable
{
    public const long GameId = 3;

    private readonly StoreRig rig = new();
    private readonly ManualClock clock = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Hands the database back as well, so that a test can query a table directly beside the store.
    /// </summary>
    private AccountStore Open(string provider, out TestDatabase database)
    {
        database = rig.Database(provider);
        return rig.Open(database, clock);
    }

    /// <summary>The frame list of a game as the room relays it: <paramref name="count"/> frames, some with inputs.</summary>
    internal static string Frames(int count, long player = 11) => "[" + string.Join(",", Enumerable.Range(0, count).Select(f => f % 7 == 3
        ? $"{{\"frameID\":{f},\"inputDatas\":[{{\"playerID\":{player},\"actionID\":{f % 5}}},{{\"playerID\":-1,\"actionID\":2}}]}}"
        : $"{{\"frameID\":{f},\"inputDatas\":[]}}")) + "]";

    /// <summary>
    /// The default 451 frames have ids 0 to 450, and 64 of them carry inputs: 3, 10 and so on up to
    /// 444. The negative players and a seed wider than 32 bits show whether sign and width survive
    /// storage.
    /// </summary>
    internal static GameArchive Game(long room, int index, long gameId = GameId, long[]? players = null, string? frames = null) =>
        new(room, index, gameId, "PaintMaster", -8_765_432_101_234, players ?? [11, -1, 12, -2], 1, Encoding.UTF8.GetBytes(frames ?? Frames(451)));

    [Theory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public void GamesAreKeptOnceFoundByRoomAndGameAndPurgedByTheirEnd(string provider)
    {
        var store = Open(provider, out var database);
        var started = clock.GetUtcNow();
        var first = Game(5, 0);
        store.SaveGame(first);
        // Without this step a second save that replaced the first would carry the same end time,
        // and the EndedAt check could not tell.
        clock.Advance(TimeSpan.FromMinutes(1));
        // The same room and index again, with other content: the first copy stays.
        store.SaveGame(Game(5, 0, players: [99], frames: "[]"));

        var found = store.FindGame(5, GameId)!;
        Assert.Equal((5L, 0, GameId, "PaintMaster", first.Seed, 1, started), (found.RoomId, found.GameIndex, found.GameId, found.GameName, found.Seed,
            found.SimulationVersion, found.EndedAt));
        Assert.Equal(first.Players, found.Players);
        Assert.Equal(first.FramesJson, found.FramesJson);
        // Room and game id must both match: here the room is right and the game is not, next the
        // other way round.
        Assert.Null(store.FindGame(5, GameId + 1));
        Assert.Null(store.FindGame(6, GameId));

        // The frames are stored compressed: a game of mostly empty frames takes a fraction of its text.
        using (var connection = database.Connect())
        using (var size = connection.CreateCommand())
        {
            // The query needs no WHERE, because the refused second save leaves a single row.
            size.CommandText = "SELECT LENGTH(frames) FROM game_logs";
            Assert.True(Convert.ToInt64(size.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) < first.FramesJson.Length / 10);
        }

        // The next game ends 2 h 1 min after the start, well clear of the first one's end.
        clock.Advance(TimeSpan.FromHours(2));
        store.SaveGame(Game(5, 1, gameId: 1, players: [], frames: "[]"));
        Assert.Empty(store.FindGame(5, 1)!.Players);
        // The cutoff lies one millisecond past the first game's end, so exactly that game goes and
        // the purge returns 1.
        Assert.Equal(1, store.PurgeGamesEndedBefore(started + TimeSpan.FromMilliseconds(1)));
        Assert.Null(store.FindGame(5, GameId));
        Assert.NotNull(store.FindGame(5, 1));
        // One hour is still before the remaining game's end at 2 h 1 min, so nothing is counted.
        Assert.Equal(0, store.PurgeGamesEndedBefore(started + TimeSpan.FromHours(1)));
    }

    /// <summary>
    /// The cases fail in different ways: no JSON at all, an object instead of a list, a list left
    /// open, a second value after a complete list, and no text. SaveGame must not throw on them; it
    /// stores nothing and logs one warning.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"frameID\":0}")]
    [InlineData("[{\"frameID\":0}")]
    [InlineData("[] []")]
    [InlineData("")]
    public void FramesThatAreNotAJsonListAreNotArchived(string frames)
    {
        var store = Open(TestDatabase.Sqlite, out _);
        store.SaveGame(Game(5, 0, frames: frames));
        Assert.Null(store.FindGame(5, GameId));
        Assert.Single(rig.Logs.Lines, l => l.StartsWith("Warning: Archive: room 5 game 0 not archived", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Providers), MemberType = typeof(TestDatabase))]
    public void DesyncReportsAreReadBackByRoomInTheOrderTheyCame(string provider)
    {
        var store = Open(provider, out _);
        DesyncReport[] reports =
        [
            new(7, 2, 11, 120, "5,0,3", "3,0,5"),
            new(8, 2, 11, 1, "", "0"),
            new(7, 4, 12, int.MaxValue, "x'); DROP TABLE desync_reports; --", "1,1,1"),
        ];
        // Room 8's report is saved between the two of room 7, so the reads must both filter by
        // room and keep the order. The SQL in the third report has to come back as plain text.
        foreach (var report in reports) store.RecordDesync(report);
        Assert.Equal([reports[0], reports[2]], store.DesyncsOf(7));
        Assert.Equal([reports[1]], store.DesyncsOf(8));
        Assert.Empty(store.DesyncsOf(9));
    }

    [Fact]
    public void ThePurgeRunsAtStartAndThenHourlyOnTheStoresClockUntilDisposed()
    {
        var store = Open(TestDatabase.Sqlite, out _);
        store.SaveGame(Game(1, 0));
        clock.Advance(TimeSpan.FromDays(2));
        store.SaveGame(Game(2, 0));
        // The clock stands at day 2 and retention is one day, so the cutoff is day 1. Game 1,
        // ended at day 0, is already gone when Start returns, with no further advance.
        var purge = rig.Own(ArchivePurge.Start(store, TimeSpan.FromDays(1), clock, rig.Logs.Factory.CreateLogger<ArchivePurge>()));
        Assert.Null(store.FindGame(1, GameId));
        Assert.Contains("Information: Archive: purged 1 games that ended before 2030-01-02 00:00:00Z", rig.Logs.Lines);

        // Game 2 ended at day 2: it reaches its day's retention at day 3, and goes with the first
        // hourly purge after that.
        clock.Advance(TimeSpan.FromDays(1));
        // The cutoff now equals game 2's end, and only games that ended before the cutoff are
        // purged.
        Assert.NotNull(store.FindGame(2, GameId));
        clock.Advance(ArchivePurge.Interval);
        Assert.Null(store.FindGame(2, GameId));

        store.SaveGame(Game(3, 0));
        purge.Dispose();
        // Three days put game 3 far past its one-day retention, so it survives only because the
        // disposed purge no longer runs.
        clock.Advance(TimeSpan.FromDays(3));
        Assert.NotNull(store.FindGame(3, GameId));
    }
}
