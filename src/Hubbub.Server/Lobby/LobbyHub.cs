using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using Hubbub.Game.Net;
using Hubbub.Server.Net;
using Hubbub.Server.Operations;
using Hubbub.Server.Store;
using Hubbub.Server.Wire;

namespace Hubbub.Server.Lobby;

/// <summary>
/// The lobby WebSocket: every connection gets a fresh, unguessable client id, which a signed-in
/// user binds to themselves through the REST call setClientId. Room assignments and award
/// notices go to the user's bound connection. Clients send nothing here; whatever arrives is dropped.
/// A connection costs memory before anyone has signed in on it, so unbound connections are
/// bounded: each is closed if not bound within <see cref="LobbyOptions.LobbyUnboundSeconds"/>
/// (a client on its login screen simply connects again), and new ones are refused (503) beyond a
/// number per remote address (sized for a household or a café behind one address) and in all.
/// A draining node refuses every new connection (503): its players sign in on another node.
/// A banned user's bound connection is closed with <see cref="AccountWire.BannedClose"/> as soon
/// as the ban watch reports the ban (or as it is bound, when the ban came first).
/// A client id ends in this node's tag, so that a bind made through another node of the cluster
/// finds its way here; the client takes the id as an opaque string.
/// </summary>
internal sealed partial class LobbyHub
{
    private readonly ConcurrentDictionary<string, LobbyClient> byClientId = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, LobbyClient> byUser = new();
    private readonly ConcurrentDictionary<string, int> unboundByAddress = new(StringComparer.Ordinal);
    private int unbound;
    private readonly LobbyOptions options;
    private readonly NetworkOptions network;
    private readonly ServerMetrics metrics;
    private readonly OriginPolicy origins;
    private readonly NodeState node;
    private readonly ILogger logger;
    private readonly string nodeTag;
    private readonly BanWatch bans;

    public LobbyHub(LobbyOptions options, NetworkOptions network, OriginPolicy origins, NodeState node, string nodeTag, BanWatch bans, ServerMetrics metrics,
        ILogger<LobbyHub> logger)
    {
        this.bans = bans;
        bans.Changed += OnBanChanged;
        this.options = options;
        this.network = network;
        this.metrics = metrics;
        this.origins = origins;
        this.node = node;
        this.nodeTag = nodeTag;
        this.logger = logger;
    }

    /// <summary>Hex digits at the end of a client id that name the node holding the connection.</summary>
    public const int NodeTagLength = 8;

    /// <summary>The tag of the node that handed out the client id; null when it cannot be one of ours.</summary>
    public static string? NodeTagOf(string clientId) =>
        clientId.Length == 32 && clientId.All(char.IsAsciiHexDigitLower) ? clientId[^NodeTagLength..] : null;

    /// <summary>Raised after a user bound a lobby connection (to re-send a room assignment it may have missed).</summary>
    public event Action<long>? Bound;

    /// <summary>Raised when a user's bound lobby connection closed.</summary>
    public event Action<long>? Lost;

    public int ConnectionCount => byClientId.Count;

    /// <summary>Connections that no user has bound yet.</summary>
    public int UnboundCount => Volatile.Read(ref unbound);

