using System.Data.Common;

namespace Hubbub.Server.Store;

/// <summary>
/// Every node's look at the bans that changed: every so often it reads the users whose ban_time
/// changed since the last look (the database stamps each change itself, whoever makes it: an
/// operator's command, another node, an edit by hand) and tells <see cref="Changed"/> of each,
/// so that a ban cuts the user's open sockets and an unban lets their tokens in again, on every
/// node, without any node telling another. Each look goes back a minute before the newest stamp
/// it has seen, so that a change whose transaction committed after a later one is not missed; a
/// change is told once however often it is read again. A look that fails is logged once, and
/// tried again at the next.
/// </summary>
internal sealed partial class BanWatch : StoreRounds
{
    /// <summary>How far before the newest stamp seen each look reads again.</summary>
    public static readonly TimeSpan Lookback = TimeSpan.FromMinutes(1);

    private readonly TimeSpan interval;
    // The last change told of each user, for as long as a look may read it again; read without
    // the gate, which a look holds while it waits for the database.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, BanChange> told = new();
    private long newest;
    private bool failing;

    public BanWatch(AccountStore store, TimeSpan interval, TimeProvider time, ILogger<BanWatch> logger)
        : base(store, time, logger)
    {
        this.interval = interval;
    }

    /// <summary>A ban changed: told on the watch's thread, one change at a time, in the order the database stamped them.</summary>
    public event Action<BanChange>? Changed;

    /// <summary>Starts looking, from the changes made up to now on, every interval.</summary>
    public void Start() => StartRounds(interval, () => newest = Store.LatestBanChange());

    /// <summary>
    /// Whether the user is banned as the last change told of them (in the last minute) says; null
    /// when none was. A socket that opens as a ban is being told asks this after it is in place, so
    /// that one of the two sees the other.
    /// </summary>
    public bool? BannedLately(long userId) => told.TryGetValue(userId, out var change) ? change.Banned : null;

    /// <summary>Looks now (the timer does it every interval).</summary>
    public void Look() => RunRound();

    protected override void Round()
    {
        var lookback = (long)Lookback.TotalMilliseconds;
        IReadOnlyList<BanChange> changes;
        try
        {
            changes = Store.BanChangesSince(newest - lookback);
        }
        catch (Exception ex) when (ex is DbException or IOException or TimeoutException or InvalidOperationException)
        {
            if (!failing) Log.LookFailed(Logger, ex, ex.Message);
            failing = true;
            return;
        }
        if (failing) Log.LookWorksAgain(Logger);
        failing = false;
        foreach (var change in changes)
        {
            newest = Math.Max(newest, change.ChangedAt);
            if (told.TryGetValue(change.UserId, out var before) && before == change) continue;
            told[change.UserId] = change;
            Tell(change);
        }
        foreach (var (user, change) in told)
        {
            if (change.ChangedAt < newest - lookback) told.TryRemove(new KeyValuePair<long, BanChange>(user, change));
        }
    }

    private void Tell(BanChange change)
    {
        if (change.Banned) Log.Banned(Logger, change.UserId);
        else Log.Unbanned(Logger, change.UserId);
        foreach (var listener in Changed?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action<BanChange>)listener)(change);
            }
            catch (Exception ex)
            {
                Log.ListenerFailed(Logger, ex, change.UserId);
            }
        }
    }

    private static partial class Log
    {
        [LoggerMessage(4500, LogLevel.Information, "Bans: user {UserId} is banned; cutting their connections")]
        public static partial void Banned(ILogger logger, long userId);

        [LoggerMessage(4501, LogLevel.Information, "Bans: user {UserId} is no longer banned")]
        public static partial void Unbanned(ILogger logger, long userId);

        [LoggerMessage(4502, LogLevel.Warning, "Bans: the look at changed bans failed, trying again: {Reason}")]
        public static partial void LookFailed(ILogger logger, Exception exception, string reason);

        [LoggerMessage(4503, LogLevel.Information, "Bans: the look at changed bans works again")]
        public static partial void LookWorksAgain(ILogger logger);

        [LoggerMessage(4504, LogLevel.Error, "Bans: putting the ban change of user {UserId} into effect failed")]
        public static partial void ListenerFailed(ILogger logger, Exception exception, long userId);
    }
}
