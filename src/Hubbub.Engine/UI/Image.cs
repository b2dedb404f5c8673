namespace Hubbub.Engine.UI;

/// <summary>
/// A filled panel drawn in the object's rectangle: a plain or rounded rectangle or an ellipse,
/// optionally outlined. It also catches the pointer (so a panel over a button shields it) unless
/// <see cref="RaycastTarget"/> is off.
/// </summary>
public sealed class Image : Component
{
    /// <summary>Fill colour; its alpha fades the image.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Shape of the fill.</summary>
    public Presentation.ShapeKind Shape { get; set; } = Presentation.ShapeKind.Rectangle;

    /// <summary>Corner radius in canvas units; a positive radius rounds a rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline colour (transparent = none).</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Outline width in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Whether the image takes part in pointer hit tests.</summary>
    public bool RaycastTarget { get; set; } = true;
}
