using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Operations;

/// <summary>
/// Whether this node should be sent new players: its store answers, it is a member of the
/// cluster, and it is not draining. The front door asks every second or two and a probe storm
/// must cost nothing, so the store's answer is kept for a second, only one query runs at a time,
/// and a store that takes longer than a short bound to answer counts as unavailable.
/// </summary>
internal sealed class Readiness
{
    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(1);

    private readonly Action storeQuery;
    private readonly NodeState node;
    private readonly TimeSpan bound;
    private readonly ILogger logger;
    private readonly Lock gate = new();
    private readonly Net.LogThrottle membershipLog = new(perWindow: 1, windowSeconds: 10);
    private Task<string?>? probe;
    private long probedAt;
    private bool reportedDown;

    /// <param name="storeQuery">A cheap query of the store; it answers or throws.</param>
    public Readiness(Action storeQuery, NodeState node, ILogger logger, TimeSpan? bound = null)
    {
        this.storeQuery = storeQuery;
        this.node = node;
        this.logger = logger;
        this.bound = bound ?? TimeSpan.FromSeconds(1);
    }

    /// <summary>Whether this node is a member of its cluster; the cluster's start replaces it (a cluster of one is always up).</summary>
    public Func<bool> Membership { get; set; } = static () => true;

    /// <summary>Null when ready, else a short reason for the operator ("draining", "store unavailable", ...).</summary>
    public async Task<string?> ProblemAsync()
    {
        if (node.Draining) return "draining";
        bool member;
        try
        {
            member = Membership();
        }
        catch (Exception ex)
        {
            if (membershipLog.Allow()) logger.LogWarning(ex, "Readiness: the cluster membership check failed");
            member = false;
        }
        if (!member) return "not a cluster member";
        return await StoreProblemAsync().ConfigureAwait(false);
    }

    private async Task<string?> StoreProblemAsync()
    {
        Task<string?> current;
        lock (gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (probe is null || (probe.IsCompleted && Stopwatch.GetElapsedTime(probedAt, now) >= CacheFor))
            {
                probe = Task.Run(ProbeStore);
                probedAt = now;
            }
            current = probe;
        }
        try
        {
            return await current.WaitAsync(bound).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // The query goes on; the next probe after it ends asks again.
            Report($"no answer within {bound.TotalSeconds:0.#} s");
            return "store unavailable";
        }
    }

    private string? ProbeStore()
    {
        try
        {
            storeQuery();
        }
        catch (Exception ex)
        {
            Report(ex.Message);
            return "store unavailable";
        }
        lock (gate)
        {
            if (!reportedDown) return null;
            reportedDown = false;
        }
        logger.LogInformation("Readiness: the store answers again");
        return null;
    }

    /// <summary>One line when the store stops answering, not one per probe.</summary>
    private void Report(string reason)
    {
        lock (gate)
        {
            if (reportedDown) return;
            reportedDown = true;
        }
        logger.LogWarning("Readiness: the store does not answer ({Reason}); this node reports itself not ready", reason);
    }
}
