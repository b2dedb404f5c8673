using Hubbub.Game.Net;

namespace Hubbub.Game.Room;

/// <summary>
/// The network side of one scene's room manager: the room channel's life (connect, the leave
/// that keeps trying, the network watch, refusals) and the catalogue request. The client makes
/// one for its manager (<see cref="GameManager(Func{GameManager, IRoomLink})"/>) and it lives as
/// long as that manager; a simulation with no client (the server's, the headless simulator's)
/// has none, and then the manager's network operations do nothing. The link hands what the room
/// sends to its manager, which keeps the room record and the frame buffer.
/// </summary>
public interface IRoomLink
{
    /// <summary>The current room channel; null while none is open or wanted.</summary>
    IMessageChannel? Channel { get; }

    /// <summary>The network watch's view of the network.</summary>
    bool HasNetwork { get; }

    /// <summary>Engine seconds the room channel has been down while the room runs (see <see cref="GameManager.ChannelDownSeconds"/>).</summary>
    double ChannelDownSeconds { get; }

    /// <summary>The room a leave request is still trying to reach; -1 when none is.</summary>
    long LeavingRoomId { get; }

    /// <summary>Raised with the status when the room server refuses the room socket for good while the room runs.</summary>
    event Action<int>? RoomRefused;

    /// <summary>Raised with the room's id once a leave request has gone out.</summary>
    event Action<long>? LeaveSent;

    /// <summary>From the manager's first frame: starts the network watch.</summary>
    void Start();

    /// <summary>Once a frame, from the manager's update: retries that are due, and a leave that has tried long enough.</summary>
    void Tick();

    /// <summary>Stops the previous channel for good and opens one for the manager's room, when it has one.</summary>
    void Connect();

    /// <summary>Closes the room channel for good (no automatic reconnect).</summary>
    void Disconnect();

    /// <summary>Tells the room server that the player leaves (at once, or for a while as soon as a socket opens); called before the manager forgets the room.</summary>
    void Leave();

    /// <summary>Makes the channel of a room being left try again now.</summary>
    void RetryLeave();

    /// <summary>Asks the backend for the mini-game catalogue; <paramref name="answer"/> gets the list of a good answer, on the frame thread.</summary>
    void RequestGames(Action<List<GameData>> answer);
}
