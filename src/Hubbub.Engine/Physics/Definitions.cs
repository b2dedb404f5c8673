using Hubbub.Engine.Math;

namespace Hubbub.Engine.Physics;

/// <summary>
/// The settings of a <see cref="SyncedRigidbody"/> as one small record, for templates that
/// describe their bodies as data. The defaults are the platform's defaults.
/// </summary>
public sealed record BodyDefinition
{
    /// <summary>Mass, positive; 1 by default.</summary>
    public Fixed Mass { get; init; } = Fixed.One;

    /// <summary>Gravity multiplier; 1 by default.</summary>
    public Fixed GravityScale { get; init; } = Fixed.One;

    /// <summary>Linear drag, not negative; 0 by default.</summary>
    public Fixed Drag { get; init; }

    /// <summary>True for a body moved by its velocity only.</summary>
    public bool IsKinematic { get; init; }

    /// <summary>The starting velocity.</summary>
    public FixedVector2 Velocity { get; init; }
}

/// <summary>The settings of a <see cref="SyncedBoxCollider"/> as one small record.</summary>
public sealed record BoxDefinition
{
    /// <summary>Width and height, both positive; (1, 1) by default.</summary>
    public FixedVector2 Size { get; init; } = FixedVector2.One;

    /// <summary>Centre relative to the object's synced position.</summary>
    public FixedVector2 Offset { get; init; }

    /// <summary>True for a trigger.</summary>
    public bool IsTrigger { get; init; }
}

/// <summary>Adds synced physics components to scene objects from definitions.</summary>
public static class PhysicsObjectExtensions
{
    /// <summary>
    /// Adds a body made from <paramref name="definition"/> and returns it. The definition is
    /// checked before anything is added, so a bad one leaves the object unchanged.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Mass is not positive or drag is negative.</exception>
    public static SyncedRigidbody AddBody(this SceneObject obj, BodyDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var body = new SyncedRigidbody
        {
            Mass = definition.Mass,
            GravityScale = definition.GravityScale,
            Drag = definition.Drag,
            IsKinematic = definition.IsKinematic,
            Velocity = definition.Velocity,
        };
        return obj.AddComponent(body);
    }

    /// <summary>
    /// Adds a box collider made from <paramref name="definition"/> and returns it; checked first
    /// like <see cref="AddBody"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size component is not positive.</exception>
    public static SyncedBoxCollider AddBox(this SceneObject obj, BoxDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var box = new SyncedBoxCollider
        {
            Size = definition.Size,
            Offset = definition.Offset,
            IsTrigger = definition.IsTrigger,
        };
        return obj.AddComponent(box);
    }

    /// <summary>Adds a synced transform at <paramref name="position"/> (or sets the existing one) and returns it.</summary>
    public static SyncedTransform AddSyncedTransform(this SceneObject obj, FixedVector2 position)
    {
        var t = obj.GetComponent<SyncedTransform>() ?? obj.AddComponent(new SyncedTransform());
        t.Position = position;
        return t;
    }
}
