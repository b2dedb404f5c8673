using Hubbub.Server.Store;

namespace Hubbub.Server.Rooms;

/// <summary>What a room needs from the rest of the backend.</summary>
internal interface IRoomHost
{
    /// <summary>Pushes a lobby message to the user's bound lobby connection, if any.</summary>
    void SendLobby(long userId, byte[] message);

    /// <summary>Pays the room's awards once; answers the members' new balances.</summary>
    Task<Dictionary<long, long>> WriteAwardsAsync(long roomId, IReadOnlyList<AwardLine> lines);

    /// <summary>The room has ended for its members: they may match again.</summary>
    void ReleaseMembers(Room room);

    /// <summary>The room is gone: no socket may attach to it any more.</summary>
    void RemoveRoom(Room room);

    /// <summary>Starts the server's own simulation of a game of this room.</summary>
    IGameCheck StartCheck(string gameName, IReadOnlyList<long> players, long seed);

    /// <summary>Keeps a finished game's frames for replays (written off the room's thread).</summary>
    void ArchiveGame(GameArchive game);

    /// <summary>Records a settlement that differs from the server's result (written off the room's thread).</summary>
    void ReportDesync(DesyncReport report);

    /// <summary>The backend's instruments, which count every lock frame sent.</summary>
    Operations.ServerMetrics Metrics { get; }

    /// <summary>Counts a game voided because the server could not compute its result.</summary>
    void CountVoid();
}
