using System.Net.WebSockets;
using System.Text.Json;

namespace Hubbub.Server.Tests;

/// <summary>Rooms over real sockets: two raw clients play three short games from assignment to award.</summary>
public sealed class RoomSocketTests
{
    private const string Ready = "{\"name\": \"SetGameReadyReq\", \"seq\": 1010, \"data\": { }}";

    private static long[] Ids(JsonElement list) => list.EnumerateArray().Select(e => e.GetInt64()).ToArray();

    private static async Task<(Player A, Player B, JsonElement Assignment)> MatchedPairAsync(TestBackend backend, string prefix)
    {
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

    [Fact]
    public async Task ARoomPlaysThreeGamesEndToEnd()
    {
        await using var backend = await TestBackend.StartAsync(o => o.ReadyTimeoutSeconds = 1);
        var (a, b, assignment) = await MatchedPairAsync(backend, "e2e");
        await using var _a = a;
        await using var _b = b;
        var roomId = assignment.GetProperty("roomInfo").GetProperty("roomId").GetInt64();
        var ra = await a.JoinAsync(assignment);
        var rb = await b.JoinAsync(assignment);

        await ra.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[1, 2, 3]}}");
        await rb.SendAsync("{\"name\": \"SetGamesReq\", \"seq\": 1014, \"data\": {\"gameIDs\": [1, 2, 3]}}");
        foreach (var room in new[] { ra, rb })
        {
            Assert.Equal($"{{\"seq\":2004,\"data\":{{\"roomID\":{roomId},\"games\":[1,2,3]}}}}", await room.NextAsync());
            Assert.Equal("{\"seq\":2006,\"data\":{\"gameID\":1}}", await room.NextAsync());
            Assert.Equal($"{{\"seq\":2002,\"data\":{{\"roomID\":{roomId},\"gameID\":1,\"state\":1}}}}", await room.NextAsync());
        }

        // Game 1: only A says ready; the frames start at the ready timeout anyway.
        await ra.SendAsync(Ready);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var first = await ra.NextSeqAsync(2000);
        Assert.True(waited.ElapsedMilliseconds > 600, $"frames began after {waited.ElapsedMilliseconds} ms");
        Assert.Equal(0, first.GetProperty("data").GetProperty("frameDatas")[0].GetProperty("frameID").GetInt32());
        // A claims to act for B; the relayed action is A's.
        await ra.SendAsync($"{{\"seq\":1006,\"data\":{{\"roomID\":{roomId + 1},\"inputData\":{{\"playerID\":{b.Id},\"actionID\":3}}}}}}");
        var framesB = await FramesOfGameAsync(rb, 6);
        var relayed = framesB.SelectMany(f => f.GetProperty("inputDatas").EnumerateArray()).Single();
        Assert.Equal(a.Id, relayed.GetProperty("playerID").GetInt64());
        Assert.Equal(3, relayed.GetProperty("actionID").GetInt32());

        var seats = Ids(assignment.GetProperty("roomInfo").GetProperty("players").EnumerateArray()
            .Select(p => p.GetProperty("playerID")).Aggregate(new JsonArrayBuilder(), (x, e) => x.Add(e)).Build());
        long[] Points(long forA, long forB) => seats.Select(s => s == a.Id ? forA : forB).ToArray();
        string Settle(long[] p) => "{\"seq\":1004, \"data\":{\"winnerIDs\":[" + string.Join(", ", p) + "]}}";

        await ra.SendAsync(Settle(Points(5, 3)));
        await rb.SendAsync(Settle(Points(5, 3)));
        var scores1 = (await ra.NextSeqAsync(2005)).GetProperty("data");
        Assert.Equal(Points(5, 3), Ids(scores1.GetProperty("originScores")));
        Assert.False(scores1.GetProperty("isOver").GetBoolean());
        Assert.Equal(1, scores1.GetProperty("gameID").GetInt64());
        Assert.False(backend.Logs.Contains("Desync"));

