using System.Numerics;
using Hubbub.Engine.Math;
using Hubbub.Engine.Platform;

namespace Hubbub.Engine.Physics;

/// <summary>
/// The simulated position of a scene object, in <see cref="Fixed"/> world units. On an object
/// with a <see cref="SyncedRigidbody"/> it is the body's position. On a child object whose
/// collider belongs to a body above it, it keeps its offset from that body and moves with it.
/// Elsewhere it is a plain position (static colliders, spawn markers). The presentation
/// transform follows it after every physics step and whenever it is written; nothing flows the
/// other way, except once: a transform that was never written starts from where its object is
/// drawn when it wakes.
/// </summary>
public sealed class SyncedTransform : Component
{
    private FixedVector2 position;
    private bool written;

    // Set while this transform rides on a body that is not on its own object.
    internal SyncedRigidbody? FollowedBody;
    internal FixedVector2 OffsetFromBody;

    // Set while a static collider is placed by this transform: writes then rebuild the grid.
    internal PhysicsWorld? StaticOf;

    // Last value pushed into the presentation transform.
    private long shownX = long.MinValue;
    private long shownY = long.MinValue;
    private SceneObject? shownParent;

    /// <summary>The position in world units (y up).</summary>
    public FixedVector2 Position
    {
        get
        {
            var body = FollowedBody;
            return body != null ? body.SimPosition + OffsetFromBody : position;
        }
        set
        {
            written = true;
            StaticOf?.MarkStaticsDirty();
            var body = FollowedBody;
            if (body != null)
            {
                OffsetFromBody = value - body.SimPosition;
            }
            else
            {
                position = value;
            }

            ShowPosition(force: true);
        }
    }

    /// <summary>Moves the position by <paramref name="delta"/>.</summary>
    public void Translate(FixedVector2 delta) => Position = Position + delta;

    /// <inheritdoc />
    public override void Awake()
    {
        if (written)
        {
            ShowPosition(force: true);
            return;
        }

        // Templates place objects by their drawn position; take it over once, exactly
        // (float to Fixed truncates, so every client gets the same raw values).
        var drawn = Object.Transform.Position;
        try
        {
            position = new FixedVector2((Fixed)drawn.X, (Fixed)drawn.Y);
        }
        catch (ArithmeticException)
        {
            Log.Warning($"{Object.Name}: drawn position {drawn} is not usable as a synced position; starting at (0, 0).");
            position = FixedVector2.Zero;
        }
        catch (ArgumentException)
        {
            Log.Warning($"{Object.Name}: drawn position {drawn} is not usable as a synced position; starting at (0, 0).");
            position = FixedVector2.Zero;
        }
    }

    // The body's own transform stores the body's position.
    internal FixedVector2 RawPosition
    {
        get => position;
        set => position = value;
    }

    internal void Follow(SyncedRigidbody? body)
    {
        if (body == FollowedBody)
        {
            return;
        }

        FixedVector2 world = Position;
        FollowedBody = body;
        if (body != null)
        {
            OffsetFromBody = world - body.SimPosition;
        }
        else
        {
            position = world;
        }
    }

    /// <summary>Pushes the simulated position into the presentation transform when it changed.</summary>
    internal void ShowPosition(bool force = false)
    {
        if (Object == null)
        {
            return;
        }

        FixedVector2 p = Position;
        var parent = Object.Parent;
        if (!force && p.X.Raw == shownX && p.Y.Raw == shownY && parent == shownParent)
        {
            return;
        }

        shownX = p.X.Raw;
        shownY = p.Y.Raw;
        shownParent = parent;
        var t = Object.Transform;
        if (parent == null)
        {
            t.LocalPosition = new Vector3(p.X.ToFloat(), p.Y.ToFloat(), t.LocalPosition.Z);
        }
        else
        {
            t.Position = new Vector3(p.X.ToFloat(), p.Y.ToFloat(), t.Position.Z);
        }
    }
}
