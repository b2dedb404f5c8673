/*
 * Runs a real Kestrel host inside the test process, so that the client can use its fixed ports
 * while the test decides each reply. StartAsync builds and starts the host; a middleware hands
 * port 7000 to lobbyAsync, and other traffic falls through to restAsync, which records the request
 * and then picks its answer. Handlers and the test run concurrently, so they share concurrent
 * collections and interlocked counters, and the public lists are snapshots. A path must be given
 * its answers before the client asks for it, or the reply is a 404. DisposeAsync cancels the token
 * the socket loops wait on before it stops the host.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hubbub.Client.Tests.App;

/// <summary>One request as the scripted server saw it.</summary>
public sealed record SeenRequest(string Method, string PathAndQuery, string? Token, string? ContentType, string Body)
{
    /// <summary>Every header of the request, by lower-case name.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// A small Kestrel server on a loopback address of its own, on the client's fixed ports: REST on
/// 8081 answers each path from a script (a queue of answers per path, the last one repeating), and
/// the lobby on 7000 (/ws) lets a test push messages to the connected clients.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    /// <summary>
    /// Keyed by path without the query; the ordinal comparer makes case count.
    /// </summary>
    private readonly ConcurrentDictionary<string, ConcurrentQueue<string>> answers = new(StringComparer.Ordinal);
    /// <summary>
    /// The answer last dequeued for each path, which restAsync falls back on when that path's queue
    /// is empty.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> lastAnswer = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<SeenRequest> requests = new();
    /// <summary>
    /// Holds a socket from its acceptance until its receive loop ends; ids come from nextSocket,
    /// which both socket dictionaries share.
    /// </summary>
    private readonly ConcurrentDictionary<int, WebSocket> lobbySockets = new();
    private readonly ConcurrentDictionary<int, WebSocket> roomSockets = new();
    private readonly ConcurrentQueue<(string Path, string Text)> roomMessages = new();
    private readonly ConcurrentQueue<string> roomConnects = new();
    private readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Null until startAsync has built the host, so DisposeAsync must allow for a server that never
    /// got that far.
    /// </summary>
    private WebApplication? app;
    private int nextSocket;

    private ScriptedServer(string host) => Host = host;

    /// <summary>The loopback address the server listens on.</summary>
    public string Host { get; }

    public IReadOnlyList<SeenRequest> Requests => requests.ToArray();

    /// <summary>
    /// Counts live sockets and so falls when one closes, whereas LobbyOpens only grows; together
    /// they tell a reconnect from a connection that stayed up.
    /// </summary>
    public int LobbyConnections => lobbySockets.Count;

    public int RoomConnections => roomSockets.Count;

    private int lobbyOpens;

    /// <summary>Lobby sockets opened so far.</summary>
    public int LobbyOpens => Volatile.Read(ref lobbyOpens);

    /// <summary>Texts received on room sockets (any path but /ws on the lobby port), with their path and query.</summary>
    public IReadOnlyList<(string Path, string Text)> RoomMessages => roomMessages.ToArray();

    /// <summary>Path and query of every room socket opened.</summary>
    public IReadOnlyList<string> RoomConnects => roomConnects.ToArray();

    /// <summary>
    /// Sends to the sockets one after another. The state check passes over a socket that is already
    /// closing but has not yet been removed by its loop.
    /// </summary>
    public async Task SendRoomAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        foreach (var socket in roomSockets.Values)
        {
            if (socket.State == WebSocketState.Open)
                await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
        }
    }

    /// <summary>Starts on a fresh loopback address, trying others when one is taken.</summary>
    public static async Task<ScriptedServer> StartAsync()
    {
        // Attempts 0 to 9 swallow a failed bind and try a new address; at attempt 10 the filters
        // no longer match, so the eleventh failure reaches the caller.
        for (var attempt = 0; ; attempt++)
        {
            var server = new ScriptedServer(Loopback.NewAddress());
            try
            {
                await server.startAsync();
                return server;
            }
            catch (IOException) when (attempt < 10)
            {
                await server.DisposeAsync();
            }
            catch (SocketException) when (attempt < 10)
            {
                await server.DisposeAsync();
            }
        }
    }

    /// <summary>Queues answers (envelope JSON texts) for a path; the last one is repeated after the queue runs dry.</summary>
    public void Answer(string path, params string[] envelopes)
    {
        // A second call for the same path appends behind whatever is still queued, and also takes
        // over from an answer that is being repeated.
        var queue = answers.GetOrAdd(path, _ => new ConcurrentQueue<string>());
        foreach (var e in envelopes) queue.Enqueue(e);
    }

    /// <summary>
    /// The description is serialized, so quotes in it are escaped, but dataJson goes in raw and
    /// must itself be valid JSON. Envelope(0, "ok") gives {"desc":"ok","result":0,"data":{}}.
    /// </summary>
    public static string Envelope(int result, string desc, string dataJson = "{}") =>
        $"{{\"desc\":{System.Text.Json.JsonSerializer.Serialize(desc)},\"result\":{result},\"data\":{dataJson}}}";

    /// <summary>
    /// Compares only the part before the question mark, so a request for /a?x=1 is found under /a.
    /// Results keep arrival order.
    /// </summary>
    public IReadOnlyList<SeenRequest> RequestsTo(string path) =>
        Requests.Where(r => r.PathAndQuery.Split('?')[0] == path).ToArray();

    /// <summary>Sends a text to every connected lobby client.</summary>
    public async Task SendLobbyAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        foreach (var socket in lobbySockets.Values)
        {
            if (socket.State == WebSocketState.Open)
                await socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None);
        }
    }

    private async Task startAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        var address = IPAddress.Parse(Host);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(address, 8081);
            k.Listen(address, 7000);
        });
        app = builder.Build();
        // Must come before the middleware below, which needs WebSocket support in place to accept
        // a socket.
        app.UseWebSockets();
        app.Use(async (context, next) =>
        {
            // Both ports share one pipeline, so the local port decides. Returning without calling
            // next keeps lobby traffic out of restAsync.
            if (context.Connection.LocalPort == 7000)
            {
                await lobbyAsync(context);
                return;
            }
            await next(context);
        });
        app.Run(restAsync);
        await app.StartAsync();
    }

    private async Task restAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        var body = await reader.ReadToEndAsync();
        var path = context.Request.Path.Value ?? "";
        var token = context.Request.Headers.TryGetValue("token", out var t) ? t.ToString() : null;
        // Recorded before an answer is chosen, so requests that end in a 404 are listed too, and a
        // client holding its response can count on the entry being there.
        requests.Enqueue(new SeenRequest(context.Request.Method, path + context.Request.QueryString.Value, token,
            context.Request.Headers.ContentType.ToString(), body)
        {
            Headers = context.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString()),
        });
        string? answer = null;
        // With answers A and B queued, successive requests get A, B, B, B: each dequeued answer is
        // remembered, and the memory is used once the queue is empty.
        if (answers.TryGetValue(path, out var queue) && queue.TryDequeue(out var next))
        {
            answer = next;
            lastAnswer[path] = next;
        }
        else lastAnswer.TryGetValue(path, out answer);
        if (answer == null)
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(answer);
    }

    private async Task lobbyAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        // The socket belongs to this call: the request stays open while the loop below runs, and
        // the socket is disposed on return.
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var id = Interlocked.Increment(ref nextSocket);
        var path = (context.Request.Path.Value ?? "") + context.Request.QueryString.Value;
        var isLobby = context.Request.Path.Value == "/ws";
        var sockets = isLobby ? lobbySockets : roomSockets;
        if (!isLobby) roomConnects.Enqueue(path);
        else Interlocked.Increment(ref lobbyOpens);
        // Only from here can the send methods reach the socket. The open was counted just before,
        // so a test about to push should wait on the connection count.
        sockets[id] = socket;
        var buffer = new byte[4096];
        try
        {
            while (socket.State == WebSocketState.Open && !stopping.IsCancellationRequested)
            {
                var read = await socket.ReceiveAsync(buffer, stopping.Token);
                if (read.MessageType == WebSocketMessageType.Close)
                {
                    // The client's close frame has already arrived, so sending ours completes the
                    // handshake without waiting for more.
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                    break;
                }
                if (!isLobby && read.MessageType == WebSocketMessageType.Text)
                    roomMessages.Enqueue((path, Encoding.UTF8.GetString(buffer, 0, read.Count)));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        finally
        {
            // Runs on a normal close, a broken connection and a shutdown alike, so the connection
            // counts drop in each case.
            sockets.TryRemove(id, out _);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Comes first so that pending receives end; otherwise open sockets would hold up StopAsync
        // until its timeout.
        stopping.Cancel();
        if (app != null)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try { await app.StopAsync(timeout.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { }
            await app.DisposeAsync();
        }
        stopping.Dispose();
    }
}

/// <summary>Fresh loopback addresses, so that test servers on the client's fixed ports do not meet.</summary>
public static class Loopback
{
    /// <summary>
    /// Next excludes its upper bound, so the second and last parts run from 1 to 254 and the third
    /// from 0 to 255. Addresses are random, not reserved, which is why StartAsync retries.
    /// </summary>
    public static string NewAddress() =>
        $"127.{Random.Shared.Next(1, 255)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
}
