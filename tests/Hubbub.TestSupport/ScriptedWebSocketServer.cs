using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Hubbub.TestSupport;

/// <summary>What the server does with one text from the client; false ends the connection.</summary>
public delegate Task<bool> SocketReply(string text, WebSocket socket, HttpContext context);

/// <summary>
/// A loopback server for client socket tests. At /ws it accepts, notes every text and the client's
/// close, and lets the test's reply answer each text; it answers a client's close with 1000 "see you".
/// /slow never answers the upgrade (until the client gives up or the server stops) and /deny refuses it with 403.
/// <see cref="SendToAllAsync"/> pushes a text to every open connection, for a server that speaks first.
/// </summary>
public sealed class ScriptedWebSocketServer : IAsyncDisposable
{
    private readonly KestrelOnLoopback kestrel;
    private readonly SocketReply reply;
    private readonly ConcurrentDictionary<WebSocket, bool> open = new();
    private int accepted;
    private int clientCloses;

    public ScriptedWebSocketServer(SocketReply reply)
    {
        this.reply = reply;
        kestrel = new KestrelOnLoopback(app =>
        {
            app.Map("/ws", Serve);
            app.Map("/slow", async context =>
            {
                using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, app.Lifetime.ApplicationStopping);
                try { await Task.Delay(TimeSpan.FromSeconds(20), either.Token); }
                catch (OperationCanceledException) { }
            });
            app.Map("/deny", context => { context.Response.StatusCode = 403; return Task.CompletedTask; });
        });
    }

    /// <summary>The address of the server, "ws://127.0.0.1:port", to put a path after.</summary>
    public string Ws => kestrel.Ws;

    /// <summary>What the server saw at /ws, in order: each text, and "close CODE" for a client's close.</summary>
    public ConcurrentQueue<string> Saw { get; } = new();

    /// <summary>How many connections /ws accepted.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>How many clients closed their connection with a close handshake.</summary>
    public int ClientCloses => Volatile.Read(ref clientCloses);

    public static Task SendText(WebSocket socket, string text, bool endOfMessage = true) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, endOfMessage, CancellationToken.None);

    /// <summary>Sends a text to every open connection (not from inside a reply, which may be sending itself).</summary>
    public async Task SendToAllAsync(string text)
    {
        foreach (var socket in open.Keys)
        {
            try { await SendText(socket, text); }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException) { }
        }
    }

    public ValueTask DisposeAsync() => kestrel.DisposeAsync();

    private async Task Serve(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        Interlocked.Increment(ref accepted);
        open[socket] = true;
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    Saw.Enqueue($"close {(int?)result.CloseStatus}");
                    Interlocked.Increment(ref clientCloses);
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "see you", CancellationToken.None);
                    return;
                }
                var text = Encoding.UTF8.GetString(buffer, 0, result.Count);
                Saw.Enqueue(text);
                if (!await reply(text, socket, context)) return;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
        finally { open.TryRemove(socket, out _); }
    }
}
