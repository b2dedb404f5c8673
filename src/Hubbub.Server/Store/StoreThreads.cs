using System.Collections.Concurrent;

namespace Hubbub.Server.Store;

/// <summary>
/// Threads of their own for work that may wait on the database: the store's calls are
/// synchronous (SQLite's driver is synchronous even through the asynchronous API, and its
/// writers wait for one another), so a slow query or a held write lock stops the thread it runs
/// on. Here that is one of these threads, never a thread that completes socket I/O nor one of the
/// thread pool's, which send the rooms' frames: under a stalled database requests queue up
/// here while the rooms play on. Work is taken in the order it came.
/// </summary>
internal sealed class StoreThreads : IDisposable
{
    private readonly BlockingCollection<Action> waiting = new();
    private readonly Thread[] threads;
    private int busy;
    private int disposed;

    public StoreThreads(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        threads = new Thread[count];
        for (var i = 0; i < count; i++)
        {
            threads[i] = new Thread(Run) { IsBackground = true, Name = $"store-{i}" };
            threads[i].Start();
        }
    }

    /// <summary>How many of the threads are running work now.</summary>
    public int Busy => Volatile.Read(ref busy);

    /// <summary>
    /// Runs <paramref name="work"/> on one of these threads up to its first wait that does not
    /// complete at once; what follows runs wherever that wait completes, as any continuation
    /// does. The answer's continuations never run on these threads.
    /// </summary>
    public Task<T> RunAsync<T>(Func<Task<T>> work)
    {
        var started = new TaskCompletionSource<Task<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue(() =>
        {
            try
            {
                started.TrySetResult(work());
            }
            catch (Exception ex)
            {
                started.TrySetException(ex);
            }
        }, started);
        return started.Task.Unwrap();
    }

    /// <summary>Runs <paramref name="work"/> on one of these threads; see <see cref="RunAsync{T}(Func{Task{T}})"/>.</summary>
    public Task RunAsync(Func<Task> work) => RunAsync(async () =>
    {
        await work().ConfigureAwait(false);
        return true;
    });

    private void Queue<T>(Action item, TaskCompletionSource<T> started)
    {
        try
        {
            waiting.Add(item);
        }
        catch (InvalidOperationException)
        {
            started.TrySetException(new ObjectDisposedException(nameof(StoreThreads)));
        }
    }

    private void Run()
    {
        foreach (var item in waiting.GetConsumingEnumerable())
        {
            Interlocked.Increment(ref busy);
            item();
            Interlocked.Decrement(ref busy);
        }
    }

    /// <summary>Runs the work still queued and stops the threads (waiting 10 s at most); a second call does nothing.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        waiting.CompleteAdding();
        var deadline = Environment.TickCount64 + 10_000;
        foreach (var thread in threads)
        {
            if (thread != Thread.CurrentThread) thread.Join(TimeSpan.FromMilliseconds(Math.Max(0, deadline - Environment.TickCount64)));
        }
    }
}
