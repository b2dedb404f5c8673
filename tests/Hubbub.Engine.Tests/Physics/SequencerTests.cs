/*
 * Checks when a SyncedSequencer runs scheduled actions and coroutine-style routines. One test
 * starts a mix of them, steps eight times and compares a log in which each entry carries the step
 * it ran on.
 */
using System.Collections;
using Hubbub.Engine.Physics;

namespace Hubbub.Engine.Tests.Physics;

public sealed class SequencerTests
{
    [Fact]
    public void ActionsAndRoutinesRunOnTheirStepsInStartOrder()
    {
        var sequencer = new SyncedSequencer();
        var log = new List<string>();
        sequencer.Schedule(3, () => log.Add($"b@{sequencer.StepCount}"));
        // Calling Routine only creates the iterator; its first part runs at step 1, not at this
        // call.
        sequencer.Start(Routine(log, sequencer));
        sequencer.Schedule(3, () => log.Add($"c@{sequencer.StepCount}"));
        var stopped = sequencer.Schedule(2, () => log.Add("never"));
        stopped.Stop();
        for (int i = 0; i < 8; i++)
        {
            sequencer.Step();
        }

        // On step 3 the routine resumes between b and c, in the place it was started, even though
        // it had already run. "never" is missing because it was stopped before step 2.
        Assert.Equal(["r1@1", "b@3", "r2@3", "c@3", "r3@4", "nested@5"], log);
        Assert.Equal(0, sequencer.Count);
        Assert.True(stopped.IsDone);
    }

    private static IEnumerator Routine(List<string> log, SyncedSequencer sequencer)
    {
        log.Add($"r1@{sequencer.StepCount}");
        // A number waits that many steps, here from 1 to 3; null waits for the next step.
        yield return 2;
        log.Add($"r2@{sequencer.StepCount}");
        yield return null;
        log.Add($"r3@{sequencer.StepCount}");

        // Started from inside a step: runs on the next one.
        sequencer.Schedule(0, () => log.Add($"nested@{sequencer.StepCount}"));
    }
}
