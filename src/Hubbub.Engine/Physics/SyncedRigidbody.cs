using Hubbub.Engine.Math;

namespace Hubbub.Engine.Physics;

/// <summary>
/// A simulated body. Dynamic bodies feel gravity, forces and drag and are stopped by solid
/// colliders; kinematic bodies move by their velocity only and push dynamic bodies out of their
/// way. The body's colliders are the <see cref="SyncedBoxCollider"/>s on its object and on child
/// objects that have no body of their own. The body joins the scene's
/// <see cref="PhysicsWorld"/> while its object is active and leaves it at the end of the step
/// in which it is removed, deactivated or destroyed.
/// </summary>
public sealed class SyncedRigidbody : Component
{
    private Fixed mass = Fixed.One;
    private Fixed drag;

    internal PhysicsWorld? World;
    internal SyncedTransform Synced = null!;
    internal FixedVector2 AccumulatedForce;
    internal bool InWorld;
    internal bool PendingRemoval;
    internal bool RemovedFromWorld;
    internal bool HasSolid;
    internal readonly List<SyncedBoxCollider> Attached = new(1);

    /// <summary>True for a body moved by its velocity only, unaffected by gravity, forces and contacts.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>The mass, 1 by default.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is zero or negative.</exception>
    public Fixed Mass
    {
        get => mass;
        set => mass = PhysicsChecks.Positive(value, "A body's mass must be positive.");
    }

    /// <summary>Multiplies the world's gravity for this body; 1 by default, 0 for no gravity.</summary>
    public Fixed GravityScale { get; set; } = Fixed.One;

    /// <summary>
    /// Linear drag: each step the velocity is multiplied by max(0, 1 − Drag · dt). 0 by default.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public Fixed Drag
    {
        get => drag;
        set => drag = PhysicsChecks.NotNegative(value, "Drag cannot be negative.");
    }

    /// <summary>Kept for templates that set it; bodies never rotate.</summary>
    public bool FreezeRotation { get; set; } = true;

    /// <summary>The linear velocity in units per second.</summary>
    public FixedVector2 Velocity { get; set; }

    /// <summary>
    /// The body's position (its object's synced position). Writing it moves the body at once;
    /// the next step pushes it out of any solid collider it was moved into.
    /// </summary>
    public FixedVector2 Position
    {
        get => BoundTransform().Position;
        set => BoundTransform().Position = value;
    }

    /// <summary>The synced transform that holds the body's position.</summary>
    public SyncedTransform SyncedTransform => BoundTransform();

    /// <summary>True while the body takes part in the simulation.</summary>
    public bool IsSimulated => InWorld && !PendingRemoval && !RemovedFromWorld && Object is { IsDestroyed: false, ActiveInHierarchy: true };

    /// <summary>
    /// Adds a force in force mode: at the next step the velocity changes by force · dt / mass.
    /// Forces added before one step accumulate; kinematic bodies ignore them.
    /// </summary>
    public void AddForce(FixedVector2 force) => AccumulatedForce += force;

    /// <summary>
    /// Takes the body and every collider attached to it out of the physics world for good, at
    /// the end of the current step; none of them reports a contact again. The components stay
    /// on the object.
    /// </summary>
    public void RemoveFromWorld()
    {
        if (RemovedFromWorld)
        {
            return;
        }

        RemovedFromWorld = true;
        World?.OnBodyRemovedFromWorld(this);
    }

    internal FixedVector2 SimPosition => Synced.RawPosition;

    internal void MoveBy(FixedVector2 delta) => Synced.RawPosition += delta;

    private SyncedTransform BoundTransform()
    {
        if (Synced == null)
        {
            BindTransform();
        }

        return Synced!;
    }

    private void BindTransform()
    {
        if (Object == null)
        {
            throw new InvalidOperationException("The body is not attached to an object.");
        }

        Synced = Object.GetComponent<SyncedTransform>() ?? Object.AddComponent(new SyncedTransform());
    }

    /// <inheritdoc />
    public override void Awake()
    {
        if (Synced == null)
        {
            BindTransform();
        }

        Synced!.Follow(null);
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
