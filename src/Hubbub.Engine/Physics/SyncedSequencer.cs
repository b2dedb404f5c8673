using System.Collections;
using Hubbub.Engine.Platform;

namespace Hubbub.Engine.Physics;

/// <summary>
/// Timed sequences counted in simulation steps rather than seconds, so they run on the same step
/// on every client. The game's driver calls <see cref="Step"/> once per simulation step. A
/// sequence is an action after a delay, or a routine that yields the number of steps to wait
/// (an int; null or anything else waits one step).
/// </summary>
public sealed class SyncedSequencer
{
    private readonly List<Sequence> running = new();
    private long nextId;

    /// <summary>Number of steps taken.</summary>
    public long StepCount { get; private set; }

    /// <summary>Number of sequences waiting.</summary>
    public int Count => running.Count;

    /// <summary>Runs <paramref name="action"/> on the step <paramref name="steps"/> steps from now (at least 1).</summary>
    public SyncedSequence Schedule(int steps, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(new Sequence(nextId++, action, null, StepCount + System.Math.Max(1, steps)));
    }

    /// <summary>Runs a routine: its first part on the next step, then after each yielded number of steps.</summary>
    public SyncedSequence Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Add(new Sequence(nextId++, null, routine, StepCount + 1));
    }

    /// <summary>Stops every sequence.</summary>
    public void Clear()
    {
        foreach (var s in running)
        {
            s.Handle.Stopped = true;
        }

        running.Clear();
    }

    /// <summary>Advances by one step and runs what is due, in the order the sequences were started.</summary>
    public void Step()
    {
        StepCount++;

        // Only sequences that were waiting before this step run now; new ones wait for the next.
        int count = running.Count;
        for (int i = 0; i < count && i < running.Count; i++)
        {
            var s = running[i];
            if (s.Handle.Stopped || s.Due > StepCount)
            {
                continue;
            }

            try
            {
                if (s.Action != null)
                {
                    s.Handle.Stopped = true;
                    s.Action();
                }
                else if (s.Routine!.MoveNext())
                {
                    s.Due = StepCount + (s.Routine.Current is int n && n > 1 ? n : 1);
                }
                else
                {
                    s.Handle.Stopped = true;
                }
            }
            catch (Exception e)
            {
                s.Handle.Stopped = true;
                Log.Error($"Synced sequence failed: {e}");
            }
        }

        running.RemoveAll(static s => s.Handle.Stopped);
    }

    private SyncedSequence Add(Sequence s)
    {
        running.Add(s);
        return s.Handle;
    }

    private sealed class Sequence
    {
        public Sequence(long id, Action? action, IEnumerator? routine, long due)
        {
            Handle = new SyncedSequence(id);
            Action = action;
            Routine = routine;
            Due = due;
        }

        public SyncedSequence Handle { get; }

        public Action? Action { get; }

        public IEnumerator? Routine { get; }

        public long Due { get; set; }
    }
}

/// <summary>A handle to a timed sequence.</summary>
public sealed class SyncedSequence
{
    internal SyncedSequence(long id) => Id = id;

    /// <summary>The sequence's number, in start order.</summary>
    public long Id { get; }

    /// <summary>True once the sequence has finished or been stopped.</summary>
    public bool IsDone => Stopped;

    internal bool Stopped { get; set; }

    /// <summary>Stops the sequence; it does not run again.</summary>
    public void Stop() => Stopped = true;
}
