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
internal sealed class RoomScheduler : IDisposable
{
    private readonly PriorityQueue<Room, long> queue = new();
    private readonly object gate = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly long period;
    private readonly ILogger logger;
    private readonly Thread thread;
    private volatile bool stopping;

    public RoomScheduler(long framePeriodTicks, ILogger<RoomScheduler> logger)
    {
        period = framePeriodTicks;
        this.logger = logger;
        thread = new Thread(Run) { IsBackground = true, Name = "room-clock", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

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
        while (!stopping)
        {
            Room? room = null;
            long due = 0;
            var now = Stopwatch.GetTimestamp();
            lock (gate)
            {
                if (queue.TryPeek(out var next, out due))
                {
                    if (due <= now)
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

            bool keep;
            try
            {
                keep = room.Tick(now);
            }
            catch (Exception ex)
            {
                // A fault in one room must not stop the clock of every other room.
                logger.LogError(ex, "Room {RoomId}: tick failed; the room keeps its clock", room.Id);
                keep = true;
            }
            if (!keep) continue;

            var nextDue = due + period;
            if (nextDue < now - 4 * period)
            {
                // Far behind (the machine stalled): resume the cadence from now instead of bursting.
                logger.LogWarning("Room {RoomId}: clock fell {Ms} ms behind", room.Id, (now - nextDue) * 1000 / Stopwatch.Frequency);
                nextDue = now + period;
            }
            lock (gate) queue.Enqueue(room, nextDue);
        }
    }

    private void WaitUntil(long due)
    {
        var remaining = due - Stopwatch.GetTimestamp();
        if (remaining <= 0) return;
        var ms = remaining * 1000 / Stopwatch.Frequency;
        if (ms >= 2)
        {
            // Wake a millisecond early and finish the wait below, so that sleep granularity does not delay frames.
            wake.WaitOne((int)Math.Min(ms - 1, 100));
            return;
        }
        var spin = new SpinWait();
        while (Stopwatch.GetTimestamp() < due && !stopping)
        {
            if (spin.NextSpinWillYield) Thread.Yield();
            else spin.SpinOnce(-1);
        }
    }

    public void Dispose()
    {
        stopping = true;
        wake.Set();
        thread.Join(TimeSpan.FromSeconds(2));
        wake.Dispose();
    }
}
