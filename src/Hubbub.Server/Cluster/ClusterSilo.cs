using System.Net;
using System.Net.Sockets;
using Hubbub.Server.Hosting;
using Hubbub.Server.Logging;
using Hubbub.Server.Matching;
using Hubbub.Server.Operations;
using Orleans.Configuration;
using Orleans.Dashboard;
using StackExchange.Redis;
using OrleansClusterOptions = Orleans.Configuration.ClusterOptions;

namespace Hubbub.Server.Cluster;

/// <summary>
/// This node's silo, in the backend's own process: localhost clustering and grain state in
/// memory for a backend on its own, Redis membership and grain state for a cluster of nodes.
/// The framework logs through the backend's loggers, warnings and worse only, with the Redis
/// connection's password masked.
/// </summary>
internal sealed partial class ClusterSilo : IAsyncDisposable
{
    /// <summary>The grain storage every grain of this backend keeps its state in.</summary>
    public const string Storage = "hubbub";

    private readonly IHost host;
    private readonly SiloLoggerFactory logs;
    private readonly ServerMetrics? ownMetrics;

    private ClusterSilo(IHost host, SiloLoggerFactory logs, ServerMetrics? ownMetrics)
    {
        this.host = host;
        this.logs = logs;
        this.ownMetrics = ownMetrics;
        Grains = host.Services.GetRequiredService<IGrainFactory>();
        Address = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
    }

    public IGrainFactory Grains { get; }

    public SiloAddress Address { get; }

    /// <summary>
    /// Builds and starts the silo. A silo or gateway port of 0 is a free port chosen here, by
    /// <paramref name="choosePort"/> (tests) or by asking the system; another process may take
    /// it before the silo binds it, and then the start is tried again with other ports. The
    /// grains count into <paramref name="metrics"/>, the backend's; without it, into the silo's own.
    /// </summary>
    public static async Task<ClusterSilo> StartAsync(BackendOptions options, ILoggerFactory loggers, CancellationToken ct, Func<int>? choosePort = null,
        ServerMetrics? metrics = null)
    {
        choosePort ??= FreePort;
        var cluster = options.Cluster;
        const int Attempts = 5;
        for (var attempt = 1; ; attempt++)
        {
            var siloPort = cluster.SiloPort > 0 ? cluster.SiloPort : choosePort();
            var gatewayPort = cluster.GatewayPort > 0 ? cluster.GatewayPort : choosePort();
            try
            {
                return await StartOnceAsync(options, siloPort, gatewayPort, metrics, loggers, ct).ConfigureAwait(false);
            }
            catch (Exception ex) when (SiloLoggerFactory.PortInUse(ex))
            {
                // Choosing again helps only when the port refused was one chosen here, not one the settings name.
                var address = SiloListenAddress(options);
                var namedTaken = (cluster.SiloPort > 0 && !Free(address, cluster.SiloPort))
                    || (cluster.GatewayPort > 0 && !Free(address, cluster.GatewayPort))
                    || (cluster.OrleansDashboard && !Free(options.Network.ListenAddress, cluster.DashboardPort));
                var chosen = new List<int>();
                if (cluster.SiloPort == 0) chosen.Add(siloPort);
                if (cluster.GatewayPort == 0) chosen.Add(gatewayPort);
                if (chosen.Count == 0 || namedTaken || attempt == Attempts)
                {
                    throw new IOException($"a port of the cluster's silo on {address} is in use (silo {siloPort}, gateway {gatewayPort}"
                        + (cluster.OrleansDashboard ? $", dashboard {cluster.DashboardPort})" : ")"), ex);
                }
                PortTaken(loggers.CreateLogger("Hubbub.Server.Cluster"), string.Join(" or ", chosen));
            }
        }
    }

    [LoggerMessage(EventId = EventIds.Silo + 1, Level = LogLevel.Information, Message = "Cluster: port {Ports} was taken before the silo could bind it; choosing again")]
    private static partial void PortTaken(ILogger logger, string ports);

    /// <summary>Where the silo listens: its own loopback ports when it is a cluster of one.</summary>
    private static IPAddress SiloListenAddress(BackendOptions options) => options.Cluster.ClusterOnRedis ? options.Network.ListenAddress : IPAddress.Loopback;

