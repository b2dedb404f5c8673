using System.Numerics;

namespace Hubbub.Engine;

/// <summary>
/// Presentation transform of a scene object: where it is drawn. Positions compose with the
/// parent's position and scale; there is no rotation. Simulation state never lives here: a
/// synced transform writes into it after each physics step.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject owner;

    internal Transform(SceneObject owner) => this.owner = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject Object => owner;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>Scale relative to the parent; a negative x mirrors the object.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The parent's transform, or null at the root.</summary>
    public Transform? Parent => owner.Parent?.Transform;

    /// <summary>Accumulated scale of this object and all its parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var scale = LocalScale;
            for (var p = owner.Parent; p != null; p = p.Parent) scale *= p.Transform.LocalScale;
            return scale;
        }
    }

    /// <summary>Position in the scene.</summary>
    public Vector3 Position
    {
        get
        {
            var parent = owner.Parent;
            if (parent == null) return LocalPosition;
            var pt = parent.Transform;
            return pt.Position + LocalPosition * pt.LossyScale;
        }
        set
        {
            var parent = owner.Parent;
            if (parent == null) { LocalPosition = value; return; }
            var pt = parent.Transform;
            var s = pt.LossyScale;
            LocalPosition = new Vector3(
                s.X == 0 ? 0 : (value.X - pt.Position.X) / s.X,
                s.Y == 0 ? 0 : (value.Y - pt.Position.Y) / s.Y,
                s.Z == 0 ? 0 : (value.Z - pt.Position.Z) / s.Z);
        }
    }
}
