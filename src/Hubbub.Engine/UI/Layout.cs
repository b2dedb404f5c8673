using System.Numerics;

namespace Hubbub.Engine.UI;

/// <summary>An axis-aligned rectangle on the canvas: top-left corner, width and height (y down).</summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole 1280×720 canvas.</summary>
    public static readonly CanvasRect Canvas = new(0, 0, RectLayout.CanvasWidth, RectLayout.CanvasHeight);

    /// <summary>Right edge.</summary>
    public float Right => X + Width;

    /// <summary>Bottom edge.</summary>
    public float Bottom => Y + Height;

    /// <summary>Centre point.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>True when <paramref name="p"/> lies inside (edges included on the top-left, excluded on the bottom-right).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;
}

/// <summary>Rect layout: where a <see cref="RectTransform"/> lands inside its parent's rectangle.</summary>
public static class RectLayout
{
    /// <summary>Width of the virtual canvas.</summary>
    public const float CanvasWidth = 1280;

    /// <summary>Height of the virtual canvas.</summary>
    public const float CanvasHeight = 720;

    /// <summary>
    /// The rectangle of <paramref name="rt"/> inside <paramref name="parent"/>: the anchors pick a
    /// span of the parent, the size delta grows it, and the pivot sits at the anchored position
    /// measured from the pivot's point of that span.
    /// </summary>
    public static CanvasRect Resolve(RectTransform rt, CanvasRect parent) =>
        Resolve(rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta, parent);

    /// <summary>The same from raw values.</summary>
    public static CanvasRect Resolve(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, CanvasRect parent)
    {
        var x0 = parent.X + anchorMin.X * parent.Width;
        var x1 = parent.X + anchorMax.X * parent.Width;
        var y0 = parent.Y + anchorMin.Y * parent.Height;
        var y1 = parent.Y + anchorMax.Y * parent.Height;
        var w = x1 - x0 + sizeDelta.X;
        var h = y1 - y0 + sizeDelta.Y;
        var px = x0 + (x1 - x0) * pivot.X + anchoredPosition.X;
        var py = y0 + (y1 - y0) * pivot.Y + anchoredPosition.Y;
        return new CanvasRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    /// <summary>
    /// The rectangle of <paramref name="obj"/> on the canvas: each object with a
    /// <see cref="RectTransform"/> lays out inside its parent's rectangle; one without takes its
    /// parent's rectangle; the root of the chain sits in <paramref name="root"/>.
    /// </summary>
    public static CanvasRect RectOf(SceneObject obj, CanvasRect? root = null)
    {
        var parentRect = obj.Parent == null ? (root ?? CanvasRect.Canvas) : RectOf(obj.Parent, root);
        var rt = obj.GetComponent<RectTransform>();
        return rt == null ? parentRect : Resolve(rt, parentRect);
    }
}

/// <summary>
/// A placement for a <see cref="RectTransform"/>, written the short way in screen templates:
/// <c>UiRect.Fill()</c>, <c>UiRect.Center(0, -40, 400, 80)</c>, <c>UiRect.TopLeft(20, 20, 200, 60)</c>.
/// </summary>
public readonly record struct UiRect(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Stretches over the parent, inset by <paramref name="inset"/> on every side.</summary>
    public static UiRect Fill(float inset = 0) => new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-2 * inset, -2 * inset));

    /// <summary>Anchored at a point of the parent (0..1, y down), the rectangle's same point on it, offset by (x, y).</summary>
    public static UiRect At(float anchorX, float anchorY, float x, float y, float width, float height) =>
        new(new(anchorX, anchorY), new(anchorX, anchorY), new(anchorX, anchorY), new(x, y), new(width, height));

    /// <summary>Centred in the parent, offset by (x, y).</summary>
    public static UiRect Center(float x, float y, float width, float height) => At(0.5f, 0.5f, x, y, width, height);

    /// <summary>Top-left corner at (x, y) from the parent's top-left.</summary>
    public static UiRect TopLeft(float x, float y, float width, float height) => At(0, 0, x, y, width, height);

    /// <summary>Top-right corner at (−x, y) from the parent's top-right.</summary>
    public static UiRect TopRight(float x, float y, float width, float height) => At(1, 0, -x, y, width, height);

    /// <summary>Bottom-left corner at (x, −y) from the parent's bottom-left.</summary>
    public static UiRect BottomLeft(float x, float y, float width, float height) => At(0, 1, x, -y, width, height);

    /// <summary>Bottom-right corner at (−x, −y) from the parent's bottom-right.</summary>
    public static UiRect BottomRight(float x, float y, float width, float height) => At(1, 1, -x, -y, width, height);

    /// <summary>Centred on the parent's top edge, y down from it.</summary>
    public static UiRect Top(float x, float y, float width, float height) => At(0.5f, 0, x, y, width, height);

    /// <summary>Centred on the parent's bottom edge, y up from it.</summary>
    public static UiRect Bottom(float x, float y, float width, float height) => At(0.5f, 1, x, -y, width, height);

    /// <summary>Writes the placement into <paramref name="rt"/>.</summary>
    public void ApplyTo(RectTransform rt)
    {
        rt.AnchorMin = AnchorMin;
        rt.AnchorMax = AnchorMax;
        rt.Pivot = Pivot;
        rt.AnchoredPosition = Position;
        rt.SizeDelta = Size;
    }
}

/// <summary>Where the virtual canvas lands in a window: uniform scale, centred, bars on the spare sides.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    /// <summary>Fits a canvas of <paramref name="canvasWidth"/>×<paramref name="canvasHeight"/> into a window, as large as it goes without cropping.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float canvasWidth = RectLayout.CanvasWidth, float canvasHeight = RectLayout.CanvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || canvasWidth <= 0 || canvasHeight <= 0)
            return new Letterbox(0, 0, 0, canvasWidth, canvasHeight);
        var scale = System.Math.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        var offX = (windowWidth - canvasWidth * scale) / 2;
        var offY = (windowHeight - canvasHeight * scale) / 2;
        return new Letterbox(scale, offX, offY, canvasWidth, canvasHeight);
    }

    /// <summary>The canvas area in window pixels (whole pixels, rounded).</summary>
    public (int X, int Y, int Width, int Height) Viewport =>
        ((int)MathF.Round(OffsetX), (int)MathF.Round(OffsetY), (int)MathF.Round(CanvasWidth * Scale), (int)MathF.Round(CanvasHeight * Scale));

    /// <summary>A window pixel as a canvas point (outside the canvas when it lies on a bar).</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        Scale <= 0 ? Vector2.Zero : new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>A canvas point as a window pixel.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);
}
