using Hubbub.Engine.Content;
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using Hubbub.Engine.Runtime;

namespace Hubbub.Engine.Tests.Scene;

/// <summary>
/// Instances built ahead by <see cref="Engine.Scene.Prepare"/> must be indistinguishable from new
/// ones: the same life cycle, the same creation order, the same physics, frame by frame.
/// </summary>
public sealed class PreparedInstanceTests
{
    private sealed class Recorder : Component
    {
        public List<string>? Calls;
        public string Tag = "";
        public override void Awake() => Calls?.Add($"{Tag}.Awake:{Object.Parent?.Name}");
        public override void OnEnable() => Calls?.Add($"{Tag}.OnEnable");
        public override void Start() => Calls?.Add($"{Tag}.Start");
        public override void FixedUpdate() => Calls?.Add($"{Tag}.Fixed");
    }

    /// <summary>A falling box with a trigger child, named by its order of making; counts its builds.</summary>
    private static Template dropTemplate(TemplateRegistry registry, List<string> calls, Action built) =>
        registry.Register("Drop", () =>
        {
            built();
            var drop = new SceneObject("drop");
            drop.AddComponent(new SyncedTransform());
            drop.AddComponent(new SyncedRigidbody { GravityScale = (Fixed)0.5 });
            drop.AddComponent(new SyncedBoxCollider { Size = new FixedVector2(1, 1) });
            var sensor = new SceneObject("sensor");
            sensor.AddComponent(new SyncedBoxCollider { Size = new FixedVector2(2, 2), IsTrigger = true });
            sensor.SetParent(drop);
            drop.AddComponent(new Recorder { Calls = calls });
            return drop;
        });

    /// <summary>
    /// Drops a box every 7 steps at a place of the step's number, destroys every third one made,
    /// and records the life-cycle calls and the world's hash after every step.
    /// </summary>
    private static (List<string> Calls, List<ulong> Hashes, int BuiltWhilePlaying) run(int prepared)
    {
        using var engine = new HeadlessEngine();
        var calls = new List<string>();
        var builds = 0;
        var template = dropTemplate(engine.Scene.Templates, calls, () => builds++);
        var root = engine.Scene.CreateObject("root");
        var floor = engine.Scene.CreateObject("floor", root);
        floor.AddComponent(new SyncedTransform { Position = new FixedVector2(0, -4) });
        floor.AddComponent(new SyncedBoxCollider { Size = new FixedVector2(40, 1) });
        engine.Frames(1);
        // Some made before the stock exists, so that prepared ones join among older objects.
        var made = new List<SceneObject> { engine.Scene.Instantiate(template, root) };
        engine.Scene.Prepare(template, prepared, root);
        var buildsBefore = builds;
        var hashes = new List<ulong>();
        for (var step = 0; step < 120; step++)
        {
            if (step % 7 == 0)
            {
                var obj = engine.Scene.Instantiate(template, root);
                obj.GetComponent<Recorder>()!.Tag = $"d{made.Count}";
                obj.GetComponent<SyncedRigidbody>()!.Position = new FixedVector2(step % 5 - 2, 3);
                made.Add(obj);
                if (made.Count % 3 == 0) engine.Scene.Destroy(made[made.Count - 2]);
            }
            engine.Scene.Physics.Step();
            engine.Frames(1);
            hashes.Add(engine.Scene.Physics.ComputeStateHash());
        }
        return (calls, hashes, builds - buildsBefore);
    }

    [Fact]
    public void PreparedInstancesJoinTheSceneAndTheWorldExactlyLikeNewOnes()
    {
        var fresh = run(prepared: 0);
        var stocked = run(prepared: 10);
        var overflowing = run(prepared: 30);

        Assert.Equal(18, fresh.BuiltWhilePlaying);
        Assert.Equal(8, stocked.BuiltWhilePlaying);
        Assert.Equal(0, overflowing.BuiltWhilePlaying);
        Assert.Equal(fresh.Calls, stocked.Calls);
        Assert.Equal(fresh.Calls, overflowing.Calls);
        Assert.Equal(fresh.Hashes, stocked.Hashes);
        Assert.Equal(fresh.Hashes, overflowing.Hashes);
        // The run is not trivial: the boxes fall, land and come and go.
        Assert.True(fresh.Hashes.Distinct().Count() > 60);
    }

    [Fact]
    public void PrepareTopsTheStockUpAndInstantiateTakesFromItFirst()
    {
        using var engine = new HeadlessEngine();
        var builds = 0;
        var template = engine.Scene.Templates.Register("T", () =>
        {
            builds++;
            var obj = new SceneObject("t");
            obj.AddComponent(new Recorder());
            return obj;
        });
        var parent = engine.Scene.CreateObject("parent");

        engine.Scene.Prepare(template, 3, parent);
        engine.Scene.Prepare(template, 2);
        Assert.Equal(3, builds);
        Assert.Equal(3, engine.Scene.PreparedCount(template));
        // Nothing prepared is in the scene yet.
        Assert.Empty(parent.Children);
        Assert.Null(engine.Scene.Find("t"));

        var first = engine.Scene.Instantiate(template, parent);
        Assert.Equal(2, engine.Scene.PreparedCount(template));
        Assert.Same(engine.Scene, first.Scene);
        Assert.Same(parent, first.Parent);
        engine.Scene.Instantiate(template, parent);
        engine.Scene.Instantiate(template, parent);
        Assert.Equal(3, builds);
        engine.Scene.Instantiate(template, parent);
        Assert.Equal(4, builds);
        Assert.Equal(0, engine.Scene.PreparedCount(template));
        Assert.Equal(4, parent.Children.Count);

        engine.Scene.Prepare(template, 0);
        engine.Scene.Prepare(engine.Scene.Templates.Register("U", () => new SceneObject("u")), -1);
        Assert.Equal(4, builds);
    }
}
