/*
 * Checks the websocket channel against real loopback servers: opening, sending, reconnecting with
 * growing waits, final refusals, closing on purpose and masking tokens in the log. A component in
 * the scene ticks the channels under test once a frame, while socket events wait in the scene's
 * dispatcher. Tests move on either by running frames, which advances engine time, or by draining
 * the dispatcher alone, which does not. Attempts are counted by the log line the channel writes
 * when it starts one, and deliveries by an event list that subscribers fill.
 */
using System.Net.WebSockets;
using Hubbub.Client.Net;
using Hubbub.Client.Platform;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;
using Hubbub.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Hubbub.Client.Tests.Net;

public sealed class WebsocketUtilTests : IAsyncLifetime, IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly LogCapture log = new();
    private ScriptedWebSocketServer server = null!;

    public Task InitializeAsync()
    {
        server = new ScriptedWebSocketServer(Reply);
        // The ticker has to sit on an object in the scene, as only then does a frame of the engine
        // call its Update.
        var owner = new SceneObject("channel owner");
        ticker = owner.AddComponent<ChannelOwner>();
        engine.Scene.Add(owner);
        return Task.CompletedTask;
    }

    private ChannelOwner ticker = null!;

    /// <summary>Ticks the channels once a frame, as the managers that own them do.</summary>
    private sealed class ChannelOwner : Component
    {
        public List<WebsocketUtil> Channels { get; } = [];

        public override void Update()
        {
            foreach (var channel in Channels) channel.Tick();
        }
    }

    /// <summary>
    /// Hands the channel to the ticker so that its Tick runs with the frames. A channel that is
    /// never connected can do without.
    /// </summary>
    private WebsocketUtil Owned(WebsocketUtil channel)
    {
        ticker.Channels.Add(channel);
        return channel;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
    }

    // Echoes texts; "close-me" makes the server close with 1000 "bye", "ban-me" with the ban's status.
    private static async Task<bool> Reply(string text, WebSocket socket, HttpContext context)
    {
        // Returns false after closing the socket here and true when the exchange can go on.
        if (text == "close-me")
        {
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
            return false;
        }
        if (text == "ban-me")
        {
            await socket.CloseAsync((WebSocketCloseStatus)AccountWire.BannedClose, AccountWire.BannedCloseReason, CancellationToken.None);
            return false;
        }
        await ScriptedWebSocketServer.SendText(socket, "echo:" + text);
        return true;
    }

    private bool Until(Func<bool> condition, int maxFrames = 2000) => Pump.Until(engine, condition, maxFrames);

    /// <summary>
    /// Runs engine seconds frame by frame against a server that does not let the channel in; an
    /// attempt in flight is waited for in real time, so engine time passes only while the channel waits.
    /// </summary>
    private void Ride(WebsocketUtil channel, double seconds, Action? afterStep = null)
    {
        // Sixty frames make one engine second, so a ride of 30 seconds runs 1800 frames.
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            // Drains socket events without running a frame, so the clock stands still until the
            // attempt has failed. A channel stopped for good passes at once.
            Assert.True(Drain.Until(engine.Scene.Dispatcher, () => channel.IsWaitingToRetry || channel.IsForceClose), "an attempt never ended");
            // Called both after the drain and after the frame, because a new attempt can start in
            // either: straight after a failure, or from a Tick once the wait is over.
            afterStep?.Invoke();
            engine.Frames(1);
            afterStep?.Invoke();
        }
    }

    /// <summary>
    /// Counts the messages of every level that contain the text.
    /// </summary>
    private int Count(string text) => log.Messages().Count(m => m.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Builds a ticked channel with two subscribers for each event. Every successful open therefore
    /// adds two entries to the list and every message adds two more, which is where the counts
    /// awaited in the tests come from. The prefixes show the order in which the subscribers ran.
    /// </summary>
    private (WebsocketUtil Channel, List<string> Events) Channel(string path)
    {
        var channel = Owned(new WebsocketUtil(server.Ws + path));
        var events = new List<string>();
        channel.onConnect += () => events.Add("connect-1");
        channel.onConnect += () => events.Add("connect-2");
        channel.onMessage += m => events.Add("a:" + m);
        channel.onMessage += m => events.Add("b:" + m);
        return (channel, events);
    }

    [Fact]
    public void TwoConnectsOpenOneConnectionAndSubscribersHearInAttachmentOrder()
    {
        var (channel, events) = Channel("/ws");
        // Read isConnect with care: it is true while the channel holds no socket, so it is true
        // here and turns false as soon as Connect has started.
        Assert.True(channel.isConnect());
        channel.Connect();
        channel.Connect();
        Assert.False(channel.isConnect());
        Assert.Equal(1, Count("初始化websocket"));

        Assert.True(Until(() => events.Count >= 2));
        Assert.False(channel.isConnect());
        channel.Send("hello");
        channel.Send(1014, new OrderedDictionary<string, object?> { ["gameIDs"] = new List<object?> { 1, 2, 3 } });
        channel.Send(new OrderedDictionary<string, object?> { ["k"] = "é" });
        // Sends nothing: the server sees three texts. Two connects and three echoes heard twice
        // make the 8 events awaited next.
        channel.Send();
        Assert.True(Until(() => events.Count >= 8));

        Assert.Equal(1, server.Accepted);
        Assert.Equal(new[] { "hello", "{\"seq\":1014, \"data\":{\"gameIDs\":[1, 2, 3]}}", "{\"k\":\"\\u00e9\"}" }, server.Saw);
        Assert.Equal(new[]
        {
            "connect-1", "connect-2",
            "a:echo:hello", "b:echo:hello",
            "a:echo:{\"seq\":1014, \"data\":{\"gameIDs\":[1, 2, 3]}}", "b:echo:{\"seq\":1014, \"data\":{\"gameIDs\":[1, 2, 3]}}",
            "a:echo:{\"k\":\"\\u00e9\"}", "b:echo:{\"k\":\"\\u00e9\"}",
        }, events);
        Assert.Contains($"[websocket]连接成功: {server.Ws}/ws", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ServerCloseReopensInTheSameEventAndKeepsTheSubscribers()
    {
        var (channel, events) = Channel("/ws");
        channel.Connect();
        Assert.True(Until(() => events.Count == 2));
        channel.Send("close-me");

        Assert.True(Until(() => Count("[websocket]关闭了:bye") == 1));
        // Handled in that very frame: released, and already a new attempt.
        Assert.False(channel.isConnect());
        // The lines are copied once so that the order can be read from a fixed list: closed,
        // released, then a new attempt with nothing logged in between.
        var lines = log.Messages().ToList();
        var closedAt = lines.IndexOf("[websocket]关闭了:bye");
        Assert.Equal(new[] { "[websocket]关闭了:bye", "[websocket]释放了", "初始化websocket" }, lines.Skip(closedAt).Take(3));

        Assert.True(Until(() => events.Count == 4));
        Assert.Equal(2, server.Accepted);
        Assert.Equal(new[] { "connect-1", "connect-2", "connect-1", "connect-2" }, events);
    }

    [Fact]
    public void AnUnreachableServerIsRetriedAtOnceThenSpacedOutWithTheErrorsLoggedOnceInAWhile()
    {
        var url = $"ws://127.0.0.1:{LoopbackPort.Free()}/ws?token=abc123";
        // A jitter of 0 makes the waits predictable, as each is then half of its full length.
        var channel = Owned(new WebsocketUtil(url, new ReconnectBackoff(jitter: () => 0)));
        var attempts = new List<double>();
        var seen = 0;
        // Notes the engine time of every attempt logged since the last call. Two attempts found
        // together get the same time, which is how the immediate retry shows.
        void note()
        {
            var now = Count("初始化websocket");
            for (; seen < now; seen++) attempts.Add(engine.Scene.Time);
        }
        channel.Connect();
        note();
        Ride(channel, 30, note);
        channel.Close();

        // The failed first attempt was followed by a second in the same event; then the waits grew
        // to the cap (0.25 s, 0.5 s, ... 4 s before jitter; jitter 0 takes half of each).
        Assert.Equal(attempts[0], attempts[1]);
        // Skips the first gap, which is the zero between the first attempt and its immediate
        // retry.
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).Skip(1).ToList();
        double[] least = [0.125, 0.25, 0.5, 1, 2, 2, 2];
        // The 0.02 allows for a wait being measured in whole frames of about 0.017 s.
        for (var i = 0; i < least.Length; i++) Assert.InRange(gaps[i], least[i] - 0.02, 4.1);
        Assert.All(gaps, g => Assert.True(g <= 4.1, $"a wait of {g} s is over the cap"));
        // At the shortest waits there are six attempts by 1.875 s, then one every 2 s up to 29.875
        // s, which makes 20.
        Assert.InRange(attempts.Count, 16, 22);

        var errors = log.Messages(LogLevel.Error).Where(m => m.StartsWith("[websocket] 错误: ", StringComparison.Ordinal)).ToList();
        var masked = url.Replace("abc123", "****", StringComparison.Ordinal);
        Assert.All(errors, e => Assert.Contains(", url:" + masked, e));
        // One line for each ten seconds of failures, the later ones with the count held back.
        Assert.InRange(errors.Count, 3, 4);
        Assert.Contains(errors.Skip(1), e => e.Contains("次失败未逐条记录", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages(), m => m.Contains("abc123", StringComparison.Ordinal));
        // Nothing ever answered the upgrade, so there is no status to report.
        Assert.DoesNotContain(log.Messages(), m => m.StartsWith("Status Code from Server", StringComparison.Ordinal));
    }

    // A connection that held for the healthy time is lost like a first time: back at once. One
    // that was lost soon after it opened goes on with the streak and waits.
    [Theory]
    [InlineData(3.5, false)]
    [InlineData(0.0, true)]
    public void ALossAfterAConnectionThatHeldIsRetriedAtOnce(double heldSeconds, bool waits)
    {
        var (channel, events) = Channel("/ws");
        channel.Connect();
        Assert.True(Until(() => events.Count == 2));
        channel.Send("close-me");
        // The first loss of a streak: straight back.
        Assert.True(Until(() => events.Count == 4));
        // The hold time decides the case: 3.5 s ends the streak of losses, while 0 s leaves the
        // next loss counted as the second in a row.
        engine.Seconds(heldSeconds);
        channel.Send("close-me");
        // Drained without a frame, so the state is read right after the loss, before a Tick could
        // end the wait.
        Assert.True(Drain.Until(engine.Scene.Dispatcher, () => Count("[websocket]关闭了:bye") == 2));
        Assert.Equal(waits, channel.IsWaitingToRetry);
        // A waiting channel holds no socket, so isConnect is true; one that retried at once
        // already holds a new one.
        Assert.Equal(!waits, !channel.isConnect());
        // Longer than the first wait, which is at most 0.25 s, so the waiting case gets its third
        // connection too.
        engine.Seconds(0.3);
        Assert.True(Until(() => events.Count == 6));
        Assert.Equal(3, server.Accepted);
        channel.Close();
    }

    // Stopped on purpose in any state: no event is delivered after it and nothing reconnects,
    // until the channel is connected again.
    [Theory]
    [InlineData("opening")]
    [InlineData("open")]
    [InlineData("waiting to retry")]
    public void AClosedChannelDeliversNothingMoreAndNeverReconnects(string state)
    {
        // The opening case does not wait for a connect event, so Close meets an attempt still
        // under way.
        var path = state == "opening" ? "/slow" : "/ws";
        var (channel, events) = Channel(path);
        channel.Connect();
        if (state != "opening") Assert.True(Until(() => events.Count == 2));
        if (state == "waiting to retry")
        {
            // Two losses in a row: the second waits before the next attempt.
            channel.Send("close-me");
            Assert.True(Until(() => events.Count == 4));
            channel.Send("close-me");
            Assert.True(Drain.Until(engine.Scene.Dispatcher, () => channel.IsWaitingToRetry));
        }
        // Taken once the wanted state is reached and before Close, so any later growth is
        // something that should not have been delivered or started.
        var before = events.Count;
        var attempts = Count("初始化websocket");
        // Not awaited, so that the text may still be on its way when the channel closes.
        if (state == "open") _ = server.SendToAllAsync("late");

        channel.Close();
        Assert.True(channel.isConnect());
        Assert.False(channel.IsWaitingToRetry);
        // Six engine seconds outlast the longest wait of 4 s. The real pause and the extra frames
        // then let late socket events arrive and be drained.
        engine.Seconds(6);
        Thread.Sleep(100);
        engine.Frames(5);
        Assert.Equal(before, events.Count);
        Assert.Equal(attempts, Count("初始化websocket"));
        Assert.Equal(0, Count("[websocket] 错误: "));
        Assert.True(channel.IsForceClose);

        // Without a socket the text is dropped with a warning; nothing is thrown or kept for
        // later.
        channel.Send("after close");
        Assert.Contains("ws空，无法发送消息:after close", log.Messages(LogLevel.Warning));
        if (state == "opening") return;
        // Asked again, it opens a fresh socket at once.
        channel.Connect();
        // The old subscribers are still attached after Close, so the new connection adds their two
        // connect entries.
        Assert.True(Until(() => events.Count == before + 2));
        channel.Close();
    }

    // 401, 403 and 404 are the server's answer and stop the channel; anything else is a fault to retry.
    [Theory]
    [InlineData(401, true)]
    [InlineData(403, true)]
    [InlineData(404, true)]
    [InlineData(503, false)]
    public async Task ARefusedUpgradeIsReportedAndStopsTheChannelWhenItIsFinal(int status, bool final)
    {
        // An ordinary HTTP route that answers with the status instead of upgrading, so the client
        // sees a refusal and not a lost connection.
        await using var refusing = LoopbackServer.Start((app, _) => app.Map("/answer", context =>
        {
            context.Response.StatusCode = status;
            return Task.CompletedTask;
        }));
        var channel = Owned(new WebsocketUtil(refusing.WsBase + "/answer"));
        var refusals = new List<int>();
        channel.onRefused += refusals.Add;
        channel.Connect();
        // Ends on either outcome: a refusal reported as final, or a wait before the next attempt.
        Assert.True(Drain.Until(engine.Scene.Dispatcher, () => refusals.Count > 0 || channel.IsWaitingToRetry));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith($"Status Code from Server: {status} and Message: ", StringComparison.Ordinal));
        // For 503 the refusal event stays silent and RefusedStatus stays null, although the status
        // was logged above.
        Assert.Equal(final ? [status] : [], refusals);
        Assert.Equal(final ? status : null, channel.RefusedStatus);
        Assert.Equal(final, channel.IsForceClose);
        Ride(channel, 10);
        // A final refusal is asked once; another answer is asked again, a few times in ten seconds.
        var attempts = Count("初始化websocket");
        // For 503, ten is the most that fits: with the shortest waits the attempts fall at about
        // 0, 0, 0.125, 0.375, 0.875, 1.875, 3.875, 5.875, 7.875 and 9.875 s.
        if (final) Assert.Equal(1, attempts);
        else Assert.InRange(attempts, 5, 10);
        channel.Close();
    }

    [Fact]
    public void AServerCloseForABanIsReportedAndNeverReconnects()
    {
        var (channel, events) = Channel("/ws");
        var refusals = new List<int>();
        channel.onRefused += refusals.Add;
        channel.Connect();
        Assert.True(Until(() => events.Count == 2));
        channel.Send("ban-me");
        Assert.True(Until(() => refusals.Count == 1));
        // The close status arrives through the same event and property as a refused upgrade, so
        // subscribers need only one handler for both.
        Assert.Equal([AccountWire.BannedClose], refusals);
        Assert.Equal(AccountWire.BannedClose, channel.RefusedStatus);
        Assert.True(channel.IsForceClose);
        // Ten engine seconds, well past the longest wait, so a planned retry would have shown up
        // as a second connection.
        engine.Frames(600);
        Assert.Equal(1, server.Accepted);
        Assert.Equal(1, Count("初始化websocket"));
    }

    [Fact]
    public void DestroyOnAnOpenConnectionDeliversNothingMore()
    {
        var (channel, events) = Channel("/ws");
        channel.Connect();
        Assert.True(Until(() => events.Count == 2));
        channel.Send("last words");
        channel.Destroy();
        Assert.True(channel.isConnect());
        Assert.Equal(1, Count("[websocket]释放了"));

        // Waits on the server's side, because the destroyed channel no longer raises events that
        // could be awaited.
        Assert.True(Until(() => server.ClientCloses == 1));
        engine.Frames(30);
        Assert.Equal(new[] { "connect-1", "connect-2" }, events);
        Assert.Equal(0, Count("[websocket]关闭了"));
        Assert.Equal(1, server.Accepted);
        // The text sent just before Destroy still goes out ahead of a normal close, but its echo
        // is not delivered.
        Assert.Equal(new[] { "last words", "close 1000" }, server.Saw);
        Assert.True(channel.isConnect());
    }

    [Fact]
    public void RoomAddressTokenIsMaskedInEveryLine()
    {
        const string secret = "Zq9-secret-token";
        var (channel, events) = Channel("/ws?token=" + secret);
        // Never connected, so its Send takes the path that logs the unsent text, where the token
        // sits in JSON and not in an address.
        var idle = new WebsocketUtil(server.Ws + "/ws?token=" + secret);
        idle.Send("{\"token\":\"" + secret + "\"}");
        channel.Connect();
        Assert.True(Until(() => events.Count == 2));
        Assert.Contains($"[websocket]连接成功: {server.Ws}/ws?token=****", log.Messages(LogLevel.Info));
        Assert.Contains("ws空，无法发送消息:{\"token\":\"****\"}", log.Messages(LogLevel.Warning));
        Assert.DoesNotContain(log.Messages(), m => m.Contains(secret, StringComparison.Ordinal));
        channel.Close();
        // After Close the channel gives up its socket, so isConnect becomes true.
        Assert.True(Until(channel.isConnect));
    }

    [Fact]
    public void DefaultAddressIsTheLobbyOnTheServerHostOfTheScene()
    {
        // Must be in the scene before the channel is made, since a null address is filled in from
        // these settings.
        engine.Scene.SetSingle(new ClientSettings { ServerHost = "lobby.example" });
        Assert.Equal("ws://lobby.example:7000/ws?systemId=123", new WebsocketUtil(null).Url);
    }
}
