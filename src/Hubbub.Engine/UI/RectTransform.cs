using System.Numerics;

namespace Hubbub.Engine.UI;

/// <summary>
/// Rectangle of a UI object on the 1280×720 canvas (y down): anchors in the parent's rectangle
/// (0..1), a pivot, a position relative to the anchors and a size added to the anchored span.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor in the parent (0..1; y measured downward from the top).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor in the parent.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the rectangle that sits at the anchored position (0..1).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span between the anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
}
