namespace Hubbub.Engine.Presentation;

/// <summary>
/// A virtual camera of the camera rig. The renderer looks through the enabled, active camera of
/// highest <see cref="Priority"/>: the far camera follows its target smoothly over the whole
/// field; the near camera, once activated, takes over and zooms on its target.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>The transform followed, or null to stay put.</summary>
    public Transform? Follow { get; set; }

    /// <summary>Higher wins among active cameras.</summary>
    public int Priority { get; set; }

    /// <summary>Half the height of the visible world, in world units.</summary>
    public float OrthographicSize { get; set; } = 6.5f;

    /// <summary>How quickly the view catches up with the target (fraction per 1/60 s).</summary>
    public float Damping { get; set; } = 0.12f;

    /// <summary>World rectangle the view is kept inside when <see cref="ClampToBounds"/> is set (min x, min y, max x, max y).</summary>
    public System.Numerics.Vector4 Bounds { get; set; } = new(-11, -7, 11, 7);

    /// <summary>Keep the view inside <see cref="Bounds"/>.</summary>
    public bool ClampToBounds { get; set; }
}
