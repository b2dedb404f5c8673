using System.Collections.Concurrent;
using System.Security.Cryptography;
using Hubbub.Game.Net;
using Hubbub.Server.Net;
using Hubbub.Server.Wire;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Lobby;

/// <summary>
/// The lobby WebSocket: every connection gets a fresh, unguessable client id, which a signed-in
/// user binds to themselves through the REST call setClientId. Room assignments and award
/// notices go to the user's bound connection. Clients send nothing here; whatever arrives is dropped.
/// </summary>
internal sealed class LobbyHub
{
    private readonly ConcurrentDictionary<string, LobbyClient> byClientId = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, LobbyClient> byUser = new();
    private readonly BackendOptions options;
    private readonly OriginPolicy origins;
    private readonly ILogger logger;

    public LobbyHub(BackendOptions options, OriginPolicy origins, ILogger<LobbyHub> logger)
    {
        this.options = options;
        this.origins = origins;
        this.logger = logger;
    }

    /// <summary>Raised after a user bound a lobby connection (to re-send a room assignment it may have missed).</summary>
    public event Action<long>? Bound;

    /// <summary>Raised when a user's bound lobby connection closed.</summary>
    public event Action<long>? Lost;

    public int ConnectionCount => byClientId.Count;

    public async Task HandleAsync(HttpContext context, CancellationToken stopping)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (!origins.IsAllowed(context.Request))
        {
            logger.LogWarning("Lobby: refused a connection from origin {Origin}", context.Request.Headers.Origin.ToString());
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var clientId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var connection = new SocketConnection(socket, options.MaxMessageBytes, options.SendQueueLimit, logger,
            $"lobby {clientId[..8]}");
        var client = new LobbyClient(clientId, connection);
        byClientId[clientId] = client;
        connection.Send(WireJson.SerializeToUtf8(new ClientIdMessage { data = new ClientIdData { clientId = clientId } }));
        try
        {
            using var link = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            await connection.RunAsync(OnText, link.Token).ConfigureAwait(false);
        }
        finally
        {
            byClientId.TryRemove(clientId, out _);
            if (client.UserId is { } user && byUser.TryRemove(new KeyValuePair<long, LobbyClient>(user, client)))
            {
                Lost?.Invoke(user);
            }
        }
    }

    /// <summary>True while the user has a bound lobby connection.</summary>
    public bool IsBound(long userId) => byUser.ContainsKey(userId);

    private void OnText(SocketConnection connection, ReadOnlyMemory<byte> text)
    {
        if (connection.DropLog.Allow())
        {
            logger.LogInformation("{Connection}: dropped a message of {Bytes} bytes (the lobby takes no requests)", connection.Name, text.Length);
        }
    }

    /// <summary>Binds a lobby connection to a user; false when no such connection is open.</summary>
    public bool Bind(string clientId, long userId)
    {
        if (!byClientId.TryGetValue(clientId, out var client)) return false;
        if (client.UserId is { } previous && previous != userId)
        {
            byUser.TryRemove(new KeyValuePair<long, LobbyClient>(previous, client));
        }
        client.UserId = userId;
        client.Connection.Name = $"lobby {clientId[..8]} user {userId}";
        byUser[userId] = client;
        Bound?.Invoke(userId);
        return true;
    }

    public bool Send(long userId, byte[] message)
    {
        if (!byUser.TryGetValue(userId, out var client))
        {
            logger.LogWarning("Lobby: user {UserId} has no lobby connection; message {Bytes} bytes not delivered", userId, message.Length);
            return false;
        }
        return client.Connection.Send(message);
    }

    private sealed class LobbyClient(string clientId, SocketConnection connection)
    {
        public string ClientId { get; } = clientId;
        public SocketConnection Connection { get; } = connection;
        public long? UserId { get; set; }
    }
}
