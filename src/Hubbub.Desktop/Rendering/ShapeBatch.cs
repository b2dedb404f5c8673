using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hubbub.Desktop.Rendering;

/// <summary>
/// Filled vector shapes on a sprite batch from generated textures: a white pixel for rectangles,
/// an anti-aliased disc (with mipmaps) for circles and rounded corners, and an anti-aliased
/// triangle and diamond for the seats' marks. A rounded rectangle is four disc quadrants and three
/// rectangles that do not overlap, so translucent fills stay even.
/// </summary>
public sealed class ShapeBatch : IDisposable
{
    private const int DiscSize = 256;
    private const int MarkSize = 128;
    private readonly Texture2D pixel;
    private readonly Texture2D disc;
    private readonly Texture2D triangle;
    private readonly Texture2D diamond;

    public ShapeBatch(GraphicsDevice device)
    {
        pixel = new Texture2D(device, 1, 1);
        pixel.SetData([XColor.White]);
        disc = MakeDisc(device, DiscSize);
        triangle = MakeMark(device, MarkSize, TriangleCovers);
        diamond = MakeMark(device, MarkSize, DiamondCovers);
    }

    // Unit square, y down: the triangle's apex at the top centre, its base along the bottom.
    private static bool TriangleCovers(float x, float y) => y >= 0 && y <= 1 && System.Math.Abs(x - 0.5f) <= y / 2;

    private static bool DiamondCovers(float x, float y) => System.Math.Abs(x - 0.5f) + System.Math.Abs(y - 0.5f) <= 0.5f;

    // A shape given by a coverage test on the unit square, anti-aliased by 4×4 samples a pixel,
    // with mipmaps made the same way at every level.
    private static Texture2D MakeMark(GraphicsDevice device, int size, Func<float, float, bool> covers)
    {
        var tex = new Texture2D(device, size, size, true, SurfaceFormat.Color);
        var level = 0;
        for (var s = size; s >= 1; s /= 2, level++)
        {
            var data = new XColor[s * s];
            for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < 4; sy++)
                for (var sx = 0; sx < 4; sx++)
                {
                    if (covers((x + (sx + 0.5f) / 4) / s, (y + (sy + 0.5f) / 4) / s)) hits++;
                }
                var a = hits / 16f;
                data[y * s + x] = new XColor(a, a, a, a);
            }
            tex.SetData(level, null, data, 0, data.Length);
        }
        return tex;
    }

    public SpriteBatch? Batch { get; set; }

    public Texture2D Pixel => pixel;

    private static Texture2D MakeDisc(GraphicsDevice device, int size)
    {
        var tex = new Texture2D(device, size, size, true, SurfaceFormat.Color);
        var level = 0;
        for (var s = size; s >= 1; s /= 2, level++)
        {
            var data = new XColor[s * s];
            var r = s / 2f;
            for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                // Coverage of the pixel by the disc, from the distance of its centre to the edge.
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = System.Math.Clamp(r - d + 0.5f, 0f, 1f);
                data[y * s + x] = new XColor(a, a, a, a); // premultiplied white
            }
            tex.SetData(level, null, data, 0, data.Length);
        }
        return tex;
    }

    public void Rect(float x, float y, float w, float h, XColor color)
    {
        if (w <= 0 || h <= 0 || color.A == 0) return;
        Batch!.Draw(pixel, new Vector2(x, y), null, color, 0, Vector2.Zero, new Vector2(w, h), SpriteEffects.None, 0);
    }

    public void Ellipse(float x, float y, float w, float h, XColor color)
    {
        if (w <= 0 || h <= 0 || color.A == 0) return;
        Batch!.Draw(disc, new Vector2(x, y), null, color, 0, Vector2.Zero, new Vector2(w / DiscSize, h / DiscSize), SpriteEffects.None, 0);
    }

    public void Triangle(float x, float y, float w, float h, XColor color) => Mark(triangle, x, y, w, h, color);

    public void Diamond(float x, float y, float w, float h, XColor color) => Mark(diamond, x, y, w, h, color);

    private void Mark(Texture2D texture, float x, float y, float w, float h, XColor color)
    {
        if (w <= 0 || h <= 0 || color.A == 0) return;
        Batch!.Draw(texture, new Vector2(x, y), null, color, 0, Vector2.Zero, new Vector2(w / MarkSize, h / MarkSize), SpriteEffects.None, 0);
    }

    public void RoundedRect(float x, float y, float w, float h, float radius, XColor color)
    {
        if (w <= 0 || h <= 0 || color.A == 0) return;
        var r = System.Math.Min(radius, System.Math.Min(w, h) / 2);
        if (r < 0.75f) { Rect(x, y, w, h, color); return; }
        const int half = DiscSize / 2;
        if (r >= System.Math.Min(w, h) / 2 - 0.25f)
        {
            Stadium(x, y, w, h, color);
            return;
        }
        var scale = new Vector2(r / half, r / half);
        var b = Batch!;
        b.Draw(disc, new Vector2(x, y), new Rectangle(0, 0, half, half), color, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
        b.Draw(disc, new Vector2(x + w - r, y), new Rectangle(half, 0, half, half), color, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
        b.Draw(disc, new Vector2(x, y + h - r), new Rectangle(0, half, half, half), color, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
        b.Draw(disc, new Vector2(x + w - r, y + h - r), new Rectangle(half, half, half, half), color, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
        Rect(x + r, y, w - 2 * r, h, color);
        Rect(x, y + r, r, h - 2 * r, color);
        Rect(x + w - r, y + r, r, h - 2 * r, color);
    }

    // A rounded rectangle whose short sides are half circles: the disc's two halves and one
    // rectangle between them, three draws instead of seven, still without overlaps.
    private void Stadium(float x, float y, float w, float h, XColor color)
    {
        const int half = DiscSize / 2;
        var b = Batch!;
        if (w >= h)
        {
            var r = h / 2;
            var scale = new Vector2(r / half, h / DiscSize);
            b.Draw(disc, new Vector2(x, y), new Rectangle(0, 0, half, DiscSize), color, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
            b.Draw(disc, new Vector2(x + w - r, y), new Rectangle(half, 0, half, DiscSize), color, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
            Rect(x + r, y, w - 2 * r, h, color);
        }
        else
        {
            var r = w / 2;
            var scale = new Vector2(w / DiscSize, r / half);
            b.Draw(disc, new Vector2(x, y), new Rectangle(0, 0, DiscSize, half), color, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
            b.Draw(disc, new Vector2(x, y + h - r), new Rectangle(0, half, DiscSize, half), color, 0, Vector2.Zero, scale, SpriteEffects.None, 0);
            Rect(x, y + r, w, h - 2 * r, color);
        }
    }

    public void Dispose()
    {
        pixel.Dispose();
        disc.Dispose();
        triangle.Dispose();
        diamond.Dispose();
    }
}
