using System.Data.Common;

namespace Hubbub.Server.Store;

/// <summary>
/// Keeps the game archive and the desync reports to the archive's retention: purges once at
/// start, then every hour on the store's clock. A report lives as long as the replay of its game
/// would, which is what an operator looking into it needs. A purge that fails is logged and tried
/// again at the next hour; the archive is only ever too long for a while, never wrong.
/// </summary>
internal sealed partial class ArchivePurge : StoreRounds
{
    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    private readonly TimeSpan retention;

    private ArchivePurge(AccountStore store, TimeSpan retention, TimeProvider time, ILogger<ArchivePurge> logger)
        : base(store, time, logger)
    {
        this.retention = retention;
    }

    /// <summary>Purges now and then every <see cref="Interval"/>, until disposed.</summary>
    public static ArchivePurge Start(AccountStore store, TimeSpan retention, TimeProvider time, ILogger<ArchivePurge> logger)
    {
        var purge = new ArchivePurge(store, retention, time, logger);
        purge.StartRounds(Interval, purge.Round);
        return purge;
    }

    protected override void Round()
    {
        var cutoff = Time.GetUtcNow() - retention;
        try
        {
            var purged = Store.PurgeGamesEndedBefore(cutoff);
            if (purged > 0) Log.Purged(Logger, purged, cutoff);
            var reports = Store.PurgeDesyncsBefore(cutoff);
            if (reports > 0) Log.ReportsPurged(Logger, reports, cutoff);
        }
        catch (Exception ex) when (ex is DbException or IOException or TimeoutException)
        {
            Log.PurgeFailed(Logger, ex, ex.Message);
        }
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
