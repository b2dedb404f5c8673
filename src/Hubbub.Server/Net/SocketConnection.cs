using System.Net.WebSockets;
using System.Threading.Channels;

namespace Hubbub.Server.Net;

/// <summary>The sending side of a connected peer, as a room sees it.</summary>
internal interface IPeer
{
    string Name { get; }

    /// <summary>Throttle for "dropped message" log lines of this peer.</summary>
    LogThrottle DropLog { get; }

    /// <summary>Queues one text message; false when the peer is gone or was cut off.</summary>
    bool Send(ReadOnlyMemory<byte> message);

    /// <summary>
    /// Queues a shared message, which the caller has retained for this peer: the peer releases
    /// it once sent, or at once when it cannot be queued. A peer that sends at once needs no more.
    /// </summary>
    bool Send(SharedMessage message)
    {
        try
        {
            return Send(message.Bytes);
        }
        finally
        {
            message.Release();
        }
    }

    /// <summary>Ends the connection once the queued messages are out.</summary>
    void Close();

    /// <summary>Ends the connection at once.</summary>
    void Abort();
}

/// <summary>
/// One accepted WebSocket: a receive loop that hands complete text messages of bounded size to a
/// handler, and a send loop draining a bounded queue. A peer that stops reading fills its queue
/// and is cut off instead of growing the server's memory or holding up anyone else's sends.
/// </summary>
internal sealed partial class SocketConnection : IPeer
{
    private readonly WebSocket socket;
    private readonly Channel<Outgoing> outgoing;
    private const int InitialReceiveBytes = 512;
    private readonly int maxMessageBytes;
    private readonly ILogger logger;
    private readonly CancellationTokenSource aborted = new();
    private readonly LogThrottle dropLog = new();
    private int abortedFlag;
    private volatile CloseWords closing = CloseWords.Bye;

    public SocketConnection(WebSocket socket, int maxMessageBytes, int sendQueueLimit, ILogger logger, string name)
    {
        this.socket = socket;
        this.maxMessageBytes = maxMessageBytes;
        this.logger = logger;
        Name = name;
        outgoing = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(sendQueueLimit)
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>Describes the connection in log lines (never carries a secret).</summary>
    public string Name { get; set; }

    public bool IsOpen => Volatile.Read(ref abortedFlag) == 0 && socket.State == WebSocketState.Open;

    /// <summary>Throttle for "dropped message" log lines of this peer.</summary>
    public LogThrottle DropLog => dropLog;

    /// <summary>When set, records how long each message waited from <see cref="Send"/> until the socket took it.</summary>
    public DelayHistogram? SendDelays { get; init; }

    /// <summary>Queues one text message; a full queue cuts the peer off.</summary>
    public bool Send(ReadOnlyMemory<byte> message) => Enqueue(message, null);

    /// <summary>Queues a shared message the caller retained for this peer; released once sent or dropped.</summary>
    public bool Send(SharedMessage message)
    {
        if (Enqueue(message.Bytes, message)) return true;
        message.Release();
        return false;
    }

    private bool Enqueue(ReadOnlyMemory<byte> bytes, SharedMessage? shared)
    {
        if (Volatile.Read(ref abortedFlag) != 0) return false;
        var queuedAt = SendDelays is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        if (outgoing.Writer.TryWrite(new Outgoing(bytes, queuedAt, shared))) return true;
        if (Volatile.Read(ref abortedFlag) == 0)
        {
            Log.SendQueueFull(logger, Name);
        }
        Abort();
        return false;
    }

    /// <summary>Ends the connection with a closing handshake once the queued messages are out.</summary>
    public void Close() => outgoing.Writer.TryComplete();

    /// <summary>Ends the connection as <see cref="Close()"/> does, its closing handshake saying <paramref name="status"/> and <paramref name="reason"/>.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        closing = new CloseWords(status, reason);
        outgoing.Writer.TryComplete();
    }

    public void Abort()
    {
        if (Interlocked.Exchange(ref abortedFlag, 1) != 0) return;
        outgoing.Writer.TryComplete();
        try
        {
            aborted.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        socket.Abort();
    }

    /// <summary>Runs both loops until the connection ends. The handler sees each complete text message.</summary>
    public async Task RunAsync(Action<SocketConnection, ReadOnlyMemory<byte>> onText, CancellationToken stopping)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(stopping, aborted.Token);
        var sendTask = SendLoopAsync(link.Token);
        try
        {
            await ReceiveLoopAsync(onText, link.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        catch (WebSocketException ex)
        {
            Log.ConnectionLost(logger, Name, ex.WebSocketErrorCode);
        }
        outgoing.Writer.TryComplete();
        try
        {
            await sendTask.WaitAsync(TimeSpan.FromSeconds(5), CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is TimeoutException or OperationCanceledException or WebSocketException)
        {
        }
        Abort();
    }

    private async Task ReceiveLoopAsync(Action<SocketConnection, ReadOnlyMemory<byte>> onText, CancellationToken ct)
    {
        // Start small and grow up to the limit only for a long message: thousands of connections
        // that each hold a full-size buffer are megabytes the collector has to carry for nothing,
        // as game messages are a few dozen bytes.
        var buffer = new byte[Math.Min(InitialReceiveBytes, maxMessageBytes)];
        var count = 0;
        var oversized = false;
        long discarded = 0;
        while (!ct.IsCancellationRequested)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(count), ct).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close) return;

            if (oversized)
            {
                discarded += result.Count;
            }
            else
            {
                count += result.Count;
                if (count == buffer.Length && !result.EndOfMessage && buffer.Length < maxMessageBytes)
                {
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxMessageBytes));
                }
                else if (count == buffer.Length && !result.EndOfMessage)
                {
                    oversized = true;
                    discarded = count;
                    count = 0;
                }
            }

