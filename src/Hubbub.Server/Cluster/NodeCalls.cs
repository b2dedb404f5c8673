using Hubbub.Server.Lobby;
using Hubbub.Server.Operations;
using Hubbub.Server.Rooms;
using Hubbub.Server.Store;

namespace Hubbub.Server.Cluster;

/// <summary>The grains' calls into this node, answered by its own rooms and lobby.</summary>
internal sealed class NodeCalls(RoomHub rooms, LobbyHub lobby, NodeState node, StoreThreads threads) : INodeObserver
{
    public Task<long> CreateRoom(long[] seats)
    {
        // A draining node lets its rooms finish and takes no new one.
        if (node.Draining) return Task.FromResult(0L);
        // Making a room reads and writes the store: on the store's threads, never on the framework's.
        return threads.RunAsync(() => Task.FromResult(rooms.Create(seats)?.Id ?? 0));
    }

    public Task<SeatAnswer> Seat(long roomId, long userId, SeatRequest request)
    {
        if (rooms.Find(roomId) is not { } room || !room.IsMember(userId)) return Task.FromResult(SeatAnswer.Gone);
        var offered = request switch
        {
            SeatRequest.Rejoin => room.Rejoin(userId),
            SeatRequest.Resend => rooms.ResendAssignment(userId, roomId),
            _ => false,
        };
        return Task.FromResult(offered ? SeatAnswer.Offered : SeatAnswer.Held);
    }

    public Task<bool> DeliverLobby(long userId, byte[] message) => Task.FromResult(lobby.SendIfBound(userId, message));

    public Task<bool> BindLobby(string clientId, long userId) => Task.FromResult(lobby.Bind(clientId, userId));
}
