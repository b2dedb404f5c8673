/*
 * Stages of a room; a default value is Selecting, numbered zero.
 */
namespace Hubbub.Server.Rooms;

internal enum RoomPhase
{
    Selecting,
    WaitingReady,
    CountingDown,
    Running,
    Settling,
    BetweenGames,
    Awarding,
    Ending,
    Closing,
    Finished,
}
