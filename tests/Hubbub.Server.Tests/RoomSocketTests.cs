/*
 * Drives a whole backend through its lobby and room sockets and checks what the clients receive
 * against the simulator's own results, the store and the logs. Each test starts its own
 * TestBackend, gets players matched, joins them with the assignment and sends picks, then ready
 * messages, then actions and settlements as literal JSON. PlayToScoresAsync reads a game to its
 * scores while collecting the frames, and Computed replays those frames, so the expected scores
 * come from what a client was sent. Reads consume a connection's messages, so the order of the
 * awaits matters, and frames a test has already read must be handed on in the list.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Hubbub.TestSupport;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;
using Hubbub.Server.Rooms;

namespace Hubbub.Server.Tests;

/// <summary>Rooms over real sockets: two raw clients play three short games from assignment to award.</summary>
public sealed class RoomSocketTests
{
    private const string Ready = "{\"name\": \"SetGameReadyReq\", \"seq\": 1010, \"data\": { }}";

    /// <summary>
    /// Keeps the order of the JSON array, which matters because score lists are compared seat by
    /// seat.
    /// </summary>
    private static long[] Ids(JsonElement list) => list.EnumerateArray().Select(e => e.GetInt64()).ToArray();

    /// <summary>Two signed-in players matched into one room, with its assignment.</summary>
    internal static async Task<(Player A, Player B, JsonElement Assignment)> MatchedPairAsync(TestBackend backend, string prefix)
    {
        // Both players have to ask for a match before either assignment is awaited, since the room
        // needs the two of them. B's assignment is read but not returned: the callers join both
        // players with A's.
        var a = await backend.SignInAsync(prefix + "-a");
        var b = await backend.SignInAsync(prefix + "-b");
        Assert.Equal(0, (await a.MatchAsync()).GetProperty("result").GetInt32());
        Assert.Equal(0, (await b.MatchAsync()).GetProperty("result").GetInt32());
        var assignment = await a.AssignmentAsync();
        await b.AssignmentAsync();
        return (a, b, assignment);
    }

    /// <summary>
    /// Reads frames until <paramref name="count"/> have come (after those already in
    /// <paramref name="frames"/>), checking that they come in order from 0.
    /// </summary>
    private static async Task<List<JsonElement>> FramesOfGameAsync(WsClient room, int count, List<JsonElement>? frames = null)
    {
        // Frames land in the caller's own list when one is given. The final check wants exactly
        // the count, so a batch that carries past it fails: with a count of 2, a list holding
        // frames 0, 1 and 2 does not equal 0, 1.
        frames ??= [];
        while (frames.Count < count)
        {
            var message = await room.NextSeqAsync(2000);
            frames.AddRange(message.GetProperty("data").GetProperty("frameDatas").EnumerateArray());
        }
        Assert.Equal(Enumerable.Range(0, count), frames.Select(f => f.GetProperty("frameID").GetInt32()));
        return frames;
    }

    /// <summary>Waits, within the clients' usual bound, until the condition holds on the server.</summary>
    private static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + WsClient.DefaultWait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen in time");
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Reads one game's messages to its scores (seq 2005): every frame, in order from 0 after
    /// those in <paramref name="frames"/>, and the scores. <paramref name="honest"/>, when given,
    /// follows the game as a client does and sends its settlement once it has the end.
    /// </summary>
    internal static async Task<JsonElement> PlayToScoresAsync(WsClient room, List<JsonElement> frames, LiveSimulation? honest = null)
    {
        // Guards against a second settlement: the simulation stays finished while further frame
        // batches may still come before the scores.
        var settled = false;
        while (true)
        {
            // Waits for either kind of message, because the number of batches before the scores is
            // not known beforehand.
            var message = await room.NextJsonAsync(m => m.GetProperty("seq").GetInt32() is 2000 or 2005);
            if (message.GetProperty("seq").GetInt32() == 2005)
            {
                // The expected range takes its length from the list itself, so this finds a gap, a
                // repeat or a wrong start, but does not check how many frames the game had. A
                // caller that read frame 0 and left it out of the list would fail here.
                Assert.Equal(Enumerable.Range(0, frames.Count), frames.Select(f => f.GetProperty("frameID").GetInt32()));
                return message.GetProperty("data");
            }
            foreach (var frame in message.GetProperty("data").GetProperty("frameDatas").EnumerateArray())
            {
                frames.Add(frame);
                // System.Text.Json leaves public fields out unless IncludeFields is set. The frame
                // goes in as received, so the client's simulation runs on the same input as the
                // later replay.
                honest?.Add(JsonSerializer.Deserialize<FrameData>(frame.GetRawText(), new JsonSerializerOptions { IncludeFields = true })!);
            }
            // Advances once the whole batch is added, so the finish is tested once per message and
            // not once per frame.
            honest?.Advance();
            if (honest is { Finished: true } && !settled)
            {
                settled = true;
                await room.SendAsync(Settle(honest.Settlement!));
            }
        }
    }

    /// <summary>The next message after the selection's progress (seq 2009), which comes on joining and after every pick.</summary>
    internal static async Task<string> NextBesidesPicksAsync(WsClient room)
    {
        // Returns the raw text so that callers can compare a message whole. The prefix test relies
        // on seq being written first and without spaces; with another layout the progress messages
        // would be returned as if they were something else.
        while (true)
        {
            var text = await room.NextAsync();
            if (!text.StartsWith("{\"seq\":2009,", StringComparison.Ordinal)) return text;
        }
    }

    /// <summary>
    /// The list holds points per seat, in seat order, despite its key: points 5 and 0 become
    /// "winnerIDs":[5, 0].
    /// </summary>
    private static string Settle(IEnumerable<long> points) => "{\"seq\":1004, \"data\":{\"winnerIDs\":[" + string.Join(", ", points) + "]}}";

    /// <summary>What the simulator computes for a game from the frames a member received.</summary>
    internal static List<long> Computed(JsonElement assignment, long gameId, List<JsonElement> frames)
    {
        // Players and seed come from the assignment and the frames are pasted in as raw text, so
        // the replay uses just what a member was given. The players must keep the assignment's
        // order, because the settlement is compared with the server's scores by position.
        var info = assignment.GetProperty("roomInfo");
        var script = SimulationScript.Parse("{\"simulationVersion\":" + SimulationVersion.Current + ",\"players\":" + JsonSerializer.Serialize(info.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("playerID").GetInt64()))
            + ",\"randomSeed\":" + info.GetProperty("randomSeed").GetInt64() + ",\"frameDatas\":[" + string.Join(",", frames.Select(f => f.GetRawText())) + "]}", out _)!;
        // An unfinished run means the received frames stop short of the game's end, which fails
        // here before any scores are compared.
        var result = GameSimulator.Run(GameCatalogue.PrefabOf(gameId), script)!;
        Assert.True(result.Finished, "the frames sent let a client reach the end");
        return result.Settlement;
    }

    /// <summary>
    /// Over real sockets, with the countdown a room has unless set otherwise: each pick reaches
    /// both members as it comes, with the time the selection has left, and the first frame
    /// follows the countdown's announcement by its length.
    /// </summary>
    [Fact]
    public async Task PicksReachEveryoneAsTheyComeAndTheFirstFrameFollowsTheCountdown()
    {
        // Takes the countdown from fresh options, so the test runs with the default whatever the
        // test backend sets. The 30 second selection is what the remaining time is measured
        // against further down.
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Rooms.StartCountdownSeconds = new BackendOptions().Rooms.StartCountdownSeconds;
            o.Rooms.SelectionTimeoutSeconds = 30;
        });
        // Ties the server's default to the game's own constant, which the timing check at the end
        // uses.
        Assert.Equal(GameStart.CountdownSeconds, backend.Options.Rooms.StartCountdownSeconds);
        var (a, b, assignment) = await MatchedPairAsync(backend, "countdown");
        // A deconstructed tuple cannot be declared with await using, so each player gets a second
        // variable that disposes it. Disposal runs in reverse order: B, A, then the backend.
        await using var _a = a;
        await using var _b = b;
        var roomId = assignment.GetProperty("roomInfo").GetProperty("roomId").GetInt64();
        var ra = await a.JoinAsync(assignment);
        var rb = await b.JoinAsync(assignment);
        // Joining alone brings a progress message with no picks yet. The lower bound of 20,000 ms
        // allows ten seconds of the selection to pass during setup.
        foreach (var room in new[] { ra, rb })
        {
            var joined = (await room.NextSeqAsync(Seq.GamePicksNotify)).GetProperty("data");
            Assert.Equal(0, joined.GetProperty("picks").GetArrayLength());
            Assert.InRange(joined.GetProperty("remainingMs").GetInt64(), 20_000, 30_000);
        }

        // Turns the picks into one comparable string, in the order the message lists them: players
        // 12 and 13 would give "12:5,6,4 13:1,5,3".
        string Picks(JsonElement notify) => string.Join(" ", notify.GetProperty("data").GetProperty("picks").EnumerateArray()
            .Select(p => p.GetProperty("playerID").GetInt64() + ":" + string.Join(",", Ids(p.GetProperty("games")))));
        await ra.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[5, 6, 4]}}");
        // Both members read A's pick before B sends one, so this message can hold A's pick only
        // and the next must hold both.
        foreach (var room in new[] { ra, rb }) Assert.Equal($"{a.Id}:5,6,4", Picks(await room.NextSeqAsync(Seq.GamePicksNotify)));
        await rb.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[1, 5, 3]}}");
        foreach (var room in new[] { ra, rb })
        {
            // NextAsync skips nothing, so these four messages must follow each other directly: the
            // picks, the chosen games, the first game, then state 1. The games here are A's three
            // in A's order, although B picked 1, 5, 3.
            var both = await room.NextSeqAsync(Seq.GamePicksNotify);
            Assert.Equal($"{a.Id}:5,6,4 {b.Id}:1,5,3", Picks(both));
            Assert.Equal($"{{\"seq\":2004,\"data\":{{\"roomID\":{roomId},\"games\":[5,6,4]}}}}", await room.NextAsync());
            Assert.Equal("{\"seq\":2006,\"data\":{\"gameID\":5}}", await room.NextAsync());
            Assert.Equal($"{{\"seq\":2002,\"data\":{{\"roomID\":{roomId},\"gameID\":5,\"state\":1}}}}", await room.NextAsync());
        }

        await ra.SendAsync(Ready);
        await rb.SendAsync(Ready);
        Assert.Equal($"{{\"seq\":2002,\"data\":{{\"roomID\":{roomId},\"gameID\":5,\"state\":2}}}}", await ra.NextAsync());
        // The watch starts when the announcement arrives, slightly after the server began
        // counting, so the measured time can fall a little short. The range allows 100 ms below
        // the countdown and a second above it.
        var counting = System.Diagnostics.Stopwatch.StartNew();
        var first = await ra.NextAsync();
        var waited = counting.ElapsedMilliseconds;
        Assert.StartsWith("{\"seq\":2000,\"data\":{\"frameDatas\":[{\"frameID\":0,", first);
        Assert.InRange(waited, GameStart.CountdownSeconds * 1000 - 100, GameStart.CountdownSeconds * 1000 + 1000);
    }

    /// <summary>
    /// Two raw clients play three whole games from assignment to award. The server decides every
    /// result with its own simulation: a forged claim on the first frame changes nothing and is
    /// reported, a member who drops out and comes back gets the backlog, and honest clients that
    /// follow the game agree with the server.
    /// </summary>
    [Fact]
    public async Task ARoomPlaysThreeGamesEndToEndAndTheServerDecidesEveryResult()
    {
        // Game 1 starts without B's ready, so the one second ready timeout is what the test waits
        // for. The high frame rate keeps three whole games short.
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Rooms.ReadyTimeoutSeconds = 1;
            o.Rooms.LockFrameRate = 500;
            o.Rooms.LockFramesPerGame = 451;
        });
        var (a, b, assignment) = await MatchedPairAsync(backend, "e2e");
        await using var _a = a;
        await using var _b = b;
        var roomId = assignment.GetProperty("roomInfo").GetProperty("roomId").GetInt64();
        var ra = await a.JoinAsync(assignment);
        var rb = await b.JoinAsync(assignment);

        // The two picks are written differently on purpose, one compact and one with a name and
        // other spacing; both have to be read as the same games.
        await ra.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[5, 6, 4]}}");
        await rb.SendAsync("{\"name\": \"SetGamesReq\", \"seq\": 1014, \"data\": {\"gameIDs\": [5, 6, 4]}}");
        foreach (var room in new[] { ra, rb })
        {
            Assert.Equal($"{{\"seq\":2004,\"data\":{{\"roomID\":{roomId},\"games\":[5,6,4]}}}}", await NextBesidesPicksAsync(room));
            Assert.Equal("{\"seq\":2006,\"data\":{\"gameID\":5}}", await room.NextAsync());
            Assert.Equal($"{{\"seq\":2002,\"data\":{{\"roomID\":{roomId},\"gameID\":5,\"state\":1}}}}", await room.NextAsync());
        }
        // Player ids in the assignment's order; every score list below lines up with it. The
        // builder is needed because Ids takes a JSON array and the ids sit inside player objects.
        var seats = Ids(assignment.GetProperty("roomInfo").GetProperty("players").EnumerateArray()
            .Select(p => p.GetProperty("playerID")).Aggregate(new JsonArrayBuilder(), (x, e) => x.Add(e)).Build());
        // Puts each player's points at the player's own seat: with B seated first, Points(5, 0)
        // gives 0, 5.
        long[] Points(long forA, long forB) => seats.Select(s => s == a.Id ? forA : forB).ToArray();
        var seed = assignment.GetProperty("roomInfo").GetProperty("randomSeed").GetInt64();

        // Game 1: only A says ready; the frames start at the ready timeout anyway. On the first
        // frame A claims to act for B (the relayed action is A's) and claims the win.
        await ra.SendAsync(Ready);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var first = await ra.NextSeqAsync(2000);
        // The ready timeout is 1000 ms, and the bound of 600 leaves room for the watch starting
        // after the send. Frames that began on A's ready alone would arrive well before it.
        Assert.True(waited.ElapsedMilliseconds > 600, $"frames began after {waited.ElapsedMilliseconds} ms");
        var framesA = first.GetProperty("data").GetProperty("frameDatas").EnumerateArray().ToList();
        Assert.Equal(0, framesA[0].GetProperty("frameID").GetInt32());
        // The room id is wrong as well as the player id. The action is still relayed, under A's
        // id, so neither field of the message decides where it goes or who acted.
        await ra.SendAsync($"{{\"seq\":1006,\"data\":{{\"roomID\":{roomId + 1},\"inputData\":{{\"playerID\":{b.Id},\"actionID\":4}}}}}}");
        await ra.SendAsync(Settle(Points(5, 0)));
        var scores1 = await PlayToScoresAsync(ra, framesA);
        // Single also requires that no other action appears in any frame of the game.
        var relayed = framesA.SelectMany(f => f.GetProperty("inputDatas").EnumerateArray()).Single();
        Assert.Equal((a.Id, 4), (relayed.GetProperty("playerID").GetInt64(), relayed.GetProperty("actionID").GetInt32()));
        var game1 = Computed(assignment, 5, framesA);
        Assert.Equal(game1, Ids(scores1.GetProperty("originScores")));
        Assert.False(scores1.GetProperty("isOver").GetBoolean());
        // The claim of 5 for A is false only if the simulator computes something else. Should it
        // compute exactly that, no desync is expected, hence the two cases.
        Assert.Equal(game1.SequenceEqual(Points(5, 0)) ? 0 : 1, backend.Logs.Count($"Desync in room {roomId} game 5"));

        // Game 2: B drops out after a frame and comes back to the backlog; nobody settles, and
        // the server's result comes after the settlement timeout.
        Assert.Equal(6, (await rb.NextSeqAsync(2006)).GetProperty("data").GetProperty("gameID").GetInt64());
        await ra.SendAsync(Ready);
        await rb.SendAsync(Ready);
        await rb.NextSeqAsync(2000);
        await rb.DisposeAsync();
        // A reads two frames while B is away, so at least two exist when B rejoins and the backlog
        // check below has a firm lower bound.
        var framesA2 = await FramesOfGameAsync(ra, 2);
        rb = await b.JoinAsync(assignment);
        var backlog = (await rb.NextSeqAsync(2000)).GetProperty("data").GetProperty("frameDatas");
        Assert.True(backlog.GetArrayLength() >= 2, $"backlog of {backlog.GetArrayLength()} frames");
        var framesB2 = backlog.EnumerateArray().ToList();
        var scores2 = await PlayToScoresAsync(rb, framesB2);
        await PlayToScoresAsync(ra, framesA2);
        // Compares the frames as raw text, so the backlog must match what A received live in every
        // byte, not just in the frame ids.
        Assert.Equal(framesA2.Select(f => f.GetRawText()), framesB2.Select(f => f.GetRawText()));
        var game2 = Computed(assignment, 6, framesB2);
        Assert.Equal(game2, Ids(scores2.GetProperty("originScores")));

        // Game 3: both follow the game honestly and agree with the server.
        await ra.NextSeqAsync(2006);
        await ra.SendAsync(Ready);
        await rb.SendAsync(Ready);
        var playersOfRoom = seats.ToList();
        // The name must belong to game 4, which Computed looks up by id. Seat order and the room's
        // seed have to be those of the assignment, or the honest results would differ from the
        // server's.
        using var honestA = LiveSimulation.Start("FlashingFloor", playersOfRoom, seed)!;
        using var honestB = LiveSimulation.Start("FlashingFloor", playersOfRoom, seed)!;
        var framesA3 = new List<JsonElement>();
        // B's reader runs alongside A's. Awaiting it first would leave A's settlement unsent until
        // B already had the scores.
        var lastTask = PlayToScoresAsync(rb, [], honestB);
        var last = await PlayToScoresAsync(ra, framesA3, honestA);
        await lastTask;
        var game3 = Computed(assignment, 4, framesA3);
        Assert.Equal(game3, Ids(last.GetProperty("originScores")));
        Assert.Equal(game3, honestA.Settlement);
        Assert.Equal(0, backend.Logs.Count($"Desync in room {roomId} game 4"));

        // Adds up each seat over the three games; the integrals are ten times that, so a total of
        // 7 gives 70. The key awradIntegrals is spelled as the server sends it, and a corrected
        // spelling here would not be found.
        var total = Enumerable.Range(0, 2).Select(i => game1[i] + game2[i] + game3[i]).ToArray();
        Assert.True(last.GetProperty("isOver").GetBoolean());
        Assert.Equal(total, Ids(last.GetProperty("scores")));
        Assert.Equal(total.Select(t => t * 10), Ids(last.GetProperty("awradIntegrals")));
        var end = await ra.NextSeqAsync(2007);
        Assert.Equal(total, Ids(end.GetProperty("data").GetProperty("scores")));

        var aSeat = Array.IndexOf(seats, a.Id);
        var award = await a.Lobby.NextSeqAsync(2008);
        // The award's data is a string that itself holds JSON, so it is read with GetString and
        // compared as text.
        Assert.Equal($"{{\"integral\":{total[aSeat] * 10}}}", award.GetProperty("data").GetString());
        var info = (await backend.GetAsync("/api/act/user/userInfo", a.Token)).GetProperty("data");
        // The account took part in this room only, so its integral and score equal this one award:
        // ten times the points, and the points themselves.
        Assert.Equal(total[aSeat] * 10, info.GetProperty("integral").GetInt32());
        Assert.Equal(total[aSeat], info.GetProperty("score").GetInt64());
        Assert.Equal(2, backend.Host.Store.CountAwards(roomId));
        Assert.Equal(0, backend.Host.Rooms.VoidGames);

        // A finished room lets its members match again at once.
        Assert.Equal(0, (await a.MatchAsync()).GetProperty("result").GetInt32());
    }

    /// <summary>
    /// A room of four raw clients that all claim the same false result on the first frame of each
    /// game: the scores, the awards and the balances are what the simulator computes from the
    /// frames they received, and each false claim is recorded once with both values.
    /// </summary>
    [Fact]
    public async Task FourClientsAgreeingOnAFalseClaimChangeNothing()
    {
        // With both size and minimum at four, no room can form until all four players have asked,
        // so every match request goes out before the first assignment is read.
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Rooms.RoomSize = 4;
            o.Rooms.MinRoomPlayers = 4;
            o.Rooms.LockFrameRate = 500;
            o.Rooms.LockFramesPerGame = 451;
            o.Rooms.SettlementTimeoutSeconds = 0.5;
        });
        var players = new List<Player>();
        for (var i = 0; i < 4; i++) players.Add(await backend.SignInAsync("four-" + i));
        foreach (var p in players) Assert.Equal(0, (await p.MatchAsync()).GetProperty("result").GetInt32());
        var assignment = await players[0].AssignmentAsync();
        var rooms = new List<WsClient>();
        foreach (var p in players)
        {
            // The first player's assignment was already read above. The others read theirs and
            // drop it, since all four join with the same one.
            if (p != players[0]) await p.AssignmentAsync();
            rooms.Add(await p.JoinAsync(assignment));
        }
        try
        {
            var roomId = assignment.GetProperty("roomInfo").GetProperty("roomId").GetInt64();
            var seats = assignment.GetProperty("roomInfo").GetProperty("players").EnumerateArray().Select(p => p.GetProperty("playerID").GetInt64()).ToArray();
            foreach (var room in rooms) await room.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[6, 5, 1]}}");
            // Claims 5 points for the last seat: 0, 0, 0, 5. All four clients send this same list.
            var forged = seats.Select((_, i) => i == 3 ? 5L : 0L).ToArray();
            var total = new long[4];
            // Follows the order in which all four picked the games, since each round's replay
            // needs the id of the game being played.
            foreach (var gameId in new long[] { 6, 5, 1 })
            {
                foreach (var room in rooms)
                {
                    await room.NextSeqAsync(2006);
                    await room.SendAsync(Ready);
                }
                var frames = rooms.Select(_ => new List<JsonElement>()).ToList();
                // Waits for a first frame so that the claims arrive while the game is running.
                // Only this client's frames are collected; the others move past their unread
                // messages when they wait for the next game.
                var first = await rooms[0].NextSeqAsync(2000);
                frames[0].AddRange(first.GetProperty("data").GetProperty("frameDatas").EnumerateArray());
                foreach (var room in rooms) await room.SendAsync(Settle(forged));
                var scores = await PlayToScoresAsync(rooms[0], frames[0]);
                var computed = Computed(assignment, gameId, frames[0]);
                Assert.Equal(computed, Ids(scores.GetProperty("originScores")));
                for (var i = 0; i < 4; i++) total[i] += computed[i];
                Assert.Equal(total, Ids(scores.GetProperty("scores")));
                // One record per client when the claim is false, none if the simulator happens to
                // compute the same list.
                var wrong = computed.SequenceEqual(forged) ? 0 : 4;
                // Polls the store, because the scores may reach the client before the records can
                // be read back.
                Assert.True(await Eventually.HoldsAsync(() => backend.Host.Store.DesyncsOf(roomId).Count(d => d.GameId == gameId) == wrong));
                Assert.All(backend.Host.Store.DesyncsOf(roomId).Where(d => d.GameId == gameId), d =>
                    Assert.Equal((string.Join(",", forged), string.Join(",", computed)), (d.Reported, d.Computed)));
            }
            var end = await rooms[0].NextSeqAsync(2007);
            Assert.Equal(total, Ids(end.GetProperty("data").GetProperty("scores")));
            Assert.Equal(total.Select(t => t * 10), Ids(end.GetProperty("data").GetProperty("awradIntegral")));
            for (var i = 0; i < 4; i++)
            {
                // Sign-in order need not be seat order, so each player's seat is looked up before
                // the total is used.
                var seat = Array.IndexOf(seats, players[i].Id);
                var info = (await backend.GetAsync("/api/act/user/userInfo", players[i].Token)).GetProperty("data");
                Assert.Equal(total[seat] * 10, info.GetProperty("integral").GetInt32());
            }
        }
        finally
        {
            // The connections and players sit in lists, which await using does not cover, so they
            // are closed here even when an assertion fails.
            foreach (var room in rooms) await room.DisposeAsync();
            foreach (var p in players) await p.DisposeAsync();
        }
    }

    /// <summary>
    /// Each refused attempt differs from the accepted one at the end in one respect, so the final
    /// 101 shows that the address and A's token work and that the changed part caused the refusal.
    /// A valid login from outside the room gets 403, an absent or unknown token 401.
    /// </summary>
    [Fact]
    public async Task OnlyTheRoomsMembersGetIn()
    {
        await using var backend = await TestBackend.StartAsync();
        var (a, b, assignment) = await MatchedPairAsync(backend, "gate");
        await using var _a = a;
        await using var _b = b;
        var url = assignment.GetProperty("serverUrl").GetString()!;
        var outsider = await backend.LoginAsync("gate-outsider");

        Assert.Equal(403, await WsClient.TryConnectStatusAsync(new Uri(url + "?token=" + outsider)));
        Assert.Equal(401, await WsClient.TryConnectStatusAsync(new Uri(url + "?token=")));
        Assert.Equal(401, await WsClient.TryConnectStatusAsync(new Uri(url + "?token=forged")));
        Assert.Equal(401, await WsClient.TryConnectStatusAsync(new Uri(url)));
        // Uses a member's token, so the 404 comes from the room in the path: one number that no
        // room has, and one value that is not a number.
        Assert.Equal(404, await WsClient.TryConnectStatusAsync(new Uri($"ws://127.0.0.1:{backend.Host.RoomPort}/room/999999?token={a.Token}")));
        Assert.Equal(404, await WsClient.TryConnectStatusAsync(new Uri($"ws://127.0.0.1:{backend.Host.RoomPort}/room/abc?token={a.Token}")));
        Assert.Equal(403, await WsClient.TryConnectStatusAsync(new Uri(url + "?token=" + a.Token), "http://evil.example"));
        Assert.Equal(101, await WsClient.TryConnectStatusAsync(new Uri(url + "?token=" + a.Token)));
    }

    /// <summary>
    /// The padding is 3000 spaces before the last closing brace. JSON ignores them, but a message
    /// cut short would lose that brace and fail to parse, so the pick counts only if the whole text
    /// is put together.
    /// </summary>
    [Fact]
    public async Task AMessageLongerThanUsualButWithinTheLimitIsReadWhole()
    {
        await using var backend = await TestBackend.StartAsync();
        var (a, b, assignment) = await MatchedPairAsync(backend, "long");
        await using var _a = a;
        await using var _b = b;
        var ra = await a.JoinAsync(assignment);
        var rb = await b.JoinAsync(assignment);

        // Arrives in several reads: the connection's buffer starts smaller than the limit.
        await ra.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[4, 5, 6]}" + new string(' ', 3000) + "}");
        await rb.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[4, 5, 6]}}");

        var info = (await rb.NextSeqAsync(2004)).GetProperty("data");
        Assert.Equal([4L, 5, 6], Ids(info.GetProperty("games")));
        Assert.False(backend.Logs.Contains("dropped"));
    }

    /// <summary>
    /// Everything malformed goes out on A's socket ahead of a valid pick, so the pick is accepted
    /// only if the same connection survives all of it.
    /// </summary>
    [Fact]
    public async Task BadInputOnTheRoomSocketIsDroppedAndTheRoomGoesOn()
    {
        await using var backend = await TestBackend.StartAsync();
        var (a, b, assignment) = await MatchedPairAsync(backend, "bad");
        await using var _a = a;
        await using var _b = b;
        var ra = await a.JoinAsync(assignment);
        var rb = await b.JoinAsync(assignment);

        // In turn: broken JSON, a seq given as a string, a boolean among the ids, an unknown seq,
        // a list of 20,000 ids and a binary message.
        await ra.SendAsync("{{{{");
        await ra.SendAsync("{\"seq\":\"1014\",\"data\":{\"gameIDs\":[1,2,3]}}");
        await ra.SendAsync("{\"seq\":1014,\"data\":{\"gameIDs\":[true,2,3]}}");
        await ra.SendAsync("{\"seq\":4242,\"data\":{}}");
        await ra.SendAsync("{\"seq\":1014,\"data\":{\"gameIDs\":[" + string.Join(",", Enumerable.Repeat(1, 20000)) + "]}}");
        await ra.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary);
        await ra.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[4, 5, 6]}}");
        await rb.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[4, 5, 6]}}");

        var info = (await rb.NextSeqAsync(2004)).GetProperty("data");
        Assert.Equal([4L, 5, 6], Ids(info.GetProperty("games")));
        // The connection must stay open, and the log has to name three of the cases: a dropped
        // message, the unknown seq and the binary one.
        Assert.Equal(WebSocketState.Open, ra.State);
        Assert.True(backend.Logs.Contains("dropped a message of"));
        Assert.True(backend.Logs.Contains("unknown seq 4242"));
        Assert.True(backend.Logs.Contains("dropped a binary message"));
    }
}

/// <summary>Collects JSON elements into one array element.</summary>
internal sealed class JsonArrayBuilder
{
    private readonly List<string> items = [];

    /// <summary>
    /// Returns itself so that Aggregate can pass the builder from one element to the next.
    /// </summary>
    public JsonArrayBuilder Add(JsonElement element)
    {
        // Keeps the element's JSON text rather than the element, so the item no longer depends on
        // the document it came from.
        items.Add(element.GetRawText());
        return this;
    }

    /// <summary>
    /// Without any items the text is "[]", an empty array. The clone is needed because an element
    /// cannot be read once its JsonDocument is disposed, which happens on return.
    /// </summary>
    public JsonElement Build()
    {
        using var document = JsonDocument.Parse("[" + string.Join(",", items) + "]");
        return document.RootElement.Clone();
    }
}
