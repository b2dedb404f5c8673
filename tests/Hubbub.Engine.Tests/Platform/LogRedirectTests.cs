/*
 * Checks that a redirect set on one thread takes that thread's log lines away from the shared
 * sink, and that passing null ends it.
 */
using Hubbub.Engine.Platform;

namespace Hubbub.Engine.Tests.Platform;

public sealed class LogRedirectTests
{
    [Fact]
    public void AThreadsRedirectedLinesReachOnlyItsOwnSinkAndOtherThreadsAreUntouched()
    {
        var shared = new List<string>();
        var own = new List<string>();
        using var attached = Log.AddSink(e =>
        {
            // Other threads, even tests running in parallel, may log here, so the list is locked
            // and the checks look for prefixes instead of counting lines.
            lock (shared) shared.Add(e.Message);
        });

        var worker = new Thread(() =>
        {
            Log.RedirectThisThread(e => own.Add(e.Message));
            Log.Warning("redirected-" + Environment.CurrentManagedThreadId);
            Log.RedirectThisThread(null);
            Log.Warning("shared-again-" + Environment.CurrentManagedThreadId);
        });
        worker.Start();
        worker.Join();
        Log.Warning("main-" + Environment.CurrentManagedThreadId);

        // Only the worker writes to this list and Join has ended it, so no lock is needed.
        Assert.Single(own);
        Assert.StartsWith("redirected-", own[0]);
        lock (shared)
        {
            Assert.DoesNotContain(shared, m => m.StartsWith("redirected-", StringComparison.Ordinal));
            Assert.Contains(shared, m => m.StartsWith("shared-again-", StringComparison.Ordinal));
            Assert.Contains(shared, m => m.StartsWith("main-", StringComparison.Ordinal));
        }
    }
}
