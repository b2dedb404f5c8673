namespace Hubbub.Server.Matching;

[GenerateSerializer]
internal enum MatchOutcome
{
    Queued,
    AlreadyMatching,
}

[GenerateSerializer]
internal enum CancelOutcome
{
    Cancelled,
    NotQueued,
    InRoom,
}

/// <summary>A queued user and since when (ms, the queue's clock) they wait.</summary>
[GenerateSerializer]
internal sealed record QueuedUser([property: Id(0)] long UserId, [property: Id(1)] long SinceMs);

/// <summary>The room whose seat a user holds (0 while it is being made) and the node that runs it.</summary>
[GenerateSerializer]
internal sealed record Seat([property: Id(0)] long RoomId, [property: Id(1)] string Node);

/// <summary>Users taken from the queue for one room, and the room's seats (idle seats negative).</summary>
internal sealed record RoomGroup(IReadOnlyList<long> Users, IReadOnlyList<long> Seats, IReadOnlyList<long> WaitedMs);

/// <summary>
/// What a player just queued can expect: the seconds until their room forms, as far as the queue
/// can tell, and whether it waits for players who have not asked yet (then the seconds are only
/// what the last players waited).
/// </summary>
[GenerateSerializer]
internal readonly record struct MatchEstimate([property: Id(0)] int Seconds, [property: Id(1)] bool WaitingForPlayers);

/// <summary>The queue's rules as figures.</summary>
internal sealed record QueueRules(int RoomSize, int MinRoomPlayers, double MatchWaitSeconds, bool BotFill)
{
    public static QueueRules From(RoomOptions options) =>
        new(options.RoomSize, options.MinRoomPlayers, options.MatchWaitSeconds, options.BotFill);

    public long WaitMs => (long)(MatchWaitSeconds * 1000);
}

/// <summary>
/// The match queue's rules, with no clock, thread or storage of its own. A full room forms as
/// soon as enough players wait; once the oldest has waited the configured time a smaller room
/// forms (topped up with idle seats when bot fill is on). Every user is in at most one of: the
/// queue, a room. Users taken for a room hold a seat of room 0 until it is made; a room that
/// cannot be made gives them their places back at the front, in their old order.
/// </summary>
internal sealed class MatchQueue(QueueRules rules)
{
    private readonly List<QueuedUser> queue = [];
    private readonly HashSet<long> queued = [];
    private readonly Dictionary<long, Seat> seats = [];

    // How long the players of the last rooms waited, oldest first; kept in memory only, since a
    // queue taken over elsewhere soon learns its own again.
    private readonly Queue<long> recentWaitsMs = new();
    private const int RecentWaits = 32;

    public int Count => queue.Count;

    public int RoomSize => rules.RoomSize;

    public bool IsQueued(long userId) => queued.Contains(userId);

    public Seat? SeatOf(long userId) => seats.TryGetValue(userId, out var seat) ? seat : null;

    public MatchOutcome Enqueue(long userId, long nowMs, out MatchEstimate estimate)
    {
        estimate = default;
        if (seats.ContainsKey(userId) || !queued.Add(userId)) return MatchOutcome.AlreadyMatching;
        queue.Add(new QueuedUser(userId, nowMs));
        estimate = Estimate(nowMs);
        return MatchOutcome.Queued;
    }

    /// <summary>
    /// The wait of the player queued last, by the queue's own rules: a full room forms at once; a
    /// queue of enough players for a smaller room forms one when its oldest has waited the
    /// configured time; a queue short of that waits for others to ask, for as long as no one can
    /// say, and the seconds given are the median of what the last rooms' players waited (the
    /// configured wait before any room has formed).
    /// </summary>
    private MatchEstimate Estimate(long nowMs)
    {
        if (queue.Count >= rules.RoomSize) return new MatchEstimate(1, false);
        if (queue.Count >= rules.MinRoomPlayers)
        {
            var left = rules.WaitMs - (nowMs - queue[0].SinceMs);
            return new MatchEstimate(Math.Max(1, SecondsOf(left)), false);
        }
        if (recentWaitsMs.Count == 0) return new MatchEstimate(Math.Max(1, SecondsOf(rules.WaitMs)), true);
        var sorted = recentWaitsMs.Order().ToArray();
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return new MatchEstimate(Math.Max(1, SecondsOf(median)), true);
    }

    private static int SecondsOf(long ms) => (int)Math.Min(int.MaxValue, (Math.Max(0, ms) + 999) / 1000);

