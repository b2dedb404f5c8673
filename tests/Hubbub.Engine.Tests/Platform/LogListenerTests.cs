/*
 * Checks which log lines a LogCapture hears: those of the flow that made it and of the tasks,
 * threads and timers started from there, until it is disposed. Each test puts a fresh GUID before
 * its lines, logs around the making and disposing of captures, and compares what Tagged finds.
 * Events and joins fix the order of the lines.
 */
using Hubbub.Engine.Platform;

namespace Hubbub.Engine.Tests.Platform;

public sealed class LogListenerTests
{
    /// <summary>
    /// Sorted, so the order of arrival does not matter: "after the outer one" comes before "timer"
    /// though it was logged later.
    /// </summary>
    private static IReadOnlyList<string> Tagged(LogCapture log, string tag) =>
        log.Messages().Where(m => m.StartsWith(tag, StringComparison.Ordinal)).Select(m => m[tag.Length..]).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public async Task ACaptureHearsItsOwnCodeAndWhatThatStartsButNotTheCodeBesideIt()
    {
        var tag = Guid.NewGuid().ToString("N") + ":";
        using var go = new ManualResetEventSlim();
        // Code beside the test: running since before the capture, as another test's client would.
        var beside = new Thread(() =>
        {
            go.Wait();
            Log.Info(tag + "beside");
        });
        beside.Start();

        LogCapture inner;
        using (var outer = new LogCapture())
        {
            Log.Info(tag + "own");
            await Task.Run(() => Log.Warning(tag + "task"));
            var started = new Thread(() => Log.Error(tag + "thread"));
            started.Start();
            started.Join();
            // Made after the task and thread lines but before the timer, so of these it hears the
            // timer alone.
            inner = new LogCapture();
            using var timerFired = new ManualResetEventSlim();
            using (new Timer(_ =>
            {
                Log.Info(tag + "timer");
                timerFired.Set();
            }, null, 0, Timeout.Infinite))
                Assert.True(timerFired.Wait(TimeSpan.FromSeconds(10)));
            // The join makes sure the line beside was logged while both captures still listened.
            go.Set();
            beside.Join();

            Assert.Equal(["own", "task", "thread", "timer"], Tagged(outer, tag));
            Assert.Equal(["timer"], Tagged(inner, tag));
        }

        Log.Info(tag + "after the outer one");
        inner.Dispose();
        Log.Info(tag + "after both");
        Assert.Equal(["after the outer one", "timer"], Tagged(inner, tag));
    }

    [Fact]
    public async Task ACaptureDisposedByOtherCodeThanMadeItHearsNoMore()
    {
        var tag = Guid.NewGuid().ToString("N") + ":";
        var log = new LogCapture();
        Log.Info(tag + "before");
        // A test's fixture is made in the test's flow and disposed by the runner in its own.
        await Task.Run(log.Dispose);
        Log.Info(tag + "after");
        Assert.Equal(["before"], Tagged(log, tag));
    }
}
