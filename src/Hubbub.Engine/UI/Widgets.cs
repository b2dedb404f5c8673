using System.Numerics;

namespace Hubbub.Engine.UI;

/// <summary>An RGBA colour with float channels, 1 being full intensity.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color White = new(1, 1, 1);

    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);

    /// <summary>Fully transparent.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The same colour with another opacity.</summary>
    public Color WithAlpha(float a) => this with { A = a };
}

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

/// <summary>A text widget.</summary>
public sealed class Text : Component
{
    /// <summary>The text shown.</summary>
    public string Content { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public int FontSize { get; set; } = 30;

    /// <summary>Tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Horizontal alignment inside the rectangle: 0 left, 0.5 centre, 1 right.</summary>
    public float AlignX { get; set; } = 0.5f;
}
