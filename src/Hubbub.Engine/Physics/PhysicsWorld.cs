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
public sealed class PhysicsWorld
{
    /// <summary>The default step length, 0.02 s.</summary>
    public static readonly Fixed DefaultTimeStep = (Fixed)0.02;

    /// <summary>The default gravity, (0, −9.81).</summary>
    public static readonly FixedVector2 DefaultGravity = new(Fixed.Zero, (Fixed)(-9.81));

    private const int ResolveIterations = 2;

    private readonly List<SyncedRigidbody> bodies = new();
    private readonly List<SyncedBoxCollider> colliders = new();
    private readonly uint[] layerMasks = new uint[32];

    private readonly List<SyncedBoxCollider> statics = new();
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
    private readonly List<ContactEntry> contacts = new();
    private readonly Stack<ContactEntry> entryPool = new();
    private readonly List<PendingEvent> events = new();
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
    }

    /// <summary>The length of one step in seconds, 0.02 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is zero or negative.</exception>
    public Fixed TimeStep
    {
        get => timeStep;
        set
        {
            if (value <= Fixed.Zero)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time step must be positive.");
            }

            timeStep = value;
        }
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

        bool staticSetChanged = PrepareColliders();
        if (attachmentsDirty)
        {
            // An object was moved under another parent since the last step: the colliders'
            // bodies are found again and the pass repeats with them.
            ResolveAttachments();
            staticSetChanged |= PrepareColliders();
        }

        if (staticSetChanged)
        {
            statics.Clear();
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.Body == null && c.Live)
                {
                    FixedVector2 center = c.Synced.Position + c.Offset;
                    c.MinX = center.X - c.HalfX;
                    c.MaxX = center.X + c.HalfX;
                    c.MinY = center.Y - c.HalfY;
                    c.MaxY = center.Y + c.HalfY;
                    c.StaticVersion = c.Synced.Version;
                    statics.Add(c);
                }
            }

            grid.Build(statics);
            staticsDirty = false;
        }
    }

    /// <summary>
    /// Reads every collider's flags for this step and lists the moving ones; true when the set
    /// of static colliders or one of their places changed. Notices reparented objects.
    /// </summary>
    private bool PrepareColliders()
    {
        movingCount = 0;
        movingSolidCount = 0;
        prepareStamp++;
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].HasSolid = false;
            bodies[i].Attached.Clear();
        }

        bool staticSetChanged = staticsDirty;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var obj = c.Object;
            if (obj.Parent != c.ResolvedParent)
            {
                attachmentsDirty = true;
            }

            var body = c.Body;
            bool live = c.IsSimulated && (body == null || body.IsSimulated);
            bool wasStaticLive = c.Live && body == null;
            c.Live = live;
            c.Solid = !c.IsTrigger;
            c.LayerIndex = obj.Layer;
            if (body != null)
            {
                if (!live)
                {
                    continue;
                }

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
            else if (live != wasStaticLive || c.StaticVersion != c.Synced.Version)
            {
                staticSetChanged = true;
            }
        }

        return staticSetChanged;
    }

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

    // ---- Motion -------------------------------------------------------------------------------

    private void Integrate()
    {
        Fixed dt = timeStep;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsSimulated)
            {
                continue;
            }

            if (b.IsKinematic)
            {
                b.AccumulatedForce = FixedVector2.Zero;
                FixedVector2 kd = b.Velocity * dt;
                if (kd != FixedVector2.Zero)
                {
                    b.MoveBy(kd);
                    UpdateBodyBounds(b);
                }

                continue;
            }

            FixedVector2 v = b.Velocity;
            if (b.GravityScale != Fixed.Zero)
            {
                v += Gravity * (b.GravityScale * dt);
            }

            FixedVector2 force = b.AccumulatedForce;
            if (force != FixedVector2.Zero)
            {
                v += force * dt / b.Mass;
                b.AccumulatedForce = FixedVector2.Zero;
            }

            if (b.Drag > Fixed.Zero)
            {
                Fixed keep = Fixed.One - b.Drag * dt;
                v = keep > Fixed.Zero ? v * keep : FixedVector2.Zero;
            }

            FixedVector2 d = v * dt;
            if (!b.HasSolid)
            {
                b.Velocity = v;
                if (d != FixedVector2.Zero)
                {
                    b.MoveBy(d);
                    UpdateBodyBounds(b);
                }

                continue;
            }

            if (d.X != Fixed.Zero)
            {
                Fixed allowed = Sweep(b, horizontal: true, d.X);
                if (allowed != Fixed.Zero)
                {
                    b.MoveBy(new FixedVector2(allowed, Fixed.Zero));
                    UpdateBodyBounds(b);
                }

                if (allowed != d.X)
                {
                    v = new FixedVector2(Fixed.Zero, v.Y);
                }
            }

            if (d.Y != Fixed.Zero)
            {
                Fixed allowed = Sweep(b, horizontal: false, d.Y);
                if (allowed != Fixed.Zero)
                {
                    b.MoveBy(new FixedVector2(Fixed.Zero, allowed));
                    UpdateBodyBounds(b);
                }

                if (allowed != d.Y)
                {
                    v = new FixedVector2(v.X, Fixed.Zero);
                }
            }

            b.Velocity = v;
        }
    }

    /// <summary>
    /// How far the body's solid colliders can move along one axis before they touch a solid
    /// collider that lies ahead of them; colliders already overlapping are left to the
    /// penetration pass.
    /// </summary>
    private Fixed Sweep(SyncedRigidbody body, bool horizontal, Fixed delta)
    {
        Fixed allowed = delta;
        var attached = body.Attached;
        for (int i = 0; i < attached.Count; i++)
        {
            var c = attached[i];
            if (!c.Solid)
            {
                continue;
            }

            Fixed minX = c.MinX, minY = c.MinY, maxX = c.MaxX, maxY = c.MaxY;
            if (horizontal)
            {
                if (delta > Fixed.Zero)
                {
                    maxX += delta;
                }
                else
                {
                    minX += delta;
                }
            }
            else if (delta > Fixed.Zero)
            {
                maxY += delta;
            }
            else
            {
                minY += delta;
            }

            queryResults.Clear();
            grid.Query(minX, minY, maxX, maxY, ++stamp, queryResults);
            for (int k = 0; k < queryResults.Count; k++)
            {
                allowed = Limit(c, queryResults[k], horizontal, delta, allowed);
            }

            for (int k = 0; k < movingSolidCount; k++)
            {
                var o = movingSolid[k];
                if (o.Body != body)
                {
                    allowed = Limit(c, o, horizontal, delta, allowed);
                }
            }
        }

        return allowed;
    }

    private Fixed Limit(SyncedBoxCollider c, SyncedBoxCollider o, bool horizontal, Fixed delta, Fixed allowed)
    {
        if (!o.Live || !o.Solid || !Meets(c.LayerIndex, o.LayerIndex))
        {
            return allowed;
        }

        if (horizontal)
        {
            if (Fixed.Min(c.MaxY, o.MaxY) - Fixed.Max(c.MinY, o.MinY) <= Fixed.Zero)
            {
                return allowed;
            }

            if (delta > Fixed.Zero)
            {
                if (o.MinX >= c.MaxX && o.MinX - c.MaxX < allowed)
                {
                    return o.MinX - c.MaxX;
                }
            }
            else if (o.MaxX <= c.MinX && o.MaxX - c.MinX > allowed)
            {
                return o.MaxX - c.MinX;
            }

            return allowed;
        }

        if (Fixed.Min(c.MaxX, o.MaxX) - Fixed.Max(c.MinX, o.MinX) <= Fixed.Zero)
        {
            return allowed;
        }

        if (delta > Fixed.Zero)
        {
            if (o.MinY >= c.MaxY && o.MinY - c.MaxY < allowed)
            {
                return o.MinY - c.MaxY;
            }
        }
        else if (o.MaxY <= c.MinY && o.MaxY - c.MinY > allowed)
        {
            return o.MaxY - c.MinY;
        }

        return allowed;
    }

    /// <summary>Pushes dynamic bodies out of the solid colliders they overlap; true if any moved.</summary>
    private bool ResolvePenetrations()
    {
        bool moved = false;
        for (int i = 0; i < movingSolidCount; i++)
        {
            var c = movingSolid[i];
            var body = c.Body!;
            if (body.IsKinematic)
            {
                continue;
            }

            queryResults.Clear();
            grid.Query(c.MinX, c.MinY, c.MaxX, c.MaxY, ++stamp, queryResults);
            for (int k = 0; k < queryResults.Count; k++)
            {
                moved |= Separate(c, queryResults[k]);
            }

            for (int k = 0; k < movingSolidCount; k++)
            {
                var o = movingSolid[k];
                if (o.Body != body)
                {
                    moved |= Separate(c, o);
                }
            }
        }

        return moved;
    }

    private bool Separate(SyncedBoxCollider c, SyncedBoxCollider o)
    {
        if (!o.Live || !o.Solid || !Meets(c.LayerIndex, o.LayerIndex))
        {
            return false;
        }

        Fixed ox = Fixed.Min(c.MaxX, o.MaxX) - Fixed.Max(c.MinX, o.MinX);
        Fixed oy = Fixed.Min(c.MaxY, o.MaxY) - Fixed.Max(c.MinY, o.MinY);
        if (ox <= Fixed.Zero || oy <= Fixed.Zero)
        {
            return false;
        }

        bool horizontal = ox < oy;
        Fixed depth = horizontal ? ox : oy;
        long centreC = horizontal ? c.MinX.Raw + c.MaxX.Raw : c.MinY.Raw + c.MaxY.Raw;
        long centreO = horizontal ? o.MinX.Raw + o.MaxX.Raw : o.MinY.Raw + o.MaxY.Raw;
        int sign = centreC >= centreO ? 1 : -1;

        var body = c.Body!;
        var other = o.Body;
        Fixed ownShare = depth;
        if (other != null && !other.IsKinematic)
        {
            // Two dynamic bodies share the correction in inverse proportion to their masses.
            ownShare = depth * other.Mass / (body.Mass + other.Mass);
            Fixed otherShare = depth - ownShare;
            Shift(other, horizontal, -sign, otherShare);
        }

        Shift(body, horizontal, sign, ownShare);
        return true;
    }

    private void Shift(SyncedRigidbody body, bool horizontal, int sign, Fixed amount)
    {
        Fixed signed = sign > 0 ? amount : -amount;
        body.MoveBy(horizontal ? new FixedVector2(signed, Fixed.Zero) : new FixedVector2(Fixed.Zero, signed));
        UpdateBodyBounds(body);
        FixedVector2 v = body.Velocity;
        if (horizontal && Fixed.Sign(v.X) == -sign)
        {
            body.Velocity = new FixedVector2(Fixed.Zero, v.Y);
        }
        else if (!horizontal && Fixed.Sign(v.Y) == -sign)
        {
            body.Velocity = new FixedVector2(v.X, Fixed.Zero);
        }
    }

    // ---- Contacts -----------------------------------------------------------------------------

    private void FindContacts()
    {
        long step = StepCount;

        // Moving against static.
        for (int i = 0; i < movingCount; i++)
        {
            var m = moving[i];
            queryResults.Clear();
            grid.Query(m.MinX, m.MinY, m.MaxX, m.MaxY, ++stamp, queryResults);
            for (int k = 0; k < queryResults.Count; k++)
            {
                var s = queryResults[k];
                if (s.MinX > m.MaxX || s.MaxX < m.MinX || s.MinY > m.MaxY || s.MaxY < m.MinY)
                {
                    continue;
                }

                if (s.Live && Meets(m.LayerIndex, s.LayerIndex))
                {
                    TryPair(m, s, step);
                }
            }
        }

        // Moving against moving: keep the colliders sorted by left edge from step to step (so
        // the insertion sort has little to do), then sweep.
        int kept = 0;
        for (int i = 0; i < sapCount; i++)
        {
            var c = sapOrder[i];
            if (c.MovingStamp == prepareStamp)
            {
                sapOrder[kept++] = c;
            }
            else
            {
                c.InSap = false;
            }
        }

        Array.Clear(sapOrder, kept, sapCount - kept);
        sapCount = kept;
        for (int i = 1; i < sapCount; i++)
        {
            var item = sapOrder[i];
            int j = i - 1;
            while (j >= 0 && Before(item, sapOrder[j]))
            {
                sapOrder[j + 1] = sapOrder[j];
                j--;
            }

            sapOrder[j + 1] = item;
        }

        for (int i = 0; i < sapCount; i++)
        {
            var a = sapOrder[i];
            for (int j = i + 1; j < sapCount; j++)
            {
                var b = sapOrder[j];
                if (b.MinX > a.MaxX)
                {
                    break;
                }

                if (b.MinY > a.MaxY || b.MaxY < a.MinY)
                {
                    continue;
                }

                if (a.Body != b.Body && Meets(a.LayerIndex, b.LayerIndex))
                {
                    TryPair(a, b, step);
                }
            }
        }
    }

    private static bool Before(SyncedBoxCollider a, SyncedBoxCollider b) =>
        a.MinX < b.MinX || (a.MinX == b.MinX && a.CreationIndex < b.CreationIndex);

    private void TryPair(SyncedBoxCollider x, SyncedBoxCollider y, long step)
    {
        Fixed ox = Fixed.Min(x.MaxX, y.MaxX) - Fixed.Max(x.MinX, y.MinX);
        Fixed oy = Fixed.Min(x.MaxY, y.MaxY) - Fixed.Max(x.MinY, y.MinY);

        // Touching counts (a resting box sits exactly on the ground); meeting at a corner does not.
        if (ox < Fixed.Zero || oy < Fixed.Zero || (ox == Fixed.Zero && oy == Fixed.Zero))
        {
            return;
        }

        var (a, b) = x.CreationIndex < y.CreationIndex ? (x, y) : (y, x);
        bool trigger = a.IsTrigger || b.IsTrigger;
        int index = LowerBound(a.CreationIndex, b.CreationIndex);
        ContactEntry? entry = null;
        int insertAt = index;
        for (int i = index; i < contacts.Count; i++)
        {
            var e = contacts[i];
            if (e.AIndex != a.CreationIndex || e.BIndex != b.CreationIndex)
            {
                break;
            }

            insertAt = i + 1;
            if (e.IsTrigger == trigger && e.LastSeen < step)
            {
                entry = e;
                break;
            }
        }

        if (entry == null)
        {
            entry = entryPool.Count > 0 ? entryPool.Pop() : new ContactEntry();
            entry.A = a;
            entry.B = b;
            entry.AIndex = a.CreationIndex;
            entry.BIndex = b.CreationIndex;
            entry.IsTrigger = trigger;
            entry.IsNew = true;
            contacts.Insert(insertAt, entry);
        }

        entry.LastSeen = step;

        // Geometry from A's side: the normal points from B towards A along the axis of least
        // overlap, and the two points are the ends of the shared edge.
        if (ox < oy)
        {
            entry.NormalA = a.MinX.Raw + a.MaxX.Raw >= b.MinX.Raw + b.MaxX.Raw ? FixedVector2.Right : FixedVector2.Left;
            Fixed px = Fixed.FromRaw((Fixed.Max(a.MinX, b.MinX).Raw + Fixed.Min(a.MaxX, b.MaxX).Raw) >> 1);
            entry.Point0 = new FixedVector2(px, Fixed.Max(a.MinY, b.MinY));
            entry.Point1 = new FixedVector2(px, Fixed.Min(a.MaxY, b.MaxY));
        }
        else
        {
            entry.NormalA = a.MinY.Raw + a.MaxY.Raw >= b.MinY.Raw + b.MaxY.Raw ? FixedVector2.Up : FixedVector2.Down;
            Fixed py = Fixed.FromRaw((Fixed.Max(a.MinY, b.MinY).Raw + Fixed.Min(a.MaxY, b.MaxY).Raw) >> 1);
            entry.Point0 = new FixedVector2(Fixed.Max(a.MinX, b.MinX), py);
            entry.Point1 = new FixedVector2(Fixed.Min(a.MaxX, b.MaxX), py);
        }
    }

    private int LowerBound(long a, long b)
    {
        int lo = 0, hi = contacts.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var e = contacts[mid];
            long ea = e.AIndex;
            if (ea < a || (ea == a && e.BIndex < b))
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private void CollectEvents()
    {
        events.Clear();
        long step = StepCount - 1;
        for (int i = 0; i < contacts.Count; i++)
        {
            var e = contacts[i];
            if (e.LastSeen != step)
            {
                e.Ended = true;
                events.Add(new PendingEvent(e, e.IsTrigger ? EventKind.TriggerExit : EventKind.CollisionExit));
            }
            else if (e.IsNew)
            {
                e.IsNew = false;
                events.Add(new PendingEvent(e, e.IsTrigger ? EventKind.TriggerEnter : EventKind.CollisionEnter));
            }
            else if (!e.IsTrigger)
            {
                events.Add(new PendingEvent(e, EventKind.CollisionStay));
            }
        }
    }

    private void FinishContacts()
    {
        int write = 0;
        for (int i = 0; i < contacts.Count; i++)
        {
            var e = contacts[i];
            if (e.Ended)
            {
                e.Reset();
                entryPool.Push(e);
            }
            else
            {
                contacts[write++] = e;
            }
        }

        contacts.RemoveRange(write, contacts.Count - write);
        events.Clear();
    }

    private void ShowBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsSimulated)
            {
                b.Synced.ShowPosition();
            }
        }
    }

    // ---- Delivery -----------------------------------------------------------------------------

    private static bool CanReceive(SyncedBoxCollider c) =>
        c.InWorld && !c.PendingRemoval && !c.RemovedFromWorld && c.Object is { IsDestroyed: false, ActiveInHierarchy: true };

    private void Deliver()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            var e = ev.Entry;
            bool exit = ev.Kind is EventKind.CollisionExit or EventKind.TriggerExit;
            if (!exit && !(CanReceive(e.A) && CanReceive(e.B)))
            {
                continue;
            }

            if (CanReceive(e.A) && (exit || CanReceive(e.B)))
            {
                DeliverTo(e.A, e.B, e, ev.Kind, flip: false);
            }

            if (CanReceive(e.B) && (exit || CanReceive(e.A)))
            {
                DeliverTo(e.B, e.A, e, ev.Kind, flip: true);
            }
        }

        record.Clear();
    }

    private void DeliverTo(SyncedBoxCollider own, SyncedBoxCollider other, ContactEntry e, EventKind kind, bool flip)
    {
        record.Set(own, other, other.Body);
        if (kind is not (EventKind.CollisionExit or EventKind.TriggerExit))
        {
            FixedVector2 n = flip ? -e.NormalA : e.NormalA;
            record.AddPoint(e.Point0, n);
            record.AddPoint(e.Point1, n);
        }

        // Snapshot: a callback may add or remove components on this object.
        receivers.Clear();
        var components = own.Object.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            receivers.Add(components[i]);
        }

        for (int i = 0; i < receivers.Count; i++)
        {
            var c = receivers[i];
            if (c.IsDestroyed || !c.Enabled || !CanReceive(own))
            {
                continue;
            }

            if (kind is EventKind.CollisionEnter or EventKind.CollisionStay && !CanReceive(other))
            {
                break;
            }

            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter when c is ISyncedCollisionEnter h:
                        h.OnSyncedCollisionEnter(record);
                        break;
                    case EventKind.CollisionStay when c is ISyncedCollisionStay h:
                        h.OnSyncedCollisionStay(record);
                        break;
                    case EventKind.CollisionExit when c is ISyncedCollisionExit h:
                        h.OnSyncedCollisionExit(record);
                        break;
                    case EventKind.TriggerEnter when c is ISyncedTriggerEnter h:
                        h.OnSyncedTriggerEnter(record);
                        break;
                    case EventKind.TriggerExit when c is ISyncedTriggerExit h:
                        h.OnSyncedTriggerExit(record);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{kind} callback of {c} failed: {ex}");
            }
        }

        receivers.Clear();
    }

    private enum EventKind : byte
    {
        CollisionEnter,
        CollisionStay,
        CollisionExit,
        TriggerEnter,
        TriggerExit,
    }

    private readonly record struct PendingEvent(ContactEntry Entry, EventKind Kind);

    private sealed class ContactEntry
    {
        public SyncedBoxCollider A = null!;
        public SyncedBoxCollider B = null!;
        public long AIndex;
        public long BIndex;
        public bool IsTrigger;
        public bool IsNew;
        public bool Ended;
        public long LastSeen = -1;
        public FixedVector2 NormalA;
        public FixedVector2 Point0;
        public FixedVector2 Point1;

        public void Reset()
        {
            A = null!;
            B = null!;
            IsTrigger = false;
            IsNew = false;
            Ended = false;
            LastSeen = -1;
        }
    }
}
