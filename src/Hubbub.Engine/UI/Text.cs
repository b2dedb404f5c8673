namespace Hubbub.Engine.UI;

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

    /// <summary>Vertical alignment inside the rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float AlignY { get; set; } = 0.5f;

    /// <summary>Draws a soft shadow under the glyphs, for text over busy backgrounds.</summary>
    public bool Shadow { get; set; }
}
