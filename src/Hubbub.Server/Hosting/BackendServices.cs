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
using Microsoft.Extensions.Options;

namespace Hubbub.Server.Hosting;

/// <summary>
/// The backend's services, and the order in which its long-running parts start (top down) and
/// stop (bottom up):
/// <code>
///   StoreService         certificate and database checked first; store threads; archive purge;
///                        the ban watch
///   VerificationService  the server's own simulations (threads or worker processes)
///   RoomClockService     the room clock
///   SiloService          the silo: its start begins right after the store's checks and runs
///                        meanwhile; awaited here; this node's membership is made
///   BackgroundWork       owner of the cluster work started off callers' threads
///   RoomsService         the room hub; released rooms back to the queue; metrics; reports
///   LobbyService         lobby binds and closes routed through the cluster
///   ListenersService     REST, lobby, rooms and operations listeners: built while the silo
///                        starts, given their endpoints and bound together here
///   NodeService          joins the cluster (rooms may be placed here from now on)
///   DrainService         a drain under way is cut off first thing on the way down
/// </code>
/// A part is made in its turn: what calls grains only once the silo runs, and whatever is made
/// before it (and the listeners' servers, built as the host starts) overlaps with the silo's start. Parts with threads of their own are made and
/// disposed by the hosted service that runs them; the rest are services of the container.
/// </summary>
internal static class BackendServices
{
    public static IServiceCollection AddBackend(this IServiceCollection services, BackendOptions options, ILoggerFactory loggers, TimeProvider time)
    {
        services.AddSingleton(options);
        AddSettings(services, options.Network);
        AddSettings(services, options.Rest);
        AddSettings(services, options.Lobby);
        AddSettings(services, options.Rooms);
        AddSettings(services, options.Store);
        AddSettings(services, options.Adverts);
        AddSettings(services, options.Tls);
        AddSettings(services, options.Cluster);
        AddSettings(services, options.Operations);
        services.AddSingleton(time);
        services.AddSingleton(new CallerLoggers(loggers));
        services.AddSingleton<ILoggerFactory>(new HostLoggers(loggers, maskTokens: false, HostLoggers.HostingCategories));
        services.AddMetrics();
        services.AddSingleton<ServerMetrics>();
        services.AddSingleton<NodeState>();
        services.AddSingleton(new NodeTag(ClusterNode.NewTag()));
        services.AddSingleton(sp => new RoomTimings(sp.GetRequiredService<RoomOptions>(), Stopwatch.Frequency));
        services.AddSingleton(sp => new OriginPolicy(sp.GetRequiredService<NetworkOptions>().AllowedOrigins));
        if (options.Network.ProxyProtocolFrom.Length > 0)
        {
            services.AddSingleton(sp => new ProxyProtocol(options.Network.ProxyProtocolFrom.Select(IPAddress.Parse), Logger<ProxyProtocol>(sp)));
        }
        if (options.Tls.UsesTls) services.AddSingleton(sp => Refusing(sp, () => TlsCertificate.Load(options.Tls.TlsCertificatePath, options.Tls.TlsKeyPath, options.Tls.TlsCertificatePassword)));
        services.AddSingleton(sp => Refusing(sp, () => new AccountStore(options.Store.EffectiveDatabaseProvider, options.Store.Database,
            Logger<AccountStore>(sp), sp.GetRequiredService<TimeProvider>())));

        services.AddSingleton(sp => new BanWatch(sp.GetRequiredService<AccountStore>(), TimeSpan.FromSeconds(options.Rest.BanPollSeconds),
            sp.GetRequiredService<TimeProvider>(), Logger<BanWatch>(sp)));

        services.AddSingleton(sp => new LobbyHub(options.Lobby, options.Network, sp.GetRequiredService<OriginPolicy>(), sp.GetRequiredService<NodeState>(),
            sp.GetRequiredService<NodeTag>().Value, sp.GetRequiredService<BanWatch>(), sp.GetRequiredService<ServerMetrics>(), Logger<LobbyHub>(sp)));
        services.AddSingleton(sp => new LobbyRouting(sp.GetRequiredService<LobbyHub>(), sp.GetRequiredService<SiloService>().Node, Logger<LobbyRouting>(sp)));
        services.AddSingleton(sp => new Matchmaker(sp.GetRequiredService<SiloService>().Silo.Grains, Logger<Matchmaker>(sp)));
        services.AddSingleton(sp => new RoomHub(options.Network, options.Tls, sp.GetRequiredService<RoomTimings>(), sp.GetRequiredService<AccountStore>(),
            sp.GetRequiredService<LobbyRouting>(), sp.GetRequiredService<RoomClockService>().Scheduler, sp.GetRequiredService<VerificationService>().Verification,
            sp.GetRequiredService<OriginPolicy>(), sp.GetRequiredService<NodeState>(), sp.GetRequiredService<BanWatch>(), sp.GetRequiredService<ServerMetrics>(),
            sp.GetRequiredService<ILoggerFactory>(), HostLogger(sp)));
        services.AddSingleton(sp => AdvertSides.Create(options.Adverts, options.Store, sp.GetRequiredService<AccountStore>(),
            new ClusterServedAdverts(sp.GetRequiredService<SiloService>().Silo.Grains), sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton(sp => NewRestApi(sp, options));
        services.AddSingleton(sp =>
        {
            // A user looked up by an id no account has is the cheapest query that proves the store answers.
            var store = sp.GetRequiredService<AccountStore>();
            var node = sp.GetRequiredService<SiloService>().Node;
            return new ReadinessCheck(() => store.GetUser(0), sp.GetRequiredService<NodeState>(), () => node.Reporting, HostLogger(sp));
        });

        Hosted<StoreService>(services);
        Hosted<VerificationService>(services);
        Hosted<RoomClockService>(services);
        Hosted<SiloService>(services);
        Hosted<BackgroundWork>(services);
        Hosted<RoomsService>(services);
        Hosted<LobbyService>(services);
        Hosted<ListenersService>(services);
        Hosted<NodeService>(services);
        Hosted<DrainService>(services);
        return services;
    }

    /// <summary>A concern's settings: the object given, checked when the host starts.</summary>
    private static void AddSettings<T>(IServiceCollection services, T given) where T : class, ISettings
    {
        services.AddSingleton(given);
        services.AddSingleton<IOptionsFactory<T>>(sp => new GivenSettingsFactory<T>(given, sp.GetServices<IConfigureOptions<T>>(),
            sp.GetServices<IPostConfigureOptions<T>>(), sp.GetServices<IValidateOptions<T>>()));
        services.AddSingleton<IValidateOptions<T>, SettingsValidator<T>>();
        services.AddOptions<T>().ValidateOnStart();
    }

    /// <summary>Starts (and stops) in the order of these calls; resolvable by its own type too.</summary>
    private static void Hosted<T>(IServiceCollection services) where T : class, IHostedService
    {
        services.AddSingleton<T>();
        services.AddSingleton<IHostedService>(sp => sp.GetRequiredService<T>());
    }

    private static ILogger<T> Logger<T>(IServiceProvider services) => services.GetRequiredService<ILoggerFactory>().CreateLogger<T>();

    /// <summary>The logger of the lines that are the backend's as a whole, under the category operators know them by.</summary>
    private static ILogger HostLogger(IServiceProvider services) => services.GetRequiredService<ILoggerFactory>().CreateLogger(HostLog.Category);

    private static RestApi NewRestApi(IServiceProvider sp, BackendOptions options)
    {
        var proxy = sp.GetService<ProxyProtocol>();
        return new RestApi(options.Rest, options.Adverts, sp.GetRequiredService<AccountStore>(), sp.GetRequiredService<LobbyRouting>(),
            sp.GetRequiredService<Matchmaker>(), sp.GetRequiredService<AdvertSides>(), sp.GetRequiredService<ServerMetrics>(), Logger<RestApi>(sp),
            sp.GetRequiredService<TimeProvider>())
        {
            StoreThreads = sp.GetRequiredService<StoreService>().Threads,
            Tls = sp.GetService<TlsCertificate>(),
            ProxyHeader = proxy is not null && proxy.Trusts(WarmUpSource(options.Network)) ? ProxyProtocol.LocalHeader() : null,
        };
    }

    /// <summary>The address the REST warm-up's requests to this node come from: the one it listens on (loopback when that is every address).</summary>
    private static IPAddress WarmUpSource(NetworkOptions network)
    {
        var bound = network.ListenAddress;
        return bound.Equals(IPAddress.Any) || bound.Equals(IPAddress.IPv6Any) ? IPAddress.Loopback : bound;
    }

    /// <summary>A certificate or a database that cannot be used stops the start with one line that says why, and no secret.</summary>
    private static T Refusing<T>(IServiceProvider services, Func<T> open)
    {
        try
        {
            return open();
        }
        catch (Exception ex) when (ex is TlsUnavailableException or StoreUnavailableException)
        {
            HostLogger(services).StartRefused(ex.Message);
            throw;
        }
    }
}
