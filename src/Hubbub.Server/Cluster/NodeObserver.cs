namespace Hubbub.Server.Cluster;

/// <summary>What a room says of one of its seats when asked.</summary>
[GenerateSerializer]
internal enum SeatAnswer
{
    /// <summary>The seat is the user's and the assignment went out to them again.</summary>
    Offered,

    /// <summary>The seat is the user's (not offered again: asked not to, or the room takes nobody back now).</summary>
    Held,

    /// <summary>The user holds no seat there: they gave it up, or the room has gone.</summary>
    Gone,
}

/// <summary>
/// How the cluster's grains call into one backend node: the node's rooms, sockets and lobby
/// connections stay on it, and only these requests cross.
/// </summary>
internal interface INodeObserver : IGrainObserver
{
    /// <summary>Forms a room for the seats (idle seats negative) on this node; its id, or 0 when the node takes no room now.</summary>
    Task<long> CreateRoom(long[] seats);

    /// <summary>Whether the user still holds their seat of the room, offering it to them again when asked to.</summary>
    Task<SeatAnswer> Seat(long roomId, long userId, SeatRequest request);

    /// <summary>Sends a lobby message to the user's connection on this node; false when they have none here.</summary>
    Task<bool> DeliverLobby(long userId, byte[] message);

    /// <summary>Binds a lobby connection of this node to the user; false when no such connection is open.</summary>
    Task<bool> BindLobby(string clientId, long userId);
}

/// <summary>A backend node as the registry knows it: where to reach it and how loaded it is.</summary>
[GenerateSerializer]
internal sealed record NodeInfo(
    [property: Id(0)] string Tag,
    [property: Id(1)] string Name,
    [property: Id(2)] int Rooms,
    [property: Id(3)] int Sockets,
    [property: Id(4)] bool Draining,
    [property: Id(5)] INodeObserver Observer,
    [property: Id(6)] SiloAddress Silo);
