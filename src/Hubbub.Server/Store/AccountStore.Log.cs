/*
 * Declares the store's log messages as methods whose bodies the logging source generator writes,
 * matching each placeholder to a parameter by name.
 */
namespace Hubbub.Server.Store;

/// <content>The store's log lines, one method each.</content>
internal sealed partial class AccountStore
{
    private static partial class Log
    {
        /// <summary>
        /// A failed warm-up costs only speed on the first logins, so the constructor logs the
        /// database error and still opens the store.
        /// </summary>
        [LoggerMessage(4000, LogLevel.Warning, "Database warm-up failed: {Reason}")]
        public static partial void WarmUpFailed(ILogger logger, Exception exception, string reason);

        /// <summary>
        /// Logged once after the last migration, not per step: found at 2 and brought to 5 gives
        /// "from version 2 to 5", even if another server ran some steps.
        /// </summary>
        [LoggerMessage(4001, LogLevel.Information, "Database schema upgraded from version {From} to {To}")]
        public static partial void SchemaUpgraded(ILogger logger, int from, int to);

        [LoggerMessage(4010, LogLevel.Warning, "Award for room {RoomId} user {UserId} already written or user unknown; not paid again")]
        public static partial void AwardNotPaidAgain(ILogger logger, long roomId, long userId);

        /// <summary>
        /// The game index counts from 0, so a room's third game is logged as game 2.
        /// </summary>
        [LoggerMessage(4020, LogLevel.Warning, "Archive: room {RoomId} game {GameIndex} not archived: {Problem}")]
        public static partial void NotArchived(ILogger logger, long roomId, int gameIndex, string problem);

        [LoggerMessage(4021, LogLevel.Information, "Archive: room {RoomId} game {GameIndex} was archived before; the first copy stays")]
        public static partial void ArchivedBefore(ILogger logger, long roomId, int gameIndex);
    }
}