        // Game 2: B drops out after a few frames and comes back to the backlog; then the members disagree.
        Assert.Equal(2, (await rb.NextSeqAsync(2006)).GetProperty("data").GetProperty("gameID").GetInt64());
        await ra.SendAsync(Ready);
        await rb.SendAsync(Ready);
        await rb.NextSeqAsync(2000);
        await rb.DisposeAsync();
        // Back once A has seen a second frame: the room has at least two frames to bring B up to.
        var framesA = await FramesOfGameAsync(ra, 2);
        rb = await b.JoinAsync(assignment);
        var backlog = (await rb.NextSeqAsync(2000)).GetProperty("data").GetProperty("frameDatas");
        Assert.True(backlog.GetArrayLength() >= 2, $"backlog of {backlog.GetArrayLength()} frames");
        Assert.Equal(Enumerable.Range(0, backlog.GetArrayLength()), backlog.EnumerateArray().Select(f => f.GetProperty("frameID").GetInt32()));
        await FramesOfGameAsync(ra, 6, framesA);
        // A's report reaches the room first, so the tie between the two reports goes to A's.
        await ra.SendAsync(Settle(Points(5, 3)));
        var serverRoom = backend.Host.Rooms.Find(roomId)!;
        await WaitUntilAsync(() => serverRoom.SettlementCount == 1, "A's settlement");
        await rb.SendAsync(Settle(Points(3, 5)));
        var scores2 = (await rb.NextSeqAsync(2005)).GetProperty("data");
        Assert.Equal(Points(5, 3), Ids(scores2.GetProperty("originScores")));
        Assert.Equal(Points(10, 6), Ids(scores2.GetProperty("scores")));
        Assert.True(backend.Logs.Contains($"Desync in room {roomId} game 2"));

        // Game 3, then awards once, the summary, the end and the balances on the lobby.
        await ra.NextSeqAsync(2006);
        await ra.SendAsync(Ready);
        await rb.SendAsync(Ready);
        await FramesOfGameAsync(ra, 6);
        await ra.SendAsync(Settle(Points(3, 5)));
        await rb.SendAsync(Settle(Points(3, 5)));
        var last = (await ra.NextSeqAsync(2005)).GetProperty("data");
        Assert.True(last.GetProperty("isOver").GetBoolean());
        Assert.Equal(Points(13, 11), Ids(last.GetProperty("scores")));
        Assert.Equal(Points(130, 110), Ids(last.GetProperty("awradIntegrals")));
        var end = await ra.NextAsync();
        Assert.Equal("{\"seq\":2007,\"data\":{\"scores\":[" + string.Join(",", Points(13, 11)) + "],\"awradIntegral\":[" +
                     string.Join(",", Points(130, 110)) + "]}}", end);

        var award = await a.Lobby.NextSeqAsync(2008);
        Assert.Equal("{\"integral\":130}", award.GetProperty("data").GetString());
        Assert.Equal("{\"integral\":110}", (await b.Lobby.NextSeqAsync(2008)).GetProperty("data").GetString());
        var info = (await backend.GetAsync("/api/act/user/userInfo", a.Token)).GetProperty("data");
        Assert.Equal(130, info.GetProperty("integral").GetInt32());
        Assert.Equal(13, info.GetProperty("score").GetInt64());
        Assert.Equal(2, backend.Host.Store.CountAwards(roomId));

        // A finished room lets its members match again at once.
        Assert.Equal(0, (await a.MatchAsync()).GetProperty("result").GetInt32());
    }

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
        Assert.Equal(404, await WsClient.TryConnectStatusAsync(new Uri($"ws://127.0.0.1:{backend.Host.RoomPort}/room/999999?token={a.Token}")));
        Assert.Equal(404, await WsClient.TryConnectStatusAsync(new Uri($"ws://127.0.0.1:{backend.Host.RoomPort}/room/abc?token={a.Token}")));
        Assert.Equal(403, await WsClient.TryConnectStatusAsync(new Uri(url + "?token=" + a.Token), "http://evil.example"));
        Assert.Equal(101, await WsClient.TryConnectStatusAsync(new Uri(url + "?token=" + a.Token)));
    }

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

    [Fact]
    public async Task BadInputOnTheRoomSocketIsDroppedAndTheRoomGoesOn()
    {
        await using var backend = await TestBackend.StartAsync();
        var (a, b, assignment) = await MatchedPairAsync(backend, "bad");
        await using var _a = a;
        await using var _b = b;
        var ra = await a.JoinAsync(assignment);
        var rb = await b.JoinAsync(assignment);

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

    public JsonArrayBuilder Add(JsonElement element)
    {
        items.Add(element.GetRawText());
        return this;
    }

    public JsonElement Build()
    {
        using var document = JsonDocument.Parse("[" + string.Join(",", items) + "]");
        return document.RootElement.Clone();
    }
}
