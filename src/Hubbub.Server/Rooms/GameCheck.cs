using System.Diagnostics;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;

namespace Hubbub.Server.Rooms;

/// <summary>
/// One game simulated on the verification pool as its frames arrive. Frames queue under a small
/// lock; at most one pool thread works on a check at a time (the one that found it unscheduled),
/// so the simulation itself is never touched by two threads at once. The time spent on it counts
/// against a budget; overrunning it, or any exception from the simulation, fails the check.
/// </summary>
internal sealed class GameCheck : IGameCheck
{
    /// <summary>
    /// Lock frames taken in one go. In batches the simulation mostly runs two frames per engine
    /// tick, as a client catching up does, which costs about half as much per frame as stepping
    /// each lock frame on its own; finding the end up to half a second late costs the players
    /// nothing, as their own settlement sequence takes three.
    /// </summary>
    public const int FramesPerBatch = 8;

    private readonly VerificationPool pool;
    private readonly string gameName;
    private readonly long[] players;
    private readonly long seed;
    private readonly object gate = new();
    private List<FrameData> pending = [];
    private List<FrameData> spare = [];
    private bool scheduled;
    private bool closed;
    private LiveSimulation? simulation;
    private long busyTicks;
    private volatile CheckStatus status;
    private long[]? result;
    private int framesNeeded;
    private string? failure;

    public GameCheck(VerificationPool pool, string gameName, IReadOnlyList<long> players, long seed)
    {
        this.pool = pool;
        this.gameName = gameName;
        this.players = players.ToArray();
        this.seed = seed;
    }

    /// <summary>The caller's name for this check (a worker process keys its checks by it).</summary>
    public long Tag { get; init; }

    public CheckStatus Status => status;

    public long[]? Result => status == CheckStatus.Finished ? result : null;

    public int FramesNeeded => status == CheckStatus.Finished ? framesNeeded : -1;

    public string? Failure => status == CheckStatus.Failed ? failure : null;

    /// <summary>Time spent simulating this game so far.</summary>
    public TimeSpan Busy => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref busyTicks));

    public void Add(int frameId, ReadOnlySpan<(long PlayerId, int ActionId)> actions)
    {
        var frame = new FrameData { frameID = frameId, inputDatas = new List<FrameInputData>(actions.Length) };
        foreach (var (playerId, actionId) in actions) frame.inputDatas.Add(new FrameInputData { playerID = playerId, actionID = actionId });
        Add(frame);
    }

    public void Add(FrameData frame)
    {
        lock (gate)
        {
            if (closed || status != CheckStatus.Running) return;
            pending.Add(frame);
            if (pending.Count >= FramesPerBatch) ScheduleLocked();
        }
    }

    public void Flush()
    {
        lock (gate)
        {
            if (!closed && pending.Count > 0) ScheduleLocked();
        }
    }

    public void Close()
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            ScheduleLocked();
        }
    }

    /// <summary>Sets the game up before its first frame, so the first frames do not wait for it.</summary>
    public void Prepare()
    {
        lock (gate) ScheduleLocked();
    }

    private void ScheduleLocked()
    {
        if (scheduled) return;
        scheduled = true;
        pool.Schedule(this);
    }

    /// <summary>Runs on a pool thread: takes the queued frames and simulates as far as they go.</summary>
    public void Work()
    {
        while (true)
        {
            List<FrameData> batch;
            bool closing;
            lock (gate)
            {
                batch = pending;
                pending = spare;
                spare = batch;
                closing = closed;
                if (batch.Count == 0 && (simulation != null || status != CheckStatus.Running) && !closing)
                {
                    scheduled = false;
                    return;
                }
            }
            if (closing)
            {
                simulation?.Dispose();
                simulation = null;
                batch.Clear();
                lock (gate) scheduled = false;
                return;
            }
            if (status == CheckStatus.Running) Simulate(batch);
            batch.Clear();
        }
    }

    private void Simulate(List<FrameData> batch)
    {
        var started = Stopwatch.GetTimestamp();
        string? why = null;
        Exception? error = null;
        var done = false;
        try
        {
            simulation ??= LiveSimulation.Start(gameName, players, seed, pool.Templates)
                ?? throw new InvalidOperationException($"no game named {gameName}");
            foreach (var frame in batch) simulation.Add(frame);
            simulation.Advance();
            if (simulation.Finished)
            {
                var settlement = simulation.Settlement!;
                if (settlement.Count != players.Length)
                {
                    throw new InvalidOperationException($"the settlement has {settlement.Count} values for {players.Length} players");
                }
                result = settlement.ToArray();
                framesNeeded = simulation.FramesNeeded;
                simulation.Dispose();
                simulation = null;
                done = true;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            why = $"the simulation threw {ex.GetType().Name}: {ex.Message}";
            error = ex;
        }
        finally
        {
            var spent = Stopwatch.GetTimestamp() - started;
            Interlocked.Add(ref busyTicks, spent);
            pool.AddBusy(spent);
        }
        if (why is not null)
        {
            Fail(why, error);
        }
        else if (done)
        {
            status = CheckStatus.Finished;
            pool.Finished(this);
        }
        else if (Busy > pool.Budget)
        {
            Fail($"the simulation overran its budget of {pool.Budget.TotalMilliseconds:0} ms", null);
        }
    }

    private void Fail(string why, Exception? ex)
    {
        failure = why;
        status = CheckStatus.Failed;
        simulation?.Dispose();
        simulation = null;
        pool.Failed(this, gameName, why, ex);
    }
}
