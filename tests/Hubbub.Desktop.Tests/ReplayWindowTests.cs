/*
 * Starts the desktop client as a child process on a recorded room, has it save a screenshot of a
 * paused frame, and judges the picture by its pixels. The recording goes to a file for the child
 * and is also replayed in this process to the same frame, so the camera and the players' positions
 * tell where in the picture to look. OwnDisplay gives the child an X display that stays up for the
 * whole test. Picture wraps the decoded bytes, and its Region feeds the colour counts.
 */
using System.Diagnostics;
using Hubbub.Client.App.Replay;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.TestSupport;
using StbImageSharp;

namespace Hubbub.Desktop.Tests;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ReplayWindowTests
{
    // The HUD's score counters in the team colours.
    private static readonly (byte R, byte G, byte B)[] TeamColours = [(0, 222, 33), (0, 33, 222), (222, 22, 0), (222, 100, 10)];

    /// <summary>
    /// Matched exactly, unlike the team colours, which go through Near's tolerance.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Backdrop = (122, 196, 255);

    private sealed record Picture(int Width, int Height, byte[] Rgb)
    {
        /// <summary>
        /// Three bytes per pixel, row after row: in a picture 1280 wide, (2, 1) starts at byte
        /// (1280 + 2) * 3 = 3846. There is no bounds check, and x = Width would read the next row;
        /// Region clips before it calls this.
        /// </summary>
        public (byte R, byte G, byte B) At(int x, int y) => (Rgb[(y * Width + x) * 3], Rgb[(y * Width + x) * 3 + 1], Rgb[(y * Width + x) * 3 + 2]);

        /// <summary>
        /// The lower edges are included, the upper ones not, and the box is clipped to the picture,
        /// so one wholly outside yields nothing. It is computed anew on each enumeration.
        /// </summary>
        public IEnumerable<(byte R, byte G, byte B)> Region(int x0, int y0, int x1, int y1)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                yield return At(x, y);
        }
    }

    /// <summary>
    /// The limit holds per channel and includes its end. At 30 the two reds stay apart: green
    /// reaches 52 around (222, 22, 0) and begins at 70 around (222, 100, 10).
    /// </summary>
    private static bool Near((byte R, byte G, byte B) c, (byte R, byte G, byte B) to, int tolerance = 30) =>
        Math.Abs(c.R - to.R) <= tolerance && Math.Abs(c.G - to.G) <= tolerance && Math.Abs(c.B - to.B) <= tolerance;

    /// <summary>
    /// An X display for the window of another process. The collection's display ends with its
    /// last client, which may have come and gone in an earlier test; one of our own stays up.
    /// </summary>
    internal static XDisplay OwnDisplay()
    {
        // The variable belongs to the whole process, so it is hidden only while the constructor
        // runs and put back even when that throws.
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
        // Both pipes are drained before the wait: a child blocked on a full pipe would not exit.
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
        // The region has 1080 * 520 = 561,600 pixels, so between 168,480 and 544,752 of them must
        // be exactly the backdrop.
        Assert.InRange(field.Count(c => c == Backdrop) / (double)field.Count, 0.3, 0.97);
        // Each player where the game has it at frame 600 (the view stands still while paused).
        using var playback = new ReplayPlayback(ReplaySource.From(script, null, ClientContent.RegisterAll(), out _)!);
        // Must be the frame given to --frame above, or the players are looked for in the wrong
        // places.
        playback.Seek(600);
        var camera = new CameraBrain();
        camera.Update(playback.Scene, 1);
        foreach (var player in playback.Run.Driver.gameLogic!.Players)
        {
            var at = ((Component)player).Transform.Position;
            var p = CameraMath.WorldToCanvas(new System.Numerics.Vector2(at.X, at.Y), camera.View);
            // The box is 24 by 24, 576 pixels, and anything but the exact backdrop counts as
            // drawn.
            var drawn = picture.Region((int)p.X - 12, (int)p.Y - 12, (int)p.X + 12, (int)p.Y + 12).Count(c => c != Backdrop);
            Assert.True(drawn > 200, $"only {drawn} pixels drawn at the player at {p}");
        }
        // The HUD's four counters over the field, and the controls' dark bar along the bottom.
        var top = picture.Region(0, 0, 1280, 100).ToList();
        foreach (var colour in TeamColours)
            Assert.True(top.Count(c => Near(c, colour)) > 200, $"no HUD counter in {colour}");
        // The sum of the channels must stay under 420; the backdrop's is 573, so open sky here
        // would fail.
        Assert.All(picture.Region(500, 700, 520, 705), c => Assert.True(c.R + c.G + c.B < 3 * 140, $"bar pixel {c}"));
    }
}
