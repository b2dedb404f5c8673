using System.Collections.Concurrent;

namespace Hubbub.Server.Hosting;

/// <summary>
/// The owner of work that crosses the cluster off the caller's thread (a lobby bind routed, a
/// room's members released): each piece runs on the thread pool, a failure is a log line with its
/// exception (unless the backend is stopping, when the cluster may be gone already), and the stop
/// cancels what still waits and lets what runs finish, up to a bound. It stops after the
/// listeners and the parts that hand it work, before the silo their calls need.
/// </summary>
internal sealed class BackgroundWork(ILoggerFactory loggers) : IHostedService
{
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(5);

    private readonly ILogger logger = loggers.CreateLogger(HostLog.Category);
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<long, Task> running = new();
    private long next;

    /// <summary>Cancelled when the backend stops: the work's waits end with it.</summary>
    public CancellationToken Stopping => stopping.Token;

    /// <summary>Runs <paramref name="work"/> off the caller's thread, named <paramref name="what"/> in the line its failure makes.</summary>
    public void Run(string what, Func<Task> work)
    {
        if (stopping.IsCancellationRequested) return;
        var id = Interlocked.Increment(ref next);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        running[id] = done.Task;
        // Its failure is caught and reported inside; what it is still doing is in the running set.
        _ = Task.Run(async () =>
        {
            try
            {
                await work().ConfigureAwait(false);
            }
            catch (Exception ex) when (!stopping.IsCancellationRequested)
            {
                logger.WorkFailed(what, ex);
            }
            catch (Exception)
            {
                // Stopping: the cluster may be gone already.
            }
            finally
            {
                running.TryRemove(id, out _);
                done.SetResult();
            }
        }, CancellationToken.None);
    }

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        try
        {
            await Task.WhenAll(running.Values).WaitAsync(StopBound, cancellationToken).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            logger.StopTookTooLong("the cluster work still running", StopBound.TotalSeconds);
        }
    }
}
