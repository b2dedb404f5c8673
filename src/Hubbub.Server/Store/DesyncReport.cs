namespace Hubbub.Server.Store;

/// <summary>
/// A member whose client settled a game otherwise than the server computed: the lock frame at
/// which the report arrived and both settlements as text ("5,0,3"), for an operator to look into.
/// </summary>
internal sealed record DesyncReport(long RoomId, long GameId, long UserId, int LockFrame, string Reported, string Computed);
