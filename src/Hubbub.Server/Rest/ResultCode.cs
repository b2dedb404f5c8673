/*
 * Numbers the envelope carries to tell a caller how its request ended, since refusals too go out
 * as HTTP 200.
 */
using Hubbub.Game.Net;

namespace Hubbub.Server.Rest;

/// <summary>Result codes of the REST envelope.</summary>
internal static class ResultCode
{
    public const int Ok = 0;
    public const int BadRequest = 1;
    public const int BadLogin = 2;
    /// <summary>
    /// Also answers a sender blocked for repeated malformed bodies, before its next body is read.
    /// </summary>
    public const int TooManyAttempts = 3;
    public const int BadToken = 4;
    public const int Banned = AccountWire.BannedResult;
    public const int NoSuchClient = 6;
    public const int AdvertsOff = 7;
    public const int AdvertRefused = 8;
    public const int InRoom = 9;
    public const int OtherSimulationVersion = 10;
    public const int NoReplay = 11;
    public const int DeviceSecretRequired = 12;
    public const int DeviceSecretTaken = 13;
    /// <summary>
    /// Sent when a handler or the token check throws; not the HTTP status.
    /// </summary>
    public const int ServerError = 500;
    public const int AdvertRequired = 45;
    public const int AlreadyMatching = 48;
}
