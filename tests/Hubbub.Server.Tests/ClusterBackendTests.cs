/*
 * Runs two backends in one process against a throwaway Redis and a shared database file, and
 * checks that matching works across them. xUnit builds a new instance for each test, so the
 * fields, the Redis and the folder belong to one test alone. InitializeAsync must come first,
 * because NodeAsync reads the Redis connection when it starts a backend. The tests then sign
 * players in, queue them over REST and read the room assignment from their lobby sockets, choosing
 * the node for each step. One test splits a player between nodes and reconnects them; the other
 * kills the node holding the queue.
 */
using System.Text.Json;
using Hubbub.Server.Cluster;
using Hubbub.TestSupport;
using Orleans;
using Orleans.Runtime;

namespace Hubbub.Server.Tests;

/// <summary>
/// Two whole backends forming one cluster on a private Redis, sharing one database, as nodes
/// behind a front door that sends each request and each lobby connection wherever it likes.
/// </summary>
[Collection(RealTimeCollection.Name)]
public sealed class ClusterBackendTests : IAsyncLifetime
{
    private readonly string database = Path.Combine(Path.GetTempPath(), "hubbub-tests", Guid.NewGuid().ToString("N"));
    private readonly string clusterId = "c" + Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Nodes that DisposeAsync still has to stop; a test that kills one takes it out first.
    /// </summary>
    private readonly List<TestBackend> nodes = [];
    private RedisServer redis = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(database);
        redis = await RedisServer.StartAsync();
    }

    /// <summary>
    /// Nodes go first because they use both Redis and the database. Pooled SQLite connections can
    /// keep the file open after that, so the pools are cleared before the folder is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var node in nodes) await node.DisposeAsync();
        await redis.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(database, recursive: true);
    }

    /// <summary>
    /// Nodes started by one test share the cluster id, Redis and database file, and differ in name.
    /// The room size decides when a match completes: with 2 a pair fills a room, with 3 a pair
    /// stays queued.
    /// </summary>
    private async Task<TestBackend> NodeAsync(string name, int roomSize = 2)
    {
        var node = await TestBackend.StartAsync(o =>
        {
            o.Cluster.Cluster = "Redis";
            o.Cluster.RedisConnection = redis.Connection;
            o.Cluster.ClusterId = clusterId;
            o.Cluster.NodeName = name;
            o.Store.Database = Path.Combine(database, "hubbub.db");
            o.Rooms.RoomSize = roomSize;
            o.Rooms.MatchWaitSeconds = 60;
        });
        nodes.Add(node);
        return node;
    }

    /// <summary>Signs in on <paramref name="rest"/> and binds a lobby connection held by <paramref name="lobby"/>.</summary>
    private static async Task<(string Token, WsClient Lobby)> SignInAsync(TestBackend rest, TestBackend lobby, string account)
    {
        var token = await rest.LoginAsync(account);
        return (token, await BindLobbyAsync(rest, lobby, token));
    }

    /// <summary>
    /// The socket's first message carries the client id, which is then posted under the user's
    /// token. The two steps may go to different nodes.
    /// </summary>
    private static async Task<WsClient> BindLobbyAsync(TestBackend rest, TestBackend lobby, string token)
    {
        var connection = await WsClient.ConnectAsync(new Uri($"ws://127.0.0.1:{lobby.Host.LobbyPort}/ws?systemId=123"));
        var clientId = (await connection.NextJsonAsync()).GetProperty("data").GetProperty("clientId").GetString();
        var bound = await rest.PostAsync("/api/act/user/setClientId", $"{{\"clientId\":\"{clientId}\"}}", token);
        Assert.Equal(0, bound.GetProperty("result").GetInt32());
        return connection;
    }

    /// <summary>
    /// Waits for the message with seq 2003; messages without a seq simply don't match. Its data is
    /// a string holding JSON, so callers can compare it whole or parse it.
    /// </summary>
    private static async Task<string> AssignmentAsync(WsClient lobby)
    {
        var message = await lobby.NextJsonAsync(m => m.TryGetProperty("seq", out var seq) && seq.GetInt32() == 2003);
        return message.GetProperty("data").GetString()!;
    }

    private static int Result(JsonElement answer) => answer.GetProperty("result").GetInt32();

    [Fact]
    public async Task PlayersOnDifferentNodesMeetInOneRoomAndARestartedClientGetsItsSeatBackElsewhere()
    {
        var a = await NodeAsync("a");
        var b = await NodeAsync("b");
        // Each player's REST calls go to one node and their lobby connection to the other.
        var (one, oneLobby) = await SignInAsync(a, b, "x-one");
        var (two, twoLobby) = await SignInAsync(b, a, "x-two");
        await using var _one = oneLobby;
        await using var _two = twoLobby;
        // A client id no node handed out is refused as on one node.
        var unknown = await a.PostAsync("/api/act/user/setClientId", "{\"clientId\":\"00000000000000000000000000000000\"}", one);
        Assert.Equal(6, Result(unknown));

        Assert.Equal(0, Result(await a.MatchAsync(one)));
        Assert.Equal(0, Result(await b.MatchAsync(two)));
        var room = await AssignmentAsync(oneLobby);
        Assert.Equal(room, await AssignmentAsync(twoLobby));
        var url = JsonDocument.Parse(room).RootElement.GetProperty("serverUrl").GetString()!;
        // Either node may host the room, so the port in the URL tells which. If neither matched,
        // this would pick b and the next assertion would fail.
        var host = url.Contains($":{a.Host.RoomPort}/", StringComparison.Ordinal) ? a : b;
        Assert.Contains($"ws://127.0.0.1:{host.Host.RoomPort}/room/", url, StringComparison.Ordinal);
        Assert.Equal(1, host.Host.Rooms.Count);
        await using (var socket = await WsClient.ConnectAsync(new Uri(url + "?token=" + one)))
        {
            Assert.Equal(System.Net.WebSockets.WebSocketState.Open, socket.State);
        }

        // Player one's client restarts: its new lobby lands on the other node, and so do its calls.
        await oneLobby.DisposeAsync();
        await using var again = await BindLobbyAsync(b, a, one);
        // Binding alone brings the assignment again, before any new match call.
        Assert.Equal(room, await AssignmentAsync(again));
        var asked = await b.MatchAsync(one);
        Assert.Equal(0, Result(asked));
        // Already seated, the player gets a time of 0 and the same room once more, not a new place
        // in the queue.
        Assert.Equal(0, asked.GetProperty("data").GetProperty("time").GetInt32());
        Assert.Equal(room, await AssignmentAsync(again));
    }

    [Fact]
    public async Task AKilledNodeLosesNoQueuedPlayerAndMatchingGoesOnWithinSeconds()
    {
        var a = await NodeAsync("a", roomSize: 3);
        var b = await NodeAsync("b", roomSize: 3);
        var (one, oneLobby) = await SignInAsync(a, a, "k-one");
        var (two, twoLobby) = await SignInAsync(b, b, "k-two");
        Assert.Equal(0, Result(await a.MatchAsync(one)));
        Assert.Equal(0, Result(await b.MatchAsync(two)));

        // The node that holds the queue dies without a word.
        var queue = a.Host.Grains.GetGrain<IMatchQueueGrain>(0);
        // Asks Orleans which silo runs the queue grain, since either node may have it. If that is
        // b, then b dies and player two is the one who must move.
        var at = await a.Host.Grains.GetGrain<IManagementGrain>(0).GetActivationAddress(queue);
        var (dead, live) = at == b.Host.SiloAddress ? (b, a) : (a, b);
        var (deadToken, deadLobby, liveToken, liveLobby) = dead == a ? (one, oneLobby, two, twoLobby) : (two, twoLobby, one, oneLobby);
        await using var _live = liveLobby;
        await deadLobby.DisposeAsync();
        // Removed so that DisposeAsync doesn't stop a node that was already killed.
        nodes.Remove(dead);
        await dead.Host.KillAsync();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // Its player's client connects to the node left and binds there; a third player comes.
        await using var moved = await BindLobbyAsync(live, live, deadToken);
        var (three, threeLobby) = await SignInAsync(live, live, "k-three");
        await using var _three = threeLobby;
        // Only the third player asks for a match here. The room of three fills only if both
        // earlier entries outlived the killed node.
        Assert.Equal(0, Result(await live.MatchAsync(three)));
        var room = await AssignmentAsync(threeLobby);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"matching resumed after {clock.Elapsed}");
        Assert.Equal(room, await AssignmentAsync(moved));
        Assert.Equal(room, await AssignmentAsync(liveLobby));
        Assert.Equal(1, live.Host.Rooms.Count);
    }
}
