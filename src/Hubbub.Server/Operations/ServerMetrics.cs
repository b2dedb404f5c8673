using System.Diagnostics.Metrics;

namespace Hubbub.Server.Operations;

/// <summary>
/// The backend's own instruments, in one meter that the metrics exporter listens to. Counters
/// and histograms are recorded where things happen; what is a level (rooms, sockets) is read
/// when scraped. Recording costs an interlocked add when nobody listens.
/// </summary>
internal static class ServerMetrics
{
    public const string MeterName = "Hubbub.Server";

    public static readonly Meter Meter = new(MeterName);

    private static readonly Counter<long> logins = Meter.CreateCounter<long>("hubbub.logins", description: "Logins accepted");
    private static readonly Counter<long> refusals = Meter.CreateCounter<long>("hubbub.refusals", description: "Requests and connections refused, by kind");
    private static readonly Counter<long> desyncs = Meter.CreateCounter<long>("hubbub.desync_reports", description: "Settlements that differed from the server's result");
    private static readonly Histogram<double> matchWaits = Meter.CreateHistogram<double>("hubbub.match.wait", unit: "s", description: "From a match request to the room assignment");

    public static void Login() => logins.Add(1);

    /// <summary>A refusal of the given kind (a short fixed word such as "login", "match", "room", "lobby").</summary>
    public static void Refusal(string kind) => refusals.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public static void Desync() => desyncs.Add(1);

    public static void MatchWait(TimeSpan wait) => matchWaits.Record(wait.TotalSeconds);
}
