/*
 * Hands game simulations to child processes and turns their answers back into check objects that a
 * room can poll. Start picks a worker and registers the game under a fresh id; later frames,
 * flushes and closes are appended to that worker's byte queue under its gate. A writer thread
 * swaps the queue out and writes it to the process's standard input, while a reader thread parses
 * standard output and settles the check with the matching id. When the output ends or cannot be
 * parsed, that reader thread voids the worker's unsettled games, waits a second and launches the
 * replacement along with its new reader.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Rooms;

/// <summary>
/// The server's own simulations in worker processes (<see cref="VerificationWorker"/>): a room's
/// frames go to one worker's standard input, its results come back on the worker's output. The
/// simulations' memory and collections stay out of the room server's process, so they never
/// pause a room's frames. Nothing here blocks a room: frames are queued in memory and written by
/// a thread of their own. A worker that dies voids the games it was following and is started
/// again for the next ones.
/// </summary>
internal sealed partial class RemoteVerification : IVerification
{
    private readonly Worker[] workers;
    private long nextId;

    public RemoteVerification(int processes, int threadsEach, TimeSpan budget, ILogger logger)
        : this(processes, StartInfo(threadsEach, budget) ?? throw new InvalidOperationException("worker processes need the standalone server"), logger)
    {
    }

    /// <summary>Workers started with <paramref name="start"/> (tests start the server's assembly through dotnet).</summary>
    internal RemoteVerification(int processes, ProcessStartInfo start, ILogger logger)
    {
        // A count of zero or less still gives one worker, so Start has one to choose.
        workers = new Worker[Math.Max(1, processes)];
        // Constructing a worker already launches its process and its writer thread.
        for (var i = 0; i < workers.Length; i++) workers[i] = new Worker(i, start, logger);
    }

    /// <summary>
    /// How to start a worker: this very program with <see cref="VerificationWorker.Flag"/>; null
    /// when this process is not the standalone server (an embedded backend runs threads instead).
    /// </summary>
    public static ProcessStartInfo? StartInfo(int threads, TimeSpan budget)
    {
        var entry = Assembly.GetEntryAssembly();
        var path = Environment.ProcessPath;
        if (entry?.GetName().Name != "Hubbub.Server" || path is null) return null;
        var start = new ProcessStartInfo { FileName = path, RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the assembly must be the
        // first argument, ahead of the worker flag.
        if (Path.GetFileNameWithoutExtension(path) == "dotnet") start.ArgumentList.Add(entry.Location);
        // The worker's pauses delay a result, never a frame: one collector thread and a large young
        // generation spend the least CPU on its half-gigabyte of live simulations.
        start.Environment["DOTNET_gcServer"] = "0";
        // The runtime reads this setting as hexadecimal: 0x4000000 is 67,108,864 bytes, or 64 MiB.
        start.Environment["DOTNET_GCgen0size"] = "4000000";
        start.ArgumentList.Add(VerificationWorker.Flag);
        start.ArgumentList.Add(threads.ToString(CultureInfo.InvariantCulture));
        // Whole milliseconds in invariant digits, so a budget of 1.5 s is passed as 1500.
        start.ArgumentList.Add(((long)budget.TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
        return start;
    }

    /// <summary>The workers' process ids, in order (tests kill them).</summary>
    internal IReadOnlyList<int?> ProcessIds => workers.Select(w => w.ProcessId).ToArray();

    /// <summary>
    /// The workers' counters are read one after another, so the sum may mix slightly different
    /// moments.
    /// </summary>
    public long GamesFinished => workers.Sum(w => Interlocked.Read(ref w.Finished));

    /// <summary>
    /// A game is counted on its change from running to failed, so several reports of trouble about
    /// one game add one.
    /// </summary>
    public long GamesFailed => workers.Sum(w => Interlocked.Read(ref w.Failed));

    public TimeSpan Busy => TimeSpan.FromTicks(workers.Sum(w => Interlocked.Read(ref w.BusyTicks)));

    public IGameCheck Start(string gameName, IReadOnlyList<long> players, long seed)
    {
        // Open also holds settled games until their room closes them, so the load compared here is
        // games not yet closed. On a tie the first worker wins.
        var worker = workers.MinBy(w => w.Open.Count)!;
        // Ids come from one counter across the workers, starting at 1; answers are matched to
        // games by this id alone.
        var check = new RemoteCheck(worker, Interlocked.Increment(ref nextId));
        worker.Begin(check, gameName, players, seed);
        return check;
    }

    public void Dispose()
    {
        foreach (var worker in workers) worker.Dispose();
    }

    /// <summary>One game followed in a worker; its outcome is set by the worker's reader thread.</summary>
    private sealed class RemoteCheck(Worker worker, long id) : IGameCheck
    {
        /// <summary>
        /// Written last when a game settles. Being volatile, it publishes the plain fields below: a
        /// thread that reads Finished or Failed also sees the values stored before it.
        /// </summary>
        private volatile CheckStatus status;
        private long[]? result;
        private int framesNeeded;
        private string? failure;

        public long Id { get; } = id;

        public CheckStatus Status => status;
        public long[]? Result => status == CheckStatus.Finished ? result : null;
        public int FramesNeeded => status == CheckStatus.Finished ? framesNeeded : -1;
        public string? Failure => status == CheckStatus.Failed ? failure : null;

        public void Add(int frameId, ReadOnlySpan<(long PlayerId, int ActionId)> actions)
        {
            // Once the game is settled further frames are dropped here, without taking the
            // worker's gate.
            if (status == CheckStatus.Running) worker.Frame(this, frameId, actions);
        }

        public void Flush()
        {
            if (status == CheckStatus.Running) worker.Send(this, VerificationWire.Flush);
        }

        /// <summary>
        /// Runs whatever the status is, because a settled game stays registered with the worker
        /// until it is closed.
        /// </summary>
        public void Close() => worker.End(this);

        public void Finish(long[] points, int needed)
        {
            if (status != CheckStatus.Running) return;
            // The result fields must be stored before the status; the other way round, a room
            // could see Finished with a null result.
            result = points;
            framesNeeded = needed;
            status = CheckStatus.Finished;
        }

        /// <summary>
        /// Answers true only when this call changed the status, which lets the caller count and log
        /// a failure once. A game that has already finished keeps its result.
        /// </summary>
        public bool Fail(string why)
        {
            if (status != CheckStatus.Running) return false;
            failure = why;
            status = CheckStatus.Failed;
            return true;
        }
    }

    private sealed class Worker : IDisposable
    {
        /// <summary>Frames queued for a worker that does not read them before its games are void.</summary>
        private const int MaxQueuedBytes = 32 << 20;

        private readonly int index;
        private readonly ProcessStartInfo start;
        private readonly ILogger logger;
        /// <summary>
        /// Guards queued, process, disposed and awake, and the swap of the two buffers. It is not
        /// held during pipe writes, so a full pipe does not hold up a room that is adding a frame.
        /// </summary>
        private readonly Lock gate = new();
        private readonly SemaphoreSlim wake = new(0);
        private ArrayBufferWriter<byte> queued = new(64 * 1024);
        /// <summary>
        /// Outside the swap, touched by the writer thread alone, which is why it can be written to
        /// the pipe without the gate.
        /// </summary>
        private ArrayBufferWriter<byte> writing = new(64 * 1024);
        private Process? process;
        private bool disposed;
        /// <summary>
        /// True while a wake-up is outstanding that the writer has not yet taken up.
        /// </summary>
        private bool awake;
        public readonly ConcurrentDictionary<long, RemoteCheck> Open = new();
        /// <summary>
        /// The counters are public fields rather than properties because Interlocked needs a
        /// reference to them.
        /// </summary>
        public long Finished;
        public long Failed;
        public long BusyTicks;

        public int? ProcessId
        {
            get
            {
                lock (gate) return process?.Id;
            }
        }

        public Worker(int index, ProcessStartInfo start, ILogger logger)
        {
            this.index = index;
            this.start = start;
            this.logger = logger;
            Launch();
            new Thread(WriteLoop) { IsBackground = true, Name = $"verify-write-{index}" }.Start();
        }

        public void Begin(RemoteCheck check, string gameName, IReadOnlyList<long> players, long seed)
        {
            // Registered before the start message is queued, so an answer finds its game and the
            // sweep in Lost includes it.
            Open[check.Id] = check;
            lock (gate)
            {
                // Covers a failed launch and the pause before a restart: the game is void at once
                // instead of waiting for an answer.
                if (process is null)
                {
                    FailLocked(check, "the verification process is not running");
                    return;
                }
                VerificationWire.WriteStart(queued, check.Id, seed, players, gameName);
                WakeLocked();
            }
        }

        public void Frame(RemoteCheck check, int frameId, ReadOnlySpan<(long PlayerId, int ActionId)> actions)
        {
            lock (gate)
            {
                // The limit is 33,554,432 bytes, tested before the append, so the queue can pass
                // it by one message. Only the game whose frame arrives now is voided; another game
                // on this worker meets the same test at its own next frame.
                if (queued.WrittenCount > MaxQueuedBytes)
                {
                    FailLocked(check, "the verification process is not keeping up");
                    return;
                }
                VerificationWire.WriteFrame(queued, check.Id, frameId, actions);
                WakeLocked();
            }
        }

        /// <summary>Wakes the writer once for whatever queues until it runs.</summary>
        private void WakeLocked()
        {
            // Ten frames queued before the writer runs cause one release, and the writer takes all
            // ten in one swap.
            if (awake) return;
            awake = true;
            wake.Release();
        }

        public void Send(RemoteCheck check, byte kind)
        {
            lock (gate)
            {
                VerificationWire.WriteId(queued, kind, check.Id);
                WakeLocked();
            }
        }

        public void End(RemoteCheck check)
        {
            // The removal makes a second close do nothing, so the worker is sent one close message
            // per game.
            if (!Open.TryRemove(check.Id, out _)) return;
            Send(check, VerificationWire.Close);
        }

        /// <summary>
        /// The caller must hold the gate.
        /// </summary>
        private void FailLocked(RemoteCheck check, string why)
        {
            if (check.Fail(why))
            {
                Interlocked.Increment(ref Failed);
                Log.CheckFailed(logger, why);
            }
        }

        private void Launch()
        {
            try
            {
                var started = Process.Start(start) ?? throw new InvalidOperationException("no process");
                // Stored before the reader starts: if the process died at once, Lost would
                // otherwise not recognise it as the current one and would return without replacing
                // it.
                lock (gate) process = started;
                var reader = new Thread(() => ReadLoop(started)) { IsBackground = true, Name = $"verify-read-{index}" };
                reader.Start();
                Log.Started(logger, index, started.Id);
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Log.StartFailed(logger, ex, index, ex.Message);
                lock (gate) process = null;
            }
        }

        private void WriteLoop()
        {
            while (true)
            {
                wake.Wait();
                Process? target;
                lock (gate)
                {
                    if (disposed) return;
                    // Cleared in the same locked step as the swap, so a message queued afterwards
                    // releases the semaphore again and is not left waiting.
                    awake = false;
                    (queued, writing) = (writing, queued);
                    // After the swap this is the buffer from the previous round. It may still hold
                    // bytes that had no process to go to, and the reset discards them.
                    queued.ResetWrittenCount();
                    target = process;
                }
                if (writing.WrittenCount == 0 || target is null) continue;
                try
                {
                    var stdin = target.StandardInput.BaseStream;
                    stdin.Write(writing.WrittenSpan);
                    stdin.Flush();
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
                {
                    // The reader sees the same death and voids the games.
                }
                writing.ResetWrittenCount();
            }
        }

        private void ReadLoop(Process target)
        {
            var stream = target.StandardOutput.BaseStream;
            var header = new byte[5];
            var payload = new byte[256];
            try
            {
                while (VerificationWire.TryRead(stream, header, ref payload, out var kind, out var length))
                {
                    var span = payload.AsSpan(0, length);
                    var id = VerificationWire.Long(span, 0);
                    // Simulation time is added before the lookup, so work on a game its room has
                    // already closed still counts.
                    Interlocked.Add(ref BusyTicks, VerificationWire.Long(span, 8));
                    if (!Open.TryGetValue(id, out var check)) continue;
                    if (kind == VerificationWire.Done)
                    {
                        // The answer holds the id at byte 0, ticks at 8, frames needed at 16, the
                        // point count at 20 and 8-byte points from 24. Three points thus sit at
                        // 24, 32 and 40, and the payload ends at 48.
                        var needed = VerificationWire.Int(span, 16);
                        var count = VerificationWire.Int(span, 20);
                        var points = new long[count];
                        for (var i = 0; i < count; i++) points[i] = VerificationWire.Long(span, 24 + 8 * i);
                        check.Finish(points, needed);
                        Interlocked.Increment(ref Finished);
                    }
                    else if (kind == VerificationWire.Failed)
                    {
                        lock (gate) FailLocked(check, Encoding.UTF8.GetString(span[16..]));
                    }
                }
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentOutOfRangeException)
            {
                // A payload too short for its fields also lands here, as an out-of-range slice.
                // Reading stops for good, and the worker is replaced even if its process is still
                // running.
                Log.UnreadableAnswer(logger, ex, index, ex.Message);
            }
            Lost(target);
        }

        /// <summary>The worker has gone: its games are void, and a new one takes the next games.</summary>
        private void Lost(Process target)
        {
            lock (gate)
            {
                // Dispose clears the process first, so a worker that exits during shutdown stops
                // here and is not restarted.
                if (!ReferenceEquals(process, target)) return;
                process = null;
                if (disposed) return;
                // Games that already finished keep their results, since Fail refuses them.
                foreach (var check in Open.Values) FailLocked(check, "the verification process exited");
            }
            try
            {
                // After an unreadable answer the process may still be alive. If it has not exited
                // within the two seconds, reading ExitCode throws and the exit line is skipped.
                if (!target.HasExited) target.Kill();
                target.WaitForExit(2000);
                Log.Exited(logger, index, target.ExitCode);
            }
            catch (InvalidOperationException)
            {
            }
            target.Dispose();
            // A worker that dies at once must not be restarted in a tight loop.
            Thread.Sleep(1000);
            // Starts a new reader thread for the new process; the current one ends on return.
            Launch();
        }

        public void Dispose()
        {
            Process? target;
            lock (gate)
            {
                disposed = true;
                target = process;
                process = null;
            }
            // Lets the writer wake, see the disposed flag and end; bytes still queued are dropped.
            wake.Release();
            if (target is null) return;
            try
            {
                // Its input ends and it stops; a worker that does not is stopped.
                target.StandardInput.Close();
                // Workers are disposed one after another, so shutdown can wait up to two seconds
                // here for each.
                if (!target.WaitForExit(2000)) target.Kill();
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException)
            {
            }
            target.Dispose();
        }
    }

    private static partial class Log
    {
        /// <summary>
        /// The source generator writes the bodies of these methods, filling each placeholder from
        /// the parameter of the same name, so the two must be renamed together.
        /// </summary>
        [LoggerMessage(2400, LogLevel.Error, "Verification of a game failed: {Why}")]
        public static partial void CheckFailed(ILogger logger, string why);

        [LoggerMessage(2401, LogLevel.Information, "Verification process {Index} started (pid {Pid})")]
        public static partial void Started(ILogger logger, int index, int pid);

        [LoggerMessage(2402, LogLevel.Error, "Verification process {Index} could not be started: {Why}")]
        public static partial void StartFailed(ILogger logger, Exception exception, int index, string why);

        [LoggerMessage(2403, LogLevel.Error, "Verification process {Index}: unreadable answer: {Why}")]
        public static partial void UnreadableAnswer(ILogger logger, Exception exception, int index, string why);

        /// <summary>
        /// Logged before the one-second pause and the launch, so it does not show that the
        /// replacement started; event 2401 does.
        /// </summary>
        [LoggerMessage(2404, LogLevel.Error, "Verification process {Index} exited with code {Code}; starting another")]
        public static partial void Exited(ILogger logger, int index, int code);
    }
}
