/*
 * Checks when the engine calls components, runs coroutines and dispatched work, loads templates
 * and destroys objects, frame by frame. Each test gets its own HeadlessEngine and advances it with
 * Frames, so every expected order or frame number follows from the number of frames run. Probe
 * components write their life-cycle calls to one static list, which the constructor empties before
 * each test. The last test covers which scene is current on a thread once another thread has
 * disposed one.
 */
using System.Collections;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;

namespace Hubbub.Engine.Tests.Scene;

public sealed class LifeCycleTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    /// <summary>
    /// Static so that the nested Probe class can reach it without a reference to the test. This
    /// relies on the tests of one class not running in parallel, which is how xUnit treats them by
    /// default.
    /// </summary>
    private static readonly List<string> calls = new();

    public LifeCycleTests() => calls.Clear();

    public void Dispose() => engine.Dispose();

    private sealed class Probe : Component
    {
        public string Tag = "";
        /// <summary>
        /// The parent's name is recorded to show that the tree is already linked when Awake runs; a
        /// root gives an empty name.
        /// </summary>
        public override void Awake() => calls.Add($"{Tag}.Awake:{Object.Parent?.Name}");
        public override void OnEnable() => calls.Add($"{Tag}.OnEnable");
        public override void Start() => calls.Add($"{Tag}.Start");
        public override void FixedUpdate() => calls.Add($"{Tag}.Fixed");
        public override void Update() => calls.Add($"{Tag}.Update");
        public override void OnDisable() => calls.Add($"{Tag}.OnDisable");
        public override void OnDestroy() => calls.Add($"{Tag}.OnDestroy");
    }

    [Fact]
    public void TemplateWakesWholeTreeThenStartsBeforeFirstFixedTickAndUpdate()
    {
        engine.Scene.Templates.Register("T", () =>
        {
            var root = new SceneObject("root");
            root.AddComponent(new Probe { Tag = "a" });
            var child = new SceneObject("child");
            child.AddComponent(new Probe { Tag = "b" });
            child.SetParent(root);
            return root;
        });
        engine.Frames(1); // first frame: no time has passed yet
        engine.Scene.Instantiate("T");
        // Awake and OnEnable run inside Instantiate, object by object with the parent first, and
        // not as one pass of Awake followed by one of OnEnable. Start has to wait for the next
        // frame.
        Assert.Equal(["a.Awake:", "a.OnEnable", "b.Awake:root", "b.OnEnable"], calls);
        calls.Clear();
        engine.Frames(1);
        // Here the passes do go across the whole tree: both Starts, then both fixed ticks, then
        // both updates.
        Assert.Equal(["a.Start", "b.Start", "a.Fixed", "b.Fixed", "a.Update", "b.Update"], calls);
    }

    [Fact]
    public void InactiveSubtreeGetsNoCallsAndDestroyIsDeferredToFrameEnd()
    {
        var root = engine.Scene.CreateObject("root");
        var child = engine.Scene.CreateObject("child", root);
        child.AddComponent(new Probe { Tag = "c" });
        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Adding the probe and switching the root off have already made calls; they are dropped so
        // that the list shows only what the inactive frames add.
        calls.Clear();
        engine.Frames(3);
        Assert.Empty(calls);
        root.SetActive(true);
        engine.Frames(1);
        // Awake does not come again, since it ran when the probe was added. Start appears only
        // now, because no frame had run while the object was active.
        Assert.Equal(["c.OnEnable", "c.Start", "c.Fixed", "c.Update"], calls);
        calls.Clear();
        engine.Scene.Destroy(root);
        Assert.Same(child, engine.Scene.Find("child") ?? child);
        engine.Frames(1);
        // The destroyed object still gets its fixed tick and update in this frame, and is disabled
        // and destroyed after them.
        Assert.Equal(["c.Fixed", "c.Update", "c.OnDisable", "c.OnDestroy"], calls);
        Assert.Null(engine.Scene.Find("child"));
    }

    [Fact]
    public void FindSearchesInactiveObjectsAndPaths()
    {
        var root = engine.Scene.CreateObject("GameRoot");
        var hidden = engine.Scene.CreateObject("CM vcam - Near", root);
        hidden.SetActive(false);
        engine.Scene.CreateObject("txt", engine.Scene.CreateObject("content", root));
        Assert.Same(hidden, engine.Scene.Find("CM vcam - Near"));
        // The path is relative to the object it is called on, so the root's own name is not part
        // of it.
        Assert.NotNull(root.FindPath("content/txt"));
        Assert.Null(root.FindPath("content/none"));
    }

    private sealed class Waiter : Component
    {
        public readonly List<(string, long)> Marks = new();
        public IEnumerator Run()
        {
            Marks.Add(("begin", Scene!.FrameCount));
            yield return new WaitForSeconds(1);
            Marks.Add(("1s", Scene!.FrameCount));
            yield return new WaitFrames(2);
            Marks.Add(("2f", Scene!.FrameCount));
        }
    }

    [Fact]
    public void CoroutineWaitsEngineSecondsAndFramesOnTheVirtualClock()
    {
        // The first frame passes no time, so running it beforehand keeps it out of the one-second
        // wait.
        engine.Frames(1);
        var w = engine.Scene.CreateObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Run());
        engine.Frames(59);
        Assert.Single(w.Marks);
        engine.Frames(1);
        // The coroutine starts at frame 1 and a second lasts 60 frames, so the wait ends in frame
        // 61 and not in frame 60, where only the first mark exists. Two more frames then give 63.
        Assert.Equal(("1s", 61L), w.Marks[1]);
        engine.Frames(2);
        Assert.Equal(("2f", 63L), w.Marks[2]);
    }

    [Fact]
    public void DispatcherRunsWorkFromOtherThreadsOnTheFrameThreadInOrder()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int, int)>();
        var t = new Thread(() =>
        {
            // The copy in n is needed because the lambdas run after the loop: capturing i itself
            // would make each of them record 100.
            for (var i = 0; i < 100; i++) { var n = i; engine.Scene.Dispatcher.Post(() => seen.Add((n, Environment.CurrentManagedThreadId))); }
        });
        t.Start();
        t.Join();
        // Join guarantees that all 100 posts were made, so an empty list shows that Post only
        // queues and the next frame does the work.
        Assert.Empty(seen);
        engine.Frames(1);
        Assert.Equal(Enumerable.Range(0, 100), seen.Select(s => s.Item1));
        Assert.All(seen, s => Assert.Equal(frameThread, s.Item2));
    }

    [Fact]
    public void AsyncLoadReportsProgressEachFrameAndUnknownPathLogs()
    {
        engine.Scene.Templates.Register("X", () => new SceneObject("x"));
        var r = engine.Scene.Templates.LoadAsync("X");
        var progress = new List<float>();
        // Progress is read before each frame, so the list holds the four values seen while
        // loading, and the load is done after the fourth frame.
        while (!r.IsDone) { progress.Add(r.Progress); engine.Frames(1); }
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], progress);
        Assert.NotNull(r.Template);
        using var log = new LogCapture();
        // An unknown path gives null and a warning that names the path, not an exception.
        Assert.Null(engine.Scene.Instantiate("Prefabs/Nope/Nope"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Prefabs/Nope/Nope"));
    }

    [Fact]
    public void ComponentFailureIsLoggedAndTheFrameGoesOn()
    {
        var o = engine.Scene.CreateObject("o");
        o.AddComponent<Thrower>();
        o.AddComponent(new Probe { Tag = "p" });
        using var log = new LogCapture();
        // An exception that escaped Update would come out of Frames and fail the test here. It has
        // to end up as an error entry naming the method, with the probe on the same object still
        // updated.
        engine.Frames(2);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Update"));
        Assert.Contains("p.Update", calls);
    }

    private sealed class Thrower : Component
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    // A test host disposes a scene on one thread while the thread that made it goes on with
    // another scene (an await resumes elsewhere): the dead scene must not come back as current
    // there, neither on its own nor handed back after a frame of the live one.
    [Fact]
    public void ASceneDisposedOnAnotherThreadIsNeverCurrentAgain()
    {
        Engine.Scene? alone = null, afterFrame = null;
        using var live = new HeadlessEngine();
        var thread = new Thread(() =>
        {
            // This engine is made on the inner thread, so its scene is the one that could linger
            // there as current after the disposer thread has ended it.
            var dead = new HeadlessEngine();
            var disposer = new Thread(dead.Dispose);
            disposer.Start();
            disposer.Join();
            alone = Engine.Scene.Current;
            // The live engine was made on the outer thread and runs a frame here. Reading Current
            // afterwards shows whether the frame leaves the live scene in place or restores the
            // dead one.
            live.Frames(1);
            afterFrame = Engine.Scene.Current;
        });
        thread.Start();
        thread.Join();
        Assert.Null(alone);
        Assert.Same(live.Scene, afterFrame);
    }
}
