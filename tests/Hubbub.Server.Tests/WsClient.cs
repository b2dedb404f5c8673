/*
 * Connects to a WebSocket server and turns what it sends into a queue that tests read at their own
 * pace. A successful connect starts one background loop, which joins fragments into whole messages
 * and writes them to an unbounded channel; the waiting methods take from that channel, so a
 * message read or skipped by one call is gone for the next. When the loop ends it completes the
 * channel, which lets waiting readers fail at once instead of running out their time. Disposal
 * closes or aborts the socket, then awaits the loop before releasing what it uses.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Hubbub.Server.Tests;

/// <summary>A raw WebSocket test client: sends texts, queues every text received.</summary>
internal sealed class WsClient : IAsyncDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket socket;
    private readonly Channel<string> received = Channel.CreateUnbounded<string>();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    /// <summary>
    /// Needs a connected socket, since the loop starts receiving at once; the field is set first
    /// because the loop reads it.
    /// </summary>
    private WsClient(ClientWebSocket socket)
    {
        this.socket = socket;
        loop = Task.Run(ReceiveLoop);
    }

    public WebSocketState State => socket.State;

    /// <summary>How the server ended the connection, once it has.</summary>
    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    /// <summary>The reason the server gave with its close, once it has closed.</summary>
    public string? CloseDescription => socket.CloseStatusDescription;

    /// <summary>
    /// Completes when the receive loop ends, whether by a close message, a socket error or
    /// disposal; messages already queued can still be read afterwards.
    /// </summary>
    public Task Closed => loop;

    public static async Task<WsClient> ConnectAsync(Uri uri, string? origin = null)
    {
        var socket = new ClientWebSocket();
        if (origin is not null) socket.Options.SetRequestHeader("Origin", origin);
        await socket.ConnectAsync(uri, CancellationToken.None);
        return new WsClient(socket);
    }

    /// <summary>Tries to connect and answers the HTTP status of a refused upgrade (101 when accepted).</summary>
    public static async Task<int> TryConnectStatusAsync(Uri uri, string? origin = null)
    {
        using var socket = new ClientWebSocket();
        // Without this option the socket does not keep the response status that the catch below
        // reads.
        socket.Options.CollectHttpResponseDetails = true;
        if (origin is not null) socket.Options.SetRequestHeader("Origin", origin);
        try
        {
            await socket.ConnectAsync(uri, CancellationToken.None);
            socket.Abort();
            return 101;
        }
        catch (WebSocketException)
        {
            return (int)socket.HttpStatusCode;
        }
    }

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text));

    public Task SendAsync(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Text) =>
        socket.SendAsync(bytes, type, true, CancellationToken.None);

    public async Task<string> NextAsync(TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? DefaultWait);
        return await ReadAsync(timeout.Token, "no message arrived in time");
    }

    /// <summary>The next message that matches, skipping others; one bound for the whole search.</summary>
    public async Task<JsonElement> NextJsonAsync(Func<JsonElement, bool>? match = null, TimeSpan? wait = null)
    {
        // Created once outside the loop, so skipped messages do not extend the wait: with 10 s, a
        // mismatch at 9 s leaves 1 s.
        using var timeout = new CancellationTokenSource(wait ?? DefaultWait);
        while (true)
        {
            var text = await ReadAsync(timeout.Token, "no matching message arrived in time");
            using var document = JsonDocument.Parse(text);
            // The clone outlives the document, which is disposed at the end of each pass.
            var root = document.RootElement.Clone();
            if (match is null || match(root)) return root;
        }
    }

    private async Task<string> ReadAsync(CancellationToken timeout, string late)
    {
        try
        {
            return await received.Reader.ReadAsync(timeout);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException(late);
        }
        catch (ChannelClosedException)
        {
            // Reached only once the queue is empty, as a completed channel still hands out what it
            // holds.
            throw new InvalidOperationException($"connection closed ({socket.CloseStatus})");
        }
    }

    /// <summary>The next message with this seq, skipping others (frames included).</summary>
    public Task<JsonElement> NextSeqAsync(int seq, TimeSpan? wait = null) =>
        NextJsonAsync(m => m.TryGetProperty("seq", out var s) && s.GetInt32() == seq, wait);

    private async Task ReceiveLoop()
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (true)
            {
                // Each fragment lands behind the last: after 16000 bytes, a final 500 go in at
                // offset 16000 and count becomes 16500. Decoding waits for the whole message, so a
                // character split between fragments survives.
                var count = 0;
                WebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), stop.Token);
                    count += result.Count;
                } while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close) break;
                await received.Writer.WriteAsync(Encoding.UTF8.GetString(buffer, 0, count));
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
        }
        finally
        {
            received.Writer.TryComplete();
        }
    }

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        // Only the first call does the work; a repeated one returns immediately.
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                // Bounds the closing handshake to two seconds, so an unresponsive server cannot
                // hold up a test's teardown.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
        }
        // Cancelling and aborting end a pending receive; otherwise awaiting the loop could hang.
        stop.Cancel();
        socket.Abort();
        try
        {
            await loop;
        }
        catch (Exception)
        {
        }
        socket.Dispose();
        stop.Dispose();
    }
}
