namespace Hubbub.Server.Cluster;

/// <summary>
/// One write in flight at a time: a save asked for while one runs joins the next write, which
/// starts when that one ends and takes every change made until then. Each caller's task
/// completes once a write that began after its change has been kept. Single-threaded use only
/// (a grain's turns).
/// </summary>
internal sealed class WriteBatcher(Func<Task> write)
{
    private Task? inFlight;
    private Task? next;

    public Task Save()
    {
        if (next is not null) return next;
        if (inFlight is null || inFlight.IsCompleted) return inFlight = write();
        return next = AfterInFlight(inFlight);
    }

    private async Task AfterInFlight(Task prior)
    {
        try
        {
            await prior.ConfigureAwait(true);
        }
        catch
        {
            // Its own callers hear of that failure; this write is tried regardless.
        }
        next = null;
        inFlight = write();
        await inFlight.ConfigureAwait(true);
    }
}
