using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Rooms;

/// <summary>
/// Ticks every room once per frame period on one thread. Each room keeps its own phase (a random
/// offset within the period, fixed at registration), so rooms started together do not all send
/// in the same millisecond, and the next tick is due one period after the previous due time, so
/// the cadence stays steady whatever a tick costs. A thousand rooms at 15 frames a second are
/// fifteen thousand short ticks a second: one thread and a priority queue, no thread per room.
/// </summary>
internal sealed partial class RoomScheduler : IDisposable
{
    private readonly PriorityQueue<Room, long> queue = new();
    private readonly object gate = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly long period;
    private readonly long halfMillisecond = Stopwatch.Frequency / 2000;
    private readonly ILogger logger;
    private readonly Thread thread;
    private volatile bool stopping;

    private readonly long statsEvery;
    private readonly long[] lateness = new long[1000]; // 0.1 ms buckets
    private long statsSince = Stopwatch.GetTimestamp();
    private long ticks;
    private TimeSpan lastPause;
    private long lastAllocated;

    public RoomScheduler(long framePeriodTicks, ILogger<RoomScheduler> logger, double statsSeconds = 0)
    {
        period = framePeriodTicks;
        this.logger = logger;
        statsEvery = (long)(statsSeconds * Stopwatch.Frequency);
        thread = new Thread(Run) { IsBackground = true, Name = "room-clock", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    /// <summary>Send delays of the room sockets: for the metrics, and logged with the clock's statistics when those are on.</summary>
    public Net.DelayHistogram SendDelays { get; } = new();

    /// <summary>How late each tick ran, for the metrics; one interlocked increment per tick.</summary>
    public Net.DelayHistogram Lateness { get; } = new();

    public int Count
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    public void Add(Room room)
    {
        var offset = Random.Shared.NextInt64(period);
        lock (gate) queue.Enqueue(room, Stopwatch.GetTimestamp() + offset);
        wake.Set();
    }

    private void Run()
    {
        RaiseOwnPriority();
        while (!stopping)
        {
            Room? room = null;
            long due = 0;
            var now = Stopwatch.GetTimestamp();
            lock (gate)
            {
                if (queue.TryPeek(out var next, out due))
                {
                    if (due <= now + halfMillisecond)
                    {
                        room = queue.Dequeue();
                    }
                }
                else
                {
                    due = now + period;
                }
            }

            if (room is null)
            {
                WaitUntil(due);
                continue;
            }

            Lateness.Add(now - due);
            if (statsEvery > 0) RecordLateness(now - due);

            bool keep;
            try
            {
                keep = room.Tick(now);
            }
            catch (Exception ex)
            {
                // A fault in one room must not stop the clock of every other room.
                Log.TickFailed(logger, ex, room.Id);
                keep = true;
            }
            if (!keep) continue;

            var nextDue = due + period;
            if (nextDue < now - 4 * period)
            {
                // Far behind (the machine stalled): skip the missed periods instead of bursting,
                // in whole periods so the room keeps its own phase. Restarting every late room
                // from "now" would line them all up on one millisecond after a stall.
                Log.FellBehind(logger, room.Id, (now - nextDue) * 1000 / Stopwatch.Frequency);
                nextDue += ((now - nextDue) / period + 1) * period;
            }
            lock (gate) queue.Enqueue(room, nextDue);
        }
    }

    /// <summary>
    /// Asks the OS to prefer the clock thread over the socket workers, so that a busy moment on
    /// the sockets delays a frame's delivery but not the tick that makes it. Best effort: it needs
    /// Linux and the right to raise priority; without them the clock runs at normal priority.
    /// </summary>
    private void RaiseOwnPriority()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var tid = NativeThread.gettid();
            if (NativeThread.setpriority(0, tid, -10) != 0)
            {
                Log.NormalPriority(logger);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>How late ticks run, logged now and then when enabled (tuning aid, off by default).</summary>
    private void RecordLateness(long late)
    {
        ticks++;
        lateness[(int)Math.Clamp(late * 10_000 / Stopwatch.Frequency, 0, lateness.Length - 1)]++;
        var now = Stopwatch.GetTimestamp();
        if (now - statsSince < statsEvery) return;
        double Percentile(double p) => Net.DelayHistogram.Percentile(lateness, ticks, p);
        var sends = SendDelays.TakePercentiles();
        var pause = GC.GetTotalPauseDuration();
        var allocated = GC.GetTotalAllocatedBytes();
        var info = GC.GetGCMemoryInfo();
        Log.ClockStatistics(logger, ticks, Count, Percentile(0.5), Percentile(0.99), Percentile(0.999), sends.Count, sends.P50, sends.P99, sends.P999,
            (pause - lastPause).TotalMilliseconds,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            (allocated - lastAllocated) / 1e6 / ((now - statsSince) / (double)Stopwatch.Frequency), info.PromotedBytes / 1e6);
        lastPause = pause;
        lastAllocated = allocated;
        Array.Clear(lateness);
        ticks = 0;
        statsSince = now;
    }

    private void WaitUntil(long due)
    {
        // Sleep in whole milliseconds and wake up to half a millisecond early rather than spin:
        // an early tick costs nothing (the next one is still due a period after this due time),
        // a spinning clock thread costs a core on an idle server.
        var remaining = due - Stopwatch.GetTimestamp() - halfMillisecond;
        if (remaining <= 0) return;
        var ms = (int)Math.Clamp(remaining * 1000 / Stopwatch.Frequency, 1, 100);
        wake.WaitOne(ms);
    }

    public void Dispose()
    {
        stopping = true;
        wake.Set();
        thread.Join(TimeSpan.FromSeconds(2));
        wake.Dispose();
    }

    private static partial class Log
    {
        [LoggerMessage(2200, LogLevel.Error, "Room {RoomId}: tick failed; the room keeps its clock")]
        public static partial void TickFailed(ILogger logger, Exception exception, long roomId);

        [LoggerMessage(2201, LogLevel.Warning, "Room {RoomId}: clock fell {Ms} ms behind")]
        public static partial void FellBehind(ILogger logger, long roomId, long ms);

        [LoggerMessage(2202, LogLevel.Information, "Room clock: runs at normal priority (raising it was not permitted)")]
        public static partial void NormalPriority(ILogger logger);

        [LoggerMessage(2203, LogLevel.Information, "Room clock: {Ticks} ticks, {Rooms} rooms, lateness p50 {P50} ms, p99 {P99} ms, p99.9 {P999} ms; " +
            "{Sends} sends, queue to socket p50 {SendP50} ms, p99 {SendP99} ms, p99.9 {SendP999} ms; " +
            "GC pauses {Pause} ms, {Gen0}/{Gen1}/{Gen2} collections, {Rate} MB/s allocated, last GC promoted {Promoted} MB")]
        public static partial void ClockStatistics(ILogger logger, long ticks, int rooms, double p50, double p99, double p999,
            long sends, double sendP50, double sendP99, double sendP999, double pause, int gen0, int gen1, int gen2, double rate, double promoted);
    }
}

internal static class NativeThread
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    internal static extern int gettid();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setpriority")]
    internal static extern int setpriority(int which, int who, int prio);
}
