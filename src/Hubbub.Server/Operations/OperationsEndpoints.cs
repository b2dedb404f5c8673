using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;

namespace Hubbub.Server.Operations;

/// <summary>
/// What operators and the front door ask a node, on a listener of its own that is never the
/// public REST port: /healthz (the process serves), /readyz (send it players, or why not) and
/// /metrics (Prometheus text).
/// </summary>
internal static class OperationsEndpoints
{
    /// <summary>
    /// The backend's meter, the runtime's and the web server's: all of them are counted in any
    /// case, and only the scrape reads them.
    /// </summary>
    public static void AddMetrics(IServiceCollection services) =>
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(ServerMetrics.MeterName, "System.Runtime", "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddPrometheusExporter());

    public static void Map(WebApplication app, Readiness readiness)
    {
        app.MapGet("/healthz", context => Text(context, StatusCodes.Status200OK, "ok"));
        app.MapGet("/readyz", async context =>
        {
            var problem = await readiness.ProblemAsync().ConfigureAwait(false);
            await Text(context, problem is null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable, problem ?? "ready")
                .ConfigureAwait(false);
        });
        app.MapPrometheusScrapingEndpoint("/metrics");
    }

    private static Task Text(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(text + "\n", context.RequestAborted);
    }
}