    public async Task HandleAsync(HttpContext context, CancellationToken stopping)
    {
        if (!origins.AdmitsUpgrade(context, "lobby", metrics, origin => Log.RefusedOrigin(logger, origin))) return;

        var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (node.Draining)
        {
            RefusedWhileDraining(address);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        if (!TryCountUnbound(address))
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        // Twelve random bytes stay unguessable; the node's tag makes up the rest.
        var client = new LobbyClient(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)) + nodeTag, address);
        // Closes a connection nobody binds in time; a bind stops its clock.
        var link = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        client.Unbound = link;
        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var clientId = client.ClientId;
            var connection = new SocketConnection(socket, network.MaxMessageBytes, network.SendQueueLimit, logger,
                $"lobby {clientId[..8]}");
            client.Connection = connection;
            link.CancelAfter(TimeSpan.FromSeconds(options.LobbyUnboundSeconds));
            byClientId[clientId] = client;
            connection.Send(WireJson.SerializeToUtf8(new ClientIdMessage { data = new ClientIdData { clientId = clientId } }));
            await connection.RunAsync(OnText, link.Token).ConfigureAwait(false);
        }
        finally
        {
            byClientId.TryRemove(client.ClientId, out _);
            long? user;
            bool wasUnbound;
            // Under the client's lock, so that a bind racing with this clean-up either comes
            // first (and is undone here) or finds the connection closed.
            lock (client)
            {
                client.Closed = true;
                client.Unbound = null;
                user = client.UserId;
                wasUnbound = user is null;
            }
            link.Dispose();
            if (wasUnbound) UncountUnbound(address);
            if (user is { } bound && byUser.TryRemove(new KeyValuePair<long, LobbyClient>(bound, client)))
            {
                Lost?.Invoke(bound);
            }
        }
    }

    private bool TryCountUnbound(string address)
    {
        if (Interlocked.Increment(ref unbound) > options.LobbyMaxUnbound)
        {
            Interlocked.Decrement(ref unbound);
            Refused("in all", address);
            return false;
        }
        var perAddress = unboundByAddress.AddOrUpdate(address, 1, (_, n) => n + 1);
        if (perAddress > options.LobbyMaxUnboundPerAddress)
        {
            UncountUnbound(address);
            Refused("from its address", address);
            return false;
        }
        return true;
    }

    private void UncountUnbound(string address)
    {
        Interlocked.Decrement(ref unbound);
        if (unboundByAddress.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0)
        {
            unboundByAddress.TryRemove(new KeyValuePair<string, int>(address, 0));
        }
    }

    private long refusals;
    private long drainRefusals;

    private void Refused(string why, string address)
    {
        metrics.Refusal("lobby");
        // One line per thousand refusals at most: a flood must not become a flood of log lines.
        if (Interlocked.Increment(ref refusals) % 1000 == 1)
        {
            Log.RefusedUnsigned(logger, address, why, Interlocked.Read(ref refusals));
        }
    }

    private void RefusedWhileDraining(string address)
    {
        metrics.Refusal("lobby");
        // Clients that lose their connection to a draining node all knock again at once.
        if (Interlocked.Increment(ref drainRefusals) % 1000 == 1)
        {
            Log.RefusedWhileDraining(logger, address, Interlocked.Read(ref drainRefusals));
        }
    }

    /// <summary>True while the user has a bound lobby connection.</summary>
    public bool IsBound(long userId) => byUser.ContainsKey(userId);

    private void OnText(SocketConnection connection, ReadOnlyMemory<byte> text)
    {
        if (connection.DropLog.Allow())
        {
            Log.DroppedRequest(logger, connection.Name, text.Length);
        }
    }

    /// <summary>Binds a lobby connection to a user; false when no such connection is open.</summary>
    public bool Bind(string clientId, long userId)
    {
        if (!byClientId.TryGetValue(clientId, out var client)) return false;
        bool firstBind;
        lock (client)
        {
            // Its clean-up has run (or is about to, and will see this bind): nothing to bind.
            if (client.Closed) return false;
            firstBind = client.UserId is null;
            if (client.UserId is { } previous && previous != userId)
            {
                byUser.TryRemove(new KeyValuePair<long, LobbyClient>(previous, client));
            }
            client.UserId = userId;
            client.Connection!.Name = $"lobby {clientId[..8]} user {userId}";
            byUser[userId] = client;
            client.Unbound?.CancelAfter(Timeout.InfiniteTimeSpan);
        }
        if (firstBind) UncountUnbound(client.Address);
        // In place before this look, so that a ban told meanwhile either finds the binding or is seen here.
        if (bans.BannedLately(userId) == true)
        {
            CloseBanned(client.Connection!, userId);
            return true;
        }
        Bound?.Invoke(userId);
        return true;
    }

    private void OnBanChanged(BanChange change)
    {
        if (change.Banned && byUser.TryGetValue(change.UserId, out var client)) CloseBanned(client.Connection!, change.UserId);
    }

    private void CloseBanned(SocketConnection connection, long userId)
    {
        connection.Close((WebSocketCloseStatus)AccountWire.BannedClose, AccountWire.BannedCloseReason);
        Log.ClosedBanned(logger, userId);
    }

    public bool Send(long userId, byte[] message)
    {
        if (!byUser.TryGetValue(userId, out var client))
        {
            WarnUndelivered(userId, message);
            return false;
        }
        return client.Connection!.Send(message);
    }

    /// <summary>Sends to the user's connection on this node; false, saying nothing, when they have none here.</summary>
    public bool SendIfBound(long userId, byte[] message)
    {
        if (!byUser.TryGetValue(userId, out var client)) return false;
        client.Connection!.Send(message);
        return true;
    }

    public void WarnUndelivered(long userId, byte[] message) =>
        Log.Undelivered(logger, userId, message.Length);

    /// <summary>One lobby connection; <see cref="UserId"/>, <see cref="Closed"/> and <see cref="Unbound"/> change under its lock.</summary>
    private sealed class LobbyClient(string clientId, string address)
    {
        public string ClientId { get; } = clientId;
        public string Address { get; } = address;
        public SocketConnection? Connection { get; set; }
        public long? UserId { get; set; }
        public bool Closed { get; set; }
        public CancellationTokenSource? Unbound { get; set; }
    }

    private static partial class Log
    {
        [LoggerMessage(5000, LogLevel.Warning, "Lobby: refused a connection from origin {Origin}")]
        public static partial void RefusedOrigin(ILogger logger, string origin);

        [LoggerMessage(5001, LogLevel.Warning, "Lobby: refused a connection from {Address}: too many connections not signed in {Why} ({Count} refused so far)")]
        public static partial void RefusedUnsigned(ILogger logger, string address, string why, long count);

        [LoggerMessage(5002, LogLevel.Information, "Lobby: refused a connection from {Address}: this node is draining ({Count} refused so far)")]
        public static partial void RefusedWhileDraining(ILogger logger, string address, long count);

        [LoggerMessage(5003, LogLevel.Information, "{Connection}: dropped a message of {Bytes} bytes (the lobby takes no requests)")]
        public static partial void DroppedRequest(ILogger logger, string connection, int bytes);

        [LoggerMessage(5005, LogLevel.Information, "Lobby: user {UserId} is banned; their lobby connection was closed")]
        public static partial void ClosedBanned(ILogger logger, long userId);

        [LoggerMessage(5004, LogLevel.Warning, "Lobby: user {UserId} has no lobby connection; message {Bytes} bytes not delivered")]
        public static partial void Undelivered(ILogger logger, long userId, int bytes);
    }
}
