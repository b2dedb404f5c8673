using System.Security.Cryptography;
using Hubbub.Server.Cluster;

namespace Hubbub.Server.Matching;

/// <summary>
/// This node's side of the cluster's match queue (<see cref="MatchQueueGrain"/>): the requests of
/// the users whose REST calls land here, with their log lines, and the release of this node's
/// rooms once they end.
/// </summary>
internal sealed partial class Matchmaker(IGrainFactory grains, ILogger<Matchmaker> logger)
{
    private IMatchQueueGrain Queue => grains.GetGrain<IMatchQueueGrain>(0);

    /// <summary>
    /// A user who asks for a match while their room still runs is a client that lost it (one
    /// restarted, say): the room offers them the seat again on the lobby.
    /// </summary>
    public async Task<RejoinAnswer> RejoinAsync(long userId)
    {
        var answer = await Queue.Rejoin(userId).ConfigureAwait(false);
        if (answer.Kind == RejoinKind.Offered)
        {
            Log.SeatOffered(logger, userId, answer.RoomId);
        }
        return answer;
    }

    public async Task<EnqueueAnswer> EnqueueAsync(long userId)
    {
        var answer = await Queue.Enqueue(userId).ConfigureAwait(false);
        if (answer.Outcome == MatchOutcome.Queued) Log.Queued(logger, userId);
        return answer;
    }

    public async Task<CancelOutcome> CancelAsync(long userId)
    {
        var outcome = await Queue.Cancel(userId).ConfigureAwait(false);
        if (outcome == CancelOutcome.Cancelled) Log.LeftQueue(logger, userId);
        return outcome;
    }

    public Task<bool> IsQueuedAsync(long userId) => Queue.IsQueued(userId);

    public Task<int> QueueLengthAsync() => Queue.QueueLength();

    /// <summary>The id of the room whose seat the user holds (0 while it is being made); null when none.</summary>
    public async Task<long?> RoomOfAsync(long userId) => (await Queue.SeatOf(userId).ConfigureAwait(false))?.RoomId;

    /// <summary>Forms the rooms that are due now; answers whether one was made.</summary>
    public Task<bool> FormRoomsAsync() => Queue.FormRooms();

    /// <summary>The user bound a new lobby connection: their room, wherever it runs, re-sends the assignment.</summary>
    public Task ResendAsync(long userId) => Queue.Resend(userId);

    /// <summary>The room's members may match again; tried a few times, since a queue moving to another silo misses calls meanwhile.</summary>
    public async Task ReleaseAsync(long roomId, long[] userIds)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await Queue.Release(roomId, userIds).ConfigureAwait(false);
                return;
            }
            catch (Exception ex) when (ex is not OperationCanceledException && attempt < 5)
            {
                Log.ReleaseFailed(logger, ex, roomId, ex.Message);
                await Task.Delay(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
            }
        }
    }

    internal static long NewSeed() => BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8));

    private static partial class Log
    {
        [LoggerMessage(6000, LogLevel.Information, "Match: user {UserId} asked for a match while in room {RoomId}; offered the seat again")]
        public static partial void SeatOffered(ILogger logger, long userId, long roomId);

        [LoggerMessage(6001, LogLevel.Information, "Match: user {UserId} queued")]
        public static partial void Queued(ILogger logger, long userId);

        [LoggerMessage(6002, LogLevel.Information, "Match: user {UserId} left the queue")]
        public static partial void LeftQueue(ILogger logger, long userId);

        [LoggerMessage(6003, LogLevel.Warning, "Match: releasing room {RoomId} failed ({Reason}); trying again")]
        public static partial void ReleaseFailed(ILogger logger, Exception exception, long roomId, string reason);
    }
}
