/*
 * Names the stages of a room's life, Selecting being the default value.
 */
namespace Hubbub.Server.Rooms;

internal enum RoomPhase
{
    Selecting,
    WaitingReady,
    Running,
    Settling,
    BetweenGames,
    Awarding,
    Ending,
    Closing,
    Finished,
}
