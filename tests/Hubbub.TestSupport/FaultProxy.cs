using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Hubbub.TestSupport;

/// <summary>Which way bytes go through the proxy: up from the client to the server, down back to it.</summary>
public enum ProxyDirection
{
    Up,
    Down,
}

/// <summary>A whole WebSocket text message seen on a watched listener: going up when it reached the proxy, going down when the proxy handed it to the client.</summary>
public sealed record ProxiedText(FaultLink Link, string Listener, ProxyDirection Direction, long Timestamp, string Text);

/// <summary>
/// A TCP proxy on loopback between clients and a backend, with one <see cref="FaultLink"/> per
/// client: the link's connections get its delay and jitter per direction, and stall, are cut and
/// resume together. Listeners either belong to one link (a client's own address for REST and
/// lobby) or are shared and give each connection to a link by the first line of its HTTP request
/// (the room port, which every client reaches at the one address the backend writes into room
/// assignments). Only loopback addresses are accepted, for listening and for forwarding.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, FaultLink> links = new();
    private readonly List<Listener> listeners = [];
    private readonly CancellationTokenSource stopping = new();
    private readonly Action<string> log;

    /// <param name="log">Where the proxy says what it refused or could not do; nowhere by default.</param>
    public FaultProxy(Action<string>? log = null) => this.log = log ?? (_ => { });

    /// <summary>Every text message on a watched listener, on the proxy's threads; handlers must be quick.</summary>
    public event Action<ProxiedText>? Text;

    public IReadOnlyCollection<FaultLink> Links => links.Values.ToArray();

    /// <summary>The link of this name, made on first use with no delay.</summary>
    public FaultLink Link(string name) => links.GetOrAdd(name, n => new FaultLink(n));

    /// <summary>Forwards connections on <paramref name="listen"/> to <paramref name="upstream"/>, all on <paramref name="link"/>.</summary>
    public void Forward(string name, IPEndPoint listen, IPEndPoint upstream, FaultLink link, bool watchWebSocket = false) =>
        start(new Listener(this, name, listen, upstream, _ => link, readsRequestLine: false, watchWebSocket));

    /// <summary>
    /// Forwards connections on <paramref name="listen"/> to <paramref name="upstream"/>, each on the
    /// link that <paramref name="route"/> names for its HTTP request line; a connection no link
    /// claims is logged and reset.
    /// </summary>
    public void Forward(string name, IPEndPoint listen, IPEndPoint upstream, Func<string, FaultLink?> route, bool watchWebSocket = false) =>
        start(new Listener(this, name, listen, upstream, route, readsRequestLine: true, watchWebSocket));

    private void start(Listener listener)
    {
        if (!IPAddress.IsLoopback(listener.Listen.Address) || !IPAddress.IsLoopback(listener.Upstream.Address))
            throw new ArgumentException($"the proxy works on loopback only, not {listener.Listen} → {listener.Upstream}");
        listener.Start(stopping.Token);
        lock (listeners) listeners.Add(listener);
    }

    internal void Say(string line) => log(line);

    internal void Saw(ProxiedText text) => Text?.Invoke(text);

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        Listener[] all;
        lock (listeners) all = listeners.ToArray();
        foreach (var l in all) l.Stop();
        foreach (var link in links.Values) link.CloseAll();
        await Task.WhenAll(all.Select(l => l.Accepting));
        stopping.Dispose();
    }

    private sealed class Listener(FaultProxy proxy, string name, IPEndPoint listen, IPEndPoint upstream,
        Func<string, FaultLink?> route, bool readsRequestLine, bool watchWebSocket)
    {
        private readonly Socket socket = new(listen.AddressFamily, SocketType.Stream, ProtocolType.Tcp);

        public IPEndPoint Listen => listen;
        public IPEndPoint Upstream => upstream;
        public Task Accepting { get; private set; } = Task.CompletedTask;

        public void Start(CancellationToken stop)
        {
            // A restarted rig takes the same address at once, whatever its last connections left in TIME_WAIT.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(listen);
            socket.Listen(512);
            Accepting = acceptLoop(stop);
        }

        public void Stop() => socket.Dispose();

        private async Task acceptLoop(CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                Socket client;
                try
                {
                    client = await socket.AcceptAsync(stop).ConfigureAwait(false);
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
                {
                    return;
                }
                client.NoDelay = true;
                _ = Task.Run(() => serve(client, stop), CancellationToken.None);
            }
        }

        private async Task serve(Socket client, CancellationToken stop)
        {
            byte[] head = [];
            FaultLink? link;
            if (readsRequestLine)
            {
                (head, var line) = await readRequestLine(client, stop).ConfigureAwait(false);
                link = line == null ? null : route(line);
                if (link == null)
                {
                    proxy.Say($"{name}: no link for request '{line ?? "(none)"}', resetting");
                    Reset(client);
                    return;
                }
            }
            else
            {
                link = route("");
                if (link == null)
                {
                    Reset(client);
                    return;
                }
            }
            var acceptedAt = Stopwatch.GetTimestamp();
            if (link.IsCut)
            {
                link.Attempt(name, acceptedAt, refused: true);
                Reset(client);
                return;
            }
            var server = new Socket(upstream.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                await server.ConnectAsync(upstream, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // Nothing listens upstream (the backend is down): the client sees its connection
                // refused as it would without the proxy.
                server.Dispose();
                link.Attempt(name, acceptedAt, refused: true);
                Reset(client);
                return;
            }
            link.Attempt(name, acceptedAt, refused: false);
            var connection = new ProxyConnection(proxy, link, name, client, server, watchWebSocket);
            link.Add(connection);
            await connection.RunAsync(head).ConfigureAwait(false);
            link.Remove(connection);
        }

        /// <summary>Reads up to the end of the HTTP request line, keeping every byte read for the server.</summary>
        private static async Task<(byte[] Head, string? Line)> readRequestLine(Socket client, CancellationToken stop)
        {
            var buffer = new byte[8192];
            var count = 0;
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(TimeSpan.FromSeconds(5));
            try
            {
                while (count < buffer.Length)
                {
                    var n = await client.ReceiveAsync(buffer.AsMemory(count), SocketFlags.None, timeout.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    count += n;
                    var end = Array.IndexOf(buffer, (byte)'\n', 0, count);
                    if (end >= 0) return (buffer[..count], Encoding.ASCII.GetString(buffer, 0, end).TrimEnd('\r'));
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
            }
            return (buffer[..count], null);
        }
    }

    /// <summary>Closes with a reset, the way a refused or broken connection looks to the client.</summary>
    internal static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        socket.Dispose();
    }
}

/// <summary>
/// One client's path through the proxy. Delays apply per direction to every chunk of bytes as it
/// arrives (uniform within ±jitter, never reordering a connection's bytes); a stall holds every
/// byte until <see cref="Resume"/>, sockets kept; a cut resets every connection and every new
/// one until <see cref="Resume"/>. Every connection attempt is counted, so a test can tell how
/// hard a client knocks while its server is away.
/// </summary>
public sealed class FaultLink
{
    private readonly object gate = new();
    private readonly List<ProxyConnection> connections = [];
    private readonly ConcurrentQueue<(string Listener, long Timestamp, bool Refused)> attempts = new();
    private (TimeSpan Delay, double Jitter) up;
    private (TimeSpan Delay, double Jitter) down;
    private TaskCompletionSource? stalled;
    private volatile bool cut;

    internal FaultLink(string name) => Name = name;

    public string Name { get; }

    public bool IsCut => cut;

    public bool IsStalled
    {
        get
        {
            lock (gate) return stalled != null;
        }
    }

    /// <summary>Connection attempts seen so far: on which listener, when accepted (<see cref="Stopwatch"/> ticks), and whether it was refused (cut, or nothing listening upstream).</summary>
    public IReadOnlyList<(string Listener, long Timestamp, bool Refused)> Attempts => attempts.ToArray();

    public int OpenConnections
    {
        get
        {
            lock (gate) return connections.Count;
        }
    }

    /// <summary>Half of <paramref name="roundTrip"/> each way, each chunk within ±<paramref name="jitter"/> (a fraction) of it.</summary>
    public FaultLink SetRoundTrip(TimeSpan roundTrip, double jitter = 0)
    {
        var half = roundTrip / 2;
        return SetDelay(ProxyDirection.Up, half, jitter).SetDelay(ProxyDirection.Down, half, jitter);
    }

    public FaultLink SetDelay(ProxyDirection direction, TimeSpan delay, double jitter = 0)
    {
        if (delay < TimeSpan.Zero || jitter is < 0 or > 1) throw new ArgumentOutOfRangeException(nameof(delay), "delay ≥ 0 and jitter within 0..1");
        lock (gate)
        {
            if (direction == ProxyDirection.Up) up = (delay, jitter);
            else down = (delay, jitter);
        }
        return this;
    }

    /// <summary>Stops forwarding in both directions; the sockets stay open.</summary>
    public void Stall()
    {
        lock (gate) stalled ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Resets every open connection, and every new one until <see cref="Resume"/>.</summary>
    public void Cut()
    {
        cut = true;
        CloseAll();
    }

    /// <summary>Ends a stall (everything held goes on at once) or a cut.</summary>
    public void Resume()
    {
        cut = false;
        TaskCompletionSource? held;
        lock (gate)
        {
            held = stalled;
            stalled = null;
        }
        held?.TrySetResult();
    }

    internal void CloseAll()
    {
        ProxyConnection[] all;
        lock (gate) all = connections.ToArray();
        foreach (var c in all) c.Abort();
    }

    internal TimeSpan NextDelay(ProxyDirection direction)
    {
        (TimeSpan Delay, double Jitter) d;
        lock (gate) d = direction == ProxyDirection.Up ? up : down;
        if (d.Delay == TimeSpan.Zero) return TimeSpan.Zero;
        var factor = 1 + d.Jitter * (2 * Random.Shared.NextDouble() - 1);
        return d.Delay * factor;
    }

    /// <summary>Completes when no stall is in force.</summary>
    internal Task Unstalled()
    {
        lock (gate) return stalled?.Task ?? Task.CompletedTask;
    }

    internal void Attempt(string listener, long timestamp, bool refused) => attempts.Enqueue((listener, timestamp, refused));

    internal void Add(ProxyConnection connection)
    {
        lock (gate) connections.Add(connection);
        // A cut that came between the accept and now must not miss this one.
        if (cut) connection.Abort();
    }

    internal void Remove(ProxyConnection connection)
    {
        lock (gate) connections.Remove(connection);
    }
}

/// <summary>One client connection and its server connection, pumped both ways through the link.</summary>
internal sealed class ProxyConnection(FaultProxy proxy, FaultLink link, string listener, Socket client, Socket server, bool watchWebSocket)
{
    private readonly CancellationTokenSource aborted = new();
    private int closed;

    public async Task RunAsync(byte[] head)
    {
        var upTap = watchWebSocket ? new WebSocketTextReader() : null;
        var downTap = watchWebSocket ? new WebSocketTextReader() : null;
        var upward = pump(client, server, ProxyDirection.Up, head, upTap);
        var downward = pump(server, client, ProxyDirection.Down, [], downTap);
        await Task.WhenAll(upward, downward).ConfigureAwait(false);
        close(reset: false);
    }

    public void Abort()
    {
        aborted.Cancel();
        close(reset: true);
    }

    private void close(bool reset)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        if (reset)
        {
            FaultProxy.Reset(client);
            FaultProxy.Reset(server);
        }
        else
        {
            client.Dispose();
            server.Dispose();
        }
    }

    /// <summary>
    /// Reads from one socket and writes to the other, each chunk no earlier than its arrival plus
    /// the link's delay for the direction and never before the chunk ahead of it. Up-going text is
    /// reported as it arrives (the moment the client sent it, as near as the proxy can see), down-going
    /// text once it is handed to the client (the moment the client can have it).
    /// </summary>
    private async Task pump(Socket from, Socket to, ProxyDirection direction, byte[] head, WebSocketTextReader? tap)
    {
        var queue = Channel.CreateUnbounded<(long Due, byte[]? Bytes)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var stop = aborted.Token;
        var lastDue = 0L;
        void enqueue(byte[]? bytes)
        {
            var due = Stopwatch.GetTimestamp() + (long)(link.NextDelay(direction).TotalSeconds * Stopwatch.Frequency);
            lastDue = Math.Max(lastDue, due);
            queue.Writer.TryWrite((lastDue, bytes));
        }

        async Task read()
        {
            if (head.Length > 0)
            {
                if (direction == ProxyDirection.Up) report(tap, head, direction);
                enqueue(head);
            }
            var buffer = new byte[16384];
            try
            {
                while (true)
                {
                    var n = await from.ReceiveAsync(buffer, SocketFlags.None, stop).ConfigureAwait(false);
                    if (n == 0) break;
                    var chunk = buffer[..n];
                    if (direction == ProxyDirection.Up) report(tap, chunk, direction);
                    enqueue(chunk);
                }
                enqueue(null); // the peer finished sending: pass the end on after what is queued
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                Abort();
            }
            queue.Writer.TryComplete();
        }

        async Task write()
        {
            try
            {
                await foreach (var (due, bytes) in queue.Reader.ReadAllAsync(stop).ConfigureAwait(false))
                {
                    var wait = due - Stopwatch.GetTimestamp();
                    if (wait > 0) await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), stop).ConfigureAwait(false);
                    await link.Unstalled().WaitAsync(stop).ConfigureAwait(false);
                    if (bytes == null)
                    {
                        to.Shutdown(SocketShutdown.Send);
                        return;
                    }
                    var sent = 0;
                    while (sent < bytes.Length) sent += await to.SendAsync(bytes.AsMemory(sent), SocketFlags.None, stop).ConfigureAwait(false);
                    if (direction == ProxyDirection.Down) report(tap, bytes, direction);
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                Abort();
            }
        }

        await Task.WhenAll(read(), write()).ConfigureAwait(false);
    }

    private void report(WebSocketTextReader? tap, byte[] bytes, ProxyDirection direction)
    {
        if (tap == null) return;
        var now = Stopwatch.GetTimestamp();
        foreach (var text in tap.Feed(bytes))
            proxy.Saw(new ProxiedText(link, listener, direction, now, text));
    }
}

