using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using Hubbub.Game.Net;
using Hubbub.Server.Cluster;
using Hubbub.Server.Matching;
using Hubbub.Server.Net;
using Hubbub.Server.Operations;
using Hubbub.Server.Store;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Rooms;

/// <summary>
/// The rooms that are open and the room WebSocket (/room/{roomId}): forms a room for the seats
/// the matchmaker hands it, tells its members through the lobby, puts it on the room clock, and
/// seats each member's authenticated socket in it. A room leaves the registry once it has closed.
/// A refused upgrade says why: 401 the token is not valid, 404 the room is gone, 403 the seat is
/// not the caller's; the socket of a banned user is accepted and closed at once with
/// <see cref="AccountWire.BannedClose"/>, as an open one is when the ban watch reports the ban,
/// since a refused upgrade can tell the client no more than its status. Refusals are cheap, since a crowd of stranded clients may knock at once:
/// a token once checked is taken from a short-lived cache instead of the store, and the refusal
/// lines are throttled, with a count of those held back. A draining node forms no new room: the
/// rooms it runs play on until they end.
/// </summary>
internal sealed partial class RoomHub : IRoomHost
{
    private readonly ConcurrentDictionary<long, Room> rooms = new();
    private readonly NetworkOptions network;
    private readonly TlsOptions tls;
    private readonly ServerMetrics metrics;
    private readonly RoomTimings timings;
    private readonly AccountStore store;
    private readonly LobbyRouting lobby;
    private readonly RoomScheduler scheduler;
    private readonly IVerification verification;
    private readonly NodeState node;
    private readonly Lock registry = new();
    private TaskCompletionSource? emptied;
    private readonly LogThrottle drainRefusalLog = new(perWindow: 1, windowSeconds: 10);
    private int sockets;
    private long voidGames;
    private long desyncs;
    private readonly OriginPolicy origins;
    private readonly ILoggerFactory loggerFactory;
    private readonly ILogger logger;
    private readonly TokenCache tokens;
    private readonly BanWatch bans;
    // Every seated room socket and its user, for the ban watch to find a banned user's sockets.
    private readonly ConcurrentDictionary<SocketConnection, long> seated = new();
    private readonly LogThrottle refusalLog = new(perWindow: 10, windowSeconds: 10);
    private long refusalsHeld;

    public RoomHub(NetworkOptions network, TlsOptions tls, RoomTimings timings, AccountStore store, LobbyRouting lobby, RoomScheduler scheduler,
        IVerification verification, OriginPolicy origins, NodeState node, BanWatch bans, ServerMetrics metrics, ILoggerFactory loggerFactory, ILogger logger)
    {
        this.bans = bans;
        this.node = node;
        this.network = network;
        this.tls = tls;
        this.metrics = metrics;
        this.timings = timings;
        this.store = store;
        this.lobby = lobby;
        this.scheduler = scheduler;
        this.verification = verification;
        this.origins = origins;
        this.loggerFactory = loggerFactory;
        this.logger = logger;
        tokens = new TokenCache(store.FindTokenOwner, Stopwatch.Frequency * 10);
        bans.Changed += OnBanChanged;
    }

    /// <summary>Raised when a room has ended for its members (or was abandoned): they may match again.</summary>
    public event Action<Room>? Released;

    /// <summary>The room listener's port, for the address in each assignment; set once the listener is bound.</summary>
    public int Port { get; set; }

    public ServerMetrics Metrics => metrics;

    public int Count => rooms.Count;

    /// <summary>Room sockets seated in their rooms.</summary>
    public int SocketCount => Volatile.Read(ref sockets);

    /// <summary>Games voided because the server could not compute their result.</summary>
    public long VoidGames => Interlocked.Read(ref voidGames);

    /// <summary>Settlements that differed from the server's result.</summary>
    public long Desyncs => Interlocked.Read(ref desyncs);

    /// <summary>How many times a room socket's token had to be looked up in the store.</summary>
    public long TokenQueries => tokens.StoreQueries;

    public Room? Find(long id) => rooms.TryGetValue(id, out var room) ? room : null;

    /// <summary>
    /// Forms a room for the seats (idle seats negative), sends its assignment to each human member
    /// and starts its clock. Answers null, forming nothing, while the node drains: the caller puts
    /// the players back in the queue.
    /// </summary>
    public Room? Create(IReadOnlyList<long> seats)
    {
        if (node.Draining) return RefuseWhileDraining(seats);
        var id = store.CreateRoomId();
        var seed = Matchmaker.NewSeed();
        var url = $"{tls.RoomScheme}://{network.EffectivePublicHost}:{Port}/room/{id}";
        // The names the result screens show: the account's nickname, a numbered robot for an idle seat.
        var names = seats.Select(s => s < 0 ? "机器人" + (-s).ToString(CultureInfo.InvariantCulture) : store.GetUser(s)?.Nickname ?? "").ToArray();
        var room = new Room(id, seed, seats, url, timings, this, loggerFactory.CreateLogger<Room>(), Stopwatch.GetTimestamp(), nicknames: names);
        lock (registry)
        {
            // Checked again where the drain looks for the last room, so that none slips in after it.
            if (node.Draining) return RefuseWhileDraining(seats);
            rooms[id] = room;
        }
        Log.Formed(logger, id, string.Join(",", seats));
        foreach (var user in room.HumanIds)
        {
            lobby.Send(user, room.AssignmentMessage);
        }
        scheduler.Add(room);
        return room;
    }

