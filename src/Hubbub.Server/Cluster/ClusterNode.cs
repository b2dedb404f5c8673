using System.Security.Cryptography;
using Hubbub.Server.Operations;

namespace Hubbub.Server.Cluster;

/// <summary>
/// This backend as a node of the cluster: its tag (in every lobby client id it hands out, so that
/// a bind arriving on another node finds it), its calls from the grains, and its heartbeat to the
/// registry, whose answer is this node's list of the others.
/// </summary>
internal sealed partial class ClusterNode : IAsyncDisposable
{
    public static readonly TimeSpan HeartbeatEvery = TimeSpan.FromSeconds(1);

    private readonly IGrainFactory grains;
    private readonly SiloAddress silo;
    private string name = "";
    private readonly NodeState state;
    private readonly Func<(int Rooms, int Sockets)> load;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stop = new();
    private INodeObserver? self;
    private INodeObserver? calls;
    private Task? beating;
    private NodeInfo[] others = [];
    private bool warned;
    private long lastReported;

    public ClusterNode(IGrainFactory grains, SiloAddress silo, string tag, NodeState state, Func<(int Rooms, int Sockets)> load, ILogger logger)
    {
        this.grains = grains;
        this.silo = silo;
        this.state = state;
        this.load = load;
        this.logger = logger;
        Tag = tag;
    }

    /// <summary>Eight hex digits that name this node in lobby client ids and in who-is-where.</summary>
    public string Tag { get; }

    public string Name => name;

    public IGrainFactory Grains => grains;

    /// <summary>
    /// The registry has heard from this node within the last few heartbeats: it is a member the
    /// cluster can place rooms on and route lobby messages to (false until the first report lands).
    /// </summary>
    public bool Reporting
    {
        get
        {
            var last = Interlocked.Read(ref lastReported);
            return last != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(last) < HeartbeatEvery * 3;
        }
    }

    internal static string NewTag() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));

    /// <summary>Registers with the cluster at once and keeps reporting.</summary>
    public void Start(string name, INodeObserver calls)
    {
        this.name = name;
        // The reference holds the object weakly: keep it here for the node's life.
        this.calls = calls;
        self = grains.CreateObjectReference<INodeObserver>(calls);
        beating = Task.Run(() => RunAsync(stop.Token), CancellationToken.None);
    }

    /// <summary>
    /// The live node with that tag. One this node has not heard of is asked of the registry a few
    /// times over a second: it may have joined since the last heartbeat, and while a node joins,
    /// the registry may briefly answer from a view without it.
    /// </summary>
    public async Task<NodeInfo?> FindAsync(string tag)
    {
        if (Array.Find(Volatile.Read(ref others), n => n.Tag == tag) is { } known) return known;
        for (var attempt = 0; ; attempt++)
        {
            var live = await grains.GetGrain<INodeRegistryGrain>(0).Live().ConfigureAwait(false);
            Volatile.Write(ref others, live);
            if (Array.Find(live, n => n.Tag == tag) is { } found) return found;
            if (attempt == 4) return null;
            await Task.Delay(TimeSpan.FromMilliseconds(250)).ConfigureAwait(false);
        }
    }

    private async Task RunAsync(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(HeartbeatEvery);
        try
        {
            do
            {
                try
                {
                    await BeatAsync().ConfigureAwait(false);
                    warned = false;
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // One line per outage, not one a second.
                    if (!warned) Log.ReportFailed(logger, ex, name, ex.Message);
                    warned = true;
                }
            }
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task BeatAsync()
    {
        var (rooms, sockets) = load();
        var me = new NodeInfo(Tag, name, rooms, sockets, state.Draining, self!, silo);
        var live = await grains.GetGrain<INodeRegistryGrain>(0).Heartbeat(me).ConfigureAwait(false);
        Volatile.Write(ref others, live);
        Interlocked.Exchange(ref lastReported, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        if (beating is not null) await beating.ConfigureAwait(false);
        if (self is not null) grains.DeleteObjectReference<INodeObserver>(self);
        GC.KeepAlive(calls);
        stop.Dispose();
    }

    private static partial class Log
    {
        [LoggerMessage(6300, LogLevel.Warning, "Cluster: node {Node} could not report itself: {Reason}")]
        public static partial void ReportFailed(ILogger logger, Exception exception, string node, string reason);
    }
}
