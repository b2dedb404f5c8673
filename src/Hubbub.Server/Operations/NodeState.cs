namespace Hubbub.Server.Operations;

/// <summary>
/// What this node is doing as a member of the backend: serving, or draining before it exits.
/// A draining node takes no new rooms and no new lobby connections, says so on its readiness
/// endpoint so that the front door sends lobby traffic elsewhere, and lets its rooms finish.
/// </summary>
internal sealed class NodeState
{
    private int draining;

    /// <summary>Raised once, when the drain begins.</summary>
    public event Action? DrainStarted;

    /// <summary>True from the moment the drain began.</summary>
    public bool Draining => Volatile.Read(ref draining) != 0;

    /// <summary>Starts the drain; answers false when it had already begun.</summary>
    public bool BeginDrain()
    {
        if (Interlocked.Exchange(ref draining, 1) != 0) return false;
        DrainStarted?.Invoke();
        return true;
    }
}
