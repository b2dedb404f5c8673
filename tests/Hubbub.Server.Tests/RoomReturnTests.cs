/*
 * Runs pairs of players through real lobby and room sockets to check what happens to a seat when
 * its player leaves, drops or restarts. The usual path is a match, a room socket for each player,
 * Pick to choose the games, Ready to start one, then frames and scores. Leave gives the seat up
 * for good, while a socket that is merely disposed leaves it to be taken again. The last two tests
 * cover refused room connections and the TokenCache that answers repeated tokens without a new
 * lookup.
 */
using Hubbub.Server.Store;
using System.Net.WebSockets;
using System.Text.Json;
using Hubbub.Game.Sim;
using Hubbub.Server.Rooms;

namespace Hubbub.Server.Tests;

/// <summary>Leaving a room, coming back to it after a restart, and what a refused attempt costs the server.</summary>
public sealed class RoomReturnTests
{
    private const string Ready = "{\"name\": \"SetGameReadyReq\", \"seq\": 1010, \"data\": { }}";
    private const string Leave = "{\"name\": \"LeaveRoomReq\", \"seq\": 1016, \"data\": { }}";
    /// <summary>
    /// Where both seats are to pick, both send this same list, so the games are played as 3, 5, 6
    /// and the expected messages can name them in that order.
    /// </summary>
    private const string Pick = "{\"seq\":1014, \"data\":{\"gameIDs\":[3, 5, 6]}}";

    private static long[] Ids(JsonElement list) => list.EnumerateArray().Select(e => e.GetInt64()).ToArray();

    private static Task<(Player A, Player B, JsonElement Assignment)> MatchedPairAsync(TestBackend backend, string prefix) =>
        RoomSocketTests.MatchedPairAsync(backend, prefix);

    /// <summary>
    /// One message can carry several frames, so the result may hold more than atLeast ids; callers
    /// that compare exactly take only the first few. The messages read here are used up for that
    /// socket.
    /// </summary>
    private static async Task<List<int>> FrameIdsAsync(WsClient room, int atLeast)
    {
        var ids = new List<int>();
        while (ids.Count < atLeast)
        {
            var frames = (await room.NextSeqAsync(2000)).GetProperty("data").GetProperty("frameDatas");
            ids.AddRange(frames.EnumerateArray().Select(f => f.GetProperty("frameID").GetInt32()));
        }
        return ids;
    }

    [Fact]
    public async Task AMemberWhoLeavesFreesTheSeatAndTheRoomGoesOnWithoutWaitingForThem()
    {
        await using var backend = await TestBackend.StartAsync(o => o.Rooms.LockFrameRate = 200);
        var (a, b, assignment) = await MatchedPairAsync(backend, "leave");
        await using var _a = a;
        await using var _b = b;
        var ra = await a.JoinAsync(assignment);
        var rb = await b.JoinAsync(assignment);

        await ra.SendAsync(Leave);
        // The server closes the socket once the leave is handled, so waiting for that keeps the
        // checks below from running too early.
        await ra.Closed.WaitAsync(WsClient.DefaultWait);
        Assert.True(backend.Logs.Contains($"player {a.Id} left the room"));
        // The seat is gone: no socket of theirs gets in again, and a match is a new one.
        var url = assignment.GetProperty("serverUrl").GetString()!;
        // The token is still valid and the room still exists, so the answer is 403, unlike the 401
        // for a forged token and the 404 for a missing room further down.
        Assert.Equal(403, await WsClient.TryConnectStatusAsync(new Uri(url + "?token=" + a.Token)));
        Assert.Null(await backend.Host.Matchmaker.RoomOfAsync(a.Id));
        var again = await a.MatchAsync();
        Assert.Equal(0, again.GetProperty("result").GetInt32());
        Assert.True(await backend.Host.Matchmaker.IsQueuedAsync(a.Id));

        // The one left picks alone, is ready alone, and the game runs for them at once.
        await rb.SendAsync(Pick);
        Assert.Equal(3, (await rb.NextSeqAsync(2006)).GetProperty("data").GetProperty("gameID").GetInt64());
        await rb.SendAsync(Ready);
        Assert.Equal([0, 1, 2], (await FrameIdsAsync(rb, 3)).Take(3));
    }