/// <summary>
/// Reads the text messages out of one direction of a WebSocket connection as it passes: skips the
/// HTTP head, then unmasks and joins frames. Stops reading (and stays quiet) at anything it does
/// not understand, since it only watches and must never break the connection it watches.
/// </summary>
public sealed class WebSocketTextReader
{
    private readonly List<byte> pending = [];
    private readonly List<byte> message = [];
    private bool inHead = true;
    private bool broken;
    private bool inText;

    public IReadOnlyList<string> Feed(ReadOnlySpan<byte> bytes)
    {
        if (broken) return [];
        foreach (var b in bytes) pending.Add(b);
        var texts = new List<string>();
        if (inHead)
        {
            var end = headEnd();
            if (end < 0)
            {
                if (pending.Count > 16384) broken = true;
                return texts;
            }
            pending.RemoveRange(0, end);
            inHead = false;
        }
        while (tryFrame(out var text))
            if (text != null) texts.Add(text);
        return texts;
    }

    private int headEnd()
    {
        for (var i = 3; i < pending.Count; i++)
            if (pending[i - 3] == '\r' && pending[i - 2] == '\n' && pending[i - 1] == '\r' && pending[i] == '\n') return i + 1;
        return -1;
    }

    private bool tryFrame(out string? text)
    {
        text = null;
        if (broken || pending.Count < 2) return false;
        var fin = (pending[0] & 0x80) != 0;
        var opcode = pending[0] & 0x0f;
        var masked = (pending[1] & 0x80) != 0;
        long length = pending[1] & 0x7f;
        var at = 2;
        if (length == 126)
        {
            if (pending.Count < 4) return false;
            length = (pending[2] << 8) | pending[3];
            at = 4;
        }
        else if (length == 127)
        {
            if (pending.Count < 10) return false;
            length = 0;
            for (var i = 2; i < 10; i++) length = (length << 8) | pending[i];
            at = 10;
        }
        if (length > 1 << 24)
        {
            broken = true;
            return false;
        }
        var maskAt = at;
        if (masked) at += 4;
        if (pending.Count < at + length) return false;
        if (opcode is 0 or 1)
        {
            if (opcode == 1)
            {
                message.Clear();
                inText = true;
            }
            for (var i = 0; i < length; i++)
            {
                var b = pending[at + i];
                if (masked) b ^= pending[maskAt + (i & 3)];
                message.Add(b);
            }
            if (fin && inText)
            {
                text = Encoding.UTF8.GetString(message.ToArray());
                message.Clear();
                inText = false;
            }
        }
        pending.RemoveRange(0, at + (int)length);
        return true;
    }
}
