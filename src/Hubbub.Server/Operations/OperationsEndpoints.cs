using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using OpenTelemetry.Metrics;

namespace Hubbub.Server.Operations;

/// <summary>
/// What operators and the front door ask a node, on a listener of its own that is never the
/// public REST port: /healthz (the process serves: "ok"), /readyz (send it players: "ready", or
/// 503 and why not) and /metrics (Prometheus text). Both probes are health checks; their
/// answers are one line of plain text that is never cached.
/// </summary>
internal static class OperationsEndpoints
{
    /// <summary>
    /// The health checks' framework says a line per unhealthy probe; the readiness check says
    /// once that the store is gone, and the probes of a draining node are no news.
    /// </summary>
    public const string HealthCheckCategories = "Microsoft.Extensions.Diagnostics.HealthChecks";

    /// <summary>
    /// The readiness check, and the backend's meter, the runtime's and the web server's: all of
    /// them are counted in any case, and only the scrape reads them. Of the backend meters in this
    /// process (a test may run several backends) the scrape has this backend's alone.
    /// </summary>
    public static void AddServices(IServiceCollection services, Func<ReadinessCheck> readiness, ServerMetrics metrics)
    {
        services.AddHealthChecks().Add(new HealthCheckRegistration(ReadinessCheck.Name, _ => readiness(), HealthStatus.Unhealthy, tags: null));
        services.AddOpenTelemetry().WithMetrics(builder => builder
            .AddMeter(ServerMetrics.MeterName, "System.Runtime", "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddView(instrument => instrument.Meter.Name == ServerMetrics.MeterName && !ReferenceEquals(instrument.Meter, metrics.Meter)
                ? MetricStreamConfiguration.Drop
                : null)
            .AddPrometheusExporter());
    }

    public static void Map(WebApplication app)
    {
        Probe(app, "/healthz", _ => false, _ => "ok");
        Probe(app, "/readyz", check => check.Name == ReadinessCheck.Name,
            report => report.Status == HealthStatus.Healthy ? "ready" : report.Entries[ReadinessCheck.Name].Description ?? "not ready");
        app.MapPrometheusScrapingEndpoint("/metrics");
    }

    private static void Probe(WebApplication app, string path, Func<HealthCheckRegistration, bool> checks, Func<HealthReport, string> text) =>
        app.MapHealthChecks(path, new HealthCheckOptions
        {
            Predicate = checks,
            // The answer sets its own cache header, and only that one.
            AllowCachingResponses = true,
            ResponseWriter = (context, report) =>
            {
                context.Response.ContentType = "text/plain; charset=utf-8";
                context.Response.Headers.CacheControl = "no-store";
                return context.Response.WriteAsync(text(report) + "\n", context.RequestAborted);
            },
        }).WithMetadata(new HttpMethodMetadata([HttpMethods.Get]));
}