    private Room? RefuseWhileDraining(IReadOnlyList<long> seats)
    {
        metrics.Refusal("placement");
        // The queue asks again ten times a second while its players wait.
        if (drainRefusalLog.Allow()) Log.NotFormedWhileDraining(logger, string.Join(",", seats));
        return null;
    }

    /// <summary>Completes once no room is open (at once when none is).</summary>
    public Task WhenEmpty()
    {
        lock (registry)
        {
            if (rooms.IsEmpty) return Task.CompletedTask;
            return (emptied ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    /// <summary>
    /// A user bound a new lobby connection: if their room (as the matchmaker knows it) still runs
    /// and keeps their seat, the client may have missed the assignment or been restarted, and the
    /// room offers the seat again (<see cref="Room.Rejoin"/>).
    /// </summary>
    public bool ResendAssignment(long userId, long? roomId)
    {
        if (roomId is not { } id || !rooms.TryGetValue(id, out var room) || !room.Rejoin(userId)) return false;
        Log.AssignmentResent(logger, id, userId);
        return true;
    }

    public async Task HandleAsync(HttpContext context, CancellationToken stopping)
    {
        if (!origins.AdmitsUpgrade(context, "room", metrics, origin => Log.RefusedOrigin(logger, origin))) return;
        var owner = tokens.Find(context.Request.Query["token"].ToString(), Stopwatch.GetTimestamp());
        var userId = owner?.UserId;
        if (userId is null)
        {
            if (AllowRefusalLine())
                Log.RefusedToken(logger, context.Connection.RemoteIpAddress);
            metrics.Refusal("room");
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        // A ban the watch has told of lately counts over the cached answer, which may be older.
        if (bans.BannedLately(userId.Value) ?? store.IsBanned(owner!.Value.BanTime))
        {
            if (AllowRefusalLine()) Log.RefusedBanned(logger, userId.Value);
            metrics.Refusal("room");
            await CloseBannedAsync(context).ConfigureAwait(false);
            return;
        }
        if (!long.TryParse(context.Request.RouteValues["roomId"]?.ToString(), out var roomId) || !rooms.TryGetValue(roomId, out var room))
        {
            if (AllowRefusalLine()) Log.NoSuchRoom(logger, userId);
            metrics.Refusal("room");
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!room.IsMember(userId.Value))
        {
            if (AllowRefusalLine()) Log.NotAMember(logger, userId, roomId);
            metrics.Refusal("room");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new SocketConnection(socket, network.MaxMessageBytes, network.SendQueueLimit,
            loggerFactory.CreateLogger<Room>(), $"room {roomId} user {userId}") { SendDelays = scheduler.SendDelays };
        var user = userId.Value;
        if (!room.Attach(user, connection, Stopwatch.GetTimestamp()))
        {
            connection.Close();
            return;
        }
        Log.Connected(logger, roomId, user);
        Interlocked.Increment(ref sockets);
        seated[connection] = user;
        try
        {
            // In place before this look, so that a ban told meanwhile either finds the socket or is seen here.
            if (bans.BannedLately(user) == true) connection.Close(BannedClose, AccountWire.BannedCloseReason);
            using var link = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
            await connection.RunAsync((c, text) => room.HandleMessage(user, c, text.Span, Stopwatch.GetTimestamp()), link.Token)
                .ConfigureAwait(false);
        }
        finally
        {
            seated.TryRemove(connection, out _);
            Interlocked.Decrement(ref sockets);
            room.Detach(user, connection);
        }
    }

    private static readonly WebSocketCloseStatus BannedClose = (WebSocketCloseStatus)AccountWire.BannedClose;

    /// <summary>Accepts the upgrade only to close it with the close status that says the account is banned.</summary>
    private static async Task CloseBannedAsync(HttpContext context)
    {
        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            await socket.CloseAsync(BannedClose, AccountWire.BannedCloseReason, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
            // The client went first: nobody is left to tell.
        }
    }

    /// <summary>A ban or an unban: the user's cached tokens are asked about again, and a ban closes their room sockets on this node.</summary>
    private void OnBanChanged(BanChange change)
    {
        tokens.Forget(change.UserId);
        if (!change.Banned) return;
        var closed = 0;
        foreach (var (connection, user) in seated)
        {
            if (user != change.UserId) continue;
            connection.Close(BannedClose, AccountWire.BannedCloseReason);
            closed++;
        }
        if (closed > 0) Log.ClosedBanned(logger, change.UserId, closed);
    }

    /// <summary>Whether a refusal gets its log line; the first that does after some were held back says how many.</summary>
    private bool AllowRefusalLine()
    {
        if (!refusalLog.Allow())
        {
            Interlocked.Increment(ref refusalsHeld);
            return false;
        }
        var held = Interlocked.Exchange(ref refusalsHeld, 0);
        if (held > 0) Log.RefusalsHeld(logger, held);
        return true;
    }

    void IRoomHost.SendLobby(long userId, byte[] message) => lobby.Send(userId, message);

    Task<Dictionary<long, long>> IRoomHost.WriteAwardsAsync(long roomId, IReadOnlyList<AwardLine> lines) =>
        Task.Run(() => store.WriteAwards(roomId, lines));

    void IRoomHost.ReleaseMembers(Room room) => Released?.Invoke(room);

    void IRoomHost.RemoveRoom(Room room)
    {
        if (!rooms.TryRemove(room.Id, out _)) return;
        TaskCompletionSource? last = null;
        lock (registry)
        {
            if (rooms.IsEmpty)
            {
                last = emptied;
                emptied = null;
            }
        }
        last?.TrySetResult();
    }

    IGameCheck IRoomHost.StartCheck(string gameName, IReadOnlyList<long> players, long seed) =>
        verification.Start(gameName, players, seed);

    void IRoomHost.ArchiveGame(GameArchive game) => InBackground("Archiving a game", () => store.SaveGame(game));

    void IRoomHost.ReportDesync(DesyncReport report)
    {
        Interlocked.Increment(ref desyncs);
        metrics.Desync();
        InBackground("Recording a desync", () => store.RecordDesync(report));
    }

    void IRoomHost.CountVoid()
    {
        Interlocked.Increment(ref voidGames);
        metrics.VoidGame();
    }

    /// <summary>Runs a store write off the room's thread; a failure is a log line and costs nothing else.</summary>
    private void InBackground(string what, Action write) => Task.Run(() =>
    {
        try
        {
            write();
        }
        catch (Exception ex)
        {
            Log.BackgroundWriteFailed(logger, ex, what);
        }
    });

    private static partial class Log
    {
        [LoggerMessage(2100, LogLevel.Information, "Room {RoomId}: formed for players {Players}")]
        public static partial void Formed(ILogger logger, long roomId, string players);

        [LoggerMessage(2101, LogLevel.Information, "Rooms: no room formed for players {Players}: this node is draining")]
        public static partial void NotFormedWhileDraining(ILogger logger, string players);

        [LoggerMessage(2102, LogLevel.Information, "Room {RoomId}: re-sent the assignment to user {UserId} on its new lobby connection")]
        public static partial void AssignmentResent(ILogger logger, long roomId, long userId);

        [LoggerMessage(2103, LogLevel.Warning, "Rooms: refused a connection from origin {Origin}")]
        public static partial void RefusedOrigin(ILogger logger, string origin);

        [LoggerMessage(2104, LogLevel.Warning, "Rooms: refused a connection without a valid token from {Address}")]
        public static partial void RefusedToken(ILogger logger, System.Net.IPAddress? address);

        [LoggerMessage(2105, LogLevel.Warning, "Rooms: user {UserId} asked for a room that does not exist")]
        public static partial void NoSuchRoom(ILogger logger, long? userId);

        [LoggerMessage(2106, LogLevel.Warning, "Rooms: user {UserId} is not a member of room {RoomId}; refused")]
        public static partial void NotAMember(ILogger logger, long? userId, long roomId);

        [LoggerMessage(2107, LogLevel.Information, "Room {RoomId}: player {UserId} connected")]
        public static partial void Connected(ILogger logger, long roomId, long userId);

        [LoggerMessage(2108, LogLevel.Warning, "Rooms: {Count} more refused room connections were not logged one by one")]
        public static partial void RefusalsHeld(ILogger logger, long count);

        [LoggerMessage(2110, LogLevel.Warning, "Rooms: user {UserId} is banned; their room connection was closed as it opened")]
        public static partial void RefusedBanned(ILogger logger, long userId);

        [LoggerMessage(2111, LogLevel.Information, "Rooms: user {UserId} is banned; closed {Count} room connections")]
        public static partial void ClosedBanned(ILogger logger, long userId, int count);

        [LoggerMessage(2109, LogLevel.Error, "{What} failed")]
        public static partial void BackgroundWriteFailed(ILogger logger, Exception exception, string what);
    }
}
