using Hubbub.Server.Cluster;
using Hubbub.Server.Lobby;
using Hubbub.Server.Matching;
using Hubbub.Server.Operations;
using Hubbub.Server.Rooms;

namespace Hubbub.Server.Hosting;

/// <summary>
/// The rooms of this node, once the silo runs: the room hub is made, a room that ended gives its
/// members back to the cluster's queue, the metrics read the node's levels, and, when asked for,
/// a line every so often says what the server's own simulations cost. Its stop says what they
/// cost in all.
/// </summary>
internal sealed class RoomsService(IServiceProvider services, RoomOptions options, VerificationService verification, RoomClockService clock,
    BackgroundWork work, NodeState node, ServerMetrics metrics, ILoggerFactory loggers) : IHostedService
{
    private readonly ILogger logger = loggers.CreateLogger(HostLog.Category);
    private RoomHub? rooms;
    private Matchmaker? matchmaker;
    private Timer? report;
    private Figures last;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        rooms = services.GetRequiredService<RoomHub>();
        matchmaker = services.GetRequiredService<Matchmaker>();
        var lobby = services.GetRequiredService<LobbyHub>();
        rooms.Released += OnReleased;
        var simulations = verification.Verification;
        metrics.Observe(new NodeReadings(clock.Scheduler.Lateness, clock.Scheduler.SendDelays)
        {
            Rooms = () => rooms.Count,
            LobbySockets = () => lobby.ConnectionCount,
            RoomSockets = () => rooms.SocketCount,
            Draining = () => node.Draining,
            GamesSimulated = () => simulations.GamesFinished,
            SimulatingSeconds = () => simulations.Busy.TotalSeconds,
        });
        if (options.ClockStatsSeconds > 0)
        {
            var every = TimeSpan.FromSeconds(options.ClockStatsSeconds);
            report = new Timer(_ => Report(every), null, every, every);
        }
        return Task.CompletedTask;
    }

    private void OnReleased(Room room)
    {
        long[] members = [.. room.HumanIds];
        work.Run("Releasing room " + room.Id, () => matchmaker!.ReleaseAsync(room.Id, members));
    }

    /// <summary>What the server's own simulations cost since the last line: games, void games, desyncs, cores.</summary>
    private void Report(TimeSpan every)
    {
        var simulations = verification.Verification;
        var now = new Figures(simulations.GamesFinished, rooms!.VoidGames, rooms.Desyncs, simulations.Busy,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        var before = last;
        last = now;
        logger.VerificationPeriod(now.Games - before.Games, every.TotalSeconds, now.Void - before.Void, now.Desyncs - before.Desyncs,
            (now.Busy - before.Busy).TotalMilliseconds, (now.Busy - before.Busy) / every, now.Gen0 - before.Gen0, now.Gen1 - before.Gen1,
            now.Gen2 - before.Gen2, (now.Paused - before.Paused).TotalMilliseconds);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (rooms is null) return;
        rooms.Released -= OnReleased;
        if (report is not null) await report.DisposeAsync().ConfigureAwait(false);
        var simulations = verification.Verification;
        logger.VerificationTotals(simulations.GamesFinished, rooms.VoidGames, rooms.Desyncs, simulations.Busy.TotalSeconds);
    }

    /// <summary>The running totals the periodic line reports the change of.</summary>
    private readonly record struct Figures(long Games, long Void, long Desyncs, TimeSpan Busy, int Gen0, int Gen1, int Gen2, TimeSpan Paused);
}

/// <summary>
/// The lobby's binds and closes, told to the cluster: a user bound here is routed here and their
/// room re-sends the assignment they may have missed; a queued user whose lobby closed leaves the
/// queue unless they are back, on any node, within the grace period.
/// </summary>
internal sealed class LobbyService(IServiceProvider services, LobbyOptions options, BackgroundWork work, ILoggerFactory loggers) : IHostedService
{
    private readonly ILogger logger = loggers.CreateLogger(HostLog.Category);
    private LobbyHub? lobby;
    private LobbyRouting? routing;
    private Matchmaker? matchmaker;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        lobby = services.GetRequiredService<LobbyHub>();
        routing = services.GetRequiredService<LobbyRouting>();
        matchmaker = services.GetRequiredService<Matchmaker>();
        lobby.Bound += OnBound;
        lobby.Lost += OnLost;
        return Task.CompletedTask;
    }

    private void OnBound(long userId) => work.Run("Routing a lobby bind", () => BoundAsync(userId));

    private void OnLost(long userId) => work.Run("Routing a lobby close", () => ForgetQueuedIfGoneAsync(userId));

    /// <summary>
    /// The user bound a lobby connection here: their lobby messages now come here, and their room,
    /// if it still keeps their seat, re-sends the assignment the client may have missed.
    /// </summary>
    private async Task BoundAsync(long userId)
    {
        await routing!.RecordBoundAsync(userId).ConfigureAwait(false);
        await matchmaker!.ResendAsync(userId).ConfigureAwait(false);
    }

    /// <summary>
    /// A queued user without a lobby can never hear of their room: after a grace period for the
    /// client's own reconnect (on any node), they leave the queue.
    /// </summary>
    private async Task ForgetQueuedIfGoneAsync(long userId)
    {
        await routing!.RecordLostAsync(userId).ConfigureAwait(false);
        // A bind here that raced with the close must not lose its route.
        if (lobby!.IsBound(userId)) await routing.RecordBoundAsync(userId).ConfigureAwait(false);
        if (!await matchmaker!.IsQueuedAsync(userId).ConfigureAwait(false)) return;
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(options.LobbyGraceSeconds), work.Stopping).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!await routing.IsBoundAnywhereAsync(userId).ConfigureAwait(false)
            && await matchmaker.CancelAsync(userId).ConfigureAwait(false) == CancelOutcome.Cancelled)
        {
            logger.LeftQueueWithLobby(userId);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        if (lobby is null) return Task.CompletedTask;
        lobby.Bound -= OnBound;
        lobby.Lost -= OnLost;
        return Task.CompletedTask;
    }
}
