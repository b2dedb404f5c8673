using System.Data.Common;

namespace Hubbub.Server.Store;

/// <summary>
/// Keeps the game archive and the desync reports to the archive's retention: purges once at
/// start, then every hour on the store's clock. A report lives as long as the replay of its game
/// would, which is what an operator looking into it needs. A purge that fails is logged and tried
/// again at the next hour; the archive is only ever too long for a while, never wrong.
/// </summary>
internal sealed partial class ArchivePurge : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    private readonly AccountStore store;
    private readonly TimeSpan retention;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly Lock gate = new();
    private ITimer? timer;
    private bool disposed;

    private ArchivePurge(AccountStore store, TimeSpan retention, TimeProvider time, ILogger<ArchivePurge> logger)
    {
        this.store = store;
        this.retention = retention;
        this.time = time;
        this.logger = logger;
    }

    /// <summary>Purges now and then every <see cref="Interval"/>, until disposed.</summary>
    public static ArchivePurge Start(AccountStore store, TimeSpan retention, TimeProvider time, ILogger<ArchivePurge> logger)
    {
        var purge = new ArchivePurge(store, retention, time, logger);
        purge.Purge();
        purge.timer = time.CreateTimer(static state => ((ArchivePurge)state!).Purge(), purge, Interval, Interval);
        return purge;
    }

    private void Purge()
    {
        // Under the gate, so that Dispose waits for a purge under way instead of closing the store under it.
        lock (gate)
        {
            if (disposed) return;
            var cutoff = time.GetUtcNow() - retention;
            try
            {
                var purged = store.PurgeGamesEndedBefore(cutoff);
                if (purged > 0) Log.Purged(logger, purged, cutoff);
                var reports = store.PurgeDesyncsBefore(cutoff);
                if (reports > 0) Log.ReportsPurged(logger, reports, cutoff);
            }
            catch (Exception ex) when (ex is DbException or IOException or TimeoutException)
            {
                Log.PurgeFailed(logger, ex, ex.Message);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
        }
        timer?.Dispose();
    }

    private static partial class Log
    {
        [LoggerMessage(4300, LogLevel.Information, "Archive: purged {Count} games that ended before {Cutoff:u}")]
        public static partial void Purged(ILogger logger, int count, DateTimeOffset cutoff);

        [LoggerMessage(4302, LogLevel.Information, "Archive: purged {Count} desync reports recorded before {Cutoff:u}")]
        public static partial void ReportsPurged(ILogger logger, int count, DateTimeOffset cutoff);

        [LoggerMessage(4301, LogLevel.Warning, "Archive: purge failed, trying again in an hour: {Reason}")]
        public static partial void PurgeFailed(ILogger logger, Exception exception, string reason);
    }
}
