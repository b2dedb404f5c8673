namespace Hubbub.Server.Store;

/// <summary>
/// Work on the store in rounds on a timer of the store's clock. A round runs under a gate that
/// <see cref="Dispose"/> takes too, so that the store never closes under a round under way and no
/// round starts once it is disposed.
/// </summary>
internal abstract class StoreRounds(AccountStore store, TimeProvider time, ILogger logger) : IDisposable
{
    private readonly Lock gate = new();
    private ITimer? timer;
    private bool disposed;

    protected AccountStore Store { get; } = store;

    protected TimeProvider Time { get; } = time;

    protected ILogger Logger { get; } = logger;

    /// <summary>One round; called under the gate, never after disposal.</summary>
    protected abstract void Round();

    /// <summary>
    /// Runs <paramref name="first"/> under the gate, then a round every <paramref name="every"/>;
    /// nothing once disposed or when already started.
    /// </summary>
    protected void StartRounds(TimeSpan every, Action first)
    {
        lock (gate)
        {
            if (disposed || timer is not null) return;
            first();
            timer = Time.CreateTimer(static state => ((StoreRounds)state!).RunRound(), this, every, every);
        }
    }

    /// <summary>A round now, unless disposed.</summary>
    protected void RunRound()
    {
        lock (gate)
        {
            if (disposed) return;
            Round();
        }
    }

    public void Dispose()
    {
        lock (gate) disposed = true;
        timer?.Dispose();
    }
}
