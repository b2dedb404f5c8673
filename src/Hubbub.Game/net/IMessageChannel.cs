namespace Hubbub.Game.Net;

/// <summary>
/// A text channel to one server address that is kept open for as long as it is wanted, as the
/// room's and the lobby's screens see it. The client's WebSocket channel is one; the game itself
/// never opens one, so that the simulation the server runs carries no socket.
/// </summary>
public interface IMessageChannel
{
    /// <summary>True while the channel's socket is open.</summary>
    bool IsOpen { get; }

    /// <summary>True while a close asked for by <see cref="Close"/>, or a refusal, is in force.</summary>
    bool IsForceClose { get; }

    /// <summary>The status of the refusal that stopped the channel (401, 403, 404); null while none did.</summary>
    int? RefusedStatus { get; }

    /// <summary>Sockets the channel has opened or tried to open so far.</summary>
    int Attempts { get; }

    /// <summary>Engine seconds since the channel was last open; 0 while it is open or was never connected.</summary>
    double DownSeconds { get; }

    /// <summary>Opens the channel; nothing happens while it already has a socket or waits to retry.</summary>
    void Connect();

    /// <summary>Stops the channel at once: nothing is delivered and nothing reconnects until <see cref="Connect"/>.</summary>
    void Close();

    /// <summary>Sends one text message; without a socket it is logged and dropped.</summary>
    void Send(string str);

    /// <summary>True when the channel holds no socket (not: when it is connected).</summary>
    bool isConnect();
}
