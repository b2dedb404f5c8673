/*
 * Each test sends real loopback traffic through a FaultProxy and checks what the link does to it:
 * delay, stall, cut, or routing by request line. xUnit builds a new instance for each test, so the
 * echo server, the proxy and its log are not shared between tests. A test first takes a link, then
 * calls Forward to join the front port to a backend, and only then connects. The plain TCP tests
 * use the echo server; the WebSocket test brings its own scripted server.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Hubbub.TestSupport;

namespace Hubbub.EndToEnd;

/// <summary>The fault proxy on real loopback sockets: a byte echo server behind it, or a WebSocket server.</summary>
public sealed class FaultProxyTests : IAsyncDisposable
{
    private readonly TcpListener echo = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<string> said = new();
    private readonly FaultProxy proxy;
    private readonly IPEndPoint front = new(IPAddress.Loopback, LoopbackPort.Free());

    public FaultProxyTests()
    {
        proxy = new FaultProxy(said.Enqueue);
        echo.Start();
        // Not awaited: the accept loop runs beside the test until DisposeAsync stops the listener,
        // which makes the pending accept throw and the loop return.
        _ = echoAll();
    }

    /// <summary>
    /// The listener asks for port 0, so the system picks one, and the real port is known only after
    /// the constructor has called Start.
    /// </summary>
    private IPEndPoint echoAt => (IPEndPoint)echo.LocalEndpoint;

    private async Task echoAll()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await echo.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            // Each client is echoed on its own task, so an open connection does not keep the loop
            // from accepting the next. A reset surfaces as an IOException and ends that echo
            // alone.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        await client.GetStream().CopyToAsync(client.GetStream());
                    }
                    catch (IOException)
                    {
                    }
                }
            });
        }
    }

    private static async Task<Socket> connect(IPEndPoint to)
    {
        // NoDelay stops the system from merging small writes while it waits for acknowledgements.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(to);
        return socket;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes, or fewer when the connection ends or breaks first.</summary>
    private static async Task<byte[]> read(Socket socket, int count, TimeSpan bound)
    {
        var buffer = new byte[count];
        var got = 0;
        // One bound covers the whole read, not each receive.
        using var timeout = new CancellationTokenSource(bound);
        try
        {
            while (got < count)
            {
                var n = await socket.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None, timeout.Token);
                if (n == 0) break;
                got += n;
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
        }
        // A timeout, a close and a reset all end here without throwing, so an empty array means
        // only that nothing arrived.
        return buffer[..got];
    }

    [Fact]
    public async Task DelayedBytesComeBackLateButWholeAndInOrder()
    {
        // The time bound at the end follows from these values: 200 ms is 100 ms each way, jitter
        // of 0.3 leaves at least 70 ms, so there and back takes at least 140 ms.
        var link = proxy.Link("a").SetRoundTrip(TimeSpan.FromMilliseconds(200), jitter: 0.3);
        proxy.Forward("echo", front, echoAt, link);
        using var socket = await connect(front);
        // Each chunk, such as "chunk 07;", is 9 bytes, so the loop's step of 9 sends one numbered
        // chunk per write, 50 writes and 450 bytes in all.
        var sent = Enumerable.Range(0, 50).SelectMany(i => Encoding.ASCII.GetBytes($"chunk {i:00};")).ToArray();
        var clock = Stopwatch.StartNew();
        // Many small writes, each delayed by its own draw: none may overtake another.
        for (var i = 0; i < sent.Length; i += 9) await socket.SendAsync(sent.AsMemory(i, Math.Min(9, sent.Length - i)), SocketFlags.None);
        var back = await read(socket, sent.Length, TimeSpan.FromSeconds(10));
        Assert.Equal(sent, back);
        // Each way at least half the round trip less the jitter.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(2 * 100 * 0.7), $"back after {clock.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task AStallHoldsEveryByteOnOpenSocketsUntilResumed()
    {
        var link = proxy.Link("a");
        proxy.Forward("echo", front, echoAt, link);
        using var socket = await connect(front);
        link.Stall();
        await socket.SendAsync("held"u8.ToArray(), SocketFlags.None);
        Assert.Empty(await read(socket, 4, TimeSpan.FromMilliseconds(300)));
        // The empty read could also come from a closed connection; the count shows that the socket
        // was held open.
        Assert.Equal(1, link.OpenConnections);
        link.Resume();
        Assert.Equal("held"u8.ToArray(), await read(socket, 4, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task ACutResetsOpenAndNewConnectionsUntilResumedAndCountsThemRefused()
    {
        var link = proxy.Link("a");
        proxy.Forward("echo", front, echoAt, link);
        using var before = await connect(front);
        // The connect can return before the proxy has counted the connection, so wait for it;
        // otherwise the cut might not meet an open one.
        Assert.True(await Eventually.HoldsAsync(() => link.OpenConnections == 1));
        link.Cut();
        Assert.Empty(await read(before, 1, TimeSpan.FromSeconds(5)));
        // A new connection is reset at once, so soon on loopback that the connect itself may see it.
        try
        {
            using var during = await connect(front);
            await during.SendAsync("x"u8.ToArray(), SocketFlags.None);
            Assert.Empty(await read(during, 1, TimeSpan.FromSeconds(5)));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
        }
        link.Resume();
        using var after = await connect(front);
        await after.SendAsync("back"u8.ToArray(), SocketFlags.None);
        Assert.Equal("back"u8.ToArray(), await read(after, 4, TimeSpan.FromSeconds(5)));
        // One entry for each of before, during and after: the connection reset during the cut is
        // recorded too, as refused.
        Assert.Equal([false, true, false], link.Attempts.Select(a => a.Refused));
    }

    [Fact]
    public async Task ASharedListenerRoutesByRequestLineAndReadsTheWebSocketTextsBothWays()
    {
        // The server reads fragments one by one; it answers once the second has come.
        var answer = "answer" + new string('.', 300);
        // The answer is 306 bytes, more than the 125 that a WebSocket frame's short length field
        // can hold, so the proxy must also read an extended length.
        var server = new ScriptedWebSocketServer(async (text, socket, _) =>
        {
            if (text == "lo") await ScriptedWebSocketServer.SendText(socket, answer);
            return true;
        });
        await using var _ = server;
        var backend = new IPEndPoint(IPAddress.Loopback, new Uri(server.Ws).Port);
        var mine = proxy.Link("mine");
        // The request line picks the link: "who=me" gets this one, and null leaves the request
        // without a link, which the stranger below relies on.
        proxy.Forward("room", front, backend, line => line.Contains("who=me", StringComparison.Ordinal) ? mine : null, watchWebSocket: true);
        var texts = new ConcurrentQueue<ProxiedText>();
        // Subscribed before the client connects, so that no text passes unrecorded.
        proxy.Text += texts.Enqueue;

        using var client = new ClientWebSocket();
        await client.ConnectAsync(new Uri($"ws://{front}/ws?who=me"), CancellationToken.None);
        // One message in two masked fragments.
        await client.SendAsync("hel"u8.ToArray(), WebSocketMessageType.Text, false, CancellationToken.None);
        await client.SendAsync("lo"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[1024];
        var received = await client.ReceiveAsync(buffer, CancellationToken.None);
        Assert.Equal(answer, Encoding.UTF8.GetString(buffer, 0, received.Count));
        // The client may have the answer before the proxy has raised both events, so the count is
        // polled.
        Assert.True(await Eventually.HoldsAsync(() => texts.Count == 2));
        // The fragments "hel" and "lo" must be reported as one text, unmasked and joined.
        Assert.Equal([(ProxyDirection.Up, "hello"), (ProxyDirection.Down, answer)],
            texts.Select(t => (t.Direction, t.Text)));
        Assert.All(texts, t => Assert.Same(mine, t.Link));

        using var stranger = new ClientWebSocket();
        await Assert.ThrowsAnyAsync<WebSocketException>(() => stranger.ConnectAsync(new Uri($"ws://{front}/ws?who=else"), CancellationToken.None));
        Assert.Contains(said, l => l.Contains("no link for request 'GET /ws?who=else HTTP/1.1'", StringComparison.Ordinal));
    }

    public async ValueTask DisposeAsync()
    {
        await proxy.DisposeAsync();
        echo.Stop();
    }
}
