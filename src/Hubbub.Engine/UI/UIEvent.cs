namespace Hubbub.Engine.UI;

/// <summary>
/// A list of listeners invoked in the order they were added; a listener that throws is logged
/// and the others still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Removes one listener.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Number of listeners.</summary>
    public int Count => listeners.Count;

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        // A listener may add or remove listeners; iterate over the ones present now.
        var count = listeners.Count;
        if (count == 0) return;
        var snapshot = count == 1 ? null : listeners.ToArray();
        for (var i = 0; i < count; i++)
        {
            var l = snapshot == null ? listeners[0] : snapshot[i];
            try { l(); }
            catch (Exception e) { Platform.Log.Error($"UI listener failed: {e}"); }
        }
    }
}
