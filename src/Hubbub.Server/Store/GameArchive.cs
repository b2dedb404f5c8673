namespace Hubbub.Server.Store;

/// <summary>
/// One game as it was played, enough to replay it: where it was played (room and index 0..2),
/// which game, the room's seed, the players in room order (bots negative), the simulation version
/// and the UTF-8 JSON text of its frame list, as the room relayed it.
/// </summary>
internal sealed record GameArchive(long RoomId, int GameIndex, long GameId, string GameName, long Seed, IReadOnlyList<long> Players,
    int SimulationVersion, byte[] FramesJson)
{
    /// <summary>When the game was archived, on the store's clock; set by the store when it reads a game back.</summary>
    public DateTimeOffset EndedAt { get; init; }
}