    public CancelOutcome Cancel(long userId)
    {
        if (seats.ContainsKey(userId)) return CancelOutcome.InRoom;
        if (!queued.Remove(userId)) return CancelOutcome.NotQueued;
        queue.RemoveAt(queue.FindIndex(q => q.UserId == userId));
        return CancelOutcome.Cancelled;
    }

    /// <summary>The users for the next room, taken out of the queue; null when no room is due.</summary>
    public RoomGroup? Take(long nowMs)
    {
        if (queue.Count == 0) return null;
        int take;
        if (queue.Count >= rules.RoomSize) take = rules.RoomSize;
        else if (nowMs - queue[0].SinceMs >= rules.WaitMs && queue.Count >= rules.MinRoomPlayers) take = queue.Count;
        else return null;

        var picked = queue.GetRange(0, take);
        queue.RemoveRange(0, take);
        var users = picked.Select(q => q.UserId).ToList();
        foreach (var user in users)
        {
            queued.Remove(user);
            seats[user] = new Seat(0, "");
        }
        var roomSeats = new List<long>(users);
        if (rules.BotFill)
        {
            for (var bot = -1; roomSeats.Count < rules.RoomSize; bot--) roomSeats.Add(bot);
        }
        return new RoomGroup(users, roomSeats, picked.Select(q => nowMs - q.SinceMs).ToList());
    }

    /// <summary>The group's room was made: its users hold seats of it on that node.</summary>
    public void Placed(RoomGroup group, long roomId, string node)
    {
        foreach (var user in group.Users) seats[user] = new Seat(roomId, node);
        foreach (var waited in group.WaitedMs)
        {
            recentWaitsMs.Enqueue(waited);
            if (recentWaitsMs.Count > RecentWaits) recentWaitsMs.Dequeue();
        }
    }

    /// <summary>The group's room could not be made: they go back to the front, due at once.</summary>
    public void PutBack(IReadOnlyList<long> users, long nowMs)
    {
        var back = users.Where(u => seats.TryGetValue(u, out var seat) && seat.RoomId == 0).ToList();
        foreach (var user in back)
        {
            seats.Remove(user);
            queued.Add(user);
        }
        queue.InsertRange(0, back.Select(u => new QueuedUser(u, nowMs - rules.WaitMs)));
    }

    /// <summary>The room's members may match again.</summary>
    public void Release(long roomId, IEnumerable<long> userIds)
    {
        foreach (var user in userIds)
        {
            if (seats.TryGetValue(user, out var seat) && seat.RoomId == roomId) seats.Remove(user);
        }
    }

    /// <summary>The user no longer holds the seat the queue knew of (they gave it up, or the room is gone).</summary>
    public void Vacate(long userId, long roomId) => Release(roomId, [userId]);

    /// <summary>Releases every seat of a node that is gone; answers the users released.</summary>
    public IReadOnlyList<long> ReleaseNode(string node)
    {
        var gone = seats.Where(s => s.Value.Node == node && s.Value.RoomId != 0).Select(s => s.Key).ToList();
        foreach (var user in gone) seats.Remove(user);
        return gone;
    }

    /// <summary>The nodes some seat is on.</summary>
    public IReadOnlySet<string> SeatNodes() => seats.Values.Where(s => s.RoomId != 0).Select(s => s.Node).ToHashSet(StringComparer.Ordinal);

    public MatchQueueState Save() => new()
    {
        Queue = [.. queue],
        Seats = new Dictionary<long, Seat>(seats),
    };

    /// <summary>
    /// Takes over a saved queue. Users whose room was being made when it was saved go back to
    /// the front: whether that room was made is unknown, and a second assignment is better than
    /// a player left out of both the queue and every room.
    /// </summary>
    public void Load(MatchQueueState state, long nowMs)
    {
        queue.Clear();
        queued.Clear();
        seats.Clear();
        foreach (var entry in state.Queue)
        {
            if (queued.Add(entry.UserId)) queue.Add(entry);
        }
        foreach (var (user, seat) in state.Seats)
        {
            if (!queued.Contains(user)) seats[user] = seat;
        }
        PutBack(seats.Where(s => s.Value.RoomId == 0).Select(s => s.Key).ToList(), nowMs);
    }
}

/// <summary>The queue as it is kept in grain storage.</summary>
[GenerateSerializer]
internal sealed class MatchQueueState
{
    [Id(0)] public List<QueuedUser> Queue { get; set; } = [];
    [Id(1)] public Dictionary<long, Seat> Seats { get; set; } = [];
}
