using Hubbub.Engine.Math;

namespace Hubbub.Engine.Physics;

/// <summary>One point of a contact: where the boxes meet and the axis-aligned normal.</summary>
public struct ContactPoint
{
    /// <summary>The point in world units, on the shared edge of the two boxes.</summary>
    public FixedVector2 Point;

    /// <summary>
    /// The unit normal, axis-aligned, pointing from the other party towards the object that
    /// receives the record (a box standing on the ground gets (0, 1)).
    /// </summary>
    public FixedVector2 Normal;

    /// <summary>Makes a contact point.</summary>
    public ContactPoint(FixedVector2 point, FixedVector2 normal)
    {
        Point = point;
        Normal = normal;
    }

    /// <inheritdoc />
    public override readonly string ToString() => $"{Point} n{Normal}";
}

/// <summary>The contact points of a collision record; indexable and enumerable without allocating.</summary>
public readonly struct ContactList
{
    private readonly ContactPoint[] points;
    private readonly int count;

    internal ContactList(ContactPoint[] points, int count)
    {
        this.points = points;
        this.count = count;
    }

    /// <summary>Number of contact points (two for a box touching a box, none on exit).</summary>
    public int Count => count;

    /// <summary>The point at <paramref name="index"/>.</summary>
    public ContactPoint this[int index] =>
        (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Enumerates the points.</summary>
    public Enumerator GetEnumerator() => new(points, count);

    /// <summary>Enumerator over the contact points.</summary>
    public struct Enumerator
    {
        private readonly ContactPoint[] points;
        private readonly int count;
        private int index;

        internal Enumerator(ContactPoint[] points, int count)
        {
            this.points = points;
            this.count = count;
            index = -1;
        }

        /// <summary>The current point.</summary>
        public readonly ContactPoint Current => points[index];

        /// <summary>Moves to the next point.</summary>
        public bool MoveNext() => ++index < count;
    }
}

/// <summary>
/// What a contact callback receives: the other party of the contact and the contact points,
/// seen from the receiving object. Records are reused: read them during the callback only.
/// </summary>
public sealed class SyncedCollision
{
    private readonly ContactPoint[] points = new ContactPoint[2];
    private int count;

    internal SyncedCollision()
    {
    }

    /// <summary>The other party's collider.</summary>
    public SyncedBoxCollider Collider { get; private set; } = null!;

    /// <summary>The receiving object's own collider that takes part in the contact.</summary>
    public SyncedBoxCollider OwnCollider { get; private set; } = null!;

    /// <summary>The other party's body, or null when its collider is static.</summary>
    public SyncedRigidbody? Rigidbody { get; private set; }

    /// <summary>The object that carries the other collider.</summary>
    public SceneObject GameObject => Collider.Object;

    /// <summary>Same as <see cref="GameObject"/>.</summary>
    public SceneObject Object => Collider.Object;

    /// <summary>
    /// The object of the other party's body, or the collider's own object when it has no body.
    /// For a trigger on a child of a player this is the player.
    /// </summary>
    public SceneObject BodyObject => Rigidbody?.Object ?? Collider.Object;

    /// <summary>The synced transform of the other collider's object.</summary>
    public SyncedTransform Transform => Collider.SyncedTransform;

    /// <summary>The contact points (two along a shared edge; none on exit).</summary>
    public ContactList Contacts => new(points, count);

    /// <summary>The normal of the first contact point, or zero when there is none.</summary>
    public FixedVector2 Normal => count > 0 ? points[0].Normal : FixedVector2.Zero;

    internal void Set(SyncedBoxCollider own, SyncedBoxCollider other, SyncedRigidbody? otherBody)
    {
        OwnCollider = own;
        Collider = other;
        Rigidbody = otherBody;
        count = 0;
    }

    internal void AddPoint(FixedVector2 point, FixedVector2 normal)
    {
        if (count < points.Length)
        {
            points[count++] = new ContactPoint(point, normal);
        }
    }

    internal void Clear()
    {
        Collider = null!;
        OwnCollider = null!;
        Rigidbody = null;
        count = 0;
    }
}

/// <summary>Receives the first step of a solid contact.</summary>
public interface ISyncedCollisionEnter
{
    /// <summary>A solid contact began in the last physics step.</summary>
    void OnSyncedCollisionEnter(SyncedCollision collision);
}

/// <summary>Receives every later step of a solid contact.</summary>
public interface ISyncedCollisionStay
{
    /// <summary>A solid contact lasted through the last physics step.</summary>
    void OnSyncedCollisionStay(SyncedCollision collision);
}

/// <summary>Receives the end of a solid contact.</summary>
public interface ISyncedCollisionExit
{
    /// <summary>A solid contact ended in the last physics step; the record has no contact points.</summary>
    void OnSyncedCollisionExit(SyncedCollision collision);
}

/// <summary>Receives the start of a trigger overlap.</summary>
public interface ISyncedTriggerEnter
{
    /// <summary>A trigger overlap began in the last physics step.</summary>
    void OnSyncedTriggerEnter(SyncedCollision collision);
}

/// <summary>Receives the end of a trigger overlap.</summary>
public interface ISyncedTriggerExit
{
    /// <summary>A trigger overlap ended in the last physics step; the record has no contact points.</summary>
    void OnSyncedTriggerExit(SyncedCollision collision);
}
