/*
 * Turns the host's events into log lines through partial extension methods on ILogger, whose
 * bodies the logging source generator writes, level check included. Placeholders in a template are
 * matched to parameters by name, ignoring case, so renaming one means renaming the other. An
 * Exception parameter has no placeholder and travels beside the text. Each id is an area's base
 * plus an offset, so a new line needs an offset not yet taken in its area. BackendServices,
 * BackgroundWork and ListenersService log through these with loggers made for Category.
 */
using Hubbub.Server.Logging;

namespace Hubbub.Server.Hosting;

/// <summary>The host's own lines (ids in <see cref="EventIds"/>).</summary>
internal static partial class HostLog
{
    /// <summary>The category of the host's lines, as operators know it.</summary>
    public const string Category = "Hubbub.Server";

    /// <summary>
    /// A port configured as 0 is known only after ListenersService.StartAsync has read it back, so
    /// the bound ports exist only from then on.
    /// </summary>
    [LoggerMessage(EventId = EventIds.Host + 1, Level = LogLevel.Information,
        Message = "Backend on {Address}: REST {Rest}, lobby {Lobby} (/ws), rooms {Room}; room size {Size}, database {Database}")]
    public static partial void BackendOn(this ILogger logger, string address, int rest, int lobby, int room, int size, string database);

    [LoggerMessage(EventId = EventIds.Host + 2, Level = LogLevel.Information, Message = "Operations on {Address}:{Port}: /healthz, /readyz, /metrics")]
    public static partial void OperationsOn(this ILogger logger, string address, int port);

    /// <summary>
    /// Matches how ListenersService builds its servers: REST and lobby get the header reader, rooms
    /// and operations are passed null.
    /// </summary>
    [LoggerMessage(EventId = EventIds.Host + 3, Level = LogLevel.Information,
        Message = "Front door: REST and lobby connections from {Proxies} begin with a PROXY protocol v2 header")]
    public static partial void FrontDoor(this ILogger logger, string proxies);

    [LoggerMessage(EventId = EventIds.Host + 4, Level = LogLevel.Information,
        Message = "TLS on every listener (REST https, lobby and rooms wss) with certificate {Certificate}")]
    public static partial void TlsOn(this ILogger logger, string certificate);

    [LoggerMessage(EventId = EventIds.Host + 5, Level = LogLevel.Warning, Message = "TLS certificate {Path} has expired: clients will refuse it")]
    public static partial void TlsExpired(this ILogger logger, string path);

    /// <summary>
    /// A start refused for a certificate or a database that cannot be used. The line is the
    /// refusal's own message, written to say why in one line and to name no secret; the exception
    /// itself (whose driver's inner exception may quote the connection string) goes to the caller.
    /// </summary>
    [LoggerMessage(EventId = EventIds.Host + 6, Level = LogLevel.Error, Message = "{Problem}; the backend does not start")]
    public static partial void StartRefused(this ILogger logger, string problem);

    [LoggerMessage(EventId = EventIds.Host + 7, Level = LogLevel.Information, Message = "Backend stopped")]
    public static partial void BackendStopped(this ILogger logger);

    /// <summary>
    /// Logged per listener inside the stop loop, so one failure does not keep the remaining
    /// listeners from being stopped.
    /// </summary>
    [LoggerMessage(EventId = EventIds.Host + 8, Level = LogLevel.Warning, Message = "Stopping a listener failed")]
    public static partial void ListenerStopFailed(this ILogger logger, Exception exception);

    /// <summary>
    /// The part is a phrase set into the sentence: BackgroundWork passes "the cluster work still
    /// running" and its bound of 5, which prints as "5 s".
    /// </summary>
    [LoggerMessage(EventId = EventIds.Host + 9, Level = LogLevel.Warning, Message = "Stopping {Part} took longer than {Seconds:0} s; going on without it")]
    public static partial void StopTookTooLong(this ILogger logger, string part, double seconds);

    [LoggerMessage(EventId = EventIds.Drain + 1, Level = LogLevel.Information,
        Message = "Drain: began with {Rooms} rooms running; no new rooms or lobby connections, up to {Bound:0} s for the rooms to end")]
    public static partial void DrainBegan(this ILogger logger, int rooms, double bound);

    /// <summary>
    /// Seconds keep one decimal, so 12.34 prints as 12.3.
    /// </summary>
    [LoggerMessage(EventId = EventIds.Drain + 2, Level = LogLevel.Warning, Message = "Drain: cut off after {Seconds:0.0} s with {Rooms} rooms still running ({Why})")]
    public static partial void DrainCutOff(this ILogger logger, double seconds, int rooms, string why);

    /// <summary>
    /// Takes no room count because the text itself says that none is left; log it only when that
    /// holds.
    /// </summary>
    [LoggerMessage(EventId = EventIds.Drain + 3, Level = LogLevel.Information, Message = "Drain: finished after {Seconds:0.0} s, every room has ended")]
    public static partial void DrainFinished(this ILogger logger, double seconds);

    /// <summary>
    /// The text opens with the name given to BackgroundWork.Run, so that name must read as a
    /// subject. Failures after stopping began are swallowed there and never reach this line.
    /// </summary>
    [LoggerMessage(EventId = EventIds.ClusterWork + 1, Level = LogLevel.Warning, Message = "{What} failed")]
    public static partial void WorkFailed(this ILogger logger, string what, Exception exception);

    [LoggerMessage(EventId = EventIds.ClusterWork + 2, Level = LogLevel.Information, Message = "Match: user {UserId} left the queue with its lobby connection")]
    public static partial void LeftQueueWithLobby(this ILogger logger, long userId);

    [LoggerMessage(EventId = EventIds.Verification + 1, Level = LogLevel.Information,
        Message = "Verification: worker processes need the standalone server; simulating on threads of this process")]
    public static partial void VerificationOnThreads(this ILogger logger);

    /// <summary>
    /// The @ only lets a C# keyword serve as a parameter name; the name stays void and fills
    /// {Void}. Busy is in seconds here.
    /// </summary>
    [LoggerMessage(EventId = EventIds.Verification + 2, Level = LogLevel.Information,
        Message = "Verification: {Games} games computed, {Void} void, {Desyncs} settlements differed; {Busy:0.0} s simulating")]
    public static partial void VerificationTotals(this ILogger logger, long games, long @void, long desyncs, double busy);

    /// <summary>
    /// Busy is in milliseconds here, unlike in VerificationTotals, while the period's length is in
    /// seconds. Cores is printed as passed, not worked out from the two.
    /// </summary>
    [LoggerMessage(EventId = EventIds.Verification + 3, Level = LogLevel.Information,
        Message = "Verification: {Games} games computed in {Seconds:0} s, {Void} void, {Desyncs} settlements differed; {Busy:0} ms simulating ({Cores:0.00} cores); GC {Gen0}/{Gen1}/{Gen2} collections, {Paused:0} ms paused")]
    public static partial void VerificationPeriod(this ILogger logger, long games, double seconds, long @void, long desyncs, double busy, double cores,
        int gen0, int gen1, int gen2, double paused);
}