    /// <summary>
    /// A room of two: A gives up its seat as game 1 starts, or once game 1 has been scored, or only
    /// loses its socket in game 1 and comes back; whoever is seated follows each game
    /// honestly. B gets the simulation's points in every game; A gets them only in the games
    /// scored before it left, 0 after, and its balance in the store grows by those alone. The
    /// honest settlements, which carry A's simulated points, are no desync.
    /// </summary>
    [Theory]
    [InlineData("leave as game 1 starts", 0)]
    [InlineData("leave after game 1", 1)]
    [InlineData("drop in game 1 and come back", 3)]
    public async Task ASeatGivenUpIsPaidOnlyForTheGamesScoredBeforeItLeft(string how, int gamesKept)
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            // At 500 frames a second a game of 451 frames lasts about 0.9 seconds, against about
            // 30 at the default rate of 15.
            o.Rooms.LockFrameRate = 500;
            o.Rooms.LockFramesPerGame = 451;
        });
        var (a, b, assignment) = await MatchedPairAsync(backend, "paid-" + gamesKept);
        await using var _a = a;
        await using var _b = b;
        var info = assignment.GetProperty("roomInfo");
        var roomId = info.GetProperty("roomId").GetInt64();
        var seed = info.GetProperty("randomSeed").GetInt64();
        var seats = info.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("playerID").GetInt64()).ToList();
        // Score lists are ordered by seat, and the assignment decides who sits where, so A is not
        // necessarily index 0.
        var (aSeat, bSeat) = (seats.IndexOf(a.Id), seats.IndexOf(b.Id));
        var before = (backend.Host.Store.GetUser(a.Id)!.Integral, backend.Host.Store.GetUser(b.Id)!.Integral);
        var ra = await a.JoinAsync(assignment);
        var rb = await b.JoinAsync(assignment);
        await ra.SendAsync(Pick);
        await rb.SendAsync(Pick);

        var games = new long[] { 3, 5, 6 };
        var total = new long[2];
        JsonElement scores = default;
        for (var g = 0; g < 3; g++)
        {
            // Each player gets a fresh simulation per game, built from the same seats and seed, so
            // both follow the game independently and should agree.
            using var honestA = Honest(games[g]);
            using var honestB = Honest(games[g]);
            // With gamesKept 0, A never plays; with 1, only in the first round (g = 0); in the
            // drop case, in all three. When A leaves as game 1 starts, its socket is still open
            // but its 2006 is not read.
            var aSeated = g < gamesKept || how.StartsWith("drop", StringComparison.Ordinal);
            await rb.NextSeqAsync(2006);
            if (aSeated) await ra.NextSeqAsync(2006);
            if (g == 0 && how.StartsWith("leave as", StringComparison.Ordinal))
            {
                await ra.SendAsync(Leave);
                await ra.Closed.WaitAsync(WsClient.DefaultWait);
            }
            var frames = new List<JsonElement>();
            await rb.SendAsync(Ready);
            // Started but not awaited: a seated A has yet to send Ready and must play alongside B,
            // so waiting here would hold the game up.
            var playB = RoomSocketTests.PlayToScoresAsync(rb, frames, honestB);
            if (aSeated)
            {
                await ra.SendAsync(Ready);
                if (g == 0 && how.StartsWith("drop", StringComparison.Ordinal))
                {
                    // Waiting for a first batch of frames makes sure the game is running when the
                    // socket drops. That batch never reaches honestA, but the new socket is sent
                    // the frames from the start, so the simulation misses nothing.
                    await ra.NextSeqAsync(2000);
                    await ra.DisposeAsync();
                    ra = await a.JoinAsync(assignment);
                }
                await RoomSocketTests.PlayToScoresAsync(ra, [], honestA);
            }
            scores = await playB;

            // The expected points are worked out apart from the server's scores, from the frames B
            // received. A's own frames are thrown away because A is not there in every case.
            var computed = RoomSocketTests.Computed(assignment, games[g], frames);
            // Guards the test itself: if A had earned nothing anyway, a paid score of 0 would not
            // show that leaving cost it the points.
            Assert.True(computed[aSeat] > 0, $"the simulation gives A {computed[aSeat]} in game {games[g]}");
            var paid = computed.ToArray();
            // With gamesKept 1, A keeps its points for g = 0 and is expected to get 0 for g = 1
            // and g = 2, while B's points stay as computed.
            if (g >= gamesKept) paid[aSeat] = 0;
            Assert.Equal(paid, Ids(scores.GetProperty("originScores")));
            for (var i = 0; i < 2; i++) total[i] += paid[i];
            if (g == 0 && how == "leave after game 1")
            {
                await ra.SendAsync(Leave);
                await ra.Closed.WaitAsync(WsClient.DefaultWait);
            }
        }

        Assert.True(scores.GetProperty("isOver").GetBoolean());
        Assert.Equal(total, Ids(scores.GetProperty("scores")));
        // Each point is worth 10 in the balance, which is why the later checks add total * 10 to
        // the starting values.
        Assert.Equal(total.Select(t => t * 10), Ids(scores.GetProperty("awradIntegrals")));
        var end = (await rb.NextSeqAsync(2007)).GetProperty("data");
        Assert.Equal(total, Ids(end.GetProperty("scores")));
        // The data member of this push is a string that itself contains JSON, so it is compared as
        // text and not read as an object.
        Assert.Equal($"{{\"integral\":{before.Item2 + total[bSeat] * 10}}}", (await b.Lobby.NextSeqAsync(2008)).GetProperty("data").GetString());
        Assert.Equal((before.Item1 + total[aSeat] * 10, before.Item2 + total[bSeat] * 10),
            (backend.Host.Store.GetUser(a.Id)!.Integral, backend.Host.Store.GetUser(b.Id)!.Integral));
        // Both seats have an award on record, even when A left before scoring anything.
        Assert.Equal(2, backend.Host.Store.CountAwards(roomId));
        Assert.Equal(0, backend.Logs.Count($"Desync in room {roomId}"));
        Assert.Equal(0, backend.Host.Rooms.VoidGames);

        LiveSimulation Honest(long gameId) => LiveSimulation.Start(GameCatalogue.PrefabOf(gameId), seats, seed)!;
    }

    // A client that was restarted while its room runs binds a new lobby connection, or asks for a
    // match: either way it is offered the seat again, and its next socket is brought up to date
    // as a newcomer's would be: the games, the running game's start, and every frame so far.
    [Theory]
    [InlineData("bind")]
    [InlineData("match")]
    public async Task ARestartedClientGetsItsSeatBackWithTheRunningGameAndItsFrames(string how)
    {
        await using var backend = await TestBackend.StartAsync(o => o.Rooms.LockFrameRate = 100);
        var (a, b, assignment) = await MatchedPairAsync(backend, "back-" + how);
        await using var _b = b;
        var ra = await a.JoinAsync(assignment);
        var rb = await b.JoinAsync(assignment);
        await ra.SendAsync(Pick);
        await rb.SendAsync(Pick);
        await ra.SendAsync(Ready);
        await rb.SendAsync(Ready);
        // Five frames must have gone out before A disappears, since the backlog check below relies
        // on at least that many.
        await FrameIdsAsync(ra, 5);
        await a.DisposeAsync();

        Player fresh;
        if (how == "bind")
        {
            // This is the account name of the pair's first player, so the new client signs in as
            // the same user who holds the seat.
            fresh = await backend.SignInAsync("back-" + how + "-a");
        }
        else
        {
            fresh = await backend.SignInAsync("back-" + how + "-a");
            // Binding has offered the seat once; the match answer offers it again.
            await fresh.AssignmentAsync();
            Assert.Equal(0, (await fresh.MatchAsync()).GetProperty("result").GetInt32());
        }
        await using var _fresh = fresh;
        var offered = await fresh.AssignmentAsync();
        // Identical text means the same room, seats and random seed, not a newly made room.
        Assert.Equal(assignment.GetRawText(), offered.GetRawText());

        var room = await fresh.JoinAsync(offered);
        var roomId = assignment.GetProperty("roomInfo").GetProperty("roomId").GetInt64();
        // NextAsync takes whatever message comes next, so these three checks fix the order as well
        // as the content: the games, the running game, then its state. Only after them are the
        // frames looked for.
        Assert.Equal($"{{\"seq\":2004,\"data\":{{\"roomID\":{roomId},\"games\":[3,5,6]}}}}", await room.NextAsync());
        Assert.Equal("{\"seq\":2006,\"data\":{\"gameID\":3}}", await room.NextAsync());
        Assert.Equal($"{{\"seq\":2002,\"data\":{{\"roomID\":{roomId},\"gameID\":3,\"state\":1}}}}", await room.NextAsync());
        var backlog = (await room.NextSeqAsync(2000)).GetProperty("data").GetProperty("frameDatas");
        Assert.True(backlog.GetArrayLength() >= 5, $"a backlog of {backlog.GetArrayLength()} frames");
        // The ids must run from 0 without a gap or a repeat, because a simulation that starts over
        // needs each frame in order.
        Assert.Equal(Enumerable.Range(0, backlog.GetArrayLength()), backlog.EnumerateArray().Select(f => f.GetProperty("frameID").GetInt32()));
        Assert.Equal(WebSocketState.Open, rb.State);
    }

    [Fact]
    public async Task AStormOfRefusedAttemptsAsksTheStoreOnceAndLogsAFewLines()
    {
        await using var backend = await TestBackend.StartAsync();
        var a = await backend.SignInAsync("storm");
        await using var _a = a;
        var gone = new Uri($"ws://127.0.0.1:{backend.Host.RoomPort}/room/424242?token={a.Token}");
        // Both addresses name the same missing room, yet the forged token gets 401 and not 404:
        // the token is judged before the room.
        var forged = new Uri($"ws://127.0.0.1:{backend.Host.RoomPort}/room/424242?token=forged");
        for (var i = 0; i < 60; i++)
        {
            Assert.Equal(404, await WsClient.TryConnectStatusAsync(gone));
            Assert.Equal(401, await WsClient.TryConnectStatusAsync(forged));
        }
        // The loop makes 120 attempts with two different tokens, so one lookup each. The forged
        // token's negative answer must therefore be remembered too.
        Assert.Equal(2, backend.Host.Rooms.TokenQueries);
        var lines = backend.Logs.Count("asked for a room that does not exist") + backend.Logs.Count("without a valid token");
        Assert.InRange(lines, 1, 12);
    }

    [Fact]
    public void TheTokenCacheAsksAgainOnlyOnceAnAnswerHasExpiredOrItsUserWasForgotten()
    {
        var asked = new List<string?>();
        // The lookup below captures this variable, so changing it later changes what a fresh
        // lookup returns, while cached answers keep the old value.
        var banTime = 0L;
        var cache = new TokenCache(token =>
        {
            asked.Add(token);
            return token is "good" or "also-7" ? new TokenOwner(7, banTime) : token == "other" ? new TokenOwner(8, 0) : null;
        }, lifetimeTicks: 100);
        Assert.Equal(new TokenOwner(7, 0), cache.Find("good", 0));
        // An answer fetched at 0 with a lifetime of 100 still holds at 99 and has expired at
        // exactly 100, where the lookup runs again.
        Assert.Equal(new TokenOwner(7, 0), cache.Find("good", 99));
        Assert.Null(cache.Find("bad", 10));
        Assert.Null(cache.Find("bad", 50));
        // An empty token is answered with null without a lookup, which is why it is missing from
        // the asked list.
        Assert.Null(cache.Find("", 50));
        Assert.Equal(new TokenOwner(7, 0), cache.Find("good", 100));
        Assert.Equal(["good", "bad", "good"], asked);

        // A ban told of user 7 drops every token of theirs, and only theirs.
        Assert.Equal(new TokenOwner(7, 0), cache.Find("also-7", 100));
        Assert.Equal(new TokenOwner(8, 0), cache.Find("other", 100));
        banTime = 5;
        cache.Forget(7);
        Assert.Equal(new TokenOwner(7, 5), cache.Find("good", 101));
        Assert.Equal(new TokenOwner(7, 5), cache.Find("also-7", 101));
        // Still inside its lifetime and owned by user 8, this answer comes from the cache; the
        // list below shows new lookups only for user 7's two tokens.
        Assert.Equal(new TokenOwner(8, 0), cache.Find("other", 101));
        Assert.Equal(["good", "bad", "good", "also-7", "other", "good", "also-7"], asked);
    }
}
