using System.Diagnostics;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Replay;
using Hubbub.Client.Content;
using Hubbub.Desktop.Rendering;
using Hubbub.Desktop.Replay;
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.TestSupport;
using StbImageSharp;

namespace Hubbub.Desktop.Tests;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ReplayWindowTests
{
    // The HUD's score counters in the team colours.
    private static readonly (byte R, byte G, byte B)[] TeamColours = [(0, 222, 33), (0, 33, 222), (222, 22, 0), (222, 100, 10)];

    private static readonly (byte R, byte G, byte B) Backdrop = (122, 196, 255);

    private sealed record Picture(int Width, int Height, byte[] Rgb)
    {
        public (byte R, byte G, byte B) At(int x, int y) => (Rgb[(y * Width + x) * 3], Rgb[(y * Width + x) * 3 + 1], Rgb[(y * Width + x) * 3 + 2]);

        public IEnumerable<(byte R, byte G, byte B)> Region(int x0, int y0, int x1, int y1)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                yield return At(x, y);
        }
    }

    private static bool Near((byte R, byte G, byte B) c, (byte R, byte G, byte B) to, int tolerance = 30) =>
        Math.Abs(c.R - to.R) <= tolerance && Math.Abs(c.G - to.G) <= tolerance && Math.Abs(c.B - to.B) <= tolerance;

    /// <summary>
    /// An X display for the window of another process. The collection's display ends with its
    /// last client, which may have come and gone in an earlier test; one of our own stays up.
    /// </summary>
    internal static XDisplay OwnDisplay()
    {
        var shared = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        try
        {
            return new XDisplay();
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", shared);
        }
    }

    [Fact]
    public async Task AReplayOpenedFromAFileShowsTheFieldThePlayersTheHudAndItsControls()
    {
        var script = ReplayRooms.Recorded("BombTag");
        var path = ReplayRooms.File(script.ToJson());
        var shot = Path.Combine(Path.GetDirectoryName(path)!, "replay.png");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "hubbub.dll"), "replay", path, "--frame", "600", "--paused", "--screenshot", shot, "--max-seconds", "4", "--no-vsync" })
            info.ArgumentList.Add(a);
        using var display = OwnDisplay();
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await process.WaitForExitAsync(bound.Token);
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {await errors}{await output}");
        Assert.True(File.Exists(shot), "no screenshot; " + await errors);

        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        var picture = new Picture(image.Width, image.Height, image.Data);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // The field: many colours, the sky behind it the most common but not all of it.
        var field = picture.Region(100, 100, 1180, 620).ToList();
        Assert.True(field.Distinct().Count() > 12, $"{field.Distinct().Count()} colours in the field");
        Assert.InRange(field.Count(c => c == Backdrop) / (double)field.Count, 0.3, 0.97);
        // Each player where the game has it at frame 600 (the view stands still while paused).
        using var playback = new ReplayPlayback(ReplaySource.From(script, null, ClientContent.RegisterAll(), out _)!);
        playback.Seek(600);
        var camera = new CameraBrain();
        camera.Update(playback.Scene, 1);
        foreach (var player in playback.Run.Driver.gameLogic!.Players)
        {
            var at = ((Component)player).Transform.Position;
            var p = CameraMath.WorldToCanvas(new System.Numerics.Vector2(at.X, at.Y), camera.View);
            var drawn = picture.Region((int)p.X - 12, (int)p.Y - 12, (int)p.X + 12, (int)p.Y + 12).Count(c => c != Backdrop);
            Assert.True(drawn > 200, $"only {drawn} pixels drawn at the player at {p}");
        }
        // The HUD's four counters over the field, and the controls' dark bar along the bottom.
        var top = picture.Region(0, 0, 1280, 100).ToList();
        foreach (var colour in TeamColours)
            Assert.True(top.Count(c => Near(c, colour)) > 200, $"no HUD counter in {colour}");
        Assert.All(picture.Region(500, 700, 520, 705), c => Assert.True(c.R + c.G + c.B < 3 * 140, $"bar pixel {c}"));
    }

    private static Picture Read(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return new Picture(image.Width, image.Height, image.Data);
    }

    private static (byte R, byte G, byte B) Rgb(Color c) => ((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));

    [Fact]
    public void AReplayIsShownAsItWasPlayedAndAtItsEndSaysSoWithTheResultInTheSeatsColours()
    {
        // A shooting game: it ends well before the room's last frame.
        var script = ReplayRooms.Recorded("Shooting");
        script.recordedBy = 202;
        var path = ReplayRooms.File(script.ToJson());
        var source = ReplayCommand.Load(new FileInfo(path), null, out var error);
        Assert.True(source != null, error);
        var folder = Path.GetDirectoryName(path)!;
        string middle = Path.Combine(folder, "replay-middle.png"), end = Path.Combine(folder, "replay-end.png");
        var step = 0;
        long at = 0;
        var length = 0;
        string caption = "", frameLabel = "", endLabel = "", pauseLabel = "";
        float barMax = 0;
        System.Numerics.Vector2 tagged = default;
        var rows = new List<(CanvasRect Seat, CanvasRect? Me, Color Colour)>();
        var opened = Stopwatch.StartNew();
        WindowThread.Run(() =>
        {
            HubbubGame? shown = null;
            using var window = new HubbubGame(new WindowSettings { Width = 1280, Height = 720, VSync = false }, _ => shown!.OpenReplay(source, exitWhenClosed: true));
            shown = window;
            window.AfterDraw = g =>
            {
                if (opened.Elapsed > TimeSpan.FromSeconds(60)) g.Exit();
                if (g.Replay is not { } replay) return;
                var playback = replay.Playback;
                var controls = replay.Controls;
                string Label(string name) => controls.Find(name)!.GetComponent<Text>()!.Content;
                switch (step)
                {
                    case 0 when g.FramesDrawn >= 5:
                        length = playback.Length;
                        playback.Seek(length / 2);
                        playback.Paused = true;
                        (step, at) = (1, g.FramesDrawn);
                        break;
                    case 1 when g.FramesDrawn >= at + 20:
                        g.SaveScreenshot(middle);
                        (caption, frameLabel, barMax) = (Label("txtTitle"), Label("txtFrame"), replay.Bar.MaxValue);
                        var me = playback.Run.Driver.gameLogic!.Players.Single(p => p.PlayerID == 202);
                        var p = ((Component)me).Transform.Position;
                        tagged = CameraMath.WorldToCanvas(new System.Numerics.Vector2(p.X, p.Y + LocalPlayerMarker.HeadOffset.Y), replay.Camera.View);
                        playback.Seek(length);
                        playback.Paused = false;
                        step = 2;
                        break;
                    case 2 when replay.EndCard.ActiveInHierarchy:
                        (step, at) = (3, g.FramesDrawn);
                        break;
                    case 3 when g.FramesDrawn >= at + 5:
                        g.SaveScreenshot(end);
                        (endLabel, pauseLabel) = (Label("txtFrame"), controls.Find("btnPause")!.FindChild("text")!.GetComponent<Text>()!.Content);
                        foreach (var row in replay.EndCard.FindChild("rows")!.Children)
                        {
                            var me2 = row.FindChild("me");
                            rows.Add((RectLayout.RectOf(row.FindChild("seat")!), me2 == null ? null : RectLayout.RectOf(me2), row.FindChild("seat")!.GetComponent<Image>()!.Color));
                        }
                        step = 4;
                        g.Exit();
                        break;
                }
            };
            window.Run();
        });
        Assert.Equal(4, step);

        // Titled as the app titles it, the bar as long as the game, the viewer's player tagged.
        Assert.Equal(ReplayViewerTexts.Title + "  射击对决", caption);
        Assert.InRange(length, 60, Hubbub.Game.Room.GameManager.MaxFrame * 2 / 3);
        Assert.Equal((length, $"{length / 2} / {length}"), ((int)barMax, frameLabel));
        var picture = Read(middle);
        var fill = Rgb(LocalPlayerMarker.Fill);
        var tag = picture.Region(0, 0, picture.Width, picture.Height - 64).Count(c => Near(c, fill, 20));
        Assert.True(tag > 300, $"{tag} tag pixels; {middle}");
        Assert.True(picture.Region((int)tagged.X - 30, (int)tagged.Y - 20, (int)tagged.X + 30, (int)tagged.Y + 20).Count(c => Near(c, fill, 20)) > 300,
            $"no tag over player 202 at {tagged}; {middle}");

        // Ended: the bar full and green, "重播" offered, one result row per seat in its colour, the viewer's marked.
        Assert.Equal(($"{length} / {length}", ReplayViewerTexts.Again), (endLabel, pauseLabel));
        picture = Read(end);
        Assert.True(picture.Region(900, 690, 940, 700).Count(c => Near(c, (0, 190, 60))) > 100, $"the bar is not green at its end; {end}");
        Assert.Equal(4, rows.Count);
        Assert.Equal(4, rows.Select(r => r.Colour).Distinct().Count());
        foreach (var (seat, me, colour) in rows)
        {
            var centre = picture.At((int)seat.Center.X, (int)seat.Center.Y);
            Assert.True(Near(centre, Rgb(colour)), $"seat chip {centre} is not {Rgb(colour)}; {end}");
            if (me is { } box) Assert.True(picture.Region((int)box.X, (int)box.Y, (int)box.Right, (int)box.Bottom).Count(c => Near(c, fill, 20)) > 400, $"no 我 tag in its row; {end}");
        }
        Assert.Single(rows, r => r.Me != null);
    }
}
