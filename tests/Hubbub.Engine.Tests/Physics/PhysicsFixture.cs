/*
 * Builds small physics scenes for the tests and records what the world reports. Static, Dynamic
 * and Child create objects that each carry a Recorder, and all recorders write to the one Log of
 * the fixture in the order the callbacks arrive. Tests step the world, then read or clear that
 * log. Creation order matters, because the world reports contacts and lists bodies by it.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using EngineScene = Hubbub.Engine.Scene;

namespace Hubbub.Engine.Tests.Physics;

/// <summary>A fresh scene with helpers to place boxes and a log of every contact callback.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        Scene = new EngineScene();
    }

    public EngineScene Scene { get; }

    public PhysicsWorld World => Scene.Physics;

    public List<string> Log { get; } = new();

    public SceneObject Static(string name, double x, double y, double w, double h, bool trigger = false, SceneObject? parent = null)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.AddComponent(new SyncedTransform()).Position = V(x, y);
        var c = obj.AddComponent(new SyncedBoxCollider());
        c.Size = V(w, h);
        c.IsTrigger = trigger;
        obj.AddComponent(new Recorder(this));
        return obj;
    }

    /// <summary>
    /// A static object becomes dynamic through the body added last; its collider and recorder are
    /// already in place by then.
    /// </summary>
    public SceneObject Dynamic(string name, double x, double y, double w = 1, double h = 1, bool trigger = false, SceneObject? parent = null)
    {
        var obj = Static(name, x, y, w, h, trigger, parent);
        obj.AddComponent(new SyncedRigidbody());
        return obj;
    }

    /// <summary>
    /// Makes a box without a body of its own, centred on the parent, so that its collider attaches
    /// to the parent's body. The parent must already have a SyncedTransform; without one the last
    /// assignment fails on null.
    /// </summary>
    public SceneObject Child(SceneObject parent, string name, double w, double h, bool trigger)
    {
        var obj = Scene.CreateObject(name, parent);
        var t = obj.AddComponent(new SyncedTransform());
        var c = obj.AddComponent(new SyncedBoxCollider());
        c.Size = V(w, h);
        c.IsTrigger = trigger;
        obj.AddComponent(new Recorder(this));
        t.Position = parent.GetComponent<SyncedTransform>()!.Position;
        return obj;
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            World.Step();
        }
    }

    /// <summary>
    /// Returns a copy, so the entries stay with the caller after the shared log is emptied.
    /// </summary>
    public List<string> Take()
    {
        var copy = new List<string>(Log);
        Log.Clear();
        return copy;
    }

    public int Count(string entry) => Log.Count(e => e == entry);

    /// <summary>
    /// The cast cuts a double to the nearest representable Fixed below its magnitude or equal to
    /// it, as with 0.07; halves and quarters convert exactly.
    /// </summary>
    public static FixedVector2 V(double x, double y) => new((Fixed)x, (Fixed)y);

    public void Dispose() => Scene.Dispose();

    /// <summary>Logs "Kind self<-other n(x, y) k" for every callback it gets.</summary>
    internal sealed class Recorder(PhysicsFixture fixture) : Component,
        ISyncedCollisionEnter, ISyncedCollisionStay, ISyncedCollisionExit, ISyncedTriggerEnter, ISyncedTriggerExit
    {
        /// <summary>
        /// Optional handler run after the entry is logged, for each of the five callback kinds;
        /// kind is the first word of the entry.
        /// </summary>
        public Action<string, SyncedCollision>? OnAny;

        public void OnSyncedCollisionEnter(SyncedCollision c) => Add("Enter", c);

        public void OnSyncedCollisionStay(SyncedCollision c) => Add("Stay", c);

        public void OnSyncedCollisionExit(SyncedCollision c) => Add("Exit", c);

        public void OnSyncedTriggerEnter(SyncedCollision c) => Add("TriggerEnter", c);

        public void OnSyncedTriggerExit(SyncedCollision c) => Add("TriggerExit", c);

        private void Add(string kind, SyncedCollision c)
        {
            // The normal is written only when there are contact points, which is why exit entries
            // end after the name. Logging comes before OnAny, so the entry survives a handler that
            // throws or destroys the object.
            fixture.Log.Add(c.Contacts.Count == 0
                ? $"{kind} {Object.Name}<-{c.GameObject.Name}"
                : $"{kind} {Object.Name}<-{c.GameObject.Name} n{c.Normal}");
            OnAny?.Invoke(kind, c);
        }
    }
}
