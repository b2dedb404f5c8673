/*
 * Declares the log lines that the handlers in the other parts of RestApi write. The methods have
 * no bodies here: the logging source generator supplies them at build time from each attribute,
 * filling a placeholder from the parameter of the same name, whatever its case. Renaming a
 * parameter therefore means renaming its placeholder too. Event ids are unique within the class
 * and grouped by subject rather than by position, so check the whole list before picking a new
 * one.
 */
using Hubbub.Server.Adverts;
using Hubbub.Server.Store;

namespace Hubbub.Server.Rest;

/// <content>
/// The REST log lines, one method each. A line about bad input ends in <c>{Held}</c>: the words
/// <see cref="SourceLogThrottle"/> adds for the lines it held back from the same address.
/// </content>
internal sealed partial class RestApi
{
    private static partial class Log
    {
        /// <summary>
        /// The exception has no placeholder: the generator hands it to the logger as the entry's
        /// exception, beside the message.
        /// </summary>
        [LoggerMessage(3000, LogLevel.Error, "REST {Path}: the token check failed")]
        public static partial void TokenCheckFailed(ILogger logger, Exception exception, PathString path);

        /// <summary>
        /// No space stands before {Held}, so the text passed in must bring its own separator, and
        /// an empty one leaves the line clean.
        /// </summary>
        [LoggerMessage(3001, LogLevel.Warning, "REST {Path}: refused a request body from {Address}: {Problem}{Held}")]
        public static partial void BodyRefused(ILogger logger, PathString path, string address, string problem, string held);

        [LoggerMessage(3002, LogLevel.Error, "REST {Path}: request failed")]
        public static partial void RequestFailed(ILogger logger, Exception exception, PathString path);

        [LoggerMessage(3003, LogLevel.Debug, "REST warm-up did not complete: {Reason}")]
        public static partial void WarmUpIncomplete(ILogger logger, Exception exception, string reason);

        /// <summary>
        /// Written by both logins when the limiter already blocks the address, before any
        /// credential is looked at.
        /// </summary>
        [LoggerMessage(3010, LogLevel.Warning, "Login: too many failed attempts from {Address}{Held}")]
        public static partial void TooManyAttempts(ILogger logger, string address, string held);

        /// <summary>
        /// Names only the address, since the account may be missing or hold control characters.
        /// </summary>
        [LoggerMessage(3011, LogLevel.Warning, "Login: malformed device login from {Address}{Held}")]
        public static partial void MalformedLogin(ILogger logger, string address, string held);

        [LoggerMessage(3012, LogLevel.Warning, "Login: wrong password for a device login from {Address}{Held}")]
        public static partial void WrongPassword(ILogger logger, string address, string held);

        [LoggerMessage(3013, LogLevel.Warning, "Login: user {UserId} is banned")]
        public static partial void Banned(ILogger logger, long userId);

        /// <summary>
        /// Created is a ready suffix with its leading space: " (new account)" gives "user 7 signed
        /// in by device (new account)", and an ordinary login passes "".
        /// </summary>
        [LoggerMessage(3014, LogLevel.Information, "Login: user {UserId} signed in by device{Created}")]
        public static partial void SignedInByDevice(ILogger logger, long userId, string created);

        /// <summary>
        /// Has no {Held}, yet cannot flood for long: TokenLogin records each such failure, and once
        /// the address is blocked TooManyAttempts is written instead.
        /// </summary>
        [LoggerMessage(3015, LogLevel.Information, "Login: unknown or expired token from {Address}")]
        public static partial void UnknownToken(ILogger logger, string address);

        [LoggerMessage(3016, LogLevel.Information, "Login: user {UserId} signed in by token")]
        public static partial void SignedInByToken(ILogger logger, long userId);

        /// <summary>
        /// UserId is the account the login aimed at, not a caller who proved to own it.
        /// </summary>
        [LoggerMessage(3018, LogLevel.Warning, "Login: device login of user {UserId} from {Address} refused: it did not carry the account's device secret{Held}")]
        public static partial void DeviceSecretRefused(ILogger logger, long userId, string address, string held);

        /// <summary>
        /// Limit is the configured NewAccountsPerMinute, not a count taken from the limiter.
        /// </summary>
        [LoggerMessage(3019, LogLevel.Warning, "Login: no new account from {Address}: it made {Limit} this minute{Held}")]
        public static partial void TooManyNewAccounts(ILogger logger, string address, int limit, string held);

        [LoggerMessage(3004, LogLevel.Warning, "REST {Path}: refused a request from {Address}: too many unreadable requests to this endpoint{Held}")]
        public static partial void TooManyBadRequests(ILogger logger, PathString path, string address, string held);

        /// <summary>
        /// Written for every outcome of a claim, granted or not, and without the secret.
        /// </summary>
        [LoggerMessage(3050, LogLevel.Information, "Login: user {UserId} asked for a device secret: {Outcome}")]
        public static partial void DeviceSecretClaim(ILogger logger, long userId, SecretClaim outcome);

        [LoggerMessage(3017, LogLevel.Information, "Lobby: user {UserId} named a client id that is not connected")]
        public static partial void ClientIdNotConnected(ILogger logger, long userId);

        /// <summary>
        /// Given is text because the header may not be a number; the caller shortens it before it
        /// gets here.
        /// </summary>
        [LoggerMessage(3020, LogLevel.Information, "Match: user {UserId} runs simulation version {Given}, the server {Current}")]
        public static partial void OtherSimulationVersion(ILogger logger, long userId, string given, int current);

        [LoggerMessage(3021, LogLevel.Information, "Match: user {UserId} has no unused advert reward")]
        public static partial void NoAdvertReward(ILogger logger, long userId);

        [LoggerMessage(3030, LogLevel.Information, "Replay: user {UserId} sent a request without a numeric roomId and gameId")]
        public static partial void ReplayWithoutIds(ILogger logger, long userId);

        /// <summary>
        /// Reason keeps the difference between "not archived" and "not a member", which the
        /// player's answer hides.
        /// </summary>
        [LoggerMessage(3031, LogLevel.Information, "Replay: user {UserId} asked for room {RoomId} game {GameId}: {Reason}")]
        public static partial void ReplayRefused(ILogger logger, long userId, long roomId, long gameId, string reason);

        /// <summary>
        /// An error, not a warning, because the archived data failed to parse and not something the
        /// user sent.
        /// </summary>
        [LoggerMessage(3032, LogLevel.Error, "Replay: room {RoomId} game {GameId} has unreadable frames: {Error}")]
        public static partial void UnreadableFrames(ILogger logger, long roomId, long gameId, string? error);

        [LoggerMessage(3040, LogLevel.Warning, "Adverts: user {UserId} reported a viewing without a known app, placement and advert id{Held}")]
        public static partial void UnknownViewing(ILogger logger, long userId, string held);

        /// <summary>
        /// AdId is the id sent in the request body, not one looked up.
        /// </summary>
        [LoggerMessage(3041, LogLevel.Warning, "Adverts: reward for advert {AdId} refused: {Outcome}{Held}")]
        public static partial void RewardRefused(ILogger logger, string adId, RewardOutcome outcome, string held);

        /// <summary>
        /// Outcome is BadRequest when the body held no usable receipt.
        /// </summary>
        [LoggerMessage(3042, LogLevel.Warning, "Adverts: receipt of user {UserId} refused: {Outcome}{Held}")]
        public static partial void ReceiptRefused(ILogger logger, long userId, RewardOutcome outcome, string held);
    }
}
