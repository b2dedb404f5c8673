using System.Diagnostics.Metrics;
using Hubbub.Server.Net;

namespace Hubbub.Server.Operations;

/// <summary>
/// One backend's own instruments, in a meter of its own that the metrics exporter listens to.
/// Counters and histograms are recorded where things happen; what is a level (rooms, sockets)
/// is read from the node when scraped. Recording costs an interlocked add when nobody listens;
/// on the room clock it costs no more than that either way, as what the clock counts is read
/// when scraped. Each backend has its own instance (made from its host's meter factory), so
/// backends side by side in one process never count into each other.
/// </summary>
internal sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Hubbub.Server";

    private readonly bool ownsMeter;
    private readonly Counter<long> logins;
    private readonly Counter<long> refusals;
    private readonly Counter<long> desyncs;
    private readonly Counter<long> voidGames;
    private readonly Histogram<double> matchWaits;
    private long lockFrames;
    private NodeReadings? node;

    /// <summary>The backend's meter, made by its host's factory and gone with it.</summary>
    public ServerMetrics(IMeterFactory meters) : this(meters.Create(MeterName), ownsMeter: false)
    {
    }

    /// <summary>A meter of its own (a silo or a room tested without a backend around it).</summary>
    public ServerMetrics() : this(new Meter(MeterName), ownsMeter: true)
    {
    }

    private ServerMetrics(Meter meter, bool ownsMeter)
    {
        Meter = meter;
        this.ownsMeter = ownsMeter;
        logins = meter.CreateCounter<long>("hubbub.logins", description: "Logins accepted");
        refusals = meter.CreateCounter<long>("hubbub.refusals", description: "Requests and connections refused, by kind");
        desyncs = meter.CreateCounter<long>("hubbub.desync_reports", description: "Settlements that differed from the server's result");
        voidGames = meter.CreateCounter<long>("hubbub.void_games", description: "Games voided because the server could not compute their result");
        matchWaits = meter.CreateHistogram<double>("hubbub.match.wait", unit: "s", description: "From a match request to the room assignment");
        meter.CreateObservableGauge("hubbub.rooms", () => node?.Rooms() ?? 0, description: "Rooms open");
        meter.CreateObservableGauge("hubbub.sockets", Sockets, description: "Open sockets, by kind (lobby, room)");
        meter.CreateObservableGauge("hubbub.draining", () => node?.Draining() == true ? 1 : 0, description: "1 while the node drains");
        meter.CreateObservableCounter("hubbub.lock_frames", () => Interlocked.Read(ref lockFrames), description: "Lock frames sent to rooms");
        meter.CreateObservableGauge("hubbub.clock.lateness.p99", () => P99(node?.Lateness), unit: "s",
            description: "99th percentile of how late the room clock's ticks ran, since the last scrape");
        meter.CreateObservableGauge("hubbub.send.wait.p99", () => P99(node?.SendDelays), unit: "s",
            description: "99th percentile of how long a room message waited in its socket's queue, since the last scrape");
        meter.CreateObservableCounter("hubbub.simulation.games", () => node?.GamesSimulated() ?? 0, description: "Games the server simulated to their result");
        meter.CreateObservableCounter("hubbub.simulation.busy", () => node?.SimulatingSeconds() ?? 0, unit: "s",
            description: "Time spent simulating games (core seconds)");
    }

    /// <summary>The meter these instruments are in: the exporter of this backend listens to it and to no other backend's.</summary>
    public Meter Meter { get; }

    public void Login() => logins.Add(1);

    /// <summary>A refusal of the given kind (a short fixed word such as "login", "match", "room", "lobby").</summary>
    public void Refusal(string kind) => refusals.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public void Desync() => desyncs.Add(1);

    public void VoidGame() => voidGames.Add(1);

    public void MatchWait(TimeSpan wait) => matchWaits.Record(wait.TotalSeconds);

    /// <summary>One lock frame went out to a room: an interlocked increment, on the room clock.</summary>
    public void LockFrameSent() => Interlocked.Increment(ref lockFrames);

    /// <summary>Reads the node's levels at every scrape from now on.</summary>
    public void Observe(NodeReadings readings) => Volatile.Write(ref node, readings);

    private IEnumerable<Measurement<int>> Sockets() =>
    [
        new(node?.LobbySockets() ?? 0, new KeyValuePair<string, object?>("kind", "lobby")),
        new(node?.RoomSockets() ?? 0, new KeyValuePair<string, object?>("kind", "room")),
    ];

    private static double P99(DelayHistogram.Window? window) => window is null ? 0 : window.Take().P99 / 1000;

    public void Dispose()
    {
        if (ownsMeter) Meter.Dispose();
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