    private static bool Free(IPAddress address, int port)
    {
        try
        {
            using var listener = new TcpListener(address, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static async Task<ClusterSilo> StartOnceAsync(BackendOptions options, int siloPort, int gatewayPort, ServerMetrics? metrics,
        ILoggerFactory loggers, CancellationToken ct)
    {
        IHostApplicationBuilder builder;
        WebApplicationBuilder? web = null;
        if (options.Cluster.OrleansDashboard)
        {
            // The dashboard is served by the silo's own host: it reads the silo's services.
            web = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            web.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(options.Network.ListenAddress, options.Cluster.DashboardPort));
            builder = web;
        }
        else
        {
            builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { ContentRootPath = AppContext.BaseDirectory });
        }
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        var logs = new SiloLoggerFactory(loggers, options.Cluster.RedisConnection);
        var ownMetrics = metrics is null ? new ServerMetrics() : null;
        builder.Services.AddSingleton<ILoggerFactory>(logs);
        builder.Services.AddSingleton<IHostLifetime, PassiveLifetime>();
        builder.Services.AddSingleton(QueueRules.From(options.Rooms));
        builder.Services.AddSingleton(TimeProvider.System);
        // An instance, so that the silo's container leaves it to its owner.
        builder.Services.AddSingleton(metrics ?? ownMetrics!);
        builder.UseOrleans(silo => Configure(silo, options, siloPort, gatewayPort));

        IHost host;
        if (web is not null)
        {
            var app = web.Build();
            app.MapOrleansDashboard();
            host = app;
        }
        else
        {
            host = ((HostApplicationBuilder)builder).Build();
        }
        try
        {
            using (ct.Register(() => logs.Stopping = true))
            {
                await host.StartAsync(ct).ConfigureAwait(false);
            }
        }
        catch (Exception) when (ct.IsCancellationRequested)
        {
            // The framework gives up a cancelled start with exceptions of its own kinds. What had
            // started is stopped in order before the host goes: disposed while running, the silo
            // stops abruptly and reports every stage it had to cut.
            using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            {
                try
                {
                    await host.StopAsync(bound.Token).ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // A silo that had not got far enough to run refuses to stop; there is nothing to stop.
                }
            }
            host.Dispose();
            ownMetrics?.Dispose();
            throw new OperationCanceledException(ct);
        }
        catch
        {
            host.Dispose();
            ownMetrics?.Dispose();
            throw;
        }
        return new ClusterSilo(host, logs, ownMetrics);
    }

    private static void Configure(ISiloBuilder silo, BackendOptions settings, int siloPort, int gatewayPort)
    {
        var options = settings.Cluster;
        var listenAddress = settings.Network.ListenAddress;
        silo.Configure<OrleansClusterOptions>(o =>
        {
            o.ClusterId = options.ClusterId;
            o.ServiceId = options.ClusterId;
        });
        if (options.ClusterOnRedis)
        {
            var redis = ConfigurationOptions.Parse(options.RedisConnection);
            silo.UseRedisClustering(o => o.ConfigurationOptions = redis.Clone());
            silo.AddRedisGrainStorage(Storage, o => o.ConfigurationOptions = redis.Clone());
            silo.Configure<EndpointOptions>(o =>
            {
                o.AdvertisedIPAddress = AdvertisedAddress(options, listenAddress);
                o.SiloPort = siloPort;
                o.GatewayPort = gatewayPort;
                o.SiloListeningEndpoint = new IPEndPoint(listenAddress, siloPort);
                o.GatewayListeningEndpoint = new IPEndPoint(listenAddress, gatewayPort);
            });
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // A node that dies is noticed within a few seconds: its players must be able to match again.
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(3);
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(10);
            });
        }
        else
        {
            silo.UseLocalhostClustering(siloPort, gatewayPort, null, options.ClusterId, options.ClusterId);
            silo.AddMemoryGrainStorage(Storage);
        }
        if (options.OrleansDashboard) silo.AddDashboard();
    }

    private static IPAddress AdvertisedAddress(ClusterOptions options, IPAddress bound)
    {
        if (options.SiloAddress.Length > 0) return IPAddress.Parse(options.SiloAddress);
        if (!bound.Equals(IPAddress.Any) && !bound.Equals(IPAddress.IPv6Any)) return bound;
        // Listening everywhere: the first address of this host that others can reach.
        return Dns.GetHostAddresses(Dns.GetHostName()).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))
            ?? IPAddress.Loopback;
    }

    /// <summary>A port free on loopback now, for a silo port of 0.</summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Leaves the cluster; when not <paramref name="gracefully"/>, as a node that crashed would (tests).</summary>
    public async Task StopAsync(bool gracefully)
    {
        logs.Stopping = true;
        using var timeout = new CancellationTokenSource(gracefully ? TimeSpan.FromSeconds(10) : TimeSpan.Zero);
        try
        {
            await host.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(gracefully: true).ConfigureAwait(false);
        if (host is IAsyncDisposable disposable) await disposable.DisposeAsync().ConfigureAwait(false);
        else host.Dispose();
        ownMetrics?.Dispose();
    }
}

