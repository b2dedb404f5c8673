namespace Hubbub.Server.Tests;

/// <summary>
/// A clock that stands still until the test moves it: wall time and timestamps advance together,
/// only through <see cref="Advance"/>. Safe to read from the server's threads while a test moves it.
/// Its timers fire inside <see cref="Advance"/>, on the test's thread, each with the clock at its
/// due time.
/// </summary>
internal sealed class ManualClock : TimeProvider
{
    private static readonly DateTimeOffset Origin = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly Lock gate = new();
    private readonly List<ManualTimer> timers = [];
    private long elapsedTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => Origin.AddTicks(Interlocked.Read(ref elapsedTicks));

    public override long GetTimestamp() => Interlocked.Read(ref elapsedTicks);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        lock (gate) timers.Add(timer);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        var target = Interlocked.Read(ref elapsedTicks) + by.Ticks;
        while (NextDue(target) is { } timer)
        {
            Interlocked.Exchange(ref elapsedTicks, timer.Due!.Value);
            timer.Fire();
        }
        Interlocked.Exchange(ref elapsedTicks, target);
    }

    private ManualTimer? NextDue(long target)
    {
        lock (gate) return timers.Where(t => t.Due <= target).MinBy(t => t.Due);
    }

    private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
    {
        private long period;

        /// <summary>The clock's ticks at which the timer fires next; null when it is stopped.</summary>
        public long? Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.GetTimestamp() + dueTime.Ticks;
            this.period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
            return true;
        }

        public void Fire()
        {
            Due = period > 0 ? Due + period : null;
            callback(state);
        }

        public void Dispose()
        {
            Due = null;
            lock (clock.gate) clock.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
