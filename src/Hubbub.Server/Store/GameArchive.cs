namespace Hubbub.Server.Store;

internal sealed record GameArchive(long RoomId, int GameIndex, long GameId, string GameName, long Seed, IReadOnlyList<long> Players,
    int SimulationVersion, byte[] FramesJson);

internal sealed record DesyncReport(long RoomId, long GameId, long UserId, int LockFrame, string Reported, string Computed);
