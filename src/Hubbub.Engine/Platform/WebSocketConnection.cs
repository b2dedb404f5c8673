using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Hubbub.Engine.Runtime;

namespace Hubbub.Engine.Platform;

/// <summary>Why a WebSocket attempt failed, with the upgrade's HTTP answer when there was one.</summary>
/// <param name="Reason">What went wrong.</param>
/// <param name="HttpStatusCode">The status code of the failed upgrade's HTTP answer, or null when none came.</param>
/// <param name="HttpStatusMessage">The status message of that answer, or null when none came.</param>
public sealed record WebSocketFailure(string Reason, int? HttpStatusCode, string? HttpStatusMessage);

/// <summary>Where a <see cref="WebSocketConnection"/> stands, as seen from the frame thread.</summary>
public enum WebSocketConnectionState
{
    /// <summary>Made, not opened yet.</summary>
    Idle,
    /// <summary>Opening.</summary>
    Opening,
    /// <summary>Open: texts can be sent.</summary>
    Open,
    /// <summary>A close was asked for; the closed or error event is still to come.</summary>
    Closing,
    /// <summary>The closed or error event has been raised; nothing more comes.</summary>
    Ended,
}

/// <summary>
/// One WebSocket connection attempt over <see cref="ClientWebSocket"/>, for exactly one use.
/// Opening ends in <see cref="Opened"/> or <see cref="Failed"/>; an open connection raises
/// <see cref="TextReceived"/> for each whole text message and ends in <see cref="Closed"/> (after
/// the closing handshake) or <see cref="Failed"/>. Nothing is raised after the end. Every event
/// runs on the frame thread, through the dispatcher of the scene that was current at
/// <see cref="Open"/>. Texts are sent in the order given, by one sender per connection; a text
/// given while the connection is not open is dropped silently. Binary messages are skipped; a
/// text message longer than <see cref="MaxMessageBytes"/> fails the connection.
/// Call the members on the frame thread.
/// </summary>
public sealed class WebSocketConnection
{
    /// <summary>Longest text message accepted, in bytes.</summary>
    public const int MaxMessageBytes = 1024 * 1024;

    /// <summary>How long a requested close waits for the server's answer before the connection is cut.</summary>
    public static readonly TimeSpan CloseHandshakeTimeout = TimeSpan.FromSeconds(10);

    private readonly CancellationTokenSource connectAbort = new();
    private readonly Channel<Outgoing> outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private FrameDispatcher? dispatcher;
    private volatile bool closeRequested;

    /// <summary>Makes a connection for <paramref name="url"/> (ws:// or wss://); nothing happens until <see cref="Open"/>.</summary>
    public WebSocketConnection(string url) => Url = url;

    /// <summary>The address.</summary>
    public string Url { get; }

    /// <summary>Where the connection stands.</summary>
    public WebSocketConnectionState State { get; private set; }

    /// <summary>True while texts can be sent.</summary>
    public bool IsOpen => State == WebSocketConnectionState.Open;

    /// <summary>The connection opened.</summary>
    public event Action? Opened;

    /// <summary>A whole text message arrived.</summary>
    public event Action<string>? TextReceived;

    /// <summary>The connection closed with this status code and reason; the last event.</summary>
    public event Action<int, string>? Closed;

    /// <summary>The attempt or the connection failed; the last event.</summary>
    public event Action<WebSocketFailure>? Failed;

    /// <summary>
    /// Starts opening. Events go to <paramref name="frameDispatcher"/>, the frame thread's queue of
    /// the scene that owns the connection; with none they run on the network thread. The caller
    /// names the scene, as several may share a process. Only the first call counts.
    /// </summary>
    public void Open(FrameDispatcher? frameDispatcher)
    {
        if (State != WebSocketConnectionState.Idle) return;
        State = WebSocketConnectionState.Opening;
        dispatcher = frameDispatcher;
        _ = Task.Run(RunAsync);
    }

    /// <summary>Sends one text message when open; drops it silently otherwise.</summary>
    public void SendText(string text)
    {
        if (State != WebSocketConnectionState.Open) return;
        outgoing.Writer.TryWrite(new Outgoing(text));
    }

    /// <summary>
    /// Asks to close. An open connection sends the rest of its texts, performs the closing
    /// handshake and then raises <see cref="Closed"/>; an attempt still opening is aborted and
    /// raises <see cref="Failed"/>. Never opened or already ended: only nothing more will happen.
    /// </summary>
    public void Close()
    {
        switch (State)
        {
            case WebSocketConnectionState.Idle:
                State = WebSocketConnectionState.Ended;
                return;
            case WebSocketConnectionState.Opening:
                State = WebSocketConnectionState.Closing;
                closeRequested = true;
                connectAbort.Cancel();
                return;
            case WebSocketConnectionState.Open:
                State = WebSocketConnectionState.Closing;
                closeRequested = true;
                outgoing.Writer.TryWrite(Outgoing.CloseRequest);
                outgoing.Writer.TryComplete();
                return;
        }
    }

