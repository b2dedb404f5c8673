namespace Hubbub.Game.Net;

/// <summary>
/// The message numbers ("seq") of the room and lobby channels, one name for each, used by the
/// client and the server alike. Requests go from client to room; notifies come back.
/// </summary>
public static class Seq
{
    public const int SetGameResultReq = 1004;
    public const int GamePlayerActionReq = 1006;
    public const int SetGameReadyReq = 1010;
    public const int SetGamesReq = 1014;
    public const int LeaveRoomReq = 1016;
    public const int FrameDatas = 2000;
    public const int GameStateChangeNotify = 2002;
    public const int RoomAssignment = 2003;
    public const int GameInfoNotify = 2004;
    public const int GameScoresNotify = 2005;
    public const int StartGameNotify = 2006;
    public const int EndGameNotify = 2007;
    public const int MatchAwardNotify = 2008;

    /// <summary>
    /// The selection so far (<see cref="GamePicksNotify"/>): each pick as it comes and the time
    /// the selection has left. A client that does not know the number ignores it.
    /// </summary>
    public const int GamePicksNotify = 2009;
}
