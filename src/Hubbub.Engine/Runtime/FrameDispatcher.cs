using System.Collections.Concurrent;
using Hubbub.Engine.Platform;

namespace Hubbub.Engine.Runtime;

/// <summary>
/// Hands work from other threads to the frame thread. Anything may <see cref="Post"/>; the loop
/// drains the queue at the start of each frame, in posting order.
/// </summary>
public sealed class FrameDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Queues <paramref name="work"/> for the start of the next frame.</summary>
    public void Post(Action work) => queue.Enqueue(work);

    /// <summary>Number of items waiting.</summary>
    public int Pending => queue.Count;

    /// <summary>
    /// Runs everything queued before the call; work posted while draining waits for the next
    /// frame, so a chatty socket cannot starve the frame.
    /// </summary>
    public void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Error($"frame work failed: {e}"); }
        }
    }
}