    private async Task RunAsync()
    {
        using var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        try
        {
            await socket.ConnectAsync(new Uri(Url), connectAbort.Token).ConfigureAwait(false);
            if (closeRequested) throw new OperationCanceledException();
        }
        catch (Exception e)
        {
            if (closeRequested)
            {
                socket.Abort();
                Post(() => RaiseFailed(new WebSocketFailure("aborted while opening", null, null)));
                return;
            }
            int? status = socket.HttpStatusCode == 0 ? null : (int)socket.HttpStatusCode;
            string? statusMessage = status == null ? null : new HttpResponseMessage(socket.HttpStatusCode).ReasonPhrase ?? "";
            Post(() => RaiseFailed(new WebSocketFailure(Reason(e), status, statusMessage)));
            return;
        }

        Post(RaiseOpened);
        using var sendLock = new SemaphoreSlim(1, 1);
        using var receiveAbort = new CancellationTokenSource();
        var sender = SendLoopAsync(socket, sendLock, receiveAbort);
        var ending = await ReceiveLoopAsync(socket, sendLock, receiveAbort.Token).ConfigureAwait(false);
        outgoing.Writer.TryComplete();
        if (socket.State != WebSocketState.Closed) socket.Abort();
        try { await sender.ConfigureAwait(false); }
        catch (Exception) { /* the ending below is what counts */ }
        Post(ending);
    }

    private async Task SendLoopAsync(ClientWebSocket socket, SemaphoreSlim sendLock, CancellationTokenSource receiveAbort)
    {
        try
        {
            await foreach (var item in outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await sendLock.WaitAsync().ConfigureAwait(false);
                try
                {
                    if (item.IsClose)
                    {
                        if (socket.State == WebSocketState.Open)
                            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                        // The server answers our close; one that never does is cut off.
                        receiveAbort.CancelAfter(CloseHandshakeTimeout);
                        return;
                    }
                    if (socket.State != WebSocketState.Open) continue;
                    await socket.SendAsync(Encoding.UTF8.GetBytes(item.Text!), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                }
                finally
                {
                    sendLock.Release();
                }
            }
        }
        catch (Exception)
        {
            // A send fails only when the connection is going down; the receive side reports how.
        }
    }

    // Reads until the connection ends and answers the event that reports the end.
    private async Task<Action> ReceiveLoopAsync(ClientWebSocket socket, SemaphoreSlim sendLock, CancellationToken abort)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        var message = new ArrayBufferWriter<byte>();
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), abort).ConfigureAwait(false);
                switch (result.MessageType)
                {
                    case WebSocketMessageType.Close:
                        var code = (int)(socket.CloseStatus ?? WebSocketCloseStatus.Empty);
                        var reason = socket.CloseStatusDescription ?? "";
                        if (socket.State == WebSocketState.CloseReceived)
                        {
                            // The server began the close: answer it to finish the handshake.
                            await sendLock.WaitAsync(abort).ConfigureAwait(false);
                            try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", abort).ConfigureAwait(false); }
                            finally { sendLock.Release(); }
                        }
                        return () => RaiseClosed(code, reason);
                    case WebSocketMessageType.Binary:
                        message.Clear();
                        continue;
                    default:
                        if (message.WrittenCount + result.Count > MaxMessageBytes)
                            return () => RaiseFailed(new WebSocketFailure($"text message longer than {MaxMessageBytes} bytes", null, null));
                        message.Write(buffer.AsSpan(0, result.Count));
                        if (!result.EndOfMessage) continue;
                        var text = Encoding.UTF8.GetString(message.WrittenSpan);
                        message.Clear();
                        Post(() => RaiseText(text));
                        continue;
                }
            }
        }
        catch (OperationCanceledException) when (closeRequested)
        {
            return () => RaiseClosed(1006, "the server did not answer the close");
        }
        catch (Exception e)
        {
            return () => RaiseFailed(new WebSocketFailure(Reason(e), null, null));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string Reason(Exception e) => e.InnerException == null ? e.Message : $"{e.Message} ({e.InnerException.Message})";

    private void Post(Action raise)
    {
        if (dispatcher != null) dispatcher.Post(raise);
        else raise();
    }

    private void RaiseOpened()
    {
        if (State == WebSocketConnectionState.Ended) return;
        var closing = State == WebSocketConnectionState.Closing;
        if (!closing) State = WebSocketConnectionState.Open;
        Opened?.Invoke();
        if (closing)
        {
            // Close was asked for just as the attempt succeeded: finish it with the handshake.
            outgoing.Writer.TryWrite(Outgoing.CloseRequest);
            outgoing.Writer.TryComplete();
        }
    }

    private void RaiseText(string text)
    {
        if (State == WebSocketConnectionState.Ended) return;
        TextReceived?.Invoke(text);
    }

    private void RaiseClosed(int code, string reason)
    {
        if (State == WebSocketConnectionState.Ended) return;
        State = WebSocketConnectionState.Ended;
        Closed?.Invoke(code, reason);
    }

    private void RaiseFailed(WebSocketFailure failure)
    {
        if (State == WebSocketConnectionState.Ended) return;
        State = WebSocketConnectionState.Ended;
        Failed?.Invoke(failure);
    }

    private readonly record struct Outgoing(string? Text, bool IsClose = false)
    {
        public static readonly Outgoing CloseRequest = new(null, true);
    }
}
