/*
 * Plays matchmaking through a real backend: users sign in, ask for a match over REST, and receive
 * their room as a message with seq 2003 on the lobby WebSocket. REST answers carry a numeric
 * `result`, 0 for success, while queue and room state are read straight from the host. Each test
 * sets the room size, wait or grace period it depends on, so that a room forms for the one reason
 * under test. The last tests cover the lobby socket itself: its greeting, its tolerance of client
 * input, shutdown and the origin check.
 */
using System.Text.Json;
using Hubbub.Game.Sim;
using Hubbub.TestSupport;

namespace Hubbub.Server.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because several
/// depend on real elapsed time.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class MatchTests
{
    /// <summary>
    /// Throws when the answer has no `result` number, so a malformed answer fails the test too.
    /// </summary>
    private static int Result(JsonElement answer) => answer.GetProperty("result").GetInt32();

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public async Task UsersMatchedIntoOneRoomAllReceiveTheSameAssignment(int size)
    {
        // The 30 s wait keeps a smaller room from forming early; the room has to come from the
        // last player filling it.
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Rooms.RoomSize = size;
            o.Rooms.MatchWaitSeconds = 30;
        });
        var players = new List<Player>();
        for (var i = 0; i < size; i++) players.Add(await backend.SignInAsync($"m{size}-{i}"));
        try
        {
            for (var i = 0; i < size; i++)
            {
                var answer = await players[i].MatchAsync();
                Assert.Equal(0, Result(answer));
                // The first waits for others to ask; with two a smaller room is due after the
                // wait, and the last one fills the room at once.
                var data = answer.GetProperty("data");
                var time = data.GetProperty("time").GetInt32();
                // For size 3 the flags run true, false, false: from the second player on, a room
                // is certain once the wait is over.
                Assert.Equal(i == 0, data.GetProperty("waitingForPlayers").GetBoolean());
                if (i == size - 1) Assert.Equal(1, time);
                else Assert.InRange(time, 1, 30);
            }
            var texts = new List<string>();
            foreach (var player in players)
            {
                // The filter skips messages without a `seq`, such as the greeting with the client
                // id.
                var message = await player.Lobby.NextJsonAsync(m => m.TryGetProperty("seq", out _));
                Assert.Equal(2003, message.GetProperty("seq").GetInt32());
                // `data` is a string that holds JSON, not an object. Keeping the raw text lets the
                // test require identical text for all players, and it is parsed separately below.
                texts.Add(message.GetProperty("data").GetString()!);
            }
            Assert.Single(texts.Distinct());

            using var room = JsonDocument.Parse(texts[0]);
            var info = room.RootElement.GetProperty("roomInfo");
            var seats = info.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("playerID").GetInt64()).ToArray();
            // Both sides are sorted, so this checks who is in the room and not the seat order.
            Assert.Equal(players.Select(p => p.Id).Order(), seats.Order());
            Assert.Equal(0, info.GetProperty("games").GetArrayLength());
            var url = room.RootElement.GetProperty("serverUrl").GetString()!;
            Assert.Equal($"ws://127.0.0.1:{backend.Host.RoomPort}/room/{info.GetProperty("roomId").GetInt64()}", url);
            // Checked on the raw text, because a parsed document would hide the order of the
            // properties.
            Assert.StartsWith("{\"roomInfo\":{\"roomId\":", texts[0]);

            // Asking again from the room (a client that lost it) gets the seat back: an accepted
            // match and the same assignment once more on the lobby.
            var again = await players[0].MatchAsync();
            Assert.Equal(0, Result(again));
            // The first assignment was already read above, so this message has to be the repeated
            // one.
            var offered = await players[0].Lobby.NextJsonAsync(m => m.TryGetProperty("seq", out _));
            Assert.Equal(2003, offered.GetProperty("seq").GetInt32());
            Assert.Equal(texts[0], offered.GetProperty("data").GetString());
        }
        finally
        {
            foreach (var player in players) await player.DisposeAsync();
        }
    }

    [Fact]
    public async Task AMatchNeedsTheServersSimulationVersionBeforeAnythingElse()
    {
        await using var backend = await TestBackend.StartAsync(o => o.Rooms.MatchWaitSeconds = 30);
        var token = await backend.LoginAsync("v-a");
        var id = await backend.UserIdAsync(token);
        var current = SimulationVersion.Current;
        // Covers a missing, empty, non-numeric and signed value, both neighbours of the current
        // version, a doubled value, and a number too large for a 32-bit integer.
        string?[] wrong = [null, "", "abc", "+1", $"{current - 1}", $"{current + 1}", $"{current},{current}", "99999999999"];
        async Task RefusedAsync()
        {
            foreach (var version in wrong)
            {
                var answer = await backend.PostAsync("/api/act/match/match", null, token, version);
                Assert.Equal(10, Result(answer));
                Assert.Equal("游戏版本与服务器不一致，请更新游戏", answer.GetProperty("desc").GetString());
            }
        }

        await RefusedAsync();
        // Eight refusals must leave no trace in the queue.
        Assert.False(await backend.Host.Matchmaker.IsQueuedAsync(id));
        Assert.Contains($"Information: Match: user {id} runs simulation version abc, the server {current}", backend.Logs.Lines);
        Assert.Contains($"Information: Match: user {id} runs simulation version (none), the server {current}", backend.Logs.Lines);

        Assert.Equal(0, Result(await backend.MatchAsync(token)));
        Assert.True(await backend.Host.Matchmaker.IsQueuedAsync(id));
        // Queued already, yet the version comes first (not "already matching"), and the place stays.
        await RefusedAsync();
        Assert.True(await backend.Host.Matchmaker.IsQueuedAsync(id));
    }

    [Fact]
    public async Task QueueingTwiceIsRefusedAndCancelTakesTheUserOut()
    {
        // The long wait keeps a lone user queued for the whole test instead of letting time settle
        // the outcome.
        await using var backend = await TestBackend.StartAsync(o => o.Rooms.MatchWaitSeconds = 30);
        await using var a = await backend.SignInAsync("q-a");
        Assert.Equal(0, Result(await a.MatchAsync()));
        // 48 is the answer to a user who is already in the queue.
        Assert.Equal(48, Result(await a.MatchAsync()));
        Assert.Equal(0, Result(await backend.PostAsync("/api/act/match/cancelMatch", null, a.Token)));
        Assert.Equal(0, await backend.Host.Matchmaker.QueueLengthAsync());
        // Cancelling with nothing queued also answers 0, so a client may repeat the call.
        Assert.Equal(0, Result(await backend.PostAsync("/api/act/match/cancelMatch", null, a.Token)));

        // Cancelled users are not matched: a second user waits alone. A pass of the matchmaker
        // forms nothing, and the first message B's lobby then gets is the room with A back in it.
        await using var b = await backend.SignInAsync("q-b");
        Assert.Equal(0, Result(await b.MatchAsync()));
        // Runs a matchmaking pass directly, so that "no room" is a definite answer and not just a
        // room that has yet to appear.
        Assert.False(await backend.Host.Matchmaker.FormRoomsAsync());
        Assert.True(await backend.Host.Matchmaker.IsQueuedAsync(b.Id));
        Assert.Equal(0, backend.Host.Rooms.Count);
        Assert.Equal(0, Result(await a.MatchAsync()));
        // Read without a filter on purpose: an assignment sent too early, without A, would turn up
        // here and fail the seat check.
        var assignment = await b.Lobby.NextJsonAsync();
        Assert.Equal(2003, assignment.GetProperty("seq").GetInt32());
        using var room = JsonDocument.Parse(assignment.GetProperty("data").GetString()!);
        var seats = room.RootElement.GetProperty("roomInfo").GetProperty("players").EnumerateArray().Select(p => p.GetProperty("playerID").GetInt64());
        Assert.Equal(new[] { a.Id, b.Id }.Order(), seats.Order());
    }

    [Fact]
    public async Task AQueuedUserWhoseLobbyIsGoneLeavesTheQueueUnlessItComesBack()
    {
        // Two users in rooms of three, with a 30 s wait, stay queued while their connections come
        // and go. The reconnect below has to be bound within the 1.5 s grace.
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Rooms.RoomSize = 3;
            o.Rooms.MatchWaitSeconds = 30;
            o.Lobby.LobbyGraceSeconds = 1.5;
        });
        await using var a = await backend.SignInAsync("gone-a");
        await using var b = await backend.SignInAsync("gone-b");
        Assert.Equal(0, Result(await a.MatchAsync()));
        Assert.Equal(0, Result(await b.MatchAsync()));

        // B's lobby drops and comes back at once: B keeps its place.
        await b.Lobby.DisposeAsync();
        await using var again = await WsClient.ConnectAsync(new Uri($"ws://127.0.0.1:{backend.Host.LobbyPort}/ws"));
        var clientId = (await again.NextJsonAsync()).GetProperty("data").GetProperty("clientId").GetString();
        Assert.Equal(0, Result(await backend.PostAsync("/api/act/user/setClientId", $"{{\"clientId\":\"{clientId}\"}}", b.Token)));

        // A's lobby is gone for good: A leaves the queue.
        await a.Lobby.DisposeAsync();
        // Waits for at most 1, then requires exactly 1, so losing B as well would fail. B's
        // connection dropped before A's, so B's grace would have run out first had the reconnect
        // not counted.
        Assert.True(await Eventually.HoldsAsync(async () => await backend.Host.Matchmaker.QueueLengthAsync() <= 1));
        Assert.Equal(1, await backend.Host.Matchmaker.QueueLengthAsync());
        Assert.True(await backend.Host.Matchmaker.IsQueuedAsync(b.Id));
        // Polled because the log line may be written after the queue has already shrunk.
        Assert.True(await Eventually.HoldsAsync(() => backend.Logs.Contains($"user {a.Id} left the queue with its lobby connection")));
    }

    [Fact]
    public async Task ASmallerRoomFormsAfterTheWaitAndBotFillTopsItUp()
    {
        // One player is enough after 0.3 s, and bot fill adds the other 4 - 1 = 3 seats.
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Rooms.RoomSize = 4;
            o.Rooms.MinRoomPlayers = 1;
            o.Rooms.MatchWaitSeconds = 0.3;
            o.Rooms.BotFill = true;
        });
        await using var a = await backend.SignInAsync("bot-a");
        Assert.Equal(0, Result(await a.MatchAsync()));
        var assignment = await a.AssignmentAsync();
        var players = assignment.GetProperty("roomInfo").GetProperty("players").EnumerateArray().ToArray();
        // Compared unsorted: the player comes first, then the bots with ids counting down from -1.
        Assert.Equal([a.Id, -1, -2, -3], players.Select(p => p.GetProperty("playerID").GetInt64()));
        // Every seat is named for the result screens: the account's nickname, a numbered robot for an idle seat.
        Assert.Equal(["玩家" + a.Id, "机器人1", "机器人2", "机器人3"], players.Select(p => p.GetProperty("nickname").GetString()));
    }

    [Fact]
    public async Task ALostAssignmentIsSentAgainWhenTheLobbyIsBoundAgain()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var a = await backend.SignInAsync("lost-a");
        await using var b = await backend.SignInAsync("lost-b");
        // With A's lobby closed before A asks, the assignment has no connection to arrive on.
        await a.Lobby.DisposeAsync();
        Assert.Equal(0, Result(await a.MatchAsync()));
        Assert.Equal(0, Result(await b.MatchAsync()));
        // B's assignment proves that the room exists before A reconnects, so what A receives below
        // is a later delivery.
        await b.AssignmentAsync();

        await using var lobby = await WsClient.ConnectAsync(new Uri($"ws://127.0.0.1:{backend.Host.LobbyPort}/ws?systemId=123"));
        var clientId = (await lobby.NextJsonAsync()).GetProperty("data").GetProperty("clientId").GetString();
        Assert.Equal(0, Result(await backend.PostAsync("/api/act/user/setClientId", $"{{\"clientId\":\"{clientId}\"}}", a.Token)));
        // Unfiltered, so the assignment must be the first message after the greeting.
        Assert.Equal(2003, (await lobby.NextJsonAsync()).GetProperty("seq").GetInt32());
    }

    [Fact]
    public async Task TheLobbyAnnouncesAClientIdAndDropsWhatClientsSend()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var lobby = await WsClient.ConnectAsync(new Uri($"ws://127.0.0.1:{backend.Host.LobbyPort}/ws?systemId=123"));
        var hello = await lobby.NextAsync();
        // Matches the raw text, which pins the exact shape as well as the id: 32 lowercase hex
        // digits.
        Assert.Matches("^\\{\"data\":\\{\"clientId\":\"[0-9a-f]{32}\"\\}\\}$", hello);

        // Text that is not JSON, a large binary message, and an imitation of the server's own
        // assignment. The bind that follows shows that the connection and its client id outlived
        // all three.
        await lobby.SendAsync("garbage");
        await lobby.SendAsync(new byte[100_000]);
        await lobby.SendAsync("{\"seq\":2003, \"data\":\"{}\"}");
        var token = await backend.LoginAsync("lobby-user");
        var clientId = JsonDocument.Parse(hello).RootElement.GetProperty("data").GetProperty("clientId").GetString();
        Assert.Equal(0, Result(await backend.PostAsync("/api/act/user/setClientId", $"{{\"clientId\":\"{clientId}\"}}", token)));
        Assert.Equal(System.Net.WebSockets.WebSocketState.Open, lobby.State);

        // An unknown id, an id of the wrong type, broken JSON, and a valid id without a token. Any
        // non-zero result passes; the exact code is left open.
        Assert.NotEqual(0, Result(await backend.PostAsync("/api/act/user/setClientId", "{\"clientId\":\"nope\"}", token)));
        Assert.NotEqual(0, Result(await backend.PostAsync("/api/act/user/setClientId", "{\"clientId\":5}", token)));
        Assert.NotEqual(0, Result(await backend.PostAsync("/api/act/user/setClientId", "{nope", token)));
        Assert.NotEqual(0, Result(await backend.PostAsync("/api/act/user/setClientId", $"{{\"clientId\":\"{clientId}\"}}", null)));
    }

    [Fact]
    public async Task StoppingEndsOpenSocketsPromptly()
    {
        // Not declared with `await using`, because the disposal is the step being timed. The
        // player is disposed after it, so that its socket is still open when the backend stops.
        var backend = await TestBackend.StartAsync();
        var player = await backend.SignInAsync("stop-a");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await backend.DisposeAsync();
        Assert.True(clock.ElapsedMilliseconds < 3000, $"stopping took {clock.ElapsedMilliseconds} ms");
        // The client has to see the end too; a socket left hanging raises a `TimeoutException`
        // after 5 s.
        await player.Lobby.Closed.WaitAsync(TimeSpan.FromSeconds(5));
        await player.DisposeAsync();
    }

    /// <summary>
    /// 101 is the accepted WebSocket upgrade. By default loopback origins pass whatever their port,
    /// and so does a request without an Origin header, as clients other than browsers often send.
    /// </summary>
    [Theory]
    [InlineData("http://evil.example", 403)]
    [InlineData("http://127.0.0.1:3000", 101)]
    [InlineData("http://localhost", 101)]
    [InlineData(null, 101)]
    public async Task WebSocketOriginsAreChecked(string? origin, int status)
    {
        await using var backend = await TestBackend.StartAsync();
        Assert.Equal(status, await WsClient.TryConnectStatusAsync(new Uri($"ws://127.0.0.1:{backend.Host.LobbyPort}/ws?systemId=123"), origin));
    }

    [Fact]
    public async Task ListedOriginsReplaceTheLoopbackDefault()
    {
        // The listed origin is not a loopback one, so the two probes tell replacing from
        // extending: localhost, accepted by default, must now get 403.
        await using var backend = await TestBackend.StartAsync(o => o.Network.AllowedOrigins = ["https://play.example"]);
        var uri = new Uri($"ws://127.0.0.1:{backend.Host.LobbyPort}/ws");
        Assert.Equal(101, await WsClient.TryConnectStatusAsync(uri, "https://play.example"));
        Assert.Equal(403, await WsClient.TryConnectStatusAsync(uri, "http://localhost"));
    }
}
