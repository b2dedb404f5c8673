using System.Numerics;
using Hubbub.Engine.UI;

namespace Hubbub.Engine.Presentation;

/// <summary>The vector shapes the renderer draws.</summary>
public enum ShapeKind
{
    /// <summary>An axis-aligned rectangle.</summary>
    Rectangle,
    /// <summary>A rectangle with rounded corners (<see cref="ShapeRenderer.CornerRadius"/>).</summary>
    RoundedRectangle,
    /// <summary>An ellipse filling the size (a circle when width equals height).</summary>
    Circle,
    /// <summary>A line from the left-centre to the right-centre of the size, <see cref="ShapeRenderer.Thickness"/> wide.</summary>
    Line,
    /// <summary>A triangle pointing up, its base along the bottom of the size.</summary>
    Triangle,
    /// <summary>A diamond touching the middle of each side of the size.</summary>
    Diamond,
}

/// <summary>
/// A world-space look: a filled vector shape centred on the object, in world units, drawn in
/// <see cref="SortingOrder"/> (then tree order). The tint multiplies the colour; the sprite
/// tint of the game (white, half opaque for a dead player) goes to <see cref="Tint"/>.
/// </summary>
public sealed class ShapeRenderer : Component
{
    /// <summary>The shape.</summary>
    public ShapeKind Shape { get; set; } = ShapeKind.Rectangle;

    /// <summary>Width and height in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Offset from the object's position, in world units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The shape's own colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into <see cref="Color"/>: white keeps the colour, alpha fades it.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Corner radius of a rounded rectangle, in world units.</summary>
    public float CornerRadius { get; set; } = 0.1f;

    /// <summary>Line thickness in world units.</summary>
    public float Thickness { get; set; } = 0.05f;

    /// <summary>Draw order: higher is drawn later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Optional outline colour (transparent = none).</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Outline width in world units; 0 draws the renderer's thin default line.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The colour actually drawn.</summary>
    public Color EffectiveColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);
}

/// <summary>A world-space text label (names, scores floating over the field).</summary>
public sealed class WorldText : Component
{
    /// <summary>The text.</summary>
    public string Content { get; set; } = "";

    /// <summary>Height of the text in world units.</summary>
    public float Height { get; set; } = 0.4f;

    /// <summary>Colour; its alpha fades the text and its shadow together.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Optional colour of a rim around the letters (transparent = a soft shadow only), so a label reads over any field.</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Offset from the object's position, in world units.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Draw order, like <see cref="ShapeRenderer.SortingOrder"/>.</summary>
    public int SortingOrder { get; set; } = 100;
}
