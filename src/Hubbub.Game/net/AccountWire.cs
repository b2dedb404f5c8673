namespace Hubbub.Game.Net;

/// <summary>
/// What client and server agree on about an account beyond the records: the header that carries
/// the device secret, the answer that says the account is banned, and the close code a socket of a
/// banned account is ended with.
/// </summary>
public static class AccountWire
{
    /// <summary>
    /// The request header of a device login that carries the secret the server handed this device
    /// when it made the account; the login body itself stays account, password and device id.
    /// </summary>
    public const string DeviceSecretHeader = "deviceSecret";

    /// <summary>The REST result of a request whose account is banned.</summary>
    public const int BannedResult = 5;

    /// <summary>
    /// The WebSocket close status a lobby or room socket is ended with when its account is banned
    /// (a code of the application's own range): the client stops reconnecting and signs out.
    /// </summary>
    public const int BannedClose = 4005;

    /// <summary>The close reason that goes with <see cref="BannedClose"/>.</summary>
    public const string BannedCloseReason = "banned";
}
