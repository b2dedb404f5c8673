/*
 * Checks the two steps that lead from a widget's anchors to window pixels. RectLayout turns
 * anchors, pivot, offset and size into a rectangle on the 1280 by 720 canvas, with y counted down
 * from the top, and Letterbox scales that canvas uniformly into a window and centres it. No engine
 * or frame is needed, since both work on plain values and scene objects.
 */
using System.Numerics;
using Hubbub.Engine.UI;

namespace Hubbub.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, and the room left over is split in half.
    /// For 800 by 800 it is min(0.625, 1.111) = 0.625, so the canvas is 450 high and the offset is
    /// (800 - 450) / 2 = 175.
    /// </summary>
    [Theory]
    // window w, h -> scale, offset x, offset y
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(640, 360, 0.5, 0, 0)]
    [InlineData(1280, 1024, 1.0, 0, 152)]   // taller: bars top and bottom
    [InlineData(2560, 1080, 1.5, 320, 0)]   // wider: bars left and right
    [InlineData(800, 800, 0.625, 0, 175)]
    [InlineData(1, 1, 0.00078125, 0, 0.21875)]
    public void LetterboxFitsCanvasUniformlyAndCentresIt(int w, int h, double scale, double offX, double offY)
    {
        var lb = Letterbox.Fit(w, h);
        Assert.Equal(scale, lb.Scale, 5);
        Assert.Equal(offX, lb.OffsetX, 3);
        Assert.Equal(offY, lb.OffsetY, 3);
        // the canvas corners land inside the window, touching it on at least one axis
        var br = lb.CanvasToWindow(new Vector2(1280, 720));
        Assert.True(br.X <= w + 0.01f && br.Y <= h + 0.01f);
        // The far corner plus the offset equals the window size when the bars on both sides are
        // equal: for 2560 by 1080, 320 + 1920 + 320 = 2560.
        Assert.True(System.Math.Abs(br.X - w + lb.OffsetX) < 0.01f || System.Math.Abs(br.Y - h + lb.OffsetY) < 0.01f);
    }

    [Fact]
    public void LetterboxMapsWindowPixelsBackToCanvasAndSurvivesEmptyWindows()
    {
        var lb = Letterbox.Fit(2560, 1080);
        Assert.Equal(new Vector2(640, 360), lb.WindowToCanvas(new Vector2(1280, 540)));
        // The result is (100 - 320) / 1.5, about -146.7: a point on a bar is not pulled to the
        // canvas edge, so callers can tell that it lies outside.
        Assert.True(lb.WindowToCanvas(new Vector2(100, 540)).X < 0); // on the left bar
        Assert.Equal((320, 0, 1920, 1080), lb.Viewport);
        var empty = Letterbox.Fit(0, 0);
        Assert.Equal(0, empty.Scale);
        // Dividing by the zero scale would give infinity, so an empty window maps every point
        // tested here to the origin instead.
        Assert.Equal(Vector2.Zero, empty.WindowToCanvas(new Vector2(5, 5)));
    }

    /// <summary>
    /// Right and bottom offsets count inward from their edge, as in 1280 - 20 - 200 = 1060. On a
    /// stretched axis the size is added to the anchored span: in the last row 1280 - 200 = 1080
    /// wide, and the left pivot puts the offset of 100 at the left edge.
    /// </summary>
    public static TheoryData<string, UiRect, CanvasRect> Rects => new()
    {
        { "fill", UiRect.Fill(), new CanvasRect(0, 0, 1280, 720) },
        { "fill inset", UiRect.Fill(20), new CanvasRect(20, 20, 1240, 680) },
        { "centre", UiRect.Center(0, 0, 400, 100), new CanvasRect(440, 310, 400, 100) },
        { "centre offset (y down)", UiRect.Center(10, 50, 400, 100), new CanvasRect(450, 360, 400, 100) },
        { "top left", UiRect.TopLeft(20, 30, 200, 60), new CanvasRect(20, 30, 200, 60) },
        { "top right", UiRect.TopRight(20, 30, 200, 60), new CanvasRect(1060, 30, 200, 60) },
        { "bottom left", UiRect.BottomLeft(40, 40, 300, 300), new CanvasRect(40, 380, 300, 300) },
        { "bottom right", UiRect.BottomRight(40, 40, 150, 150), new CanvasRect(1090, 530, 150, 150) },
        { "top centre", UiRect.Top(0, 10, 200, 80), new CanvasRect(540, 10, 200, 80) },
        { "left half stretch", new UiRect(Vector2.Zero, new(0.5f, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), new CanvasRect(0, 0, 640, 720) },
        { "stretch with pivot left and offset", new UiRect(new(0, 0.25f), new(1, 0.75f), new(0, 0.5f), new(100, 0), new(-200, 0)), new CanvasRect(100, 180, 1080, 360) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void RectLayoutPlacesAnchorsPivotAndSize(string name, UiRect rect, CanvasRect expected)
    {
        var rt = new RectTransform();
        rect.ApplyTo(rt);
        var got = RectLayout.Resolve(rt, CanvasRect.Canvas);
        Assert.True(Near(expected, got), $"{name}: {got}");
    }

    [Fact]
    public void NestedRectsLayOutInTheirParentAndPlainObjectsPassTheParentThrough()
    {
        var panel = UiBuilder.Node(null, "panel", UiRect.Center(0, 0, 600, 400));  // 340,160 600x400
        var plain = new SceneObject("plain");
        plain.SetParent(panel);
        var child = UiBuilder.Node(plain, "child", UiRect.BottomRight(10, 10, 100, 50));
        // The child is placed in the panel's rectangle, handed on by the plain object: x is 340 +
        // 600 - 10 - 100 = 830 and y is 160 + 400 - 10 - 50 = 500.
        Assert.True(Near(new CanvasRect(830, 500, 100, 50), RectLayout.RectOf(child)), RectLayout.RectOf(child).ToString());
        Assert.True(Near(new CanvasRect(340, 160, 600, 400), RectLayout.RectOf(plain)));
    }

    private static bool Near(CanvasRect a, CanvasRect b) =>
        System.Math.Abs(a.X - b.X) < 0.01f && System.Math.Abs(a.Y - b.Y) < 0.01f &&
        System.Math.Abs(a.Width - b.Width) < 0.01f && System.Math.Abs(a.Height - b.Height) < 0.01f;
}
