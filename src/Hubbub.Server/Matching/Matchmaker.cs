using System.Diagnostics;
using System.Security.Cryptography;
using Hubbub.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Matching;

internal enum MatchOutcome
{
    Queued,
    AlreadyMatching,
}

internal enum CancelOutcome
{
    Cancelled,
    NotQueued,
    InRoom,
}

/// <summary>
/// The match queue. A full room forms as soon as enough players wait; once the oldest has waited
/// the configured time a smaller room forms (topped up with idle seats when bot fill is on).
/// Every user is in at most one of: the queue, a room. A seat given up (the player left the
/// room) no longer counts as being in the room.
/// </summary>
internal sealed class Matchmaker : IDisposable
{
    private readonly object gate = new();
    private readonly List<(long UserId, long Since)> queue = [];
    private readonly Dictionary<long, Room?> inRoom = []; // user -> room (null while the room is being made)
    private readonly BackendOptions options;
    private readonly Func<IReadOnlyList<long>, Room?> createRoom;
    private readonly ILogger logger;
    private readonly SemaphoreSlim signal = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private readonly long waitTicks;

    public Matchmaker(BackendOptions options, Func<IReadOnlyList<long>, Room?> createRoom, ILogger<Matchmaker> logger)
    {
        this.options = options;
        this.createRoom = createRoom;
        this.logger = logger;
        waitTicks = (long)(options.MatchWaitSeconds * Stopwatch.Frequency);
        loop = Task.Run(RunAsync);
    }

    public int QueueLength
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    public MatchOutcome Enqueue(long userId, out int estimateSeconds)
    {
        lock (gate)
        {
            estimateSeconds = 0;
            if (HoldsSeat(userId) || queue.Any(q => q.UserId == userId)) return MatchOutcome.AlreadyMatching;
            inRoom.Remove(userId);
            queue.Add((userId, Stopwatch.GetTimestamp()));
            estimateSeconds = queue.Count >= options.RoomSize ? 1 : (int)Math.Ceiling(options.MatchWaitSeconds);
        }
        logger.LogInformation("Match: user {UserId} queued", userId);
        signal.Release();
        return MatchOutcome.Queued;
    }

    public CancelOutcome Cancel(long userId)
    {
        lock (gate)
        {
            if (HoldsSeat(userId)) return CancelOutcome.InRoom;
            var at = queue.FindIndex(q => q.UserId == userId);
            if (at < 0) return CancelOutcome.NotQueued;
            queue.RemoveAt(at);
        }
        logger.LogInformation("Match: user {UserId} left the queue", userId);
        return CancelOutcome.Cancelled;
    }

    public bool IsQueued(long userId)
    {
        lock (gate) return queue.Any(q => q.UserId == userId);
    }

    /// <summary>The id of the room whose seat the user holds (0 while it is being made); null when none.</summary>
    public long? RoomOf(long userId)
    {
        lock (gate) return HoldsSeat(userId) ? inRoom[userId]?.Id ?? 0 : null;
    }

    /// <summary>
    /// A user who asks for a match while their room still runs is a client that lost it (one
    /// restarted, say): the room offers them the seat again on the lobby. Answers whether it did.
    /// </summary>
    public bool Rejoin(long userId)
    {
        Room? room;
        lock (gate)
        {
            if (!inRoom.TryGetValue(userId, out room) || room is null) return false;
        }
        // Outside the queue's lock: the room takes its own, and calls back into this one when it ends.
        if (!room.Rejoin(userId)) return false;
        logger.LogInformation("Match: user {UserId} asked for a match while in room {RoomId}; offered the seat again", userId, room.Id);
        return true;
    }

    /// <summary>The room's members may match again.</summary>
    public void Release(long roomId, IEnumerable<long> userIds)
    {
        lock (gate)
        {
            foreach (var user in userIds)
            {
                if (inRoom.TryGetValue(user, out var room) && (room?.Id ?? 0) == roomId) inRoom.Remove(user);
            }
        }
    }

    // Under the lock. A seat given up is read without the room's lock, which may be held by a
    // room that is calling into this matchmaker.
    private bool HoldsSeat(long userId) => inRoom.TryGetValue(userId, out var room) && !(room?.HasLeft(userId) ?? false);

    private async Task RunAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await signal.WaitAsync(TimeSpan.FromMilliseconds(100), stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                while (Pump())
                {
                }
            }
            catch (Exception ex)
            {
                logger.LogError(ex, "Match: forming a room failed");
            }
        }
    }

    /// <summary>Forms at most one room; answers whether it did.</summary>
    internal bool Pump()
    {
        List<long> picked;
        lock (gate)
        {
            if (queue.Count == 0) return false;
            var now = Stopwatch.GetTimestamp();
            int take;
            if (queue.Count >= options.RoomSize)
            {
                take = options.RoomSize;
            }
            else if (now - queue[0].Since >= waitTicks && queue.Count >= options.MinRoomPlayers)
            {
                take = queue.Count;
            }
            else
            {
                return false;
            }
            picked = queue.Take(take).Select(q => q.UserId).ToList();
            queue.RemoveRange(0, take);
            foreach (var user in picked) inRoom[user] = null;
        }

        var seats = new List<long>(picked);
        if (options.BotFill)
        {
            for (var bot = -1; seats.Count < options.RoomSize; bot--) seats.Add(bot);
        }

        Room? room = null;
        try
        {
            room = createRoom(seats);
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "Match: could not create a room");
        }

        lock (gate)
        {
            if (room is null)
            {
                // Put them back at the front, in their old order; they keep their place.
                foreach (var user in picked) inRoom.Remove(user);
                queue.InsertRange(0, picked.Select(u => (u, Stopwatch.GetTimestamp() - waitTicks)));
                return false;
            }
            foreach (var user in picked) inRoom[user] = room;
        }
        return true;
    }

    internal static long NewSeed() => BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8));

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }
}
