using Hubbub.Server.Matching;
using Hubbub.Server.Operations;
using Orleans.Concurrency;
using Orleans.Storage;

namespace Hubbub.Server.Cluster;

/// <summary>What asking for a match from a room finds: the seat offered again, the user busy (queued or seated), or free to queue.</summary>
[GenerateSerializer]
internal enum RejoinKind
{
    Offered,
    Busy,
    Free,
}

[GenerateSerializer]
internal sealed record RejoinAnswer([property: Id(0)] RejoinKind Kind, [property: Id(1)] long RoomId);

[GenerateSerializer]
internal sealed record EnqueueAnswer([property: Id(0)] MatchOutcome Outcome, [property: Id(1)] MatchEstimate Estimate);

/// <summary>How a node asks a room about a seat.</summary>
[GenerateSerializer]
internal enum SeatRequest
{
    /// <summary>Only whether the seat is still the user's.</summary>
    Check,

    /// <summary>The user asked for a match from the room: offer the seat again.</summary>
    Rejoin,

    /// <summary>The user bound a new lobby connection: re-send the assignment if the seat is still theirs.</summary>
    Resend,
}

/// <summary>The cluster's one match queue, with who is in which room and on which node.</summary>
internal interface IMatchQueueGrain : IGrainWithIntegerKey
{
    /// <summary>
    /// The live nodes as the registry knew them at <paramref name="asOfMs"/> (an older list
    /// arriving late is ignored); gone nodes' seats are released only when <paramref name="settled"/>.
    /// </summary>
    [OneWay]
    Task Nodes(NodeInfo[] live, bool settled, long asOfMs);

    Task<RejoinAnswer> Rejoin(long userId);

    Task<EnqueueAnswer> Enqueue(long userId);

    Task<CancelOutcome> Cancel(long userId);

    Task Release(long roomId, long[] userIds);

    /// <summary>The user bound a new lobby connection: their room, if any, re-sends the assignment.</summary>
    Task Resend(long userId);

    Task<bool> IsQueued(long userId);

    Task<int> QueueLength();

    /// <summary>The seat the user holds, as its room knows it.</summary>
    Task<Seat?> SeatOf(long userId);

    /// <summary>Forms every room that is due now; answers whether one was made.</summary>
    Task<bool> FormRooms();
}

/// <summary>
/// The queue of <see cref="MatchQueue"/> for the whole cluster. Rooms go to the live node with the
/// fewest rooms that is not draining; a room no node makes puts its users back at the front.
/// The queue and the seats are in grain storage, so that a queued player stays queued when the
/// silo holding this grain goes: the grain comes back on another silo from its last write.
/// Requests interleave (the queue's own steps never wait), so that calls into the nodes, which
/// may be slow or dead, hold nobody else up; writes go out one at a time, and every change made
/// while one is in flight goes out together in the next, each caller answered once theirs is kept.
/// </summary>
[Reentrant]
internal sealed partial class MatchQueueGrain : Grain, IMatchQueueGrain
{
    /// <summary>How long a call into a node may take before the node counts as not answering.</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    private static readonly TimeSpan PassEvery = TimeSpan.FromMilliseconds(100);

    // A room placed on a node counts towards its load until the node's own report must include it.
    private const long PlacedCountsMs = 2500;

    private readonly IPersistentState<MatchQueueState> state;
    private readonly MatchQueue queue;
    private readonly WriteBatcher writes;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly ServerMetrics metrics;
    private readonly Dictionary<string, List<long>> placedAt = new(StringComparer.Ordinal);
    private NodeInfo[] nodes = [];
    private long nodesAsOf = long.MinValue;
    private bool forming;
    private long? noNodeLogAt;

    public MatchQueueGrain([PersistentState("queue", ClusterSilo.Storage)] IPersistentState<MatchQueueState> state, QueueRules rules,
        TimeProvider time, ServerMetrics metrics, ILogger<MatchQueueGrain> logger)
    {
        this.metrics = metrics;
        this.state = state;
        this.time = time;
        this.logger = logger;
        queue = new MatchQueue(rules);
        writes = new WriteBatcher(WriteAsync);
    }

