using Hubbub.Server.Store;

namespace Hubbub.Server.Hosting;

/// <summary>
/// First to start, last to stop. Before anything else starts, the two things a node cannot
/// serve without are made: the listeners' certificate, then the database (opened and migrated);
/// either one refused stops the start with one line. The database is held (see
/// <see cref="DatabaseLock"/>) from before it opens until the server has stopped, so that no
/// restore replaces it meanwhile. Then the threads that wait on the database, and the archive's
/// purge (once now, then hourly) and the ban watch.
/// </summary>
internal sealed class StoreService(IServiceProvider services, StoreOptions options, TimeProvider time, ILogger<ArchivePurge> purgeLogger,
    ILogger<DatabaseLock> lockLogger) : IHostedLifecycleService, IDisposable
{
    private DatabaseLock? held;
    private ArchivePurge? purge;
    private StoreThreads? threads;
    private BanWatch? bans;

    /// <summary>The threads that run the REST handlers and the room sockets' token checks.</summary>
    public StoreThreads Threads => threads ?? throw new InvalidOperationException("The store has not started");

    public Task StartingAsync(CancellationToken cancellationToken)
    {
        _ = services.GetService<TlsCertificate>();
        try
        {
            held = DatabaseLock.Share(options, DatabaseLock.RestoreWait, lockLogger);
        }
        catch (StoreUnavailableException ex)
        {
            services.GetRequiredService<ILoggerFactory>().CreateLogger(HostLog.Category).StartRefused(ex.Message);
            throw;
        }
        _ = services.GetRequiredService<AccountStore>();
        held?.WarnIfUnheld(lockLogger);
        return Task.CompletedTask;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        threads = new StoreThreads(options.EffectiveStoreThreads);
        purge = ArchivePurge.Start(services.GetRequiredService<AccountStore>(), TimeSpan.FromDays(options.ReplayRetentionDays), time, purgeLogger);
        bans = services.GetRequiredService<BanWatch>();
        bans.Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        bans?.Dispose();
        purge?.Dispose();
        threads?.Dispose();
        return Task.CompletedTask;
    }

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>
    /// Lets go of the database, as the container disposes its services: after the store, which it
    /// made later, has closed its connections; also when the start failed half way.
    /// </summary>
    public void Dispose() => held?.Dispose();
}
