using System.Diagnostics.Metrics;
using Hubbub.Server.Net;

namespace Hubbub.Server.Operations;

/// <summary>
/// The backend's own instruments, in one meter that the metrics exporter listens to. Counters
/// and histograms are recorded where things happen; what is a level (rooms, sockets) is read
/// when scraped. Recording costs an interlocked add when nobody listens; on the room clock it
/// costs no more than that either way, as what the clock counts is read when scraped.
/// </summary>
internal static class ServerMetrics
{
    public const string MeterName = "Hubbub.Server";

    public static readonly Meter Meter = new(MeterName);

    private static readonly Counter<long> logins = Meter.CreateCounter<long>("hubbub.logins", description: "Logins accepted");
    private static readonly Counter<long> refusals = Meter.CreateCounter<long>("hubbub.refusals", description: "Requests and connections refused, by kind");
    private static readonly Counter<long> desyncs = Meter.CreateCounter<long>("hubbub.desync_reports", description: "Settlements that differed from the server's result");
    private static readonly Counter<long> voidGames = Meter.CreateCounter<long>("hubbub.void_games", description: "Games voided because the server could not compute their result");
    private static readonly Histogram<double> matchWaits = Meter.CreateHistogram<double>("hubbub.match.wait", unit: "s", description: "From a match request to the room assignment");

    private static long lockFrames;

    // The nodes of this process (one in a server; a test may run several): what is read when scraped.
    private static readonly Lock gate = new();
    private static NodeReadings[] nodes = [];

    static ServerMetrics()
    {
        Meter.CreateObservableGauge("hubbub.rooms", () => Sum(n => n.Rooms()), description: "Rooms open");
        Meter.CreateObservableGauge("hubbub.sockets", Sockets, description: "Open sockets, by kind (lobby, room)");
        Meter.CreateObservableGauge("hubbub.draining", () => Nodes().Any(n => n.Draining()) ? 1 : 0, description: "1 while the node drains");
        Meter.CreateObservableCounter("hubbub.lock_frames", () => Interlocked.Read(ref lockFrames), description: "Lock frames sent to rooms");
        Meter.CreateObservableGauge("hubbub.clock.lateness.p99", () => WorstP99(n => n.Lateness), unit: "s",
            description: "99th percentile of how late the room clock's ticks ran, since the last scrape");
        Meter.CreateObservableGauge("hubbub.send.wait.p99", () => WorstP99(n => n.SendDelays), unit: "s",
            description: "99th percentile of how long a room message waited in its socket's queue, since the last scrape");
        Meter.CreateObservableCounter("hubbub.simulation.games", () => Nodes().Sum(n => n.GamesSimulated()), description: "Games the server simulated to their result");
        Meter.CreateObservableCounter("hubbub.simulation.busy", () => Nodes().Sum(n => n.SimulatingSeconds()), unit: "s",
            description: "Time spent simulating games (core seconds)");
    }

    public static void Login() => logins.Add(1);

    /// <summary>A refusal of the given kind (a short fixed word such as "login", "match", "room", "lobby").</summary>
    public static void Refusal(string kind) => refusals.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public static void Desync() => desyncs.Add(1);

    public static void VoidGame() => voidGames.Add(1);

    public static void MatchWait(TimeSpan wait) => matchWaits.Record(wait.TotalSeconds);

    /// <summary>One lock frame went out to a room: an interlocked increment, on the room clock.</summary>
    public static void LockFrameSent() => Interlocked.Increment(ref lockFrames);

    /// <summary>Reads the node's levels at every scrape until the answer is disposed.</summary>
    public static IDisposable Observe(NodeReadings node)
    {
        lock (gate) nodes = [.. nodes, node];
        return new Unobserve(node);
    }

    private static NodeReadings[] Nodes() => Volatile.Read(ref nodes);

    private static int Sum(Func<NodeReadings, int> level) => Nodes().Sum(level);

    private static IEnumerable<Measurement<int>> Sockets() =>
    [
        new(Sum(n => n.LobbySockets()), new KeyValuePair<string, object?>("kind", "lobby")),
        new(Sum(n => n.RoomSockets()), new KeyValuePair<string, object?>("kind", "room")),
    ];

    private static double WorstP99(Func<NodeReadings, DelayHistogram.Window> window) =>
        Nodes().Select(n => window(n).Take().P99 / 1000).DefaultIfEmpty(0).Max();

    private sealed class Unobserve(NodeReadings node) : IDisposable
    {
        public void Dispose()
        {
            lock (gate) nodes = [.. nodes.Where(n => n != node)];
        }
    }
}

/// <summary>What the metrics read from one node when scraped.</summary>
internal sealed class NodeReadings(DelayHistogram lateness, DelayHistogram sendDelays)
{
    public required Func<int> Rooms { get; init; }
    public required Func<int> LobbySockets { get; init; }
    public required Func<int> RoomSockets { get; init; }
    public required Func<bool> Draining { get; init; }
    public required Func<long> GamesSimulated { get; init; }
    public required Func<double> SimulatingSeconds { get; init; }

    /// <summary>The clock's lateness since the last scrape.</summary>
    public DelayHistogram.Window Lateness { get; } = lateness.NewWindow();

    /// <summary>The room sockets' queue waits since the last scrape.</summary>
    public DelayHistogram.Window SendDelays { get; } = sendDelays.NewWindow();
}
