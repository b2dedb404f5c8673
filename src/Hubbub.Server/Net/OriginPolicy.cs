using System.Net;
using Hubbub.Server.Operations;

namespace Hubbub.Server.Net;

/// <summary>
/// Decides which browser origins may open a WebSocket. Native clients send no Origin header and
/// always pass; a page served from elsewhere must be listed, or be on loopback when nothing is listed.
/// </summary>
internal sealed class OriginPolicy
{
    private readonly HashSet<string> allowed;

    public OriginPolicy(IEnumerable<string> origins)
    {
        allowed = new HashSet<string>(origins.Where(o => !string.IsNullOrWhiteSpace(o)).Select(o => o.Trim().TrimEnd('/')),
            StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The gate of a WebSocket endpoint: a request that is no upgrade is answered 400; one from a
    /// page of a foreign origin is told to <paramref name="refused"/> with its origin, counted as a
    /// refusal of <paramref name="kind"/> and answered 403. Answers whether the request got through.
    /// </summary>
    public bool AdmitsUpgrade(HttpContext context, string kind, ServerMetrics metrics, Action<string> refused)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return false;
        }
        if (IsAllowed(context.Request)) return true;
        refused(context.Request.Headers.Origin.ToString());
        metrics.Refusal(kind);
        context.Response.StatusCode = StatusCodes.Status403Forbidden;
        return false;
    }

    public bool IsAllowed(HttpRequest request)
    {
        var origin = request.Headers.Origin.ToString();
        if (string.IsNullOrEmpty(origin)) return true;
        return IsAllowed(origin);
    }

    public bool IsAllowed(string origin)
    {
        if (allowed.Count > 0) return allowed.Contains(origin.TrimEnd('/'));
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }
}