            if (oversized && discarded > 64L * maxMessageBytes)
            {
                Log.FarTooBig(logger, Name, maxMessageBytes);
                await CloseOutputQuietly(WebSocketCloseStatus.MessageTooBig, "message too big").ConfigureAwait(false);
                return;
            }
            if (oversized && !result.EndOfMessage) count = 0;

            if (!result.EndOfMessage) continue;

            if (oversized)
            {
                if (dropLog.Allow()) Log.DroppedTooBig(logger, Name, discarded, maxMessageBytes);
            }
            else if (result.MessageType != WebSocketMessageType.Text)
            {
                if (dropLog.Allow()) Log.DroppedBinary(logger, Name);
            }
            else
            {
                try
                {
                    onText(this, buffer.AsMemory(0, count));
                }
                catch (Exception ex)
                {
                    // A handler fault must cost this message only, never the connection or the room.
                    Log.HandlerFailed(logger, ex, Name);
                }
            }
            count = 0;
            oversized = false;
            discarded = 0;
        }
    }

    private async Task CloseOutputQuietly(WebSocketCloseStatus status, string reason)
    {
        outgoing.Writer.TryComplete();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await socket.CloseOutputAsync(status, reason, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    private async Task SendLoopAsync(CancellationToken ct)
    {
        try
        {
            // No token on the wait or the send: a cancellable wait allocates a fresh waiter and a
            // cancellable send takes the socket's slow path (an async frame and a registration),
            // both once per message, which at thousands of frames a second is most of what the
            // server allocates. One registration per connection does the same job: cancelling
            // aborts, which completes the queue (ending the wait) and fails a send in progress.
            using var onCancel = ct.UnsafeRegister(static state => ((SocketConnection)state!).Abort(), this);
            var reader = outgoing.Reader;
            while (await reader.WaitToReadAsync(CancellationToken.None).ConfigureAwait(false))
            {
                while (reader.TryRead(out var message))
                {
                    try
                    {
                        await socket.SendAsync(message.Bytes, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                    }
                    finally
                    {
                        // Once the send has ended, well or not, the socket no longer reads the buffer.
                        message.Shared?.Release();
                    }
                    SendDelays?.Add(System.Diagnostics.Stopwatch.GetTimestamp() - message.QueuedAt);
                }
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
                timeout.CancelAfter(TimeSpan.FromSeconds(2));
                var words = closing;
                await socket.CloseOutputAsync(words.Status, words.Reason, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            Abort();
        }
        finally
        {
            // What was queued and never sent gives its holds back; the queue is complete by now
            // (aborted or closed), so nothing can join it after this.
            outgoing.Writer.TryComplete();
            while (outgoing.Reader.TryRead(out var unsent)) unsent.Shared?.Release();
        }
    }

    /// <summary>What the closing handshake says.</summary>
    private sealed record CloseWords(WebSocketCloseStatus Status, string Reason)
    {
        public static readonly CloseWords Bye = new(WebSocketCloseStatus.NormalClosure, "bye");
    }

    private static partial class Log
    {
        [LoggerMessage(7000, LogLevel.Warning, "{Connection}: send queue full, peer is not reading; cutting it off")]
        public static partial void SendQueueFull(ILogger logger, string connection);

        [LoggerMessage(7001, LogLevel.Information, "{Connection}: connection lost ({Reason})")]
        public static partial void ConnectionLost(ILogger logger, string connection, WebSocketError reason);

        [LoggerMessage(7002, LogLevel.Warning, "{Connection}: message far beyond {Limit} bytes; closing")]
        public static partial void FarTooBig(ILogger logger, string connection, int limit);

        [LoggerMessage(7003, LogLevel.Warning, "{Connection}: dropped a message of {Bytes} bytes (limit {Limit})")]
        public static partial void DroppedTooBig(ILogger logger, string connection, long bytes, int limit);

        [LoggerMessage(7004, LogLevel.Warning, "{Connection}: dropped a binary message")]
        public static partial void DroppedBinary(ILogger logger, string connection);

        [LoggerMessage(7005, LogLevel.Error, "{Connection}: message handler failed")]
        public static partial void HandlerFailed(ILogger logger, Exception exception, string connection);
    }
}

/// <summary>A queued message, the moment it was queued (when send delays are recorded) and its shared holder, if any.</summary>
internal readonly record struct Outgoing(ReadOnlyMemory<byte> Bytes, long QueuedAt, SharedMessage? Shared);

/// <summary>Lets a few log lines through per window so that a flood of bad input cannot flood the log.</summary>
internal sealed class LogThrottle
{
    private readonly int perWindow;
    private readonly long windowTicks;
    private long windowStart;
    private int used;

    public LogThrottle(int perWindow = 20, double windowSeconds = 10)
    {
        this.perWindow = perWindow;
        windowTicks = (long)(windowSeconds * System.Diagnostics.Stopwatch.Frequency);
    }

    public bool Allow()
    {
        lock (this)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now - windowStart > windowTicks)
            {
                windowStart = now;
                used = 0;
            }
            return used++ < perWindow;
        }
    }
}
