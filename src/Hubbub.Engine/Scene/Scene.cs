using Hubbub.Engine.Content;
using Hubbub.Engine.Input;
using Hubbub.Engine.Physics;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;

namespace Hubbub.Engine;

/// <summary>
/// One running scene: its objects, the life cycle of their components, engine time, the
/// frame dispatcher, coroutines, templates, input and the physics world. Everything here runs on
/// the frame thread. <see cref="Current"/> is the scene of the calling thread, which the game's
/// static facades reach; each scene keeps its own single instances (<see cref="GetSingle{T}"/>),
/// so several simulations can run in one process, on one thread in turn or on threads of their
/// own. A test makes a fresh scene and disposes it.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> all = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<SceneObject> joining = new();
    private readonly Dictionary<Template, Stack<SceneObject>> prepared = new();
    private long nextCreationIndex;
    private bool compactNeeded;
    private volatile bool disposed;
    private object?[] singles = new object?[8];

    [ThreadStatic]
    private static Scene? current;

    // One slot per type that is ever kept as a single instance, numbered process-wide on first use,
    // so that a lookup is an array read: the driver asks for the room manager on every frame.
    private static int singleTypes;

    private static class SingleSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref singleTypes) - 1;
    }

    /// <summary>Makes an empty scene and makes it <see cref="Current"/> on the calling thread.</summary>
    public Scene(TemplateRegistry? templates = null)
    {
        Templates = templates ?? new TemplateRegistry();
        Coroutines = new CoroutineRunner(this);
        current = this;
    }

    /// <summary>
    /// The scene of the calling thread: the one running a frame on it, else the last one made or
    /// stepped on it and not yet disposed. A frame makes its scene current for its length and then
    /// hands back to the scene that was current before, so a simulation stepped inside another
    /// scene's frame leaves that scene current.
    /// </summary>
    public static Scene? Current => current is { disposed: false } scene ? scene : null;

    /// <summary>Makes this scene current on the calling thread; returns the one it replaces.</summary>
    public Scene? Enter()
    {
        var previous = current;
        current = this;
        return previous;
    }

    /// <summary>Ends what <see cref="Enter"/> began: <paramref name="previous"/> is current again, unless there was none.</summary>
    public static void Leave(Scene? previous)
    {
        // A scene disposed on another thread meanwhile stays the thread-static of this one; it
        // must not come back as current over the live scene that just ran.
        if (previous is { disposed: false }) current = previous;
    }

    /// <summary>This scene's single instance of <typeparamref name="T"/>, or null when none is kept.</summary>
    public T? GetSingle<T>() where T : class
    {
        var i = SingleSlot<T>.Index;
        return i < singles.Length ? (T?)singles[i] : null;
    }

    /// <summary>Keeps <paramref name="value"/> as this scene's single instance of <typeparamref name="T"/> (null forgets it).</summary>
    public void SetSingle<T>(T? value) where T : class
    {
        var i = SingleSlot<T>.Index;
        if (i >= singles.Length) Array.Resize(ref singles, System.Math.Max(i + 1, singles.Length * 2));
        singles[i] = value;
    }

    /// <summary>This scene's single instance of <typeparamref name="T"/>, made and kept on first use.</summary>
    public T GetOrAddSingle<T>() where T : class, new()
    {
        var single = GetSingle<T>();
        if (single != null) return single;
        single = new T();
        SetSingle(single);
        return single;
    }

    /// <summary>Forgets the single instance of <typeparamref name="T"/> when it is still <paramref name="value"/>.</summary>
    public void ClearSingle<T>(T value) where T : class
    {
        if (ReferenceEquals(GetSingle<T>(), value)) SetSingle<T>(null);
    }

    /// <summary>Work handed over from other threads, drained at the start of each frame.</summary>
    public FrameDispatcher Dispatcher { get; } = new();

    /// <summary>The templates this scene instantiates from.</summary>
    public TemplateRegistry Templates { get; }

    /// <summary>The coroutines of the scene's components.</summary>
    public CoroutineRunner Coroutines { get; }

    /// <summary>Axes, buttons and pointer, filled in by the host.</summary>
    public InputState Input { get; } = new();

    /// <summary>The deterministic physics world; stepped by the game, not by the loop.</summary>
    public PhysicsWorld Physics { get; } = new();

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Engine time in units (see <see cref="EngineTime"/>).</summary>
    public long TimeUnits { get; private set; }

    /// <summary>Engine time in seconds since the first frame.</summary>
    public double Time => EngineTime.ToSeconds(TimeUnits);

    /// <summary>Length of the current frame in seconds.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Length of one fixed tick in seconds (1/60).</summary>
    public float FixedDeltaTime => 1f / 60f;

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Number of live components (for diagnostics and tests).</summary>
    public int ComponentCount => all.Count;

    /// <summary>Makes an empty object, awake at once, under <paramref name="parent"/> or at the root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => Add(new SceneObject(name), parent);

    /// <summary>
    /// Brings a dormant object (and its subtree) into the scene under <paramref name="parent"/>,
    /// or at the root: every component gets <c>Awake</c> and <c>OnEnable</c> now, in tree order,
    /// and <c>Start</c> on the next frame.
    /// </summary>
    public SceneObject Add(SceneObject obj, SceneObject? parent = null)
    {
        if (obj.Scene != null) throw new InvalidOperationException($"'{obj.Name}' is in a scene already.");
        if (parent != null && parent.Scene != this) throw new InvalidOperationException("The parent belongs to another scene.");
        if (parent == null)
        {
            // A dormant root joins directly: SetParent(null) would be a no-op for it.
            roots.Add(obj);
            Adopt(obj);
        }
        else
        {
            obj.SetParent(parent);
        }
        return obj;
    }

    /// <summary>
    /// Makes an instance of a template under <paramref name="parent"/>: one built ahead by
    /// <see cref="Prepare"/> when there is one, else a new one.
    /// </summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        var obj = prepared.TryGetValue(template, out var stock) && stock.Count > 0 ? stock.Pop() : template.Build();
        return Add(obj, parent);
    }

    /// <summary>
    /// Builds instances of <paramref name="template"/> ahead, until <paramref name="count"/> wait
    /// in the scene's stock, so that the next instantiations take them instead of building: a
    /// game that makes objects while it runs (a drop every second, a shot per attack) prepares
    /// them while it loads, and the frames that make them allocate nothing. A prepared instance
    /// is the same as a new one: a template builds dormant objects, which join the scene (their
    /// components registered in order, their bodies added to the physics world, Awake called)
    /// only when they are instantiated, so the order of everything the simulation sees is
    /// unchanged. Templates must therefore build the same tree every time.
    /// The scene's lists also make room for the whole stock, and so does
    /// <paramref name="parent"/>'s list of children when the instances will go under it: a game
    /// whose instances stay (spent shots) would otherwise grow them while it runs.
    /// </summary>
    public void Prepare(Template template, int count, SceneObject? parent = null)
    {
        if (!prepared.TryGetValue(template, out var stock))
        {
            if (count <= 0) return;
            prepared[template] = stock = new Stack<SceneObject>(count);
        }
        while (stock.Count < count) stock.Push(template.Build());
        if (stock.Count == 0) return;
        all.EnsureCapacity(all.Count + stock.Count * CountComponents(stock.Peek()));
        parent?.ChildList.EnsureCapacity(parent.ChildList.Count + stock.Count);
    }

    private static int CountComponents(SceneObject obj)
    {
        var n = obj.ComponentList.Count;
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++) n += CountComponents(children[i]);
        return n;
    }

    /// <summary>How many prepared instances of <paramref name="template"/> wait in the stock.</summary>
    public int PreparedCount(Template template) => prepared.TryGetValue(template, out var stock) ? stock.Count : 0;

    /// <summary>Makes an instance of the template at <paramref name="path"/>, or null (logged) when there is none.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null)
    {
        var t = Templates.Load(path);
        return t == null ? null : Instantiate(t, parent);
    }

    /// <summary>The first object named <paramref name="name"/> in the scene, inactive ones included, depth first in root order.</summary>
    public SceneObject? Find(string name)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            var found = r.FindInChildren(name);
            if (found != null && !found.IsDestroyed) return found;
        }
        return null;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> in creation order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.Destroyed) continue;
            if (!includeInactive && !c.IsActiveAndEnabled) continue;
            if (c is T t) return t;
        }
        return null;
    }

    /// <summary>Destroys an object and its subtree at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        if (component.Destroyed) return;
        componentDestroyQueue.Add(component);
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++) MarkDestroyed(children[i]);
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Gives a subtree that joins the scene its scene, then wakes it.</summary>
    internal void Adopt(SceneObject obj)
    {
        // One list for every adoption: an Awake that instantiates adopts again, appending its
        // own range past ours and removing it before it returns, so ours stays where it is.
        var start = joining.Count;
        Collect(obj, joining);
        var end = joining.Count;
        try
        {
            for (var j = start; j < end; j++)
            {
                joining[j].Scene = this;
                joining[j].RefreshHierarchySilently();
            }
            for (var j = start; j < end; j++)
            {
                var comps = joining[j].ComponentList;
                for (var i = 0; i < comps.Count; i++) Register(comps[i]);
            }
        }
        finally
        {
            joining.RemoveRange(start, joining.Count - start);
        }
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    internal void Register(Component c)
    {
        // A component added during another's Awake is registered by AddComponent and would be
        // met again by the adoption loop that is walking its object's components.
        if (c.Registered) return;
        c.Registered = true;
        c.CreationIndex = nextCreationIndex++;
        all.Add(c);
        pendingStart.Add(c);
        if (c.Object.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake(), "Awake");
        }
        if (c.Enabled && !c.EnabledCalled && !c.Destroyed && c.Object.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Call(c, static x => x.OnEnable(), "OnEnable");
        }
    }

    private void Sleep(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnActivationChanged(SceneObject obj, bool active)
    {
        if (obj.Scene != this) return;
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (active) Wake(comps[i]);
            else Sleep(comps[i]);
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (c.Enabled && c.Object.ActiveInHierarchy) Wake(c);
        else Sleep(c);
    }

    internal void DestroyComponentNow(Component c)
    {
        Sleep(c);
        if (c.Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.Destroyed = true;
        compactNeeded = true;
    }

    /// <summary>Start of a frame: time moves on, handed-over work runs, new components start.</summary>
    internal void BeginFrame(long deltaUnits)
    {
        FrameCount++;
        TimeUnits += deltaUnits;
        DeltaTime = EngineTime.ToSeconds(deltaUnits);
        Dispatcher.Drain();
        RunStarts();
    }

    /// <summary>Starts every component that has not started yet and is active, in creation order.</summary>
    internal void RunStarts()
    {
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.Destroyed) { pendingStart.RemoveAt(i--); continue; }
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            pendingStart.RemoveAt(i--);
            Call(c, static x => x.Start(), "Start");
        }
    }

    /// <summary>One fixed tick: <c>FixedUpdate</c> of every started, active component.</summary>
    internal void FixedTick()
    {
        var count = all.Count;
        for (var i = 0; i < count; i++)
        {
            var c = all[i];
            if (c.Started && c.IsActiveAndEnabled) Call(c, static x => x.FixedUpdate(), "FixedUpdate");
        }
    }

    /// <summary>The rest of a frame: updates, loads, coroutines, then deferred destruction.</summary>
    internal void EndFrame()
    {
        var count = all.Count;
        for (var i = 0; i < count; i++)
        {
            var c = all[i];
            if (c.Started && c.IsActiveAndEnabled) Call(c, static x => x.Update(), "Update");
        }
        Templates.AdvanceLoads();
        Coroutines.ResumeAll();
        FlushDestroyed();
    }

    private void FlushDestroyed()
    {
        for (var i = 0; i < componentDestroyQueue.Count; i++)
            componentDestroyQueue[i].Object?.RemoveComponent(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        // Destroying may queue more (OnDestroy destroying others); loop until quiet.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var obj = destroyQueue[i];
            if (obj.Scene != this) continue;
            if (obj.Parent != null) obj.Parent.RemoveChildForDestroy(obj);
            else roots.Remove(obj);
            obj.DetachParentForDestroy();
            TearDown(obj);
        }
        destroyQueue.Clear();
        if (compactNeeded)
        {
            all.RemoveAll(static c => c.Destroyed);
            compactNeeded = false;
        }
    }

    private void TearDown(SceneObject obj)
    {
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++) TearDown(children[i]);
        var comps = obj.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!comps[i].Destroyed) DestroyComponentNow(comps[i]);
        }
        obj.Scene = null;
    }

    private static void Call(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{name} of {c} failed: {e}"); }
    }

    /// <summary>Ends the scene: every object is destroyed at once, its single instances are forgotten and it is no longer <see cref="Current"/>.</summary>
    public void Dispose()
    {
        foreach (var r in roots.ToArray()) Destroy(r);
        FlushDestroyed();
        prepared.Clear();
        Array.Clear(singles);
        disposed = true;
        if (current == this) current = null;
    }
}
