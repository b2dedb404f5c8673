/*
 * Runs the room manager over real WebSockets against a loopback server, covering requests,
 * reconnects, refusals, network loss and the replacement of a channel. A test steers the server
 * through shared fields: toSend queues texts for the client, dropNext makes the server close, and
 * refuseWith makes it turn upgrades away. The handlers run beside the test, hence the concurrent
 * queues, volatile flags and interlocked counters. The test moves the game on by stepping
 * world.Engine and waits by pumping until a condition holds. The catalogue test starts a second
 * server for its HTTP request.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Hubbub.Client.App;
using Hubbub.Client.Net;
using Hubbub.Client.Tests.Net;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Game;
using Hubbub.Game.Net;
using Hubbub.Game.Tests.Fixtures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Hubbub.Client.Tests.Room;

/// <summary>The room manager against a real room server on loopback: what it sends, what it does with what comes back.</summary>
public sealed class RoomChannelTests : IAsyncLifetime, IDisposable
{
    private readonly SettableReachability reachability = new(true);
    private readonly LogCapture log = new();
    private readonly ConcurrentQueue<string> received = new();
    private readonly ConcurrentQueue<string> tokens = new();
    private readonly ConcurrentQueue<string> toSend = new();
    /// <summary>
    /// Counts accepted upgrades to /room; refused ones return before the increment, so a rise means
    /// a new socket.
    /// </summary>
    private int connections;
    private volatile bool dropNext;
    /// <summary>
    /// 0 accepts upgrades; another value is sent as the HTTP status and stays in force until
    /// changed.
    /// </summary>
    private volatile int refuseWith;
    private LoopbackServer server = null!;
    private TestWorld world = null!;

    public Task InitializeAsync()
    {
        // Started first, because the room's serverUrl below needs the server's address.
        server = LoopbackServer.Start((app, _) =>
        {
            app.Map("/room", serve);
            app.Map("/late", serveLate);
        });
        world = new TestWorld(link: rooms => new RoomChannel(rooms));
        world.Scene.SetSingle(new PlatformServices { Reachability = reachability });
        var global = new SceneObject("GlobalManager");
        // Disabled: it holds the token and the user, but its own lobby channel and network watch
        // stay out of these room tests.
        global.AddComponent(new GlobalManager { isDebug = true, token = "tok-42", user = new User { id = 42 }, Enabled = false });
        world.Scene.Add(global);
        world.SetRoom(1, 41, 42);
        world.Manager.RoomInfo!.serverUrl = server.WsBase + "/room";
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose()
    {
        // The manager lives as long as the app and never closes its channel itself.
        world.Manager.WsUtil?.Close();
        world.Dispose();
        log.Dispose();
    }

    private async Task serve(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        // The status can be set only while the request is still plain HTTP, so this comes before
        // the upgrade is accepted.
        if (refuseWith != 0)
        {
            context.Response.StatusCode = refuseWith;
            return;
        }
        // Queued before the connection is counted, so a test that has seen the count rise can take
        // the token without waiting.
        tokens.Enqueue(context.Request.Query["token"].ToString());
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        Interlocked.Increment(ref connections);
        using var done = new CancellationTokenSource();
        // One sender beside the receive loop: pushes queued texts and closes when asked.
        var sender = Task.Run(async () =>
        {
            try
            {
                while (!done.IsCancellationRequested)
                {
                    // The queue is shared between connections: a text not sent before a drop goes
                    // out on the next socket.
                    while (toSend.TryDequeue(out var text))
                        await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
                    if (dropNext)
                    {
                        // Cleared before closing, so that the client's next connection is not
                        // dropped by the same request.
                        dropNext = false;
                        // Sends only the close frame. CloseAsync would also read for the reply,
                        // while the loop below already has a receive pending on this socket.
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "server restarts", CancellationToken.None);
                        return;
                    }
                    await Task.Delay(5);
                }
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { }
        });
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // CloseReceived means the client closed first and still awaits an answer.
                    // After a drop by the server the state is already Closed here, and no second
                    // close frame may be sent.
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                    break;
                }
                // One receive is queued as one message, so a request has to fit the 64 KB buffer.
                received.Enqueue(Encoding.UTF8.GetString(buffer, 0, result.Count));
            }
        }
        catch (WebSocketException) { }
        // The sender is stopped and awaited before the method ends, because leaving it disposes
        // the socket the sender uses.
        done.Cancel();
        await sender;
    }

    /// <summary>
    /// Kept apart from connections, so that a late acceptance does not disturb the count for /room.
    /// </summary>
    private int lateAccepted;

    // A room server slow to answer the upgrade, that pushes a frame of its own the moment it does.
    private async Task serveLate(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest) return;
        // Holds the upgrade open long enough for the test to replace the channel while its socket
        // is still connecting.
        await Task.Delay(300);
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        Interlocked.Increment(ref lateAccepted);
        var frame = "{\"seq\":2000,\"data\":{\"frameDatas\":[{\"frameID\":99,\"inputDatas\":[]}]}}";
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[1024];
            while ((await socket.ReceiveAsync(buffer, CancellationToken.None)).MessageType != WebSocketMessageType.Close) { }
        }
        catch (WebSocketException) { }
    }

    private bool pump(Func<bool> condition) => Pump.Until(world.Engine, condition);

    /// <summary>
    /// The client's view of an opened channel, read from its log, so clearing the log sets the
    /// count back to zero. The server counts its side separately, and the two can change at
    /// different moments.
    /// </summary>
    private int opened() => log.Messages().Count(t => t.StartsWith("[websocket]连接成功", StringComparison.Ordinal));

    /// <summary>
    /// The condition itself removes the message, so requests come back one at a time in arrival
    /// order.
    /// </summary>
    private string next()
    {
        string? text = null;
        Assert.True(pump(() => received.TryDequeue(out text)), "the room server received nothing");
        return text!;
    }

    [Fact]
    public void RequestsGoOutExactlyAndAReopenedChannelAnnouncesReadinessAgain()
    {
        var m = world.Manager;
        m.Connect();
        Assert.True(pump(() => connections == 1 && opened() == 1));
        Assert.True(tokens.TryDequeue(out var token));
        Assert.Equal("tok-42", token);

        m.ReqReady();
        Assert.Equal("{\"name\": \"SetGameReadyReq\", \"seq\": 1010, \"data\": { }}", next());
        m.ReqSelectGame([new GameData { id = 2 }, new GameData { id = 5 }, new GameData { id = 1 }]);
        Assert.Equal("{\"seq\":1014, \"data\":{\"gameIDs\":[2, 5, 1]}}", next());
        m.SendAction(PlayerAction.Jump);
        Assert.Equal("{\"seq\":1006,\"data\":{\"roomID\":7,\"inputData\":{\"playerID\":42,\"actionID\":3}}}", next());
        m.Settlement([]);
        Assert.Equal("{\"seq\":1004, \"data\":{\"winnerIDs\":[]}}", next());

        // The state is waited for before the drop, so the channel is lost with a game state
        // already applied.
        toSend.Enqueue("{\"seq\":2002,\"data\":{\"roomID\":7,\"gameID\":3,\"state\":1}}");
        Assert.True(pump(() => m.GameState?.state == 1));
        dropNext = true;
        Assert.True(pump(() => connections == 2));
        // The test does not call ReqReady a second time; this message comes from the manager once
        // its channel has reopened.
        Assert.Equal(RoomRequests.Ready, next());
    }

    [Fact]
    public void AfterTheRoomEndsTheChannelStaysClosedUntilTheNetworkComesBack()
    {
        var m = world.Manager;
        // Runs past the first network check. Checks come once a second, as the three warnings for
        // three seconds below show.
        world.Engine.Seconds(1.1);
        Assert.True(m.HasNetwork);
        m.Connect();
        Assert.True(pump(() => opened() == 1));
        toSend.Enqueue("{\"seq\":2007,\"data\":{\"scores\":[3,4]}}");
        // Despite its name, isConnect is expected to be true once the channel is down;
        // IsForceClose then says that it must not reconnect by itself, which the two idle seconds
        // confirm.
        Assert.True(pump(() => m.WsUtil!.isConnect()));
        Assert.True(m.WsUtil!.IsForceClose);
        world.Engine.Seconds(2);
        Assert.Equal(1, connections);

        reachability.IsReachable = false;
        // Leaves only messages from after the loss. It also resets opened(), so the wait at the
        // end goes by connections.
        log.Clear();
        world.Engine.Seconds(3);
        // Three checks fail in three seconds: the first prints True, the later two False, and the
        // closing is logged once rather than at each check.
        Assert.Equal(["当前没有网络:True", "当前没有网络:False", "当前没有网络:False"], log.Messages(LogLevel.Warning).Where(t => t.StartsWith("当前没有网络", StringComparison.Ordinal)));
        Assert.Single(log.Messages(LogLevel.Info), "关闭网络");
        Assert.False(m.HasNetwork);

        reachability.IsReachable = true;
        world.Engine.Seconds(1);
        Assert.True(m.HasNetwork);
        // The returning network reopens the channel even though it had been closed for good.
        Assert.True(pump(() => connections == 2));
    }

    [Fact]
    public void LosingTheNetworkClosesAnOpenChannelOnce()
    {
        var m = world.Manager;
        world.Engine.Seconds(1.1);
        m.Connect();
        Assert.True(pump(() => opened() == 1));
        reachability.IsReachable = false;
        world.Engine.Seconds(1);
        Assert.True(m.WsUtil!.IsForceClose);
        Assert.True(pump(() => m.WsUtil.isConnect()));
        // The network is still away, so two further checks must not open a second connection.
        world.Engine.Seconds(2);
        Assert.Equal(1, connections);
    }

    [Fact]
    public void ConnectWithoutARoomStopsTheOldChannelAndOpensNone()
    {
        var m = world.Manager;
        m.Connect();
        Assert.True(pump(() => opened() == 1));
        // Kept here because Connect clears WsUtil. The checks below run without pumping, so the
        // old channel must be stopped within Connect itself.
        var old = m.WsUtil!;
        m.RoomInfo = null;
        m.Connect();
        Assert.Null(m.WsUtil);
        Assert.True(old.IsForceClose);
        Assert.True(old.isConnect());
    }

    // The room channel is replaced while its socket is still opening (a new assignment came):
    // the old one neither reconnects nor brings its room's frames into the new room's buffer.
    [Fact]
    public void AChannelReplacedWhileOpeningNeverDeliversItsRoomsFrames()
    {
        var m = world.Manager;
        m.RoomInfo!.serverUrl = server.WsBase + "/late";
        m.Connect();
        var old = m.WsUtil!;
        // Puts a new assignment in place while /late is still holding its answer; the address has
        // to be set again for it.
        world.SetRoom(1, 41, 42);
        m.RoomInfo!.serverUrl = server.WsBase + "/room";
        m.Connect();
        Assert.NotSame(old, m.WsUtil);
        Assert.True(pump(() => opened() == 1 && connections == 1));
        // Measured in real time, since the server's 300 ms delay does not follow engine frames.
        // One second leaves room for the late frame to arrive if it were let through.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 1000) world.Engine.Frames(1);
        Assert.DoesNotContain(m.Frames, f => f.frameID == 99);
        // Whether the abandoned upgrade still gets accepted is timing, so 0 and 1 both pass; 2
        // would mean that the old channel had reconnected.
        Assert.True(lateAccepted <= 1);
        Assert.Equal(1, log.Messages().Count(t => t.StartsWith("[websocket]连接成功", StringComparison.Ordinal)));
    }

    // A refusal while the room runs is the application's to act on; once the room's last result
    // has come it only ends the channel, and the result stays on screen.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARefusalIsReportedOnlyWhileTheRoomRuns(bool afterTheLastResult)
    {
        var m = world.Manager;
        var refusals = new List<int>();
        m.RoomRefused += refusals.Add;
        m.Connect();
        Assert.True(pump(() => opened() == 1));
        var over = afterTheLastResult ? "true" : "false";
        toSend.Enqueue("{\"seq\":2005,\"data\":{\"roomID\":7,\"originScores\":[1,2],\"scores\":[1,2],\"isOver\":" + over + ",\"gameID\":3,\"awradIntegrals\":[0,0]}}");
        Assert.True(pump(() => m.GameScores != null));
        Assert.Equal(afterTheLastResult, m.RoomOver);
        // Set before dropNext, or the client could reconnect before the refusal is in force.
        refuseWith = 404;
        dropNext = true;
        Assert.True(pump(() => m.WsUtil!.RefusedStatus == 404));
        // While the room runs the event fires once with 404; after a result with isOver true it
        // stays silent, though RefusedStatus is set in both cases.
        Assert.Equal(afterTheLastResult ? [] : [404], refusals);
        Assert.Equal(0, m.ChannelDownSeconds);
    }

    [Fact]
    public async Task TheCatalogueRequestReplacesTheListOnlyOnSuccess()
    {
        var answers = new ConcurrentQueue<string>();
        answers.Enqueue("{\"desc\":\"\",\"result\":0,\"data\":{\"list\":[{\"id\":3,\"name\":\"炸弹\",\"prefabName\":\"BombTag\"}]}}");
        answers.Enqueue("{\"desc\":\"no\",\"result\":2,\"data\":{\"list\":[]}}");
        var seen = new ConcurrentQueue<string>();
        var rest = LoopbackServer.Start((app, _) => app.MapGet("/api/act/game/list", (HttpContext c) =>
        {
            seen.Enqueue(c.Request.QueryString.Value ?? "");
            answers.TryDequeue(out var body);
            return Results.Text(body ?? "", "application/json");
        }));
        try
        {
            // The base address is set while world.Scene is the entered scene, and the previous one
            // is restored before the manager makes its request.
            var previous = world.Scene.Enter();
            HttpUtil.baseUrl = rest.HttpBase;
            Scene.Leave(previous);
            var m = world.Manager;
            m.RequestGames();
            Assert.True(pump(() => m.Games.Count == 1));
            Assert.Equal("BombTag", m.Games[0].prefabName);
            Assert.True(seen.TryDequeue(out var query));
            Assert.Equal("?page=0&pageCount=40", query);
            m.RequestGames();
            // The first query was taken out above, so a count of 1 means that the second request
            // has arrived.
            Assert.True(pump(() => seen.Count == 1));
            // The query is recorded before its answer is sent, so these frames give the answer
            // time to be handled. Its result of 2 with an empty list must leave the one game in
            // place.
            world.Engine.Frames(20);
            Assert.Single(m.Games);
        }
        finally
        {
            await rest.DisposeAsync();
        }
    }
}
