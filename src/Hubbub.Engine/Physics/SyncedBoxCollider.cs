using Hubbub.Engine.Math;

namespace Hubbub.Engine.Physics;

/// <summary>
/// An axis-aligned box collider centred on its object's synced position plus
/// <see cref="Offset"/>. It belongs to the nearest <see cref="SyncedRigidbody"/> on its object or
/// above it and moves with that body; with no body above it, it is static. A trigger reports
/// overlaps without stopping anything; the flag may be switched at any time and takes effect at
/// the next step. The object's <see cref="SceneObject.Layer"/> decides which colliders it meets.
/// </summary>
public sealed class SyncedBoxCollider : Component
{
    private FixedVector2 size = FixedVector2.One;

    internal PhysicsWorld? World;
    internal SyncedTransform Synced = null!;
    internal bool InWorld;
    internal bool PendingRemoval;
    internal bool RemovedFromWorld;

    // Broad-phase bookkeeping, refreshed by the world each step.
    internal SyncedRigidbody? Body;
    internal SceneObject? ResolvedParent;
    internal int Stamp;
    internal int MovingStamp;
    internal bool InSap;
    internal bool Live;
    internal bool Solid;
    internal int LayerIndex;
    internal Fixed MinX, MinY, MaxX, MaxY;
    internal Fixed HalfX = Fixed.Half, HalfY = Fixed.Half;
    internal FixedVector2 RelativeToBody;

    /// <summary>Width and height, (1, 1) by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A component is zero or negative.</exception>
    public FixedVector2 Size
    {
        get => size;
        set
        {
            if (value.X <= Fixed.Zero || value.Y <= Fixed.Zero)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box collider's size must be positive in both directions.");
            }

            size = value;
            HalfX = Fixed.FromRaw(value.X.Raw >> 1);
            HalfY = Fixed.FromRaw(value.Y.Raw >> 1);
            World?.MarkStaticsDirty();
        }
    }

    /// <summary>The box centre relative to the object's synced position.</summary>
    public FixedVector2 Offset
    {
        get;
        set
        {
            field = value;
            World?.MarkStaticsDirty();
        }
    }

    /// <summary>True for a trigger: it reports overlaps and stops nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public SyncedRigidbody? AttachedRigidbody => Body ?? World?.FindBody(this);

    /// <summary>The synced transform the box is placed by.</summary>
    public SyncedTransform SyncedTransform => Synced ?? BindTransform();

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsSimulated => InWorld && !PendingRemoval && !RemovedFromWorld && Object is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>The box centre in world units.</summary>
    public FixedVector2 Center => SyncedTransform.Position + Offset;

    /// <summary>The lower-left corner in world units.</summary>
    public FixedVector2 Min => Center - new FixedVector2(size.X / 2, size.Y / 2);

    /// <summary>The upper-right corner in world units.</summary>
    public FixedVector2 Max => Center + new FixedVector2(size.X / 2, size.Y / 2);

    private SyncedTransform BindTransform()
    {
        if (Object == null)
        {
            throw new InvalidOperationException("The collider is not attached to an object.");
        }

        Synced = Object.GetComponent<SyncedTransform>() ?? Object.AddComponent(new SyncedTransform());
        return Synced;
    }

    /// <inheritdoc />
    public override void Awake()
    {
        if (Synced == null)
        {
            BindTransform();
        }
    }

    /// <inheritdoc />
    public override void OnEnable()
    {
        World = Object.Scene?.Physics;
        World?.Register(this);
    }

    /// <inheritdoc />
    public override void OnDisable() => World?.Unregister(this);
}
