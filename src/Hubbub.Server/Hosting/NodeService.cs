using System.Diagnostics;
using Hubbub.Server.Cluster;
using Hubbub.Server.Lobby;
using Hubbub.Server.Net;
using Hubbub.Server.Operations;
using Hubbub.Server.Rooms;

namespace Hubbub.Server.Hosting;

/// <summary>
/// Last of the serving parts: only once the listeners are bound may rooms be placed here (their
/// addresses need the room port), so only then does the node join the cluster. The first report
/// goes out at once; until it arrives the queue waits for a node to place rooms on. On the way
/// down it is the first to go: the cluster stops placing rooms here before the listeners close.
/// </summary>
internal sealed class NodeService(IServiceProvider services, BackendOptions options, SiloService silo, ListenersService listeners, StoreService store,
    NodeState state, TimeProvider time, ILoggerFactory loggers) : IHostedService
{
    private readonly ILogger logger = loggers.CreateLogger(HostLog.Category);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var calls = new NodeCalls(services.GetRequiredService<RoomHub>(), services.GetRequiredService<LobbyHub>(), state, store.Threads);
        silo.Node.Start(NodeName(), calls);
        var network = options.Network;
        logger.BackendOn(network.BindAddress, listeners.RestPort, listeners.LobbyPort, listeners.RoomPort, options.Rooms.RoomSize, options.Store.Describe());
        logger.OperationsOn(network.BindAddress, listeners.OperationsPort);
        if (services.GetService<ProxyProtocol>() is not null) logger.FrontDoor(string.Join(", ", network.ProxyProtocolFrom));
        if (services.GetService<TlsCertificate>() is { } tls)
        {
            logger.TlsOn(tls.Describe());
            if (tls.Certificate.NotAfter.ToUniversalTime() < time.GetUtcNow().UtcDateTime) logger.TlsExpired(options.Tls.TlsCertificatePath);
        }
        return Task.CompletedTask;
    }

    /// <summary>The configured name, else the public host and the REST port actually bound.</summary>
    private string NodeName() =>
        string.IsNullOrWhiteSpace(options.Cluster.NodeName) ? $"{options.Network.EffectivePublicHost}:{listeners.RestPort}" : options.Cluster.NodeName;

    public Task StopAsync(CancellationToken cancellationToken) => silo.LeaveAsync();
}

/// <summary>
/// The drain of a node before it stops: from its start the node forms no room, opens no lobby
/// connection and tells the front door it is not ready, while its running rooms play on to
/// their end. First to stop: a drain still waiting then is cut off, before any listener closes.
/// </summary>
internal sealed class DrainService(IServiceProvider services, NodeState state, ILoggerFactory loggers) : IHostedService
{
    private readonly ILogger logger = loggers.CreateLogger(HostLog.Category);
    private readonly CancellationTokenSource stopping = new();

    /// <summary>
    /// Begins the drain; completes when the last room has closed, when <paramref name="bound"/>
    /// has passed, when <paramref name="ct"/> is cancelled or when the backend stops (stop now);
    /// answers whether every room finished. The node goes on draining afterwards.
    /// </summary>
    public async Task<bool> DrainAsync(TimeSpan bound, CancellationToken ct)
    {
        var rooms = services.GetRequiredService<RoomHub>();
        state.BeginDrain();
        var started = Stopwatch.GetTimestamp();
        logger.DrainBegan(rooms.Count, bound.TotalSeconds);
        using var cut = CancellationTokenSource.CreateLinkedTokenSource(ct, stopping.Token);
        try
        {
            // Beyond what a timer can wait (weeks), the rooms alone end the drain.
            var wait = bound.TotalMilliseconds >= int.MaxValue - 1 ? Timeout.InfiniteTimeSpan : bound;
            await rooms.WhenEmpty().WaitAsync(wait, cut.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is TimeoutException or OperationCanceledException)
        {
            logger.DrainCutOff(Stopwatch.GetElapsedTime(started).TotalSeconds, rooms.Count, ex is TimeoutException ? "its time ran out" : "stopped at once");
            return false;
        }
        logger.DrainFinished(Stopwatch.GetElapsedTime(started).TotalSeconds);
        return true;
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => stopping.CancelAsync();
}
