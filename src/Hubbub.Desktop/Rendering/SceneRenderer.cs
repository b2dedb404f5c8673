using FontStashSharp;
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using UiColor = Hubbub.Engine.UI.Color;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hubbub.Desktop.Rendering;

/// <summary>
/// Draws a scene: the world's shapes, labels and particles through the camera view (moved by the
/// scene's camera shake, when it has one) in sorting order, then the UI widgets on the
/// letter-boxed canvas in tree order. Everything it keeps between frames (the draw list, its
/// comparer, the password mask) is reused, so a steady scene allocates nothing per frame.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly ShapeBatch shapes;
    private readonly FontSystem? fonts;
    // Room for every shape of a busy game at once (four characters of about fifty shapes each,
    // the field, the HUD's world parts): the list does not grow while a game is drawn.
    private readonly List<WorldItem> world = new(1024);
    private readonly WorldOrder order = new();
    private readonly RasterizerState scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    private string mask = "";
    private readonly System.Text.StringBuilder line = new();
    private Letterbox box;
    private CameraView view;
    private float ppu;
    private double time;

    /// <summary>
    /// Sequence is the item's position in the tree walk and breaks ties between equal sorting
    /// orders.
    /// </summary>
    private readonly record struct WorldItem(int Order, int Sequence, Component Item);

    private sealed class WorldOrder : IComparer<WorldItem>
    {
        /// <summary>
        /// Lower orders come first and so lie underneath. With (Order, Sequence) pairs, (4, 9)
        /// sorts before (5, 2), which sorts before (5, 7).
        /// </summary>
        public int Compare(WorldItem a, WorldItem b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>Sprites one frame may queue before the batch has to grow.</summary>
    public const int BatchCapacity = 8192;

    public SceneRenderer(GraphicsDevice device, FontSystem? fonts)
    {
        this.device = device;
        this.fonts = fonts;
        // The batch queues every sprite of a frame; made large enough for the busiest frames (four
        // characters, a field of blocks, a blast's particles, the confetti), it never grows in play.
        batch = new SpriteBatch(device, BatchCapacity);
        shapes = new ShapeBatch(device) { Batch = batch };
        EmFactor = MeasureEmFactor(fonts);
    }

    /// <summary>
    /// Pixel size asked of the font system per unit of font size. The font system sizes a font by
    /// its line height; the game's sizes mean the width of a full-width character (a toast is
    /// sized as characters × font size), so the size is scaled until "口" is as wide as the size.
    /// </summary>
    public float EmFactor { get; }

    private static float MeasureEmFactor(FontSystem? fonts)
    {
        if (fonts == null) return 1f;
        // Measured at size 100: an advance of 80 gives 1.25, one of 50 gives 2 and is held to 1.6,
        // and one of 120 is held to 1. An advance of 40 or less is not used and gives 1.
        var advance = fonts.GetFont(100).MeasureString("口").X;
        return advance > 40 ? System.Math.Clamp(100f / advance, 1f, 1.6f) : 1f;
    }

    /// <summary>Backdrop behind the field (and the letterbox bars' colour is black).</summary>
    public XColor Backdrop { get; set; } = new(122, 196, 255);

    /// <summary>Draws one frame of <paramref name="scene"/>, and then the widgets of <paramref name="overlay"/> over it when given.</summary>
    public void Draw(Scene scene, Letterbox letterbox, CameraView camera, double seconds, Scene? overlay = null)
    {
        box = letterbox;
        // The shake moves only what is drawn: the rig's own view stays where it was.
        var shake = scene.GetSingle<CameraShake>();
        view = shake == null || shake.Trauma <= 0 ? camera : camera with { Center = camera.Center + shake.Offset };
        time = seconds;
        ppu = CameraMath.PixelsPerUnit(camera) * box.Scale;
        var (vx, vy, vw, vh) = box.Viewport;
        var pp = device.PresentationParameters;
        var full = vx <= 0 && vy <= 0 && vw >= pp.BackBufferWidth && vh >= pp.BackBufferHeight;
        // With no bars the clear paints the backdrop: one full-screen blend less for software GL.
        device.Clear(full ? Backdrop : XColor.Black);
        device.ScissorRectangle = new Rectangle(vx, vy, vw, vh);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, scissor);
        if (!full) shapes.Rect(vx, vy, vw, vh, Backdrop);
        DrawWorld(scene);
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) DrawUi(roots[i], CanvasRect.Canvas, 1f);
        if (overlay != null)
        {
            var over = overlay.Roots;
            for (var i = 0; i < over.Count; i++) DrawUi(over[i], CanvasRect.Canvas, 1f);
        }
        batch.End();
    }

    // ---- world ----

    private void DrawWorld(Scene scene)
    {
        world.Clear();
        var seq = 0;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) CollectWorld(roots[i], ref seq);
        SortStable(world, order);
        for (var i = 0; i < world.Count; i++)
        {
            switch (world[i].Item)
            {
                case ShapeRenderer s: DrawShape(s); break;
                case WorldText t: DrawWorldText(t); break;
                case ParticleField p: DrawParticles(p); break;
            }
        }
        world.Clear();
    }

    // Insertion sort: stable, allocation-free (List.Sort wraps the comparer in a delegate each
    // call), and the list arrives in tree order, which is nearly sorted already.
    private static void SortStable(List<WorldItem> items, WorldOrder cmp)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            // Strictly greater, so equal items would keep their places. For orders 0, 5, 3 the 3
            // moves past the 5 and stops at the 0.
            while (j >= 0 && cmp.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private void CollectWorld(SceneObject obj, ref int seq)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is ShapeRenderer s) world.Add(new WorldItem(s.SortingOrder, seq++, s));
            else if (c is WorldText t) world.Add(new WorldItem(t.SortingOrder, seq++, t));
            else if (c is ParticleField p && p.Count > 0) world.Add(new WorldItem(p.SortingOrder, seq++, p));
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) CollectWorld(children[i], ref seq);
    }

    private NVector2 WorldToWindow(float wx, float wy) =>
        box.CanvasToWindow(CameraMath.WorldToCanvas(new NVector2(wx, wy), view));

    private void DrawShape(ShapeRenderer s)
    {
        var t = s.Transform;
        var p = t.Position;
        var scale = t.LossyScale;
        var sx = MathF.Abs(scale.X);
        var sy = MathF.Abs(scale.Y);
        var offX = s.Offset.X * scale.X;
        var offY = s.Offset.Y * scale.Y;
        var w = s.Size.X * sx * ppu;
        var h = (s.Shape == ShapeKind.Line ? s.Thickness : s.Size.Y) * sy * ppu;
        var centre = WorldToWindow(p.X + offX, p.Y + offY);
        var x = centre.X - w / 2;
        var y = centre.Y - h / 2;
        var fill = ToX(s.EffectiveColor, 1f);
        var outline = s.Outline;
        var outlineWidth = s.OutlineWidth > 0 ? s.OutlineWidth * System.Math.Min(sx, sy) * ppu : System.Math.Max(1.5f, 0.06f * ppu);
        var radius = s.CornerRadius * System.Math.Min(sx, sy) * ppu;
        if (outline.A > 0)
        {
            var oc = ToX(new UiColor(outline.R * s.Tint.R, outline.G * s.Tint.G, outline.B * s.Tint.B, outline.A * s.Tint.A), 1f);
            FillOutline(s.Shape, x, y, w, h, radius, outlineWidth, oc);
        }
        Fill(s.Shape, x, y, w, h, radius, fill);
    }

    // The shape grown by the outline's width on every side, drawn before the fill. A triangle and
    // a diamond grow about the centre of their inscribed circle, so their rims are even too.
    private void FillOutline(ShapeKind kind, float x, float y, float w, float h, float radius, float width, XColor color)
    {
        switch (kind)
        {
            case ShapeKind.Triangle:
            {
                var inner = w * h / (w + 2 * MathF.Sqrt(w * w / 4 + h * h));
                if (inner <= 0) return;
                var k = (inner + width) / inner;
                var cy = y + h - inner;
                Fill(kind, x + w / 2 - k * w / 2, cy - k * (h - inner), w * k, h * k, 0, color);
                return;
            }
            case ShapeKind.Diamond:
            {
                var inner = w * h / 4 / MathF.Sqrt(w * w / 4 + h * h / 4);
                if (inner <= 0) return;
                var k = (inner + width) / inner;
                Fill(kind, x + w / 2 - k * w / 2, y + h / 2 - k * h / 2, w * k, h * k, 0, color);
                return;
            }
            default:
                Fill(kind, x - width, y - width, w + 2 * width, h + 2 * width, radius + width, color);
                return;
        }
    }

    private void Fill(ShapeKind kind, float x, float y, float w, float h, float radius, XColor color)
    {
        switch (kind)
        {
            case ShapeKind.Circle: shapes.Ellipse(x, y, w, h, color); break;
            case ShapeKind.RoundedRectangle: shapes.RoundedRect(x, y, w, h, radius, color); break;
            case ShapeKind.Triangle: shapes.Triangle(x, y, w, h, color); break;
            case ShapeKind.Diamond: shapes.Diamond(x, y, w, h, color); break;
            default: shapes.Rect(x, y, w, h, color); break;
        }
    }

    private void DrawParticles(ParticleField field)
    {
        var live = field.Live;
        for (var i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var w = p.Width * ppu;
            var h = p.Height * ppu;
            if (w < 0.5f || h < 0.5f) continue;
            var c = WorldToWindow(p.Position.X, p.Position.Y);
            var kind = p.Shape == ShapeKind.RoundedRectangle ? ShapeKind.Rectangle : p.Shape;
            Fill(kind, c.X - w / 2, c.Y - h / 2, w, h, 0, ToX(p.Color, p.Alpha));
        }
    }

    private void DrawWorldText(WorldText t)
    {
        if (fonts == null || t.Content.Length == 0) return;
        var p = t.Transform.Position;
        var px = (int)MathF.Round(t.Height * ppu * EmFactor);
        if (px < 4) return;
        var font = fonts.GetFont(px);
        var size = font.MeasureString(t.Content);
        var c = WorldToWindow(p.X + t.Offset.X, p.Y + t.Offset.Y);
        var pos = new Vector2(MathF.Round(c.X - size.X / 2), MathF.Round(c.Y - size.Y / 2));
        var alpha = System.Math.Clamp(t.Color.A, 0f, 1f);
        if (alpha <= 0.004f) return;
        if (t.Outline.A > 0)
        {
            // A rim of eight copies a little apart: the label stays readable over any colour.
            var rim = ToX(t.Outline, 1f);
            var d = System.Math.Max(1f, MathF.Round(px * 0.07f));
            for (var k = 0; k < 8; k++)
            {
                var (ox, oy) = rimOffsets[k];
                batch.DrawString(font, t.Content, pos + new Vector2(ox * d, oy * d), rim);
            }
        }
        else
        {
            batch.DrawString(font, t.Content, pos + new Vector2(0, px * 0.06f + 1), new XColor(0, 0, 0, 90) * alpha);
        }
        batch.DrawString(font, t.Content, pos, ToX(t.Color, 1f));
    }

    private static readonly (float, float)[] rimOffsets = [(1, 0), (-1, 0), (0, 1), (0, -1), (0.7f, 0.7f), (-0.7f, 0.7f), (0.7f, -0.7f), (-0.7f, -0.7f)];

    // ---- UI ----

    private void DrawUi(SceneObject obj, CanvasRect parentRect, float alpha)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var rt = obj.GetComponent<RectTransform>();
        // An object without a RectTransform hands its parent's rectangle on to its children and
        // draws no widgets itself.
        var rect = rt == null ? parentRect : RectLayout.Resolve(rt, parentRect);
        var group = obj.GetComponent<CanvasGroup>();
        // Group opacities multiply down the tree: 0.5 inside 0.5 gives 0.25. The parameter is a
        // copy, so siblings are unaffected.
        if (group is { Enabled: true }) alpha *= System.Math.Clamp(group.Alpha, 0f, 1f);
        // Children can only be as opaque or fainter, so the whole subtree can be skipped.
        if (alpha <= 0.001f) return;
        if (rt != null)
        {
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                switch (c)
                {
                    case Image img: DrawImage(obj, img, rect, alpha); break;
                    case Text text: DrawText(text.Content, text.FontSize, text.Color, text.AlignX, text.AlignY, text.Shadow, rect, alpha); break;
                    case InputField field: DrawField(field, rect, alpha); break;
                }
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) DrawUi(children[i], rect, alpha);
    }

    private void DrawImage(SceneObject obj, Image img, CanvasRect rect, float alpha)
    {
        var color = img.Color;
        var button = obj.GetComponent<Button>();
        if (button != null)
        {
            // Disabled is tested first, so its tint wins over the pressed one.
            if (!button.IsInteractableInHierarchy) color = Mul(color, button.DisabledTint);
            else if (button.IsPressed) color = Mul(color, button.PressedTint);
        }
        var tl = box.CanvasToWindow(new NVector2(rect.X, rect.Y));
        var w = rect.Width * box.Scale;
        var h = rect.Height * box.Scale;
        var radius = img.CornerRadius * box.Scale;
        var kind = img.Shape == ShapeKind.Rectangle && img.CornerRadius > 0 ? ShapeKind.RoundedRectangle : img.Shape;
        // A pressed button sinks a little: a cheap, readable cue on touch screens.
        if (button is { IsPressed: true }) tl.Y += 2 * box.Scale;
        if (img.Outline.A > 0)
        {
            var ow = img.OutlineWidth * box.Scale;
            Fill(kind, tl.X, tl.Y, w, h, radius, ToX(img.Outline, alpha));
            // Unlike world shapes, the outline stays inside the rectangle. With width 100, outline
            // 3 and radius 12, the fill is 94 wide with radius 9.
            Fill(kind, tl.X + ow, tl.Y + ow, w - 2 * ow, h - 2 * ow, System.Math.Max(0, radius - ow), ToX(color, alpha));
        }
        else
        {
            Fill(kind, tl.X, tl.Y, w, h, radius, ToX(color, alpha));
        }
    }

    private void DrawField(InputField field, CanvasRect rect, float alpha)
    {
        var text = field.Text.Length == 0 ? field.Placeholder : field.IsPassword ? Mask(field.Text.Length) : field.Text;
        var color = field.Text.Length == 0 ? field.PlaceholderColor : field.TextColor;
        var inner = new CanvasRect(rect.X + 16, rect.Y, rect.Width - 32, rect.Height);
        var width = DrawText(text, field.FontSize, color, 0f, 0.5f, false, inner, alpha);
        // Half a second on, half a second off: at 0.3 s the product truncates to 0 and the caret
        // shows, at 0.7 s to 1 and it is hidden.
        if (field.IsFocused && ((int)(time * 2) & 1) == 0)
        {
            // DrawText returns window pixels, so the width is divided back to canvas units. In an
            // empty field it is the placeholder's width and is ignored.
            var caretX = field.Text.Length == 0 ? inner.X : inner.X + width / box.Scale;
            var tl = box.CanvasToWindow(new NVector2(caretX + 2, rect.Y + rect.Height * 0.2f));
            shapes.Rect(tl.X, tl.Y, 2 * box.Scale, rect.Height * 0.6f * box.Scale, ToX(field.TextColor, alpha));
        }
    }

    private string Mask(int length)
    {
        // Holds one length at a time and is rebuilt only when another length is asked for.
        if (mask.Length != length) mask = new string('•', length);
        return mask;
    }

    /// <summary>Draws text in a canvas rectangle; returns its width in window pixels.</summary>
    private float DrawText(string content, int fontSize, UiColor color, float alignX, float alignY, bool shadow, CanvasRect rect, float alpha)
    {
        if (fonts == null || string.IsNullOrEmpty(content)) return 0;
        var px = (int)MathF.Round(fontSize * box.Scale * EmFactor);
        if (px < 2) return 0;
        var font = fonts.GetFont(px);
        var tl = box.CanvasToWindow(new NVector2(rect.X, rect.Y));
        var w = rect.Width * box.Scale;
        var h = rect.Height * box.Scale;
        if (content.Contains('\n')) return DrawLines(font, px, content, color, alignX, alignY, shadow, tl, w, h, alpha);
        var size = font.MeasureString(content);
        // Alignment is the share of the free space placed before the text: 0 left or top, 0.5
        // centred, 1 right or bottom. Text 80 wide in 200 at 0.5 starts 60 in.
        var pos = new Vector2(MathF.Round(tl.X + (w - size.X) * alignX), MathF.Round(tl.Y + (h - size.Y) * alignY));
        if (shadow) batch.DrawString(font, content, pos + new Vector2(0, System.Math.Max(1, px / 14f)), new XColor(0, 0, 0, (int)(110 * alpha)));
        batch.DrawString(font, content, pos, ToX(color, alpha));
        return size.X;
    }

    // Text of several lines: each line is aligned in the rectangle on its own (the font system
    // would start every line at the left edge of the block). The line goes through one reused
    // builder, so a steady screen allocates nothing here either.
    private float DrawLines(DynamicSpriteFont font, int px, string content, UiColor color, float alignX, float alignY, bool shadow,
        NVector2 tl, float w, float h, float alpha)
    {
        var lineHeight = (float)font.LineHeight;
        var count = 1;
        foreach (var c in content)
        {
            if (c == '\n') count++;
        }
        // The lines are aligned vertically as one block: three lines of 20 in a height of 100 at
        // 0.5 start 20 down.
        var y = MathF.Round(tl.Y + (h - count * lineHeight) * alignY);
        var widest = 0f;
        var start = 0;
        // Reaching the length itself gives a trailing newline its empty last line, matching the
        // count above: "a\n" yields "a" and then "".
        while (start <= content.Length)
        {
            var end = content.IndexOf('\n', start);
            if (end < 0) end = content.Length;
            line.Clear().Append(content, start, end - start);
            var width = font.MeasureString(line).X;
            widest = System.Math.Max(widest, width);
            var pos = new Vector2(MathF.Round(tl.X + (w - width) * alignX), y);
            if (shadow) batch.DrawString(font, line, pos + new Vector2(0, System.Math.Max(1, px / 14f)), new XColor(0, 0, 0, (int)(110 * alpha)));
            batch.DrawString(font, line, pos, ToX(color, alpha));
            y += lineHeight;
            start = end + 1;
        }
        return widest;
    }

    private static UiColor Mul(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>A colour as the premultiplied colour the batch blends.</summary>
    public static XColor ToX(UiColor c, float alpha)
    {
        // The batch's AlphaBlend state expects colour channels already multiplied by alpha: (1,
        // 0.5, 0, 1) at alpha 0.5 becomes (0.5, 0.25, 0, 0.5).
        var a = System.Math.Clamp(c.A * alpha, 0f, 1f);
        return new XColor(System.Math.Clamp(c.R, 0f, 1f) * a, System.Math.Clamp(c.G, 0f, 1f) * a, System.Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        // Releases only what the constructor and field initialisers created; the device and the
        // fonts remain the caller's to dispose.
        shapes.Dispose();
        batch.Dispose();
        scissor.Dispose();
    }
}
