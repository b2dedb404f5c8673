using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Net;

/// <summary>
/// A few dedicated threads that hand queued messages to their sockets. Each connection keeps to
/// one lane for its whole life, so its messages stay in order. Compared with one thread-pool work
/// item per message, a lane takes everything posted since it last looked in one go, wakes up once
/// for a whole batch of frames, and runs at the room clock's raised priority, so that a busy
/// machine delays the frames less; the socket write itself still completes asynchronously when
/// the peer's buffer is full, and a slow peer never holds up the lane.
/// </summary>
internal sealed class SendLanes : IDisposable
{
    private readonly Lane[] lanes;
    private int next = -1;

    public SendLanes(int count, ILogger logger)
    {
        lanes = new Lane[Math.Max(1, count)];
        for (var i = 0; i < lanes.Length; i++) lanes[i] = new Lane($"send-{i}", logger);
    }

    /// <summary>One lane less than there are cores (the clock has its own thread), at least one, at most four.</summary>
    public static int DefaultCount => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>The lane for a new connection, taken in turn.</summary>
    public Lane Next() => lanes[(int)((uint)Interlocked.Increment(ref next) % (uint)lanes.Length)];

    public void Dispose()
    {
        foreach (var lane in lanes) lane.Dispose();
    }

    internal readonly record struct Item(SocketConnection Connection, Outgoing Message, bool Close);

    internal sealed class Lane : IDisposable
    {
        private readonly object gate = new();
        private readonly ILogger logger;
        private readonly Thread thread;
        private Queue<Item> posted = new(256);
        private Queue<Item> working = new(256);
        private bool waiting;
        private bool stopping;

        public Lane(string name, ILogger logger)
        {
            this.logger = logger;
            thread = new Thread(Run) { IsBackground = true, Name = name, Priority = ThreadPriority.AboveNormal };
            thread.Start();
        }

        public void Post(in Item item)
        {
            lock (gate)
            {
                posted.Enqueue(item);
                if (waiting) Monitor.Pulse(gate);
            }
        }

        private void Run()
        {
            NativeThread.TryRaisePriority(logger, "Send lane");
            while (true)
            {
                lock (gate)
                {
                    while (posted.Count == 0 && !stopping)
                    {
                        waiting = true;
                        Monitor.Wait(gate);
                        waiting = false;
                    }
                    if (stopping) return;
                    (posted, working) = (working, posted);
                }
                while (working.TryDequeue(out var item))
                {
                    try
                    {
                        if (item.Close) item.Connection.CompleteQueue();
                        else item.Connection.Enqueue(item.Message);
                    }
                    catch (Exception ex)
                    {
                        // A fault on one socket must not stop the lane for every other one.
                        logger.LogError(ex, "{Connection}: handing a message to the socket failed", item.Connection.Name);
                        item.Connection.Abort();
                    }
                }
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                stopping = true;
                Monitor.Pulse(gate);
            }
            thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}

internal static class NativeThread
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int gettid();

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setpriority")]
    private static extern int setpriority(int which, int who, int prio);

    /// <summary>
    /// Asks the OS to prefer the calling thread over ordinary work (nice -10). Best effort: it needs
    /// Linux and the right to raise priority; without them the thread runs at normal priority.
    /// </summary>
    public static void TryRaisePriority(ILogger logger, string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (setpriority(0, gettid(), -10) != 0)
            {
                logger.LogInformation("{What}: runs at normal priority (raising it was not permitted)", what);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
