using System.Net.WebSockets;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;
using Hubbub.Game.Platform;
using Hubbub.TestSupport;
using Microsoft.AspNetCore.Http;

namespace Hubbub.Client.Tests.Net;

[Collection("Statics")]
public sealed class WebsocketUtilTests : IAsyncLifetime, IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly LogCapture log = new();
    private ScriptedWebSocketServer server = null!;

    public Task InitializeAsync()
    {
        server = new ScriptedWebSocketServer(Reply);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
        ClientSettings.ResetCurrent();
    }

    // Echoes texts; "close-me" makes the server close with 1000 "bye".
    private static async Task<bool> Reply(string text, WebSocket socket, HttpContext context)
    {
        if (text == "close-me")
        {
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
            return false;
        }
        await ScriptedWebSocketServer.SendText(socket, "echo:" + text);
        return true;
    }

    private bool Until(Func<bool> condition, int maxFrames = 2000) => Pump.Until(engine, condition, maxFrames);

    private int Count(string text) => log.Messages().Count(m => m.Contains(text, StringComparison.Ordinal));

    private (WebsocketUtil Channel, List<string> Events) Channel(string path)
    {
        var channel = new WebsocketUtil(server.Ws + path);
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
        var lines = log.Messages().ToList();
        var closedAt = lines.IndexOf("[websocket]关闭了:bye");
        Assert.Equal(new[] { "[websocket]关闭了:bye", "[websocket]释放了", "初始化websocket" }, lines.Skip(closedAt).Take(3));

        Assert.True(Until(() => events.Count == 4));
        Assert.Equal(2, server.Accepted);
        Assert.Equal(new[] { "connect-1", "connect-2", "connect-1", "connect-2" }, events);
    }

    [Fact]
    public void UnreachableServerIsRetriedAtOnceEachErrorLoggedWithTheAddress()
    {
        var url = $"ws://127.0.0.1:{LoopbackPort.Free()}/ws?token=abc123";
        var channel = new WebsocketUtil(url);
        channel.Connect();

        Assert.True(Until(() => Count("[websocket] 错误: ") >= 4, maxFrames: 4000));
        Assert.False(channel.isConnect());
        var errors = log.Messages(LogLevel.Error).Where(m => m.StartsWith("[websocket] 错误: ", StringComparison.Ordinal)).ToList();
        var masked = url.Replace("abc123", "****", StringComparison.Ordinal);
        Assert.All(errors, e => Assert.EndsWith(", url:" + masked, e));
        Assert.True(Count("初始化websocket") >= errors.Count + 1);
        Assert.DoesNotContain(log.Messages(), m => m.Contains("abc123", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages(), m => m.StartsWith("Status Code from Server", StringComparison.Ordinal));
    }

    [Fact]
    public void CloseThenConnectWhileTheSocketIsHeldStaysClosed()
    {
        var (channel, events) = Channel("/ws");
        channel.Connect();
        Assert.True(Until(() => events.Count == 2));

        channel.Close();
        channel.Connect();
        Assert.False(channel.isConnect());
        Assert.True(channel.IsForceClose);
        Assert.True(Until(channel.isConnect));
        Assert.Contains("[websocket]关闭了:see you", log.Messages(LogLevel.Info));

        engine.Frames(30);
        Assert.True(channel.isConnect());
        Assert.Equal(1, server.Accepted);
        Assert.Equal(1, server.ClientCloses);
        Assert.Equal(1, Count("初始化websocket"));

        channel.Send("after close");
        Assert.Contains("ws空，无法发送消息:after close", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void CloseWhileOpeningIsAnErrorAndReconnects()
    {
        var channel = new WebsocketUtil(server.Ws + "/slow");
        channel.Connect();
        channel.Close();
        Assert.True(channel.IsForceClose);

        Assert.True(Until(() => Count("[websocket] 错误: ") == 1));
        // The error cleared the forced close and started the next attempt at once.
        Assert.False(channel.IsForceClose);
        Assert.False(channel.isConnect());
        Assert.Equal(2, Count("初始化websocket"));
        channel.Close();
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

        Assert.True(Until(() => server.ClientCloses == 1));
        engine.Frames(30);
        Assert.Equal(new[] { "connect-1", "connect-2" }, events);
        Assert.Equal(0, Count("[websocket]关闭了"));
        Assert.Equal(1, server.Accepted);
        Assert.True(channel.isConnect());
    }

    [Fact]
    public void DestroyWhileOpeningDoesNothing()
    {
        var channel = new WebsocketUtil(server.Ws + "/slow");
        channel.Connect();
        channel.Destroy();
        Assert.False(channel.isConnect());
        Assert.Equal(0, Count("[websocket]释放了"));
        channel.Close();
        Assert.True(Until(() => Count("[websocket] 错误: ") == 1));
        channel.Close();
    }

    [Fact]
    public void RefusedUpgradeLogsTheStatusAndRetries()
    {
        var channel = new WebsocketUtil(server.Ws + "/deny");
        channel.Connect();
        Assert.True(Until(() => Count("Status Code from Server: 403 and Message: Forbidden") >= 1));
        Assert.False(channel.isConnect());
        channel.Close();
    }

    [Fact]
    public void RoomAddressTokenIsMaskedInEveryLine()
    {
        const string secret = "Zq9-secret-token";
        var (channel, events) = Channel("/ws?token=" + secret);
        var idle = new WebsocketUtil(server.Ws + "/ws?token=" + secret);
        idle.Send("{\"token\":\"" + secret + "\"}");
        channel.Connect();
        Assert.True(Until(() => events.Count == 2));
        Assert.Contains($"[websocket]连接成功: {server.Ws}/ws?token=****", log.Messages(LogLevel.Info));
        Assert.Contains("ws空，无法发送消息:{\"token\":\"****\"}", log.Messages(LogLevel.Warning));
        Assert.DoesNotContain(log.Messages(), m => m.Contains(secret, StringComparison.Ordinal));
        channel.Close();
        Assert.True(Until(channel.isConnect));
    }

    [Fact]
    public void DefaultAddressIsTheLobbyOnTheServerHost()
    {
        ClientSettings.Current = new ClientSettings { ServerHost = "lobby.example" };
        Assert.Equal("ws://lobby.example:7000/ws?systemId=123", new WebsocketUtil(null).Url);
    }
}
