using System.Collections.Concurrent;
using System.Diagnostics;
using Hubbub.Engine.Content;
using Hubbub.Game;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Rooms;

/// <summary>
/// The threads that run the server's own simulation of every game it relays, apart from the room
/// clock's threads, so that no room's cadence waits for a simulation. A fixed number of threads
/// takes checks from one queue; a check is queued at most once at a time. With no threads (tests
/// that step a room frame by frame) each check works at once on the caller's thread.
/// </summary>
internal sealed partial class VerificationPool : IVerification
{
    private readonly BlockingCollection<GameCheck> queue = new(new ConcurrentQueue<GameCheck>());
    private readonly Thread[] threads;
    private readonly ILogger logger;
    private long busyTicks;
    private long finished;
    private long failed;

    public VerificationPool(int threadCount, TimeSpan budget, ILogger logger)
    {
        Budget = budget;
        this.logger = logger;
        Templates = GameContent.RegisterAll();
        threads = new Thread[Math.Max(0, threadCount)];
        for (var i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Run) { IsBackground = true, Name = $"verify-{i}" };
            threads[i].Start();
        }
    }

    /// <summary>Simulation time a game may take before it is void.</summary>
    public TimeSpan Budget { get; }

    /// <summary>The game templates, registered once and shared by every simulation.</summary>
    public TemplateRegistry Templates { get; }

    /// <summary>Games whose result was computed.</summary>
    public long GamesFinished => Interlocked.Read(ref finished);

    /// <summary>Games voided because their simulation failed.</summary>
    public long GamesFailed => Interlocked.Read(ref failed);

    /// <summary>Time the pool's threads spent simulating, in all.</summary>
    public TimeSpan Busy => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref busyTicks));

    /// <summary>Called on a pool thread when a check has finished or failed (a worker process reports it).</summary>
    public Action<GameCheck>? Completed { get; set; }

    /// <summary>Starts following a game; its simulation is set up on the pool right away.</summary>
    public GameCheck Start(string gameName, IReadOnlyList<long> players, long seed, long tag = 0)
    {
        var check = new GameCheck(this, gameName, players, seed) { Tag = tag };
        check.Prepare();
        return check;
    }

    IGameCheck IVerification.Start(string gameName, IReadOnlyList<long> players, long seed) => Start(gameName, players, seed);

    internal void Schedule(GameCheck check)
    {
        if (threads.Length == 0)
        {
            WorkOn(check);
            return;
        }
        try
        {
            queue.Add(check);
        }
        catch (InvalidOperationException)
        {
            // Shutting down: the check stays unfinished and its room, if any is left, voids it.
        }
    }

    internal void AddBusy(long ticks) => Interlocked.Add(ref busyTicks, ticks);

    internal void Finished(GameCheck check)
    {
        Interlocked.Increment(ref finished);
        Report(check);
    }

    internal void Failed(GameCheck check, string gameName, string why, Exception? ex)
    {
        Interlocked.Increment(ref failed);
        Log.CheckFailed(logger, ex, gameName, why);
        Report(check);
    }

    private void Report(GameCheck check)
    {
        try
        {
            Completed?.Invoke(check);
        }
        catch (Exception ex)
        {
            Log.ReportFailed(logger, ex);
        }
    }

    private void Run()
    {
        if (!Niceness.LowerThisThread()) Log.PriorityNotLowered(logger);
        // The games' own log lines ("所有帧播放完了" and the like) are a client's; here they are noise.
        Engine.Platform.Log.RedirectThisThread(entry =>
        {
            if (entry.Level >= Engine.Platform.LogLevel.Error) Log.SimulationLine(logger, entry.Message);
        });
        try
        {
            foreach (var check in queue.GetConsumingEnumerable()) WorkOn(check);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void WorkOn(GameCheck check)
    {
        try
        {
            check.Work();
        }
        catch (Exception ex)
        {
            // Work catches the simulation's own failures; anything else is a bug here, and must
            // not take the thread (and every game queued behind it) down.
            Log.WorkFailed(logger, ex);
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        foreach (var thread in threads) thread.Join(TimeSpan.FromSeconds(5));
        queue.Dispose();
    }

    private static partial class Log
    {
        [LoggerMessage(2300, LogLevel.Error, "Verification of a {Game} game failed: {Why}")]
        public static partial void CheckFailed(ILogger logger, Exception? exception, string game, string why);

        [LoggerMessage(2301, LogLevel.Error, "Verification pool: reporting a result failed")]
        public static partial void ReportFailed(ILogger logger, Exception exception);

        [LoggerMessage(2302, LogLevel.Debug, "Verification pool: could not lower the thread's priority")]
        public static partial void PriorityNotLowered(ILogger logger);

        [LoggerMessage(2303, LogLevel.Debug, "Simulation: {Line}")]
        public static partial void SimulationLine(ILogger logger, string line);

        [LoggerMessage(2304, LogLevel.Error, "Verification pool: a check failed outside its simulation")]
        public static partial void WorkFailed(ILogger logger, Exception exception);
    }
}
