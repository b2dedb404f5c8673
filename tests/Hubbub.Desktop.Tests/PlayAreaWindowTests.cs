using System.Numerics;
using Hubbub.Client.App;
using Hubbub.Client.App.Screens;
using Hubbub.Desktop.Hosts;
using Hubbub.Desktop.Rendering;
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// Each mini-game played alone in the window: at the frames drawn once the HUD and the controls
/// are up, no badge, clock, ring or button lies over a player or a block of the field, and the
/// field is on the canvas whole.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class PlayAreaWindowTests
{
    public static TheoryData<string> Games => new(["BombTag", "CandyRain", "PaintMaster", "FlashingFloor", "Shooting", "Collapse"]);

    [Theory]
    [MemberData(nameof(Games))]
    public void NoHudOrControlCoversAPlayerOrABlock(string game)
    {
        if (WindowProcess.RanApart(this, [game])) return;
        var shotPath = Path.Combine(Path.GetTempPath(), $"hubbub-play-area-{game}-{Environment.ProcessId}.png");
        var checkedFrames = 0;
        var shot = false;
        var opened = System.Diagnostics.Stopwatch.StartNew();
        var problems = new List<string>();
        using (var window = new HubbubGame(new WindowSettings { Width = 1280, Height = 720, VSync = false }, scene =>
        {
            ClientApp.CreateStartScene(scene, isDebug: true);
            scene.Instantiate(WindowHost.LocalGamePath(game), scene.Find("GameRoot"));
        }))
        {
            window.AfterDraw = g =>
            {
                var controls = UIManagerTa.GetUI(UIPlayerControllerTemplate.Name);
                var hud = UIManagerTa.GetUI(UIGameInfoTemplate.Name);
                if (controls?.Object.ActiveInHierarchy == true && hud?.Object.ActiveInHierarchy == true)
                {
                    // From the first frame the controls are drawn on, for two seconds and more.
                    checkedFrames++;
                    problems.AddRange(Overlaps(g.Scene, g.View, [hud.Object, controls.Object]));
                    // The picture is for people to look at; the check above is made on the canvas,
                    // whatever size the window has taken.
                    if (!shot && g.FramesDrawn >= 30)
                    {
                        g.SaveScreenshot(shotPath);
                        shot = true;
                    }
                    if (checkedFrames >= 120 && opened.Elapsed >= TimeSpan.FromSeconds(2)) g.Exit();
                }
                if (opened.Elapsed > TimeSpan.FromSeconds(30)) g.Exit();
            };
            window.Run();
        }
        Assert.True(checkedFrames >= 120, $"{checkedFrames} frames with the controls");
        Assert.True(new FileInfo(shotPath).Length > 1000);
        Assert.Empty(problems.Distinct().Take(10));
    }

    private static IEnumerable<string> Overlaps(Scene scene, CameraView view, SceneObject[] screens)
    {
        var widgets = new List<(string Name, CanvasRect Rect)>();
        foreach (var screen in screens) Widgets(screen, widgets);
        Assert.Contains(widgets, w => w.Name == "btnJump");
        Assert.Contains(widgets, w => w.Name == "clock");

        var shapes = new List<(string Name, CanvasRect Rect)>();
        var root = scene.Find(PlayArea.FarCameraName)!.Parent!;
        foreach (var block in root.FindChild("field")!.Children)
        {
            if (block.ActiveInHierarchy && Drawn(block, view) is { } rect) shapes.Add(("block " + block.Name, rect));
        }
        var players = root.FindChild("player")!.Children.Where(c => c.Name.StartsWith('p') && c.Name.Length == 2).ToList();
        Assert.Equal(4, players.Count);
        foreach (var player in players)
        {
            if (player.ActiveInHierarchy && Drawn(player, view) is { } rect) shapes.Add(("player " + player.Name, rect));
        }
        foreach (var (shape, s) in shapes)
        {
            if (s.X < 0 || s.Y < 0 || s.Right > RectLayout.CanvasWidth || s.Bottom > RectLayout.CanvasHeight)
                yield return $"{shape} {s} is off the canvas";
            foreach (var (widget, w) in widgets)
            {
                if (s.X < w.Right && w.X < s.Right && s.Y < w.Bottom && w.Y < s.Bottom) yield return $"{widget} {w} covers {shape} {s}";
            }
        }
    }

    // Every drawn widget: an image that is shown, laid out where the renderer puts it.
    private static void Widgets(SceneObject obj, List<(string, CanvasRect)> into)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Image>() != null) into.Add((obj.Name, RectLayout.RectOf(obj)));
        foreach (var child in obj.Children) Widgets(child, into);
    }

    // The canvas rectangle around every shape drawn for an object and its children.
    private static CanvasRect? Drawn(SceneObject obj, CameraView view)
    {
        var renderers = new List<ShapeRenderer>();
        obj.GetComponentsInChildren(renderers);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in renderers)
        {
            if (!r.Enabled || !r.Object.ActiveInHierarchy) continue;
            var t = r.Object.Transform;
            var scale = t.LossyScale;
            var centre = new Vector2(t.Position.X + r.Offset.X * scale.X, t.Position.Y + r.Offset.Y * scale.Y);
            var half = new Vector2(System.Math.Abs(r.Size.X * scale.X), System.Math.Abs(r.Size.Y * scale.Y)) / 2;
            var a = CameraMath.WorldToCanvas(centre - half, view);
            var b = CameraMath.WorldToCanvas(centre + half, view);
            x0 = System.Math.Min(x0, System.Math.Min(a.X, b.X));
            x1 = System.Math.Max(x1, System.Math.Max(a.X, b.X));
            y0 = System.Math.Min(y0, System.Math.Min(a.Y, b.Y));
            y1 = System.Math.Max(y1, System.Math.Max(a.Y, b.Y));
        }
        return x1 < x0 ? null : new CanvasRect(x0, y0, x1 - x0, y1 - y0);
    }
}
