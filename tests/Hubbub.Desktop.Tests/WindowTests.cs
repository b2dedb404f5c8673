/*
 * Opens a real game window, lets it draw a prepared scene, and checks the pixels read back from
 * it, first at 1280 × 720 and then after a resize to 1000 × 720. Setup fills the scene and
 * registers a screen template; a callback after each drawn frame opens that screen, takes both
 * pictures by frame number and ends the game loop. The assertions run only after the loop has
 * ended, on locals the callback filled. Ink counts matching pixels and bounds them, so text is
 * judged by its size and place, not glyph by glyph.
 */
using Hubbub.Client.App;
using Hubbub.Desktop.Rendering;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowTests
{
    /// <summary>
    /// Both texts have four characters, and the width checks below count on it (4 × 60 and 4 × 30);
    /// change the length and those must change too.
    /// </summary>
    private const string Greeting = "你好世界";
    private const string ToastText = "提示消息";

    private static void Setup(Scene scene)
    {
        ClientApp.CreateStartScene(scene, isDebug: true);
        // The world through a camera of half-height 6 at the origin: 60 canvas units per world unit.
        scene.CreateObject("camera").AddComponent(new VirtualCamera { OrthographicSize = 6, Priority = 1 });
        var ball = scene.CreateObject("ball");
        ball.Transform.LocalPosition = new System.Numerics.Vector3(-8, -4, 0);
        ball.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = new System.Numerics.Vector2(1, 1), Color = new Color(0, 0, 1) });
        // This only registers a factory; the screen appears when the test opens it by the same
        // name.
        scene.Templates.Register("UIWindowTest", () =>
        {
            var root = UiBuilder.Screen<UIScreen>("UIWindowTest");
            UiBuilder.Panel(root, "card", UiRect.Center(0, -100, 800, 200), Color.White, 24);
            // Same rectangle as the card, so red ink must lie within x 640 ± 400 and y 260 ± 100.
            UiBuilder.Label(root, "greeting", UiRect.Center(0, -100, 800, 200), Greeting, 60, new Color(1, 0, 0));
            UiBuilder.Panel(root, "corner", UiRect.TopLeft(0, 0, 100, 100), new Color(1, 0, 1));
            UiBuilder.Panel(root, "far corner", UiRect.BottomRight(0, 0, 100, 100), new Color(0, 1, 0));
            return root;
        });
    }

    [Fact]
    public void WindowDrawsChineseTextAndAToastWhereTheyBelongAndLetterboxesWhenResized()
    {
        if (WindowProcess.RanApart(this)) return;
        using var log = new LogCapture();
        // These stay null if the loop ends before frames 30 and 40, which the NotNull checks then
        // report.
        XColor[]? shot = null, resized = null;
        int w = 0, h = 0, rw = 0, rh = 0;
        var shotPath = Path.Combine(Path.GetTempPath(), $"hubbub-window-{Environment.ProcessId}.png");
        FontChain? fonts = null;
        using (var game = new HubbubGame(new WindowSettings { Width = 1280, Height = 720, VSync = false }, Setup))
        {
            game.AfterDraw = g =>
            {
                if (g.FramesDrawn == 2)
                {
                    UIManagerTa.OpenUI("UIWindowTest");
                    UIManagerTa.ShowToast(ToastText);
                }
                // the toast loads over a few frames; give it time to be drawn
                if (g.FramesDrawn == 30)
                {
                    // The clone keeps this picture as it was, whatever later happens to the array
                    // that was returned.
                    shot = (XColor[])g.ReadBackBuffer(out w, out h).Clone();
                    g.SaveScreenshot(shotPath);
                    fonts = g.Fonts;
                    // Resized only after the first picture is taken; the second waits ten frames
                    // for the new size to be drawn.
                    g.ResizeWindow(1000, 720);
                }
                if (g.FramesDrawn == 40)
                {
                    resized = (XColor[])g.ReadBackBuffer(out rw, out rh).Clone();
                    g.Exit();
                }
                // A backstop, so that a missed frame 40 cannot keep the loop running.
                if (g.FramesDrawn > 600) g.Exit();
            };
            game.Run();
        }
        Assert.NotNull(shot);
        Assert.Equal((1280, 720), (w, h));
        Assert.True(fonts!.HasCjk, "no CJK font found: " + string.Join(", ", fonts.Files));
        Assert.True(new FileInfo(shotPath).Length > 1000);

        // Red ink of the greeting: only inside the card, about four full-width glyphs wide.
        bool IsRed(XColor c) => c.R > 170 && c.G < 90 && c.B < 90;
        var (count, bbox) = Ink(shot!, w, h, IsRed);
        Assert.True(count > 800, $"greeting ink pixels: {count}");
        Assert.InRange(bbox.MinX, 240, 1040);
        Assert.InRange(bbox.MaxX, 240, 1040);
        Assert.InRange(bbox.MinY, 160, 360);
        Assert.InRange(bbox.MaxY, 160, 360);
        var inkWidth = bbox.MaxX - bbox.MinX;
        Assert.InRange(inkWidth, 4 * 60 * 0.75, 4 * 60 * 1.1); // full-width glyphs, not fallback boxes or '?'
        Assert.InRange((bbox.MinX + bbox.MaxX) / 2.0, 600, 680); // centred

        // The world ball at (−8, −4): canvas (640 − 480, 360 + 240), 60 across.
        var blue = new XColor(0, 0, 255);
        Assert.Equal(blue, shot![600 * w + 160]);
        Assert.Equal(blue, shot[600 * w + 160 + 25]);
        Assert.NotEqual(blue, shot[600 * w + 160 + 35]);

        // The toast: a dark pill centred at (640, 0.78 × 720) of 4 × 30 + 35 by 50, white text inside.
        var cy = (int)(0.78f * 720);
        // Half the toast's width is 77.5, so 70 left of centre is inside it and 90 is outside.
        Assert.True(IsDark(shot![cy * w + 640 - 70]), "toast background at its left end");
        Assert.False(IsDark(shot[cy * w + 640 - 90]), "nothing dark beyond the toast's left end");
        bool IsWhite(XColor c) => c.R > 200 && c.G > 200 && c.B > 200;
        // The search is limited to the toast because the card is white as well and would be
        // counted.
        var (white, wbox) = Ink(shot, w, h, IsWhite, 640 - 77, cy - 25, 640 + 77, cy + 25);
        Assert.True(white > 150, $"toast text pixels: {white}");
        Assert.InRange(wbox.MaxX - wbox.MinX, 4 * 30 * 0.75, 4 * 30 * 1.1);

        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("字体"));

        // Resized to 1000 × 720: scale 0.78125, the canvas is 1000 × 562.5 with bars of 78.75 above and below.
        Assert.NotNull(resized);
        Assert.Equal((1000, 720), (rw, rh));
        XColor At(int x, int y) => resized![y * rw + x];
        Assert.Equal(XColor.Black, At(500, 40));
        Assert.Equal(XColor.Black, At(500, 700));
        // The panel spans 78.75 to 156.9 in window rows, so row 120 hits it and row 160 just
        // misses.
        Assert.Equal(new XColor(255, 0, 255), At(40, 120));   // canvas (51, 52): the top-left panel
        Assert.NotEqual(new XColor(255, 0, 255), At(40, 160)); // canvas y 104: below it
        Assert.Equal(new XColor(0, 255, 0), At(960, 600));    // canvas (1229, 667): the bottom-right panel
        Assert.NotEqual(XColor.Black, At(500, 400));
        // 160 × 0.78125 = 125 and 78.75 + 600 × 0.78125 = 547.5.
        Assert.Equal(blue, At(125, 548));                      // the ball, scaled with the canvas
    }

    private static bool IsDark(XColor c) => c.R < 70 && c.G < 70 && c.B < 90;

    /// <summary>
    /// The upper bounds x1 and y1 are exclusive, and the area is clipped to the picture. With no
    /// match the count is 0 and the box is inverted (minimum int.MaxValue, maximum −1), so check
    /// the count before using the box.
    /// </summary>
    private static (int Count, (int MinX, int MinY, int MaxX, int MaxY) Box) Ink(XColor[] px, int w, int h, Func<XColor, bool> match,
        int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int count = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = System.Math.Max(0, y0); y < System.Math.Min(h, y1); y++)
        for (var x = System.Math.Max(0, x0); x < System.Math.Min(w, x1); x++)
        {
            if (!match(px[y * w + x])) continue;
            count++;
            minX = System.Math.Min(minX, x); maxX = System.Math.Max(maxX, x);
            minY = System.Math.Min(minY, y); maxY = System.Math.Max(maxY, y);
        }
        return (count, (minX, minY, maxX, maxY));
    }
}
