using Hubbub.Server.Store;
using System.Net.WebSockets;
using System.Text.Json;
using Hubbub.Server.Rooms;

namespace Hubbub.Server.Tests;

/// <summary>Leaving a room, coming back to it after a restart, and what a refused attempt costs the server.</summary>
public sealed class RoomReturnTests
{
    private const string Ready = "{\"name\": \"SetGameReadyReq\", \"seq\": 1010, \"data\": { }}";
    private const string Leave = "{\"name\": \"LeaveRoomReq\", \"seq\": 1016, \"data\": { }}";
    private const string Pick = "{\"seq\":1014, \"data\":{\"gameIDs\":[3, 5, 6]}}";

    private static Task<(Player A, Player B, JsonElement Assignment)> MatchedPairAsync(TestBackend backend, string prefix) =>
        RoomSocketTests.MatchedPairAsync(backend, prefix);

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
        await ra.Closed.WaitAsync(WsClient.DefaultWait);
        Assert.True(backend.Logs.Contains($"player {a.Id} left the room"));
        // The seat is gone: no socket of theirs gets in again, and a match is a new one.
        var url = assignment.GetProperty("serverUrl").GetString()!;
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
        await FrameIdsAsync(ra, 5);
        await a.DisposeAsync();

        Player fresh;
        if (how == "bind")
        {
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
        Assert.Equal(assignment.GetRawText(), offered.GetRawText());

        var room = await fresh.JoinAsync(offered);
        var roomId = assignment.GetProperty("roomInfo").GetProperty("roomId").GetInt64();
        Assert.Equal($"{{\"seq\":2004,\"data\":{{\"roomID\":{roomId},\"games\":[3,5,6]}}}}", await room.NextAsync());
        Assert.Equal("{\"seq\":2006,\"data\":{\"gameID\":3}}", await room.NextAsync());
        Assert.Equal($"{{\"seq\":2002,\"data\":{{\"roomID\":{roomId},\"gameID\":3,\"state\":1}}}}", await room.NextAsync());
        var backlog = (await room.NextSeqAsync(2000)).GetProperty("data").GetProperty("frameDatas");
        Assert.True(backlog.GetArrayLength() >= 5, $"a backlog of {backlog.GetArrayLength()} frames");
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
        var forged = new Uri($"ws://127.0.0.1:{backend.Host.RoomPort}/room/424242?token=forged");
        for (var i = 0; i < 60; i++)
        {
            Assert.Equal(404, await WsClient.TryConnectStatusAsync(gone));
            Assert.Equal(401, await WsClient.TryConnectStatusAsync(forged));
        }
        Assert.Equal(2, backend.Host.Rooms.TokenQueries);
        var lines = backend.Logs.Count("asked for a room that does not exist") + backend.Logs.Count("without a valid token");
        Assert.InRange(lines, 1, 12);
    }

    [Fact]
    public void TheTokenCacheAsksAgainOnlyOnceAnAnswerHasExpiredOrItsUserWasForgotten()
    {
        var asked = new List<string?>();
        var banTime = 0L;
        var cache = new TokenCache(token =>
        {
            asked.Add(token);
            return token is "good" or "also-7" ? new TokenOwner(7, banTime) : token == "other" ? new TokenOwner(8, 0) : null;
        }, lifetimeTicks: 100);
        Assert.Equal(new TokenOwner(7, 0), cache.Find("good", 0));
        Assert.Equal(new TokenOwner(7, 0), cache.Find("good", 99));
        Assert.Null(cache.Find("bad", 10));
        Assert.Null(cache.Find("bad", 50));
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
        Assert.Equal(new TokenOwner(8, 0), cache.Find("other", 101));
        Assert.Equal(["good", "bad", "good", "also-7", "other", "good", "also-7"], asked);
    }
}
