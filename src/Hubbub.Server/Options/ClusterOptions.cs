namespace Hubbub.Server;

/// <summary>How this node finds the others of its cluster, and its silo's ports.</summary>
public sealed class ClusterOptions : ISettings
{
    /// <summary>
    /// How this node finds the others: "Localhost" (the default: a cluster of one, in this
    /// process, needing no other service) or "Redis" (membership kept in <see cref="RedisConnection"/>).
    /// </summary>
    public string Cluster { get; set; } = "Localhost";

    /// <summary>The Redis server that keeps the cluster's membership and queue ("host:port[,password=...]"); never logged in the clear.</summary>
    public string RedisConnection { get; set; } = "";

    /// <summary>The name every node of one cluster shares.</summary>
    public string ClusterId { get; set; } = "hubbub";

    /// <summary>This node's name in logs and metrics; empty: its public host and REST port.</summary>
    public string NodeName { get; set; } = "";

    /// <summary>Port the node's silo speaks to other silos on; 0 picks a free port.</summary>
    public int SiloPort { get; set; }

    /// <summary>Port of the silo's client gateway; 0 picks a free port.</summary>
    public int GatewayPort { get; set; }

    /// <summary>Address other silos reach this one on; empty: the bind address (loopback when that is "localhost").</summary>
    public string SiloAddress { get; set; } = "";

    /// <summary>Serve the actor framework's own dashboard on <see cref="DashboardPort"/>.</summary>
    public bool OrleansDashboard { get; set; }

    public int DashboardPort { get; set; } = 8083;

    internal bool ClusterOnRedis => string.Equals(Cluster, "Redis", StringComparison.OrdinalIgnoreCase);

    void ISettings.Check(List<string> problems)
    {
        if (!ClusterOnRedis && !string.Equals(Cluster, "Localhost", StringComparison.OrdinalIgnoreCase))
            problems.Add($"Cluster '{Cluster}' is not Localhost or Redis");
        if (ClusterOnRedis && string.IsNullOrWhiteSpace(RedisConnection)) problems.Add("RedisConnection must be set when Cluster is Redis");
        if (string.IsNullOrWhiteSpace(ClusterId)) problems.Add("ClusterId must be set");
        SettingsCheck.Port(problems, SiloPort, "SiloPort");
        SettingsCheck.Port(problems, GatewayPort, "GatewayPort");
        SettingsCheck.Port(problems, DashboardPort, "DashboardPort");
        if (SiloAddress.Length > 0) SettingsCheck.Address(problems, SiloAddress, "SiloAddress");
    }
}
