using System.Diagnostics;
using System.Net;
using Hubbub.Server.Adverts;
using Hubbub.Server.Cluster;
using Hubbub.Server.Lobby;
using Hubbub.Server.Matching;
using Hubbub.Server.Net;
using Hubbub.Server.Operations;
using Hubbub.Server.Rest;
using Hubbub.Server.Rooms;
using Hubbub.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server;

/// <summary>
/// The whole backend in one object: REST, lobby and room servers on their own ports, the
/// matchmaker, the room clock, the account store, and this node's silo of the cluster (a
/// cluster of one unless settings say otherwise). Start it with <see cref="StartAsync(BackendOptions, CancellationToken)"/>;
/// ports given as 0 are bound to free ports, read back from <see cref="RestPort"/>,
/// <see cref="LobbyPort"/>, <see cref="RoomPort"/> and <see cref="OperationsPort"/>. Before it
/// exits a node may drain (<see cref="DrainAsync"/>): it takes nothing new and lets its rooms end.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly BackendOptions options;
    private readonly TimeProvider time;
    private readonly ILoggerFactory loggerFactory;
    private readonly bool ownsLoggerFactory;
    private readonly ILogger logger;
    private readonly List<WebApplication> apps = [];
    private readonly CancellationTokenSource stopping = new();
    private Readiness readiness = null!;
    private IDisposable? readings;
    private RoomTimings timings = null!;
    private AccountStore store = null!;
    private LobbyHub lobby = null!;
    private RoomHub rooms = null!;
    private Matchmaker matchmaker = null!;
    private ClusterSilo? silo;
    private ClusterNode? node;
    private LobbyRouting routing = null!;
    private bool abrupt;
    private RoomScheduler scheduler = null!;
    private IVerification? verification;
    private StoreThreads? storeThreads;
    private TlsCertificate? tls;
    private Timer? verificationStats;
    private VerificationFigures lastVerification;
    private OriginPolicy origins = null!;
    private ProxyProtocol? proxyProtocol;
    private int stopped;

    private BackendHost(BackendOptions options, ILoggerFactory? loggerFactory, TimeProvider time)
    {
        this.options = options;
        this.time = time;
        ownsLoggerFactory = loggerFactory is null;
        this.loggerFactory = loggerFactory ?? LoggerFactory.Create(builder => builder
            .AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
            })
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft", LogLevel.Warning));
        logger = this.loggerFactory.CreateLogger("Hubbub.Server");
    }

    /// <summary>The address every listener is bound to.</summary>
    public string BindAddress => options.BindAddress;

    /// <summary>The REST port actually bound.</summary>
    public int RestPort { get; private set; }

    /// <summary>The lobby WebSocket port actually bound (path /ws).</summary>
    public int LobbyPort { get; private set; }

    /// <summary>The room WebSocket port actually bound (path /room/{roomId}).</summary>
    public int RoomPort { get; private set; }

    /// <summary>The operations port actually bound (/healthz, /readyz, /metrics).</summary>
    public int OperationsPort { get; private set; }


    /// <summary>What /readyz answers; the cluster's start sets its membership check.</summary>
    internal Readiness Readiness => readiness;

    internal AccountStore Store => store;
    internal Matchmaker Matchmaker => matchmaker;
    internal RoomHub Rooms => rooms;
    internal LobbyHub Lobby => lobby;
    internal StoreThreads StoreThreads => storeThreads!;

    /// <summary>Whether this node serves or drains.</summary>
    internal NodeState Node { get; } = new();

    /// <summary>This node's silo: the grains of the whole cluster.</summary>
    internal IGrainFactory Grains => silo!.Grains;

    /// <summary>This node's silo's address in the cluster.</summary>
    internal SiloAddress SiloAddress => silo!.Address;

    /// <summary>This node's tag in the cluster.</summary>
    internal string NodeTag => node!.Tag;

    /// <summary>Starts the backend with console logging.</summary>
    public static Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default) =>
        StartAsync(options, null, ct);

    /// <summary>Starts the backend, logging through the given factory (the caller keeps ownership).</summary>
    public static Task<BackendHost> StartAsync(BackendOptions options, ILoggerFactory? loggerFactory, CancellationToken ct = default) =>
        StartAsync(options, loggerFactory, TimeProvider.System, ct);

    /// <summary>Starts the backend with token expiry, bans and the login limiter on the given clock.</summary>
    internal static async Task<BackendHost> StartAsync(BackendOptions options, ILoggerFactory? loggerFactory, TimeProvider time, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var problems = options.Validate();
        if (problems.Count > 0) throw new ArgumentException("Invalid backend settings: " + string.Join("; ", problems), nameof(options));

        var host = new BackendHost(options, loggerFactory, time);
        try
        {
            await host.StartCoreAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return host;
    }

    private async Task StartCoreAsync(CancellationToken ct)
    {
        timings = new RoomTimings(options, Stopwatch.Frequency);
        tls = LoadCertificate();
        store = OpenStore();
        // The silo is built and started on another thread while the rest is made: most of its
        // start is the framework's own first run, and building it takes as long as starting it.
        // It starts only once the certificate and the database are known good.
        var siloStarting = Task.Run(() => ClusterSilo.StartAsync(options, loggerFactory, ct), ct);
        var tag = ClusterNode.NewTag();
        try
        {
            storeThreads = new StoreThreads(options.EffectiveStoreThreads);
            var purge = ArchivePurge.Start(store, TimeSpan.FromDays(options.ReplayRetentionDays), time, loggerFactory.CreateLogger<ArchivePurge>());
            stopping.Token.Register(purge.Dispose);
            origins = new OriginPolicy(options.AllowedOrigins);
            if (options.ProxyProtocolFrom.Length > 0)
                proxyProtocol = new ProxyProtocol(options.ProxyProtocolFrom.Select(IPAddress.Parse), loggerFactory.CreateLogger<ProxyProtocol>());
            lobby = new LobbyHub(options, origins, Node, tag, loggerFactory.CreateLogger<LobbyHub>());
            scheduler = new RoomScheduler(timings.FramePeriod, loggerFactory.CreateLogger<RoomScheduler>(), options.ClockStatsSeconds);
            verification = StartVerification();
        }
        finally
        {
            // Kept for the clean-up even when something else failed meanwhile.
            silo = await siloStarting.ConfigureAwait(false);
        }
        var threads = storeThreads!;
        var cluster = node = new ClusterNode(silo!.Grains, silo.Address, tag, Node, () => (rooms.Count, lobby.ConnectionCount + rooms.SocketCount),
            loggerFactory.CreateLogger<ClusterNode>());
        routing = new LobbyRouting(lobby, cluster, loggerFactory.CreateLogger<LobbyRouting>());
        rooms = new RoomHub(options, timings, store, routing, scheduler, verification, origins, Node, loggerFactory, logger);
        if (options.ClockStatsSeconds > 0)
        {
            var every = TimeSpan.FromSeconds(options.ClockStatsSeconds);
            verificationStats = new Timer(_ => LogVerification(every), null, every, every);
        }
        matchmaker = new Matchmaker(silo.Grains, loggerFactory.CreateLogger<Matchmaker>());
        rooms.Released += room => InBackground("Releasing room " + room.Id, () => matchmaker.ReleaseAsync(room.Id, [.. room.HumanIds]));
        lobby.Bound += user => InBackground("Routing a lobby bind", () => OnBoundAsync(user));
        lobby.Lost += user => InBackground("Routing a lobby close", () => ForgetQueuedIfGoneAsync(user));
        var adverts = AdvertSides.Create(options, store, new ClusterServedAdverts(silo.Grains), time, loggerFactory);
        var rest = new RestApi(options, store, routing, matchmaker, adverts, loggerFactory.CreateLogger<RestApi>(), time)
        {
            StoreThreads = threads,
            Tls = tls,
            ProxyHeader = proxyProtocol is not null && proxyProtocol.Trusts(WarmUpSource()) ? ProxyProtocol.LocalHeader() : null,
        };

        // Every REST handler may wait on the database: they run on the store's threads, and the
        // listener itself schedules on the thread pool instead of inline, so that even the
        // request's own parsing and writing never hold a thread that completes socket I/O.
        var restApp = BuildApp(options.RestPort, inlineScheduling: false, behindFrontDoor: true);
        rest.Map(restApp);
        // The lobby's handler never waits on anything but its sockets.
        var lobbyApp = BuildApp(options.LobbyPort, inlineScheduling: true, behindFrontDoor: true);
        lobbyApp.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        lobbyApp.Map("/ws", context => lobby.HandleAsync(context, stopping.Token));
        // A room socket's frames never wait on anything but sockets either; its upgrade checks
        // the token in the store first, so that part runs on the store's threads, and the relay
        // goes on from the first socket wait where each completion lands, inline.
        var roomApp = BuildApp(options.RoomPort, inlineScheduling: true);
        roomApp.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        roomApp.Map("/room/{roomId}", context => threads.RunAsync(() => rooms.HandleAsync(context, stopping.Token)));
        // The operators' own listener: probes and scrapes, never on the public REST port. A user
        // looked up by an id no account has is the cheapest query that proves the store answers.
        readiness = new Readiness(() => store.GetUser(0), Node, logger);
        readiness.Membership = () => cluster.Reporting;
        var operationsApp = BuildApp(options.OperationsPort, inlineScheduling: false, builder => OperationsEndpoints.AddMetrics(builder.Services));
        OperationsEndpoints.Map(operationsApp, readiness);
        readings = ServerMetrics.Observe(new NodeReadings(scheduler.Lateness, scheduler.SendDelays)
        {
            Rooms = () => rooms.Count,
            LobbySockets = () => lobby.ConnectionCount,
            RoomSockets = () => rooms.SocketCount,
            Draining = () => Node.Draining,
            GamesSimulated = () => verification.GamesFinished,
            SimulatingSeconds = () => verification.Busy.TotalSeconds,
        });

        var ports = await Task.WhenAll(StartApp(restApp, ct), StartApp(lobbyApp, ct), StartApp(roomApp, ct), StartApp(operationsApp, ct)).ConfigureAwait(false);
        (RestPort, LobbyPort, RoomPort, OperationsPort) = (ports[0], ports[1], ports[2], ports[3]);
        rooms.Port = RoomPort;
        // Only now may rooms be placed here: their addresses need the room port. The first report
        // goes out meanwhile; until it arrives the queue waits for a node to place rooms on.
        cluster.Start(NodeName(), new NodeCalls(rooms, lobby, Node, threads));
        logger.LogInformation("Backend on {Address}: REST {Rest}, lobby {Lobby} (/ws), rooms {Room}; room size {Size}, database {Database}",
            options.BindAddress, RestPort, LobbyPort, RoomPort, options.RoomSize, DescribeDatabase(options));
        logger.LogInformation("Operations on {Address}:{Port}: /healthz, /readyz, /metrics", options.BindAddress, OperationsPort);
        if (proxyProtocol is not null)
            logger.LogInformation("Front door: REST and lobby connections from {Proxies} begin with a PROXY protocol v2 header", string.Join(", ", options.ProxyProtocolFrom));
        if (tls is not null)
        {
            logger.LogInformation("TLS on every listener (REST https, lobby and rooms wss) with certificate {Certificate}", tls.Describe());
            if (tls.Certificate.NotAfter.ToUniversalTime() < time.GetUtcNow().UtcDateTime)
            {
                logger.LogWarning("TLS certificate {Path} has expired: clients will refuse it", options.TlsCertificatePath);
            }
        }
    }

    /// <summary>The configured certificate, or null for plain listeners; one that cannot be used stops the start with one line that says why.</summary>
    private TlsCertificate? LoadCertificate()
    {
        if (!options.UsesTls) return null;
        try
        {
            return TlsCertificate.Load(options.TlsCertificatePath, options.TlsKeyPath, options.TlsCertificatePassword);
        }
        catch (TlsUnavailableException ex)
        {
            logger.LogError("{Problem}; the backend does not start", ex.Message);
            throw;
        }
    }

    /// <summary>Names the database for the log: the SQLite path, or the PostgreSQL host, port, database and user; never a password.</summary>
    private static string DescribeDatabase(BackendOptions options) =>
        StoreDialect.Describe(options.EffectiveDatabaseProvider, options.Database);

    /// <summary>A database that cannot be opened stops the start with one line that says why, and no secret.</summary>
    private AccountStore OpenStore()
    {
        try
        {
            return new AccountStore(options.EffectiveDatabaseProvider, options.Database, loggerFactory.CreateLogger<AccountStore>(), time);
        }
        catch (StoreUnavailableException ex)
        {
            logger.LogError("{Problem}; the backend does not start", ex.Message);
            throw;
        }
    }

    private WebApplication BuildApp(int port, bool inlineScheduling, Action<WebApplicationBuilder>? configure = null, bool behindFrontDoor = false)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        // The framework's request lines quote the address, and a room's carries the member's token.
        builder.Services.AddSingleton<ILoggerFactory>(new MaskingLoggerFactory(loggerFactory));
        // The hosting program owns the process signals: a console lifetime per listener would
        // swallow SIGTERM and Ctrl+C, leaving the process running with its listeners half stopped.
        builder.Services.AddSingleton<IHostLifetime, PassiveLifetime>();
        // Frames are small and many: where the handler never blocks, let socket completions run
        // where they complete instead of taking an extra thread-pool hop per message.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = inlineScheduling);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            var address = options.BindAddress == "localhost" ? IPAddress.Loopback : IPAddress.Parse(options.BindAddress);
            kestrel.Listen(address, port, listen =>
            {
                // Before TLS: the front door's header comes ahead of the client's handshake.
                if (behindFrontDoor && proxyProtocol is not null) listen.Use(proxyProtocol.Wrap);
                if (tls is not null)
                {
                    listen.UseHttps(new HttpsConnectionAdapterOptions
                    {
                        ServerCertificate = tls.Certificate,
                        ServerCertificateChain = tls.Chain,
                    });
                }
            });
        });
        configure?.Invoke(builder);
        var app = builder.Build();
        apps.Add(app);
        return app;
    }

    private static async Task<int> StartApp(WebApplication app, CancellationToken ct)
    {
        // Binding a listener takes milliseconds: a stop asked for meanwhile is taken after it,
        // rather than as the framework's "failed to start" error.
        ct.ThrowIfCancellationRequested();
        await app.StartAsync(CancellationToken.None).ConfigureAwait(false);
        ct.ThrowIfCancellationRequested();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new Uri(addresses.First()).Port;
    }

    /// <summary>The address the REST warm-up's requests to this node come from: the one it listens on (loopback when that is every address).</summary>
    private IPAddress WarmUpSource()
    {
        if (options.BindAddress == "localhost") return IPAddress.Loopback;
        var bound = IPAddress.Parse(options.BindAddress);
        return bound.Equals(IPAddress.Any) || bound.Equals(IPAddress.IPv6Any) ? IPAddress.Loopback : bound;
    }

    /// <summary>The configured name, else the public host and the REST port actually bound.</summary>
    private string NodeName() => string.IsNullOrWhiteSpace(options.NodeName) ? $"{options.EffectivePublicHost}:{RestPort}" : options.NodeName;

    /// <summary>
    /// The user bound a lobby connection here: their lobby messages now come here, and their room,
    /// if it still keeps their seat, re-sends the assignment the client may have missed.
    /// </summary>
    private async Task OnBoundAsync(long userId)
    {
        await routing.RecordBoundAsync(userId).ConfigureAwait(false);
        await matchmaker.ResendAsync(userId).ConfigureAwait(false);
    }

    /// <summary>
    /// A queued user without a lobby can never hear of their room: after a grace period for the
    /// client's own reconnect (on any node), they leave the queue.
    /// </summary>
    private async Task ForgetQueuedIfGoneAsync(long userId)
    {
        await routing.RecordLostAsync(userId).ConfigureAwait(false);
        // A bind here that raced with the close must not lose its route.
        if (lobby.IsBound(userId)) await routing.RecordBoundAsync(userId).ConfigureAwait(false);
        if (!await matchmaker.IsQueuedAsync(userId).ConfigureAwait(false)) return;
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(options.LobbyGraceSeconds), stopping.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!await routing.IsBoundAnywhereAsync(userId).ConfigureAwait(false)
            && await matchmaker.CancelAsync(userId).ConfigureAwait(false) == CancelOutcome.Cancelled)
        {
            logger.LogInformation("Match: user {UserId} left the queue with its lobby connection", userId);
        }
    }

    /// <summary>Work that crosses the cluster off the caller's thread; a failure is a log line, unless the backend is stopping.</summary>
    private void InBackground(string what, Func<Task> work) => _ = Task.Run(async () =>
    {
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception ex) when (!stopping.IsCancellationRequested)
        {
            logger.LogWarning("{What} failed: {Reason}", what, ex.Message);
        }
        catch (Exception)
        {
            // Stopping: the cluster may be gone already.
        }
    });

    /// <summary>Stops as a node that crashed would: its silo leaves the cluster without a word (tests).</summary>
    internal async Task KillAsync()
    {
        abrupt = true;
        await DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Drains the node before it stops: from now on it forms no room, opens no lobby connection
    /// and tells the front door it is not ready, while its running rooms play on to their end.
    /// Completes when the last room has closed, when <paramref name="bound"/> has passed, or
    /// when <paramref name="ct"/> is cancelled (stop now); answers whether every room finished.
    /// The node goes on draining afterwards: what is left is to stop it.
    /// </summary>
    public async Task<bool> DrainAsync(TimeSpan bound, CancellationToken ct = default)
    {
        Node.BeginDrain();
        var started = Stopwatch.GetTimestamp();
        logger.LogInformation("Drain: began with {Rooms} rooms running; no new rooms or lobby connections, up to {Bound:0} s for the rooms to end",
            rooms.Count, bound.TotalSeconds);
        try
        {
            // Beyond what a timer can wait (weeks), the rooms alone end the drain.
            var wait = bound.TotalMilliseconds >= int.MaxValue - 1 ? Timeout.InfiniteTimeSpan : bound;
            await rooms.WhenEmpty().WaitAsync(wait, ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is TimeoutException or OperationCanceledException)
        {
            logger.LogWarning("Drain: cut off after {Seconds:0.0} s with {Rooms} rooms still running ({Why})",
                Stopwatch.GetElapsedTime(started).TotalSeconds, rooms.Count, ex is TimeoutException ? "its time ran out" : "stopped at once");
            return false;
        }
        logger.LogInformation("Drain: finished after {Seconds:0.0} s, every room has ended", Stopwatch.GetElapsedTime(started).TotalSeconds);
        return true;
    }

    /// <summary>Stops every listener and the room clock.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        readings?.Dispose();
        stopping.Cancel();
        foreach (var app in apps)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await app.StopAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                logger.LogWarning(ex, "Stopping a listener failed");
            }
        }
        if (node is not null) await node.DisposeAsync().ConfigureAwait(false);
        if (silo is not null) await silo.StopAsync(gracefully: !abrupt).ConfigureAwait(false);
        scheduler?.Dispose();
        verificationStats?.Dispose();
        if (verification is not null)
        {
            logger.LogInformation("Verification: {Games} games computed, {Void} void, {Desyncs} settlements differed; {Busy:0.0} s simulating",
                verification.GamesFinished, rooms?.VoidGames ?? 0, rooms?.Desyncs ?? 0, verification.Busy.TotalSeconds);
        }
        verification?.Dispose();
        storeThreads?.Dispose();
        // A start refused before any listener was built (the database) has nothing to report stopped.
        if (apps.Count > 0) logger.LogInformation("Backend stopped");
    }

    /// <summary>Worker processes when configured and possible, else threads of this process.</summary>
    private IVerification StartVerification()
    {
        var budget = TimeSpan.FromMilliseconds(options.VerificationBudgetMilliseconds);
        if (options.VerificationProcesses > 0)
        {
            if (RemoteVerification.StartInfo(options.EffectiveVerificationThreads, budget) is not null)
            {
                return new RemoteVerification(options.VerificationProcesses, options.EffectiveVerificationThreads, budget,
                    loggerFactory.CreateLogger<RemoteVerification>());
            }
            logger.LogInformation("Verification: worker processes need the standalone server; simulating on threads of this process");
        }
        return new VerificationPool(options.EffectiveVerificationThreads, budget, loggerFactory.CreateLogger<VerificationPool>());
    }

    /// <summary>What the server's own simulations cost since the last line: games, void games, desyncs, cores.</summary>
    private void LogVerification(TimeSpan every)
    {
        if (verification is null) return;
        var now = new VerificationFigures(verification.GamesFinished, rooms.VoidGames, rooms.Desyncs, verification.Busy,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
        var last = lastVerification;
        lastVerification = now;
        logger.LogInformation("Verification: {Games} games computed in {Seconds:0} s, {Void} void, {Desyncs} settlements differed; {Busy:0} ms simulating ({Cores:0.00} cores); GC {Gen0}/{Gen1}/{Gen2} collections, {Paused:0} ms paused",
            now.Games - last.Games, every.TotalSeconds, now.Void - last.Void, now.Desyncs - last.Desyncs,
            (now.Busy - last.Busy).TotalMilliseconds, (now.Busy - last.Busy) / every, now.Gen0 - last.Gen0, now.Gen1 - last.Gen1,
            now.Gen2 - last.Gen2, (now.Paused - last.Paused).TotalMilliseconds);
    }

    /// <summary>The running totals the verification line reports the change of.</summary>
    private readonly record struct VerificationFigures(long Games, long Void, long Desyncs, TimeSpan Busy, int Gen0, int Gen1, int Gen2, TimeSpan Paused);

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        foreach (var app in apps)
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
        apps.Clear();
        stopping.Dispose();
        if (silo is not null) await silo.DisposeAsync().ConfigureAwait(false);
        store?.Dispose();
        tls?.Dispose();
        if (ownsLoggerFactory) loggerFactory.Dispose();
    }
}

/// <summary>
/// The listeners' own logging: the framework's lines go to the backend's loggers with every token
/// in them (a query's "token=", a JSON "token" member) masked. The backend's loggers stay the
/// caller's; disposing this changes nothing.
/// </summary>
internal sealed class MaskingLoggerFactory(ILoggerFactory inner) : ILoggerFactory
{
    public ILogger CreateLogger(string categoryName) => new MaskingLogger(inner.CreateLogger(categoryName));

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose()
    {
    }

    private sealed class MaskingLogger(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            var masked = Hubbub.Game.Net.LogMask.Text(text);
            // A line with a token goes on as its masked text alone: its structured values hold the token too.
            if (ReferenceEquals(masked, text)) inner.Log(logLevel, eventId, state, exception, formatter);
            else inner.Log(logLevel, eventId, masked, exception, static (line, _) => line);
        }
    }
}

/// <summary>A host lifetime that neither waits for nor reacts to process signals.</summary>
internal sealed class PassiveLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
