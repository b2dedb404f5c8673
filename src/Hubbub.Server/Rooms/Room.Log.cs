/*
 * Declares the room's log events as partial methods whose bodies the LoggerMessage source
 * generator supplies. The class is private and nested, so only the room's own code can call it,
 * and each event has its own id from 2000 to 2016. Levels separate the ordinary course of a room
 * (Information) from dropped input, void games and desyncs (Warning), failed awards (Error) and
 * per-frame detail (Debug).
 */
namespace Hubbub.Server.Rooms;

/// <content>The room's log lines, one method each.</content>
internal sealed partial class Room
{
    private static partial class Log
    {
        /// <summary>
        /// Placeholders are matched to parameters by name, ignoring case; a placeholder without a
        /// matching parameter is reported when building.
        /// </summary>
        [LoggerMessage(2000, LogLevel.Information, "Room {RoomId}: offering user {UserId} their seat again")]
        public static partial void OfferingSeatAgain(ILogger logger, long roomId, long userId);

        [LoggerMessage(2001, LogLevel.Information, "Room {RoomId}: player {UserId} opened a new connection; closing the old one")]
        public static partial void NewConnection(ILogger logger, long roomId, long userId);

        [LoggerMessage(2002, LogLevel.Information, "Room {RoomId}: player {UserId} rejoined game {GameId}; sent {Count} frames")]
        public static partial void Rejoined(ILogger logger, long roomId, long userId, long gameId, int count);

        [LoggerMessage(2003, LogLevel.Information, "Room {RoomId}: player {UserId} came back after the game; sent {Count} missed messages")]
        public static partial void CameBack(ILogger logger, long roomId, long userId, int count);

        [LoggerMessage(2004, LogLevel.Information, "Room {RoomId}: player {UserId} disconnected")]
        public static partial void Disconnected(ILogger logger, long roomId, long userId);

        [LoggerMessage(2005, LogLevel.Warning, "Room {RoomId}: nobody connected for {Seconds} s; closing the room without awards")]
        public static partial void Abandoned(ILogger logger, long roomId, long seconds);

        /// <summary>
        /// Reached through Drop, which first asks the connection's DropLog for permission, so a
        /// message can be dropped without a line here. The reason is finished text, such as "action
        /// 7 outside 0..4".
        /// </summary>
        [LoggerMessage(2006, LogLevel.Warning, "Room {RoomId}: dropped a message from {Connection}: {Why}")]
        public static partial void Dropped(ILogger logger, long roomId, string connection, string why);

        /// <summary>
        /// Written once the seat is marked as left and its connection cleared, just before the
        /// socket is closed.
        /// </summary>
        [LoggerMessage(2007, LogLevel.Information, "Room {RoomId}: player {UserId} left the room")]
        public static partial void Left(ILogger logger, long roomId, long userId);

        [LoggerMessage(2008, LogLevel.Information, "Room {RoomId}: games {Games}")]
        public static partial void GamesChosen(ILogger logger, long roomId, string games);

        [LoggerMessage(2009, LogLevel.Information, "Room {RoomId}: game {Index} ({GameId}) starts")]
        public static partial void GameStarts(ILogger logger, long roomId, int index, long gameId);

        /// <summary>
        /// Debug because it concerns single lock frames. The generated body checks the level before
        /// formatting, but the arguments are evaluated by the caller either way.
        /// </summary>
        [LoggerMessage(2010, LogLevel.Debug, "Room {RoomId}: frame {FrameId} with {Count} actions")]
        public static partial void FrameSent(ILogger logger, long roomId, int frameId, int count);

        /// <summary>
        /// Scores and totals are ready-made strings, so the caller pays for building them even when
        /// the level is off.
        /// </summary>
        [LoggerMessage(2011, LogLevel.Information, "Room {RoomId}: game {GameId} scores {Scores}, total {Total}")]
        public static partial void GameScored(ILogger logger, long roomId, long gameId, string scores, string total);

        [LoggerMessage(2012, LogLevel.Warning, "Room {RoomId}: game {GameId} is void, every player scores zero: {Why}")]
        public static partial void GameVoid(ILogger logger, long roomId, long gameId, string why);

        [LoggerMessage(2013, LogLevel.Information, "Room {RoomId}: no settlement came for game {GameId}")]
        public static partial void NoSettlement(ILogger logger, long roomId, long gameId);

        /// <summary>
        /// Puts both results in one line, so they can be compared without looking up another event.
        /// </summary>
        [LoggerMessage(2014, LogLevel.Warning,
            "Desync in room {RoomId} game {GameId}: player {UserId} reported {Reported} at lock frame {Frame}, the server computed {Computed}")]
        public static partial void Desync(ILogger logger, long roomId, long gameId, long userId, string reported, int frame, string computed);

        /// <summary>
        /// The exception may be null, for a failure that threw nothing; it is attached to the event
        /// and is not part of the message template.
        /// </summary>
        [LoggerMessage(2015, LogLevel.Error, "Room {RoomId}: writing the awards failed; nothing was paid")]
        public static partial void AwardsFailed(ILogger logger, Exception? exception, long roomId);

        [LoggerMessage(2016, LogLevel.Information, "Room {RoomId}: ended, awards {Awards}")]
        public static partial void Ended(ILogger logger, long roomId, string awards);
    }
}
