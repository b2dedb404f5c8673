using Hubbub.Server.Lobby;

namespace Hubbub.Server.Cluster;

/// <summary>
/// Lobby messages and binds for users whose lobby connection may be on another node: a user bound
/// here is served by the local lobby at once; otherwise their route grain says which node holds
/// the connection and that node's calls deliver it. A client id carries the tag of the node that
/// handed it out, so a bind arriving here for another node's connection goes straight there.
/// </summary>
internal sealed partial class LobbyRouting(LobbyHub lobby, ClusterNode node, ILogger logger)
{
    private ILobbyRouteGrain Route(long userId) => node.Grains.GetGrain<ILobbyRouteGrain>(userId);

    /// <summary>Sends to the user's bound lobby connection, wherever it is; a user bound nowhere gets the usual warning.</summary>
    public void Send(long userId, byte[] message)
    {
        if (lobby.SendIfBound(userId, message)) return;
        _ = SendElsewhereAsync(userId, message);
    }

    private async Task SendElsewhereAsync(long userId, byte[] message)
    {
        try
        {
            var tag = await Route(userId).Where().ConfigureAwait(false);
            if (tag is not null && tag != node.Tag && await node.FindAsync(tag).ConfigureAwait(false) is { } owner
                && await owner.Observer.DeliverLobby(userId, message).WaitAsync(MatchQueueGrain.CallTimeout).ConfigureAwait(false))
            {
                return;
            }
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Log.RoutingFailed(logger, ex, userId, ex.Message);
        }
        // It may have been bound here meanwhile.
        if (!lobby.SendIfBound(userId, message)) lobby.WarnUndelivered(userId, message);
    }

    /// <summary>Binds a lobby connection of any node to the user; false when no such connection is open anywhere.</summary>
    public async Task<bool> BindAsync(string clientId, long userId)
    {
        if (lobby.Bind(clientId, userId)) return true;
        var tag = LobbyHub.NodeTagOf(clientId);
        if (tag is null || tag == node.Tag) return false;
        NodeInfo? owner = null;
        try
        {
            owner = await node.FindAsync(tag).ConfigureAwait(false);
            if (owner is null) return false;
            return await owner.Observer.BindLobby(clientId, userId).WaitAsync(MatchQueueGrain.CallTimeout).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Log.BindUnanswered(logger, ex, owner?.Name ?? tag, userId, ex.Message);
            return false;
        }
    }

    /// <summary>The user bound a connection here: messages for them now come here.</summary>
    public Task RecordBoundAsync(long userId) => Route(userId).Bind(node.Tag);

    /// <summary>The user's connection here closed: forget the route unless it already leads elsewhere.</summary>
    public Task RecordLostAsync(long userId) => Route(userId).Unbind(node.Tag);

    /// <summary>Whether the user has a bound lobby connection on any node.</summary>
    public async Task<bool> IsBoundAnywhereAsync(long userId) =>
        lobby.IsBound(userId) || await Route(userId).Where().ConfigureAwait(false) is not null;

    private static partial class Log
    {
        [LoggerMessage(6400, LogLevel.Warning, "Lobby: routing a message to user {UserId} failed: {Reason}")]
        public static partial void RoutingFailed(ILogger logger, Exception exception, long userId, string reason);

        [LoggerMessage(6401, LogLevel.Warning, "Lobby: node {Node} did not answer a bind for user {UserId}: {Reason}")]
        public static partial void BindUnanswered(ILogger logger, Exception exception, string node, long userId, string reason);
    }
}
