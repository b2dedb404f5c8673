using Hubbub.Server.Cluster;
using Hubbub.Server.Lobby;
using Hubbub.Server.Operations;
using Hubbub.Server.Rooms;

namespace Hubbub.Server.Hosting;

/// <summary>
/// This node's silo and its membership of the cluster. The silo's start is most of the
/// backend's start (the framework's first run), so it begins as soon as the certificate and
/// the database are known good, on a thread of its own, while the listeners' servers are built and the
/// verification threads and the room clock are made; its turn in the start order is where it is awaited. Everything that
/// calls grains is made after it. On the way down it goes after the rooms, the lobby and the
/// work they left, so that their last grain calls still find it.
/// </summary>
internal sealed class SiloService(BackendOptions options, NodeTag tag, NodeState state, ServerMetrics metrics, IServiceProvider services, ILoggerFactory loggers)
    : IHostedLifecycleService, IAsyncDisposable
{
    private Task<ClusterSilo>? starting;
    private ClusterSilo? silo;
    private ClusterNode? node;
    private int left;

    /// <summary>Stop as a node that crashed would: the silo leaves the cluster without a word (tests).</summary>
    public bool Abrupt { get; set; }

    public ClusterSilo Silo => silo ?? throw new InvalidOperationException("The silo has not started");

    /// <summary>This backend as a node of the cluster: made once the silo runs, reporting once the node has joined.</summary>
    public ClusterNode Node => node ?? throw new InvalidOperationException("The silo has not started");

    public Task StartingAsync(CancellationToken cancellationToken)
    {
        starting = Task.Run(() => ClusterSilo.StartAsync(options, loggers, cancellationToken, metrics: metrics), cancellationToken);
        return Task.CompletedTask;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        silo = await starting!.ConfigureAwait(false);
        RoomHub? rooms = null;
        LobbyHub? lobby = null;
        // What the heartbeat reports; the rooms and the lobby exist by the node's first beat.
        (int, int) Load()
        {
            rooms ??= services.GetRequiredService<RoomHub>();
            lobby ??= services.GetRequiredService<LobbyHub>();
            return (rooms.Count, lobby.ConnectionCount + rooms.SocketCount);
        }
        node = new ClusterNode(silo.Grains, silo.Address, tag.Value, state, Load, loggers.CreateLogger<ClusterNode>());
    }

    /// <summary>Stops reporting to the cluster and takes back the node's calls; once, whoever asks first.</summary>
    public async Task LeaveAsync()
    {
        if (node is null || Interlocked.Exchange(ref left, 1) != 0) return;
        await node.DisposeAsync().ConfigureAwait(false);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await LeaveAsync().ConfigureAwait(false);
        if (silo is null && starting is not null)
        {
            // A start given up meanwhile: it is waited for, so that what it made is gone when the
            // host is; how it failed was the start's answer.
            try
            {
                silo = await starting.ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
        }
        if (silo is not null) await silo.StopAsync(gracefully: !Abrupt).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (silo is not null) await silo.DisposeAsync().ConfigureAwait(false);
    }

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Eight hex digits that name this node in lobby client ids and in who-is-where, drawn once per host.</summary>
internal sealed record NodeTag(string Value);
