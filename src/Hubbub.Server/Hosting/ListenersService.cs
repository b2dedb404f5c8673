using System.Net;
using Hubbub.Server.Lobby;
using Hubbub.Server.Net;
using Hubbub.Server.Operations;
using Hubbub.Server.Rest;
using Hubbub.Server.Rooms;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Https;

namespace Hubbub.Server.Hosting;

/// <summary>
/// The four listeners, each a web server of its own: REST, the lobby (/ws), the rooms
/// (/room/{roomId}) and the operators' own (/healthz, /readyz, /metrics). Each has its own socket
/// scheduling, which a web server sets for all its ports at once. The servers are built while the
/// silo starts (building one is most of its cost), and given their endpoints and bound together
/// in their turn, once every part behind them runs. Ports given as 0 are bound to free ports,
/// read back here. On the way down the sockets' handlers are told first, then each listener stops.
/// </summary>
internal sealed class ListenersService(IServiceProvider services, NetworkOptions network, RestOptions rest, LobbyOptions lobby, RoomOptions rooms,
    OperationsOptions operations, StoreService store, ServerMetrics metrics, CallerLoggers callerLoggers, ILoggerFactory loggers) : IHostedLifecycleService
{
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(5);

    private readonly ILogger logger = loggers.CreateLogger(HostLog.Category);
    private readonly List<WebApplication> apps = [];
    private readonly CancellationTokenSource stopping = new();
    private Servers? servers;

    public bool Started { get; private set; }

    /// <summary>The REST port actually bound.</summary>
    public int RestPort { get; private set; }

    /// <summary>The lobby WebSocket port actually bound (path /ws).</summary>
    public int LobbyPort { get; private set; }

    /// <summary>The room WebSocket port actually bound (path /room/{roomId}).</summary>
    public int RoomPort { get; private set; }

    /// <summary>The operations port actually bound (/healthz, /readyz, /metrics).</summary>
    public int OperationsPort { get; private set; }

    /// <summary>Builds the servers; the certificate is known good by now.</summary>
    public Task StartingAsync(CancellationToken cancellationToken)
    {
        var tls = services.GetService<TlsCertificate>();
        var proxy = services.GetService<ProxyProtocol>();
        // Every REST handler may wait on the database: they run on the store's threads, and the
        // listener itself schedules on the thread pool instead of inline, so that even the
        // request's own parsing and writing never hold a thread that completes socket I/O.
        var restApp = Build(rest.RestPort, inlineScheduling: false, tls, proxy);
        // The lobby's handler never waits on anything but its sockets.
        var lobbyApp = Build(lobby.LobbyPort, inlineScheduling: true, tls, proxy);
        // A room socket's frames never wait on anything but sockets either; its upgrade checks
        // the token in the store first, so that part runs on the store's threads, and the relay
        // goes on from the first socket wait where each completion lands, inline.
        var roomApp = Build(rooms.RoomPort, inlineScheduling: true, tls, proxy: null);
        // The operators' own listener: probes and scrapes, never on the public REST port. The
        // readiness check is the backend's, made at the first probe.
        var operationsApp = Build(operations.OperationsPort, inlineScheduling: false, tls, proxy: null,
            builder => OperationsEndpoints.AddServices(builder.Services, services.GetRequiredService<ReadinessCheck>, metrics),
            OperationsEndpoints.HealthCheckCategories);
        servers = new Servers(restApp, lobbyApp, roomApp, operationsApp);
        return Task.CompletedTask;
    }

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var (restApp, lobbyApp, roomApp, operationsApp) = servers ?? throw new InvalidOperationException("The listeners were not built");
        var threads = store.Threads;
        var roomHub = services.GetRequiredService<RoomHub>();
        var lobbyHub = services.GetRequiredService<LobbyHub>();
        services.GetRequiredService<RestApi>().Map(restApp);
        lobbyApp.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        lobbyApp.Map("/ws", context => lobbyHub.HandleAsync(context, stopping.Token));
        roomApp.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        roomApp.Map("/room/{roomId}", context => threads.RunAsync(() => roomHub.HandleAsync(context, stopping.Token)));
        OperationsEndpoints.Map(operationsApp);

        var ports = await Task.WhenAll(StartApp(restApp, cancellationToken), StartApp(lobbyApp, cancellationToken), StartApp(roomApp, cancellationToken),
            StartApp(operationsApp, cancellationToken)).ConfigureAwait(false);
        (RestPort, LobbyPort, RoomPort, OperationsPort) = (ports[0], ports[1], ports[2], ports[3]);
        roomHub.Port = RoomPort;
        Started = true;
    }

    /// <param name="proxy">The front door's header reader, for a listener the front door forwards to.</param>
    private WebApplication Build(int port, bool inlineScheduling, TlsCertificate? tls, ProxyProtocol? proxy,
        Action<WebApplicationBuilder>? configure = null, params string[] silenced)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<ILoggerFactory>(new HostLoggers(callerLoggers.Factory, maskTokens: true, silenced));
        builder.Services.AddSingleton<IHostLifetime, PassiveLifetime>();
        // Frames are small and many: where the handler never blocks, let socket completions run
        // where they complete instead of taking an extra thread-pool hop per message.
        builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = inlineScheduling);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = rest.MaxRequestBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Listen(network.ListenAddress, port, listen =>
            {
                // Before TLS: the front door's header comes ahead of the client's handshake.
                if (proxy is not null) listen.Use(proxy.Wrap);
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

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        foreach (var app in apps)
        {
            try
            {
                using var timeout = new CancellationTokenSource(StopBound);
                await app.StopAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                logger.ListenerStopFailed(ex);
            }
        }
        foreach (var app in apps) await app.DisposeAsync().ConfigureAwait(false);
        apps.Clear();
    }

    /// <summary>The four servers, built before they have their endpoints.</summary>
    private sealed record Servers(WebApplication Rest, WebApplication Lobby, WebApplication Room, WebApplication Operations);

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>The logger factory the backend was given, for the listeners' framework lines (the host's own are left out of the factory it hands its parts).</summary>
internal sealed record CallerLoggers(ILoggerFactory Factory);
