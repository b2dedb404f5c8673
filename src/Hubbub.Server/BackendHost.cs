using Hubbub.Server.Hosting;
using Hubbub.Server.Lobby;
using Hubbub.Server.Matching;
using Hubbub.Server.Operations;
using Hubbub.Server.Rooms;
using Hubbub.Server.Store;
using Microsoft.Extensions.Options;

namespace Hubbub.Server;

/// <summary>
/// The whole backend in one object: REST, lobby and room servers on their own ports, the
/// matchmaker, the room clock, the account store, and this node's silo of the cluster (a
/// cluster of one unless settings say otherwise), run by a generic host whose parts start and
/// stop in the order <see cref="BackendServices"/> declares. Start it with
/// <see cref="StartAsync(BackendOptions, CancellationToken)"/>; ports given as 0 are bound to
/// free ports, read back from <see cref="RestPort"/>, <see cref="LobbyPort"/>,
/// <see cref="RoomPort"/> and <see cref="OperationsPort"/>. Before it exits a node may drain
/// (<see cref="DrainAsync"/>): it takes nothing new and lets its rooms end.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly BackendOptions options;
    private readonly IHost host;
    private readonly ILoggerFactory? ownedLoggers;
    private readonly ListenersService listeners;
    private int stopped;

    private BackendHost(BackendOptions options, ILoggerFactory? loggerFactory, TimeProvider time)
    {
        this.options = options;
        if (loggerFactory is null)
        {
            loggerFactory = ownedLoggers = LoggerFactory.Create(builder => builder
                .AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss.fff ";
                })
                .SetMinimumLevel(LogLevel.Information)
                .AddFilter("Microsoft", LogLevel.Warning));
        }
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { ContentRootPath = AppContext.BaseDirectory });
        builder.Services.AddSingleton<IHostLifetime, PassiveLifetime>();
        // Each part bounds its own stop (a listener 5 s, the silo 10 s); none is cut short by the host.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = Timeout.InfiniteTimeSpan);
        builder.Services.AddBackend(options, loggerFactory, time);
        host = builder.Build();
        listeners = Get<ListenersService>();
    }

    /// <summary>The address every listener is bound to.</summary>
    public string BindAddress => options.Network.BindAddress;

    /// <summary>The REST port actually bound.</summary>
    public int RestPort => listeners.RestPort;

    /// <summary>The lobby WebSocket port actually bound (path /ws).</summary>
    public int LobbyPort => listeners.LobbyPort;

    /// <summary>The room WebSocket port actually bound (path /room/{roomId}).</summary>
    public int RoomPort => listeners.RoomPort;

    /// <summary>The operations port actually bound (/healthz, /readyz, /metrics).</summary>
    public int OperationsPort => listeners.OperationsPort;

    internal AccountStore Store => Get<AccountStore>();
    internal Matchmaker Matchmaker => Get<Matchmaker>();
    internal RoomHub Rooms => Get<RoomHub>();
    internal LobbyHub Lobby => Get<LobbyHub>();
    internal BanWatch Bans => Get<BanWatch>();
    internal StoreThreads StoreThreads => Get<StoreService>().Threads;

    /// <summary>Whether this node serves or drains.</summary>
    internal NodeState Node => Get<NodeState>();

    /// <summary>This node's silo: the grains of the whole cluster.</summary>
    internal IGrainFactory Grains => Get<SiloService>().Silo.Grains;

    /// <summary>This node's silo's address in the cluster.</summary>
    internal SiloAddress SiloAddress => Get<SiloService>().Silo.Address;

    /// <summary>This node's tag in the cluster.</summary>
    internal string NodeTag => Get<NodeTag>().Value;

    private T Get<T>() where T : notnull => host.Services.GetRequiredService<T>();

    /// <summary>Starts the backend with console logging.</summary>
    public static Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default) =>
        StartAsync(options, null, ct);

    /// <summary>Starts the backend, logging through the given factory (the caller keeps ownership).</summary>
    public static Task<BackendHost> StartAsync(BackendOptions options, ILoggerFactory? loggerFactory, CancellationToken ct = default) =>
        StartAsync(options, loggerFactory, TimeProvider.System, ct);

    /// <summary>
    /// Starts the backend with token expiry, bans and the login limiter on the given clock.
    /// Settings that cannot be used throw <see cref="ArgumentException"/> before any part is made.
    /// </summary>
    internal static async Task<BackendHost> StartAsync(BackendOptions options, ILoggerFactory? loggerFactory, TimeProvider time, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var backend = new BackendHost(options, loggerFactory, time);
        try
        {
            await backend.host.StartAsync(ct).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            await backend.DisposeAsync().ConfigureAwait(false);
            if (SettingsProblems(ex) is { Count: > 0 } problems)
                throw new ArgumentException("Invalid backend settings: " + string.Join("; ", problems), nameof(options), ex);
            throw;
        }
        return backend;
    }

    /// <summary>The lines of the settings checks that refused the start; empty when something else did.</summary>
    private static List<string> SettingsProblems(Exception ex) => ex switch
    {
        OptionsValidationException refused => [.. refused.Failures],
        AggregateException many when many.InnerExceptions.All(e => e is OptionsValidationException) =>
            [.. many.InnerExceptions.SelectMany(e => ((OptionsValidationException)e).Failures)],
        _ => [],
    };

    /// <summary>Stops as a node that crashed would: its silo leaves the cluster without a word (tests).</summary>
    internal async Task KillAsync()
    {
        Get<SiloService>().Abrupt = true;
        await DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Drains the node before it stops: from now on it forms no room, opens no lobby connection
    /// and tells the front door it is not ready, while its running rooms play on to their end.
    /// Completes when the last room has closed, when <paramref name="bound"/> has passed, or
    /// when <paramref name="ct"/> is cancelled (stop now); answers whether every room finished.
    /// The node goes on draining afterwards: what is left is to stop it.
    /// </summary>
    public Task<bool> DrainAsync(TimeSpan bound, CancellationToken ct = default) => Get<DrainService>().DrainAsync(bound, ct);

    /// <summary>Stops every part, in the reverse of the order they started.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        await host.StopAsync(CancellationToken.None).ConfigureAwait(false);
        // A start refused before any listener was bound (the database) has nothing to report stopped.
        if (listeners.Started) Get<ILoggerFactory>().CreateLogger(HostLog.Category).BackendStopped();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        if (host is IAsyncDisposable disposable) await disposable.DisposeAsync().ConfigureAwait(false);
        else host.Dispose();
        ownedLoggers?.Dispose();
    }
}