/// <summary>
/// The silo's loggers: the backend's own, with the Redis connection's secrets masked; the
/// framework's from Warning up, the backend's grains' at every level. While the silo stops (or
/// its start is given up), the framework's reports of work cut off by that stop are left out.
/// </summary>
internal sealed class SiloLoggerFactory(ILoggerFactory inner, string redisConnection) : ILoggerFactory
{
    private volatile bool stopping;

    /// <summary>The silo is stopping: calls and activations still in flight fail, as they should.</summary>
    public bool Stopping
    {
        get => stopping;
        set => stopping = value;
    }

    public ILogger CreateLogger(string categoryName)
    {
        var ours = categoryName.StartsWith("Hubbub.", StringComparison.Ordinal);
        return new SiloLogger(inner.CreateLogger(categoryName), redisConnection, ours ? LogLevel.Trace : LogLevel.Warning, ours ? null : this);
    }

    /// <summary>
    /// A line about work that the stop itself cut off: a cancelled start, a grain call or
    /// activation refused because this silo is going (a message rejected, the silo or a system
    /// target no longer there), a placement retried for want of a silo, and a message still in
    /// flight when the host is disposed, which meets its disposed services.
    /// </summary>
    internal static bool CutOffByTheStop(Exception? exception, string text)
    {
        if (CutOffText(text)) return true;
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e is OperationCanceledException or ObjectDisposedException or Orleans.Runtime.OrleansLifecycleCanceledException
                or Orleans.Runtime.OrleansMessageRejectionException) return true;
            if (CutOffText(e.Message)) return true;
        }
        return false;
    }

    private static bool CutOffText(string text) =>
        text.Contains("No active nodes are compatible with grain", StringComparison.Ordinal)
        || text.Contains("host is shutting down", StringComparison.Ordinal)
        || text.Contains("for an unknown SystemTarget", StringComparison.Ordinal)
        || text.Contains("after outbound queue was stopped", StringComparison.Ordinal)
        || text.Contains("Cannot access a disposed object", StringComparison.Ordinal);

    /// <summary>A start that failed on a port another process holds: the start itself says so.</summary>
    internal static bool PortInUse(Exception? exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e is Microsoft.AspNetCore.Connections.AddressInUseException or SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
            if (e is AggregateException many && many.InnerExceptions.Any(PortInUse)) return true;
        }
        return false;
    }

    /// <summary>
    /// The framework's watchdog, looking before its first check has run, reports a check "not
    /// completed" for as long as the machine has been up: a stall longer than this process has
    /// lived is that, not a deadlock.
    /// </summary>
    internal static bool StalledLongerThanThisProcess(string text)
    {
        const string Stalled = "Participant check thread has not completed for ";
        if (!text.StartsWith(Stalled, StringComparison.Ordinal)) return false;
        var end = text.IndexOf(',', Stalled.Length);
        if (end < 0 || !TimeSpan.TryParse(text.AsSpan(Stalled.Length, end - Stalled.Length), System.Globalization.CultureInfo.InvariantCulture, out var stalled)) return false;
        return stalled > Lifetime();
    }

    private static TimeSpan Lifetime()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose()
    {
    }

    /// <summary>The text with the connection string, and any password= value, taken out.</summary>
    internal static string Mask(string text, string redisConnection)
    {
        if (redisConnection.Length > 0) text = text.Replace(redisConnection, "(redis)", StringComparison.Ordinal);
        return System.Text.RegularExpressions.Regex.Replace(text, "password=[^,;\\s\"]*", "password=***",
            System.Text.RegularExpressions.RegexOptions.IgnoreCase);
    }

    private sealed class SiloLogger(ILogger inner, string redisConnection, LogLevel least, SiloLoggerFactory? framework) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => logLevel >= least && inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            // The backend says in a line of its own that it stopped.
            if (framework is { Stopping: true } && CutOffByTheStop(exception, text)) return;
            // The framework's advice on the collector: this process chooses its own (and a test host cannot).
            if (text.StartsWith("Note: ", StringComparison.Ordinal) && text.Contains("ServerGC", StringComparison.Ordinal)) return;
            if (framework is not null && StalledLongerThanThisProcess(text)) return;
            // Every stage of a start refused a port reports it; the start says it once, in its
            // own words (choosing another port, or failing with the port's number).
            if (framework is not null && PortInUse(exception)) return;
            var masked = Mask(text, redisConnection);
            var error = exception is null ? null : new ClusterLogException(Mask(exception.ToString(), redisConnection));
            if (ReferenceEquals(masked, text) && exception is null) inner.Log(logLevel, eventId, state, exception, formatter);
            else inner.Log(logLevel, eventId, masked, error, static (line, _) => line);
        }
    }
}

/// <summary>An exception of the framework, as masked text.</summary>
internal sealed class ClusterLogException(string text) : Exception(text)
{
    public override string ToString() => Message;
}
