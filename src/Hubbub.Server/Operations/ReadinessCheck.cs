using System.Diagnostics;
using Hubbub.Server.Logging;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Hubbub.Server.Operations;

/// <summary>
/// Whether this node should be sent new players (/readyz): its store answers, it is a member of
/// the cluster, and it is not draining; otherwise unhealthy, with the reason as the description.
/// The front door asks every second or two and a probe storm must cost nothing, so the store's
/// answer is kept for a second, only one query runs at a time, and a store that takes longer
/// than a short bound to answer counts as unavailable.
/// </summary>
internal sealed partial class ReadinessCheck : IHealthCheck
{
    public const string Name = "ready";

    private static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(1);

    private readonly Action storeQuery;
    private readonly NodeState node;
    private readonly Func<bool> membership;
    private readonly TimeSpan bound;
    private readonly ILogger logger;
    private readonly Lock gate = new();
    private readonly Net.LogThrottle membershipLog = new(perWindow: 1, windowSeconds: 10);
    private Task<string?>? probe;
    private long probedAt;
    private bool reportedDown;

    /// <param name="storeQuery">A cheap query of the store; it answers or throws.</param>
    /// <param name="membership">Whether this node is a member of its cluster.</param>
    public ReadinessCheck(Action storeQuery, NodeState node, Func<bool> membership, ILogger logger, TimeSpan? bound = null)
    {
        this.storeQuery = storeQuery;
        this.node = node;
        this.membership = membership;
        this.logger = logger;
        this.bound = bound ?? TimeSpan.FromSeconds(1);
    }

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var problem = await ProblemAsync().ConfigureAwait(false);
        return problem is null ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy(problem);
    }

    /// <summary>Null when ready, else a short reason for the operator ("draining", "store unavailable", ...).</summary>
    public async Task<string?> ProblemAsync()
    {
        if (node.Draining) return "draining";
        bool member;
        try
        {
            member = membership();
        }
        catch (Exception ex)
        {
            if (membershipLog.Allow()) MembershipCheckFailed(logger, ex);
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
                // Awaited by every probe until the next one replaces it; it never throws.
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
            Report($"no answer within {bound.TotalSeconds:0.#} s", null);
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
            Report(ex.Message, ex);
            return "store unavailable";
        }
        lock (gate)
        {
            if (!reportedDown) return null;
            reportedDown = false;
        }
        StoreAnswersAgain(logger);
        return null;
    }

    /// <summary>One line when the store stops answering, not one per probe.</summary>
    private void Report(string reason, Exception? exception)
    {
        lock (gate)
        {
            if (reportedDown) return;
            reportedDown = true;
        }
        StoreDoesNotAnswer(logger, reason, exception);
    }

    [LoggerMessage(EventId = EventIds.Readiness + 1, Level = LogLevel.Warning, Message = "Readiness: the cluster membership check failed")]
    private static partial void MembershipCheckFailed(ILogger logger, Exception exception);

    [LoggerMessage(EventId = EventIds.Readiness + 2, Level = LogLevel.Information, Message = "Readiness: the store answers again")]
    private static partial void StoreAnswersAgain(ILogger logger);

    [LoggerMessage(EventId = EventIds.Readiness + 3, Level = LogLevel.Warning,
        Message = "Readiness: the store does not answer ({Reason}); this node reports itself not ready")]
    private static partial void StoreDoesNotAnswer(ILogger logger, string reason, Exception? exception);
}
