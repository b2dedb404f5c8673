namespace Hubbub.Engine.UI;

/// <summary>The same, with a value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener) => listeners.Add(listener);

    /// <summary>Removes one listener.</summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Platform.Log.Error($"UI listener failed: {e}"); }
        }
    }
}