    private async Task WriteAsync()
    {
        state.State = queue.Save();
        try
        {
            await state.WriteStateAsync().ConfigureAwait(true);
        }
        catch (InconsistentStateException)
        {
            // Another activation wrote since this one read (two may live for a moment while silos
            // join or leave): this one steps down, and the next call finds the stored queue.
            Log.QueueChangedUnderUs(logger);
            DeactivateOnIdle();
            throw;
        }
    }

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        queue.Load(state.State, Now());
        if (queue.Count > 0 || state.State.Seats.Count > 0)
        {
            Log.TakenOver(logger, queue.Count, state.State.Seats.Count);
            await writes.Save().ConfigureAwait(true);
        }
        this.RegisterGrainTimer(FormPassAsync, new GrainTimerCreationOptions { DueTime = PassEvery, Period = PassEvery, Interleave = true, KeepAlive = true });
    }

    public async Task Nodes(NodeInfo[] live, bool settled, long asOfMs)
    {
        if (asOfMs < nodesAsOf) return;
        nodesAsOf = asOfMs;
        nodes = live;
        if (!settled) return;
        var released = 0;
        foreach (var node in queue.SeatNodes())
        {
            if (live.Any(n => n.Tag == node)) continue;
            var users = queue.ReleaseNode(node);
            released += users.Count;
            Log.NodeGone(logger, node, string.Join(",", users));
        }
        if (released > 0) await writes.Save().ConfigureAwait(true);
    }

    public async Task<RejoinAnswer> Rejoin(long userId)
    {
        var seat = queue.SeatOf(userId);
        if (seat is null) return new RejoinAnswer(queue.IsQueued(userId) ? RejoinKind.Busy : RejoinKind.Free, 0);
        if (seat.RoomId == 0) return new RejoinAnswer(RejoinKind.Busy, 0);
        switch (await AskSeat(seat, userId, SeatRequest.Rejoin).ConfigureAwait(true))
        {
            case SeatAnswer.Offered:
                return new RejoinAnswer(RejoinKind.Offered, seat.RoomId);
            case SeatAnswer.Held:
                return new RejoinAnswer(RejoinKind.Busy, 0);
            default:
                queue.Vacate(userId, seat.RoomId);
                await writes.Save().ConfigureAwait(true);
                return new RejoinAnswer(queue.IsQueued(userId) || queue.SeatOf(userId) is not null ? RejoinKind.Busy : RejoinKind.Free, 0);
        }
    }

    public async Task<EnqueueAnswer> Enqueue(long userId)
    {
        var outcome = queue.Enqueue(userId, Now(), out var estimate);
        if (outcome == MatchOutcome.Queued)
        {
            await writes.Save().ConfigureAwait(true);
            if (queue.Count >= queue.RoomSize) _ = FormPassAsync();
        }
        return new EnqueueAnswer(outcome, estimate);
    }

    public async Task<CancelOutcome> Cancel(long userId)
    {
        await SeatOf(userId).ConfigureAwait(true);
        var outcome = queue.Cancel(userId);
        if (outcome == CancelOutcome.Cancelled) await writes.Save().ConfigureAwait(true);
        return outcome;
    }

    public Task Release(long roomId, long[] userIds)
    {
        queue.Release(roomId, userIds);
        return writes.Save();
    }

    public async Task Resend(long userId)
    {
        if (queue.SeatOf(userId) is { RoomId: not 0 } seat) await AskSeat(seat, userId, SeatRequest.Resend).ConfigureAwait(true);
    }

    public Task<bool> IsQueued(long userId) => Task.FromResult(queue.IsQueued(userId));

    public Task<int> QueueLength() => Task.FromResult(queue.Count);

    public async Task<Seat?> SeatOf(long userId)
    {
        // A seat given up no longer counts as the user's.
        if (queue.SeatOf(userId) is { RoomId: not 0 } seat && await AskSeat(seat, userId, SeatRequest.Check).ConfigureAwait(true) == SeatAnswer.Gone)
        {
            queue.Vacate(userId, seat.RoomId);
            await writes.Save().ConfigureAwait(true);
        }
        return queue.SeatOf(userId);
    }

    public Task<bool> FormRooms() => FormPassAsync();

    /// <summary>What the room's node says of the seat; a node that is unknown or does not answer leaves it held.</summary>
    private async Task<SeatAnswer> AskSeat(Seat seat, long userId, SeatRequest request)
    {
        var node = nodes.FirstOrDefault(n => n.Tag == seat.Node);
        if (node is null) return SeatAnswer.Held;
        try
        {
            return await node.Observer.Seat(seat.RoomId, userId, request).WaitAsync(CallTimeout).ConfigureAwait(true);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Log.NodeUnanswered(logger, ex, node.Name, seat.RoomId, ex.Message);
            return SeatAnswer.Held;
        }
    }

    private async Task<bool> FormPassAsync()
    {
        if (forming) return false;
        forming = true;
        try
        {
            var now = Now();
            var placing = new List<Task<bool>>();
            while (queue.Take(now) is { } group)
            {
                if (PickNode(now) is not { } node)
                {
                    queue.PutBack(group.Users, now);
                    if (noNodeLogAt is not { } last || now - last >= 10_000)
                    {
                        noNodeLogAt = now;
                        Log.NoNodeTakesRooms(logger, queue.Count);
                    }
                    break;
                }
                placing.Add(PlaceAsync(group, node, now));
            }
            if (placing.Count == 0) return false;
            var made = await Task.WhenAll(placing).ConfigureAwait(true);
            await writes.Save().ConfigureAwait(true);
            return made.Any(m => m);
        }
        catch (Exception ex)
        {
            Log.FormingFailed(logger, ex);
            return false;
        }
        finally
        {
            forming = false;
        }
    }

    private async Task<bool> PlaceAsync(RoomGroup group, NodeInfo node, long now)
    {
        if (!placedAt.TryGetValue(node.Tag, out var placed)) placedAt[node.Tag] = placed = [];
        placed.Add(now);
        long roomId = 0;
        try
        {
            roomId = await node.Observer.CreateRoom([.. group.Seats]).WaitAsync(CallTimeout).ConfigureAwait(true);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            Log.CreateFailed(logger, ex);
        }
        if (roomId == 0)
        {
            placed.Remove(now);
            queue.PutBack(group.Users, Now());
            return false;
        }
        queue.Placed(group, roomId, node.Tag);
        foreach (var waited in group.WaitedMs) metrics.MatchWait(TimeSpan.FromMilliseconds(waited));
        return true;
    }

    /// <summary>The live node with the fewest rooms (counting those placed since it last reported) that is not draining.</summary>
    private NodeInfo? PickNode(long now)
    {
        NodeInfo? best = null;
        var bestLoad = int.MaxValue;
        foreach (var node in nodes)
        {
            if (node.Draining) continue;
            var load = node.Rooms;
            if (placedAt.TryGetValue(node.Tag, out var placed))
            {
                placed.RemoveAll(at => now - at > PlacedCountsMs);
                load += placed.Count;
            }
            if (load < bestLoad)
            {
                best = node;
                bestLoad = load;
            }
        }
        return best;
    }

    private static partial class Log
    {
        [LoggerMessage(6100, LogLevel.Warning, "Match: the stored queue changed under this activation; handing over")]
        public static partial void QueueChangedUnderUs(ILogger logger);

        [LoggerMessage(6101, LogLevel.Information, "Match: queue taken over with {Queued} queued and {Seated} seated")]
        public static partial void TakenOver(ILogger logger, int queued, int seated);

        [LoggerMessage(6102, LogLevel.Warning, "Match: node {Node} is gone; users {Users} of its rooms may match again")]
        public static partial void NodeGone(ILogger logger, string node, string users);

        [LoggerMessage(6103, LogLevel.Warning, "Match: node {Node} did not answer for room {RoomId}: {Reason}")]
        public static partial void NodeUnanswered(ILogger logger, Exception exception, string node, long roomId, string reason);

        [LoggerMessage(6104, LogLevel.Warning, "Match: no node takes rooms now; {Count} players wait")]
        public static partial void NoNodeTakesRooms(ILogger logger, int count);

        [LoggerMessage(6105, LogLevel.Error, "Match: forming a room failed")]
        public static partial void FormingFailed(ILogger logger, Exception exception);

        [LoggerMessage(6106, LogLevel.Error, "Match: could not create a room")]
        public static partial void CreateFailed(ILogger logger, Exception exception);
    }
}
