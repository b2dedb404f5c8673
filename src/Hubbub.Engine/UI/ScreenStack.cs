using Hubbub.Engine.Platform;

namespace Hubbub.Engine.UI;

/// <summary>Identifies a screen: two ids are equal when their names are.</summary>
public readonly record struct ScreenId(string Name);

/// <summary>
/// The screen component of a screen template. Push and pop finish at once unless a subclass
/// overrides them.
/// </summary>
public class UIScreen : Component
{
    /// <summary>The id the screen was pushed with.</summary>
    public ScreenId Id { get; internal set; }

    /// <summary>Data handed to the push.</summary>
    public IReadOnlyDictionary<string, object?>? Data { get; internal set; }

    /// <summary>Called when the screen is pushed.</summary>
    public virtual void OnPush(IReadOnlyDictionary<string, object?>? data) { }

    /// <summary>Called when the screen is popped, before it is destroyed or cached.</summary>
    public virtual void OnPop() { }
}

/// <summary>
/// A stack of open screens with a queue of push and pop requests executed in arrival order.
/// Screens come from templates named like the screen; a template marked for caching is kept
/// deactivated when popped and reused by the next push of its name.
/// </summary>
public sealed class ScreenStack
{
    private readonly List<UIScreen> stack = new(); // top last
    private readonly Queue<Action> requests = new();
    private readonly Dictionary<string, SceneObject> cache = new(StringComparer.Ordinal);
    private bool executing;

    /// <summary>Makes a stack that creates screens under <paramref name="canvas"/>.</summary>
    public ScreenStack(Scene scene, SceneObject canvas)
    {
        Scene = scene;
        Canvas = canvas;
    }

    /// <summary>The scene the screens live in.</summary>
    public Scene Scene { get; }

    /// <summary>The root under which screens are created.</summary>
    public SceneObject Canvas { get; }

    /// <summary>Folder prefix of the screen templates ("" = the root of the resources).</summary>
    public string ResourceFolder { get; set; } = "";

    /// <summary>Grows by one with every executed push, pop, hide-all and show-all; watchers compare it to see a change.</summary>
    public int Version { get; private set; }

    /// <summary>Number of open screens.</summary>
    public int Count => stack.Count;

    /// <summary>The open screens, top first.</summary>
    public IReadOnlyList<UIScreen> Screens
    {
        get
        {
            var list = new List<UIScreen>(stack);
            list.Reverse();
            return list;
        }
    }

    /// <summary>The screen with that id, hidden or not, or null.</summary>
    public UIScreen? Get(ScreenId id)
    {
        for (var i = 0; i < stack.Count; i++)
            if (stack[i].Id == id) return stack[i];
        return null;
    }

    /// <summary>Queues a push of the screen of that name.</summary>
    public void Push(ScreenId id, IReadOnlyDictionary<string, object?>? data = null, Action<UIScreen>? pushed = null) =>
        Enqueue(() => DoPush(id, data, pushed));

    /// <summary>Queues a pop of the top screen.</summary>
    public void Pop(Action<ScreenId>? popped = null) => Enqueue(() =>
    {
        if (stack.Count > 0) DoPop(stack[^1], popped);
    });

    /// <summary>Queues pops of every screen above <paramref name="id"/> (and of it with <paramref name="include"/>); all of them when it is absent.</summary>
    public void PopTo(ScreenId id, bool include, Action<ScreenId>? popped = null) => Enqueue(() =>
    {
        var target = Get(id);
        while (stack.Count > 0)
        {
            var top = stack[^1];
            if (top == target && !include) break;
            DoPop(top, popped);
            if (top == target) break;
        }
    });

    /// <summary>Queues a pop of the screen with that id wherever it lies.</summary>
    public void Close(ScreenId id) => Enqueue(() =>
    {
        var s = Get(id);
        if (s != null) DoPop(s, null);
    });

    /// <summary>Queues pops of every screen, top first.</summary>
    public void CloseAll() => Enqueue(() =>
    {
        while (stack.Count > 0) DoPop(stack[^1], null);
    });

    /// <summary>Deactivates every stacked screen at once.</summary>
    public void HideAll()
    {
        foreach (var s in stack) s.Object.SetActive(false);
        Version++;
    }

    /// <summary>Reactivates every stacked screen at once.</summary>
    public void ShowAll()
    {
        foreach (var s in stack) s.Object.SetActive(true);
        Version++;
    }

    private void Enqueue(Action request)
    {
        requests.Enqueue(request);
        if (executing) return;
        executing = true;
        try
        {
            while (requests.Count > 0)
            {
                var next = requests.Dequeue();
                try { next(); }
                catch (Exception e) { Log.Error($"screen request failed: {e}"); }
            }
        }
        finally { executing = false; }
    }

    private void DoPush(ScreenId id, IReadOnlyDictionary<string, object?>? data, Action<UIScreen>? pushed)
    {
        if (Get(id) != null)
        {
            Log.Warning($"界面已经打开: {id.Name}");
            return;
        }
        SceneObject? obj;
        if (cache.Remove(id.Name, out var cached))
        {
            obj = cached;
            obj.SetParent(Canvas);
            obj.SetAsLastSibling();
            obj.SetActive(true);
        }
        else
        {
            obj = Scene.Instantiate(ResourceFolder + id.Name, Canvas);
            if (obj == null) return;
        }
        var screen = obj.GetComponent<UIScreen>() ?? obj.AddComponent<UIScreen>();
        screen.Id = id;
        screen.Data = data;
        stack.Add(screen);
        Version++;
        screen.OnPush(data);
        pushed?.Invoke(screen);
    }

    private void DoPop(UIScreen screen, Action<ScreenId>? popped)
    {
        stack.Remove(screen);
        Version++;
        screen.OnPop();
        var template = Scene.Templates.Contains(ResourceFolder + screen.Id.Name) ? Scene.Templates.Load(ResourceFolder + screen.Id.Name) : null;
        if (template is { KeepCached: true } && !cache.ContainsKey(screen.Id.Name))
        {
            screen.Object.SetActive(false);
            cache[screen.Id.Name] = screen.Object;
        }
        else
        {
            Scene.Destroy(screen.Object);
        }
        popped?.Invoke(screen.Id);
    }
}
