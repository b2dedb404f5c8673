namespace Hubbub.Server.Cluster;

/// <summary>The nodes of the cluster, as they report themselves.</summary>
internal interface INodeRegistryGrain : IGrainWithIntegerKey
{
    /// <summary>A node reports itself; answers every live node (itself included).</summary>
    Task<NodeInfo[]> Heartbeat(NodeInfo node);

    /// <summary>Every live node.</summary>
    Task<NodeInfo[]> Live();
}

/// <summary>
/// Every node reports itself every second or so. One not heard from for <see cref="Timeout"/>,
/// or whose silo the cluster's membership declared dead, is gone: the queue places no room on
/// it and releases the users of its rooms. The registry keeps nothing in storage: after it moves
/// to another silo, every live node has reported again within a heartbeat, and until
/// <see cref="Timeout"/> has passed it calls no node gone.
/// </summary>
internal sealed partial class NodeRegistryGrain(IClusterMembershipService membership, TimeProvider time, ILogger<NodeRegistryGrain> logger)
    : Grain, INodeRegistryGrain
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(4);
    private static readonly TimeSpan PushEvery = TimeSpan.FromMilliseconds(250);

    private readonly Dictionary<string, (NodeInfo Node, long SeenAt)> nodes = new(StringComparer.Ordinal);
    private readonly long activatedAt = Environment.TickCount64;
    private long? pushedAt;

    public Task<NodeInfo[]> Heartbeat(NodeInfo node)
    {
        var now = Environment.TickCount64;
        var joined = !nodes.ContainsKey(node.Tag);
        if (joined) Log.Joined(logger, node.Name, node.Tag);
        nodes[node.Tag] = (node, now);
        var live = LiveNodes(now);
        if (joined || pushedAt is not { } last || now - last >= PushEvery.TotalMilliseconds)
        {
            // Keeps the queue active (and re-activates it after its silo went) and tells it where it may place rooms.
            pushedAt = now;
            var settled = now - activatedAt >= Timeout.TotalMilliseconds;
            GrainFactory.GetGrain<IMatchQueueGrain>(0).Nodes(live, settled, time.GetUtcNow().ToUnixTimeMilliseconds()).Ignore();
        }
        return Task.FromResult(live);
    }

    public Task<NodeInfo[]> Live() => Task.FromResult(LiveNodes(Environment.TickCount64));

    private NodeInfo[] LiveNodes(long now)
    {
        var snapshot = membership.CurrentSnapshot;
        foreach (var (tag, entry) in nodes.ToList())
        {
            var dead = snapshot.GetSiloStatus(entry.Node.Silo) == SiloStatus.Dead;
            if (!dead && now - entry.SeenAt <= Timeout.TotalMilliseconds) continue;
            nodes.Remove(tag);
            Log.Gone(logger, entry.Node.Name, tag, dead ? "its silo is dead" : "not heard from");
        }
        return [.. nodes.Values.Select(e => e.Node).OrderBy(n => n.Tag, StringComparer.Ordinal)];
    }

    private static partial class Log
    {
        [LoggerMessage(6200, LogLevel.Information, "Cluster: node {Node} ({Tag}) joined")]
        public static partial void Joined(ILogger logger, string node, string tag);

        [LoggerMessage(6201, LogLevel.Warning, "Cluster: node {Node} ({Tag}) is gone: {Why}")]
        public static partial void Gone(ILogger logger, string node, string tag, string why);
    }
}
