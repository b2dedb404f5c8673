/*
 * Tells Room.HandleMessage which branch handles a parsed message; Invalid is dropped by default.
 */
namespace Hubbub.Server.Rooms;

internal enum RequestKind
{
    Invalid,
    Select,
    Ready,
    Action,
    Settle,
    Leave,
}
