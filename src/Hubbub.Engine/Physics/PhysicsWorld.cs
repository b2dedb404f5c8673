using Hubbub.Engine.Math;
using Hubbub.Engine.Platform;

namespace Hubbub.Engine.Physics;

/// <summary>
/// The scene's deterministic physics world: axis-aligned boxes, all state in <see cref="Fixed"/>.
/// It advances only when the game calls <see cref="Step"/>, by <see cref="TimeStep"/> each time.
/// Bodies and colliders join while their objects are active and are simulated in the order in
/// which their components were created; the same calls in give bit-identical state out.
/// </summary>
/// <remarks>
/// <para>A step: velocities take gravity, accumulated forces and drag; kinematic bodies move by
/// their velocity; each dynamic body then moves along x and then along y and is stopped at the
/// first solid collider in its way (so fast bodies do not pass through thin ones); finally any
/// dynamic body that overlaps a solid collider (after a direct position write, say) is pushed out
/// along the axis of least penetration, shared by mass with another dynamic body. Velocity into a
/// surface is removed (no bounce, no friction).</para>
/// <para>Contacts are then found: boxes that touch or overlap and whose layers meet. Collision
/// enter, stay and exit and trigger enter and exit are collected and delivered after the step, in
/// the creation order of the two colliders, to every enabled component of both objects that
/// implements the matching interface. Callbacks may destroy or deactivate objects, switch
/// triggers, add or remove bodies and set velocities; removals take effect at the end of the step
/// and a removed collider reports nothing more.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>The default step length, 0.02 s.</summary>
    public static readonly Fixed DefaultTimeStep = (Fixed)0.02;

    /// <summary>The default gravity, (0, −9.81).</summary>
    public static readonly FixedVector2 DefaultGravity = new(Fixed.Zero, (Fixed)(-9.81));

    private const int ResolveIterations = 2;

    private readonly List<SyncedRigidbody> bodies = new(32);
    private readonly List<SyncedBoxCollider> colliders = new(128);
    private readonly uint[] layerMasks = new uint[32];

    private readonly List<SyncedBoxCollider> statics = new();
    private readonly List<SyncedBoxCollider> movingColliders = new();
    private readonly List<SyncedBoxCollider> staticColliders = new();
    private bool classifyDirty = true;
    private readonly List<SyncedBoxCollider> queryResults = new();
    private SyncedBoxCollider[] moving = new SyncedBoxCollider[64];
    private int movingCount;
    private SyncedBoxCollider[] sapOrder = new SyncedBoxCollider[64];
    private int sapCount;
    private int prepareStamp;
    private SyncedBoxCollider[] movingSolid = new SyncedBoxCollider[16];
    private int movingSolidCount;
    private readonly StaticGrid grid = new();
    private int stamp;

    // Contacts sorted by (first collider, second collider) creation order; at most one live
    // entry per pair and kind.
    private const int InitialContacts = 64;

    private readonly List<ContactEntry> contacts = new(InitialContacts);
    private readonly Stack<ContactEntry> entryPool = new(InitialContacts);
    private readonly List<PendingEvent> events = new(InitialContacts);
    private readonly SyncedCollision record = new();
    private readonly List<Component> receivers = new();

    private Fixed timeStep = DefaultTimeStep;
    private bool listsDirty;
    private bool attachmentsDirty;
    private bool staticsDirty = true;
    private bool stepping;

    /// <summary>Makes an empty world with the default step length and gravity; all layers meet.</summary>
    public PhysicsWorld()
    {
        Array.Fill(layerMasks, uint.MaxValue);

        // A game's first contacts take their records from here instead of allocating mid-game.
        for (int i = 0; i < InitialContacts; i++)
        {
            entryPool.Push(new ContactEntry());
        }
    }

    /// <summary>The length of one step in seconds, 0.02 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is zero or negative.</exception>
    public Fixed TimeStep
    {
        get => timeStep;
        set => timeStep = PhysicsChecks.Positive(value, "The time step must be positive.");
    }

    /// <summary>Gravity in units per second squared, (0, −9.81) by default.</summary>
    public FixedVector2 Gravity { get; set; } = DefaultGravity;

    /// <summary>Number of steps taken.</summary>
    public long StepCount { get; private set; }

    /// <summary>Timed sequences stepped once per simulation step by the game's driver.</summary>
    public SyncedSequencer Sequencer { get; } = new();

    /// <summary>The bodies in the world, in creation order.</summary>
    public IReadOnlyList<SyncedRigidbody> Bodies => bodies;

    /// <summary>The colliders in the world, in creation order.</summary>
    public IReadOnlyList<SyncedBoxCollider> Colliders => colliders;

    /// <summary>Number of contacts (solid and trigger) alive after the last step.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Sets whether objects on layers <paramref name="a"/> and <paramref name="b"/> meet (both ways).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0 to 31.</exception>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (collide)
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        else
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
    }

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> meet.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0 to 31.</exception>
    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (layerMasks[a] & (1u << b)) != 0;
    }

    /// <summary>
    /// Appends to <paramref name="results"/>, in creation order, every simulated collider whose
    /// box overlaps or touches the box at <paramref name="center"/> of <paramref name="size"/>
    /// and whose object's layer is in <paramref name="layerMask"/> (bit n for layer n). For
    /// queries between steps, such as a bot looking for ground; it changes nothing.
    /// </summary>
    /// <returns>The number of colliders appended.</returns>
    public int OverlapBox(FixedVector2 center, FixedVector2 size, List<SyncedBoxCollider> results, uint layerMask = uint.MaxValue, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        Fixed hx = Fixed.FromRaw(size.X.Raw >> 1), hy = Fixed.FromRaw(size.Y.Raw >> 1);
        Fixed minX = center.X - hx, maxX = center.X + hx, minY = center.Y - hy, maxY = center.Y + hy;
        int before = results.Count;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsSimulated || (c.IsTrigger && !includeTriggers) || (layerMask & (1u << c.Object.Layer)) == 0)
            {
                continue;
            }

            var body = c.Body;
            if (body != null && !body.IsSimulated)
            {
                continue;
            }

            FixedVector2 cc = c.Center;
            if (cc.X + c.HalfX >= minX && cc.X - c.HalfX <= maxX && cc.Y + c.HalfY >= minY && cc.Y - c.HalfY <= maxY)
            {
                results.Add(c);
            }
        }

        return results.Count - before;
    }

    /// <summary>
    /// Takes a body and its colliders out of the world for good at the end of the current step
    /// (see <see cref="SyncedRigidbody.RemoveFromWorld"/>).
    /// </summary>
    public void RemoveBody(SyncedRigidbody body) => body.RemoveFromWorld();

    private static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "A layer is 0 to 31.");
        }
    }

    private bool Meets(int a, int b) => (layerMasks[a] & (1u << b)) != 0;

    /// <summary>
    /// Advances the world by one <see cref="TimeStep"/> and delivers the contact callbacks of
    /// the step. Not re-entrant: a callback must not step the world.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called from a contact callback of this world.</exception>
    public void Step()
    {
        if (stepping)
        {
            throw new InvalidOperationException("PhysicsWorld.Step was called from inside a step.");
        }

        stepping = true;
        try
        {
            Prepare();
            Integrate();
            for (int i = 0; i < ResolveIterations; i++)
            {
                if (!ResolvePenetrations())
                {
                    break;
                }
            }

            FindContacts();
            StepCount++;
            ShowBodies();
            CollectEvents();
            Deliver();
            FinishContacts();
            if (listsDirty)
            {
                Compact();
            }
        }
        finally
        {
            stepping = false;
        }
    }

    /// <summary>Writes every body and collider's simulated state, in creation order, into a hash.</summary>
    public void WriteStateHash(ref StateHasher hasher)
    {
        hasher.Add(StepCount);
        hasher.Add(bodies.Count);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            hasher.Add(b.IsSimulated);
            hasher.Add(b.SimPosition);
            hasher.Add(b.Velocity);
            hasher.Add(b.AccumulatedForce);
            hasher.Add(b.IsKinematic);
        }

        WriteCollidersHash(ref hasher);
    }

    /// <summary>Adds the colliders to <paramref name="hasher"/> in order: their count, then where, how large and what each is.</summary>
    public void WriteCollidersHash(ref StateHasher hasher)
    {
        hasher.Add(colliders.Count);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            hasher.Add(c.IsSimulated);
            hasher.Add(c.Center);
            hasher.Add(c.Size);
            hasher.Add(c.IsTrigger);
            hasher.Add(c.Object.Layer);
        }
    }

    /// <summary>The hash of <see cref="WriteStateHash"/> on its own.</summary>
    public ulong ComputeStateHash()
    {
        var hasher = new StateHasher();
        WriteStateHash(ref hasher);
        return hasher.Value;
    }

    // ---- Registration -------------------------------------------------------------------

    internal void Register(SyncedRigidbody body)
    {
        if (body.RemovedFromWorld)
        {
            return;
        }

        if (body.InWorld)
        {
            body.PendingRemoval = false;
        }
        else
        {
            InsertOrdered(bodies, body);
            body.InWorld = true;
            body.PendingRemoval = false;
        }

        // Colliders below the body ride on it from now on, even before the next step.
        ResolveAttachments();
    }

    internal void Unregister(SyncedRigidbody body)
    {
        if (!body.InWorld)
        {
            return;
        }

        body.PendingRemoval = true;
        listsDirty = true;
        ResolveAttachments();
    }

    internal void OnBodyRemovedFromWorld(SyncedRigidbody body)
    {
        // Its colliders go with it: find them now, while the hierarchy still says which they are.
        if (attachmentsDirty)
        {
            ResolveAttachments();
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Body == body)
            {
                colliders[i].RemovedFromWorld = true;
            }
        }

        listsDirty = true;
        attachmentsDirty = true;
        staticsDirty = true;
    }

    internal void Register(SyncedBoxCollider collider)
    {
        if (collider.RemovedFromWorld)
        {
            return;
        }

        if (collider.InWorld)
        {
            collider.PendingRemoval = false;
        }
        else
        {
            InsertOrdered(colliders, collider);
            collider.InWorld = true;
            collider.PendingRemoval = false;
        }

        Attach(collider);
        staticsDirty = true;
    }

    internal void Unregister(SyncedBoxCollider collider)
    {
        if (!collider.InWorld)
        {
            return;
        }

        collider.PendingRemoval = true;
        listsDirty = true;
        staticsDirty = true;
    }

    internal void MarkStaticsDirty() => staticsDirty = true;

    internal SyncedRigidbody? FindBody(SyncedBoxCollider collider)
    {
        for (var o = collider.Object; o != null; o = o.Parent)
        {
            var components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is SyncedRigidbody b && b.InWorld && !b.PendingRemoval && b.World == this)
                {
                    return b;
                }
            }
        }

        return null;
    }

    private static void InsertOrdered<T>(List<T> list, T item)
        where T : Component
    {
        // Creation order is the simulation order, also for an object switched off and on again.
        int index = list.Count;
        while (index > 0 && list[index - 1].CreationIndex > item.CreationIndex)
        {
            index--;
        }

        list.Insert(index, item);
    }

    private void Compact()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.PendingRemoval || b.RemovedFromWorld)
            {
                b.InWorld = false;
                b.PendingRemoval = false;
            }
        }

        bodies.RemoveAll(static b => !b.InWorld);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.PendingRemoval || c.RemovedFromWorld)
            {
                c.InWorld = false;
                c.PendingRemoval = false;
                c.Live = false;
                c.Body = null;
            }
        }

        colliders.RemoveAll(static c => !c.InWorld);
        listsDirty = false;
        attachmentsDirty = true;
        staticsDirty = true;
    }

    // ---- Preparation ------------------------------------------------------------------------

    private void Prepare()
    {
        if (listsDirty)
        {
            Compact();
        }

        if (attachmentsDirty)
        {
            ResolveAttachments();
        }

        PrepareColliders();
        if (attachmentsDirty)
        {
            // An object was moved under another parent since the last step: the colliders'
            // bodies are found again and the pass repeats with them.
            ResolveAttachments();
            PrepareColliders();
        }

        if (staticsDirty)
        {
            statics.Clear();
            for (int i = 0; i < staticColliders.Count; i++)
            {
                var c = staticColliders[i];
                c.Live = c.IsSimulated;
                if (!c.Live)
                {
                    continue;
                }

                FixedVector2 center = c.Synced.Position + c.Offset;
                c.MinX = center.X - c.HalfX;
                c.MaxX = center.X + c.HalfX;
                c.MinY = center.Y - c.HalfY;
                c.MaxY = center.Y + c.HalfY;
                c.Synced.StaticOf = this;
                statics.Add(c);
            }

            grid.Build(statics);
            staticsDirty = false;
        }
    }

    /// <summary>Splits the colliders into moving (with a body) and static ones, in creation order.</summary>
    private void Classify()
    {
        movingColliders.Clear();
        staticColliders.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.PendingRemoval || c.RemovedFromWorld)
            {
                continue;
            }

            (c.Body != null ? movingColliders : staticColliders).Add(c);
        }

        classifyDirty = false;
        staticsDirty = true;
    }

    /// <summary>
    /// Reads the moving colliders' flags and places for this step and lists them. Static
    /// colliders are rebuilt into the grid only when one is added, removed, moved or resized;
    /// here they are only checked for a new parent, which may put them on a body.
    /// </summary>
    private void PrepareColliders()
    {
        if (classifyDirty)
        {
            Classify();
        }

        movingCount = 0;
        movingSolidCount = 0;
        prepareStamp++;
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].HasSolid = false;
            bodies[i].Attached.Clear();
        }

        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            if (c.Object.Parent != c.ResolvedParent)
            {
                attachmentsDirty = true;
            }
        }

        for (int i = 0; i < movingColliders.Count; i++)
        {
            var c = movingColliders[i];
            var obj = c.Object;
            if (obj.Parent != c.ResolvedParent)
            {
                attachmentsDirty = true;
            }

            var body = c.Body!;
            c.Live = c.IsSimulated && body.IsSimulated;
            if (!c.Live)
            {
                continue;
            }

            c.Solid = !c.IsTrigger;
            c.LayerIndex = obj.Layer;
            c.RelativeToBody = (c.Synced.FollowedBody == body ? c.Synced.OffsetFromBody : FixedVector2.Zero) + c.Offset;
            UpdateBounds(c, body.SimPosition);
            body.Attached.Add(c);
            Push(ref moving, ref movingCount, c);
            c.MovingStamp = prepareStamp;
            if (!c.InSap)
            {
                c.InSap = true;
                Push(ref sapOrder, ref sapCount, c);
            }

            if (c.Solid)
            {
                body.HasSolid = true;
                Push(ref movingSolid, ref movingSolidCount, c);
            }
        }
    }

    /// <summary>
    /// Whether a collider met during this step's motion or contact search takes part: static
    /// colliders are checked here for what can change between grid rebuilds.
    /// </summary>
    private static bool Usable(SyncedBoxCollider c) => c.Live && !c.Object.IsDestroyed;

    private static void Push(ref SyncedBoxCollider[] array, ref int count, SyncedBoxCollider item)
    {
        if (count == array.Length)
        {
            Array.Resize(ref array, array.Length * 2);
        }

        array[count++] = item;
    }

    private void ResolveAttachments()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            Attach(colliders[i]);
        }

        attachmentsDirty = false;
        staticsDirty = true;
    }

    private void Attach(SyncedBoxCollider c)
    {
        c.ResolvedParent = c.Object.Parent;
        if (c.PendingRemoval)
        {
            return;
        }

        var body = FindBody(c);
        if (body != null && body.RemovedFromWorld)
        {
            c.RemovedFromWorld = true;
            listsDirty = true;
        }

        c.Body = body;
        c.Synced?.Follow(body == null || body.Synced == c.Synced ? null : body);
        classifyDirty = true;
    }

    private static void UpdateBounds(SyncedBoxCollider c, FixedVector2 bodyPosition)
    {
        Fixed cx = bodyPosition.X + c.RelativeToBody.X;
        Fixed cy = bodyPosition.Y + c.RelativeToBody.Y;
        c.MinX = cx - c.HalfX;
        c.MaxX = cx + c.HalfX;
        c.MinY = cy - c.HalfY;
        c.MaxY = cy + c.HalfY;
    }

    private static void UpdateBodyBounds(SyncedRigidbody body)
    {
        FixedVector2 p = body.SimPosition;
        var attached = body.Attached;
        for (int i = 0; i < attached.Count; i++)
        {
            UpdateBounds(attached[i], p);
        }
    }
}
