/*
 * Checks the replay viewer from outside: it runs hubbub.dll as a child process on an X display of
 * its own and judges the pixels it drew. Both tests save a recording to a file, load the same
 * recording in the test process, and work out there where players, tags and result rows must be.
 * StartReplay launches the viewer, and the picture comes back as a screenshot file or as a capture
 * of the live display. Picture then gives pixels by position, and Near forgives small colour
 * differences. The headless values must be taken at the same frame the child is told to show.
 */
using System.Diagnostics;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Replay;
using Hubbub.Client.Content;
using Hubbub.Engine.Runtime;
using Hubbub.Desktop.Replay;
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.TestSupport;
using StbImageSharp;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// Tests in one xUnit collection run one after another. That matters here, because OwnDisplay
/// briefly changes an environment variable of the whole process.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ReplayWindowTests
{
    // The HUD's score counters in the team colours.
    private static readonly (byte R, byte G, byte B)[] TeamColours = [(0, 222, 33), (0, 33, 222), (222, 22, 0), (222, 100, 10)];

    /// <summary>
    /// Compared exactly, not through Near: a sky that is off by one step in a channel would count
    /// as drawn everywhere and fail the field's share of sky.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Backdrop = (122, 196, 255);

    /// <summary>
    /// Rgb holds three bytes per pixel, row after row from the top without padding, so its length
    /// must be Width * Height * 3.
    /// </summary>
    private sealed record Picture(int Width, int Height, byte[] Rgb)
    {
        /// <summary>
        /// The pixel at (2, 1) of a picture 1280 wide starts at byte (1280 + 2) * 3 = 3846. x must
        /// stay below Width, since a larger one lands in the next row instead of failing.
        /// </summary>
        public (byte R, byte G, byte B) At(int x, int y) => (Rgb[(y * Width + x) * 3], Rgb[(y * Width + x) * 3 + 1], Rgb[(y * Width + x) * 3 + 2]);

        /// <summary>
        /// The right and bottom edges are exclusive, and the rectangle is clipped to the picture.
        /// Around a player at x 5, a left edge of -7 becomes 0, so fewer pixels come back; a
        /// rectangle wholly outside yields none.
        /// </summary>
        public IEnumerable<(byte R, byte G, byte B)> Region(int x0, int y0, int x1, int y1)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                yield return At(x, y);
        }
    }

    /// <summary>
    /// Each channel is judged by itself and the limit is inclusive: for a green of 222 and the
    /// default tolerance, 192 to 252 pass. The bytes are subtracted as ints, so a negative
    /// difference does not wrap.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) c, (byte R, byte G, byte B) to, int tolerance = 30) =>
        Math.Abs(c.R - to.R) <= tolerance && Math.Abs(c.G - to.G) <= tolerance && Math.Abs(c.B - to.B) <= tolerance;

    /// <summary>
    /// An X display for the window of another process. The collection's display ends with its
    /// last client, which may have come and gone in an earlier test; one of our own stays up.
    /// </summary>
    internal static XDisplay OwnDisplay()
    {
        var shared = Environment.GetEnvironmentVariable("DISPLAY");
        // Null removes the variable only while the constructor runs. The finally block puts the
        // old value back even when the constructor throws, and the caller owns the display and
        // must dispose it.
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
        using var display = OwnDisplay();
        using var process = StartReplay(display, path, "--frame", "600", "--paused", "--screenshot", shot, "--max-seconds", "4", "--no-vsync");
        // Both pipes are read from the start, because a child that fills a pipe nobody reads would
        // block and never exit.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await process.WaitForExitAsync(bound.Token);
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {await errors}{await output}");
        Assert.True(File.Exists(shot), "no screenshot; " + await errors);

        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        var picture = new Picture(image.Width, image.Height, image.Data);
        // The checks below use canvas coordinates directly as pixel indices, so they only hit
        // their targets at this size.
        Assert.Equal((1280, 720), (picture.Width, picture.Height));

        // The field: many colours, the sky behind it the most common but not all of it.
        var field = picture.Region(100, 100, 1180, 620).ToList();
        Assert.True(field.Distinct().Count() > 12, $"{field.Distinct().Count()} colours in the field");
        // The region is 1080 by 520, or 561,600 pixels, and leaves out the HUD and the controls.
        // At most 97% sky means at least 16,848 pixels must be something else.
        Assert.InRange(field.Count(c => c == Backdrop) / (double)field.Count, 0.3, 0.97);
        // Each player where the game has it at frame 600 (the view stands still while paused).
        using var playback = new ReplayPlayback(ReplaySource.From(script, null, ClientContent.RegisterAll(), out _)!);
        // The seek must come before the camera update, which frames the players where they stand
        // in the scene at that moment.
        playback.Seek(600);
        var camera = new CameraBrain();
        camera.Update(playback.Scene, 1);
        foreach (var player in playback.Run.Driver.gameLogic!.Players)
        {
            var at = ((Component)player).Transform.Position;
            var p = CameraMath.WorldToCanvas(new System.Numerics.Vector2(at.X, at.Y), camera.View);
            // The square is 24 by 24, or 576 pixels, so over a third of it must differ from the
            // sky.
            var drawn = picture.Region((int)p.X - 12, (int)p.Y - 12, (int)p.X + 12, (int)p.Y + 12).Count(c => c != Backdrop);
            Assert.True(drawn > 200, $"only {drawn} pixels drawn at the player at {p}");
        }
        // The HUD's four counters over the field, and the controls' dark bar along the bottom.
        var top = picture.Region(0, 0, 1280, 100).ToList();
        // Any two team colours differ by more than 60 in some channel, so at a tolerance of 30 no
        // pixel can count for two counters.
        foreach (var colour in TeamColours)
            Assert.True(top.Count(c => Near(c, colour)) > 200, $"no HUD counter in {colour}");
        // The sum must stay below 420. Bare sky sums to 122 + 196 + 255 = 573, so a missing bar
        // fails.
        Assert.All(picture.Region(500, 700, 520, 705), c => Assert.True(c.R + c.G + c.B < 3 * 140, $"bar pixel {c}"));
    }

    private static Picture Read(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        return new Picture(image.Width, image.Height, image.Data);
    }

    /// <summary>`hubbub replay` with <paramref name="arguments"/>, on <paramref name="display"/>.</summary>
    private static Process StartReplay(XDisplay display, params string[] arguments)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet")
        {
            // Redirected pipes and a changed environment both need the shell left out. Whoever
            // starts the process must drain both pipes.
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "hubbub.dll"));
        info.ArgumentList.Add("replay");
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        // Makes Mesa render in software, so the window needs no graphics card.
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return Process.Start(info)!;
    }

    /// <summary>
    /// Expects channels from 0 to 1. Rounding turns 0.5 into 128, where a plain cast would give
    /// 127.
    /// </summary>
    private static (byte R, byte G, byte B) Rgb(Color c) => ((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255));

    [Fact]
    public async Task AReplayIsShownAsItWasPlayedAndAtItsEndSaysSoWithTheResultInTheSeatsColours()
    {
        // A shooting game, saved by player 202's client: it ends well before the room's last frame.
        var script = ReplayRooms.Recorded("Shooting");
        script.recordedBy = 202;
        var path = ReplayRooms.File(script.ToJson());
        var folder = Path.GetDirectoryName(path)!;
        var source = ReplayCommand.Load(new FileInfo(path), null, out var error);
        Assert.True(source != null, error);

        // The same viewer headless: what the window is to show, and where.
        using var expected = new ReplayMode(source, standalone: true);
        var playback = expected.Playback;
        var length = playback.Length;
        // The upper bound keeps the game clearly shorter than a full room. Otherwise a bar scaled
        // to MaxFrame could pass the knob check below.
        Assert.InRange(length, 60, Hubbub.Game.Room.GameManager.MaxFrame * 2 / 3);
        string Label(string name) => expected.Controls.Find(name)!.GetComponent<Text>()!.Content;
        playback.Seek(length / 2);
        playback.Paused = true;
        expected.Update(0);
        Assert.Equal((ReplayViewerTexts.Title + "  射击对决", $"{length / 2} / {length}", (float)length), (Label("txtTitle"), Label("txtFrame"), expected.Bar.MaxValue));
        expected.UpdateCamera(1);
        var me = (Component)playback.Run.Driver.gameLogic!.Players.Single(p => p.PlayerID == 202);
        var head = me.Transform.Position;
        // Worked out now, while the playback stands at the middle frame; the seek to the end below
        // moves the players.
        var tagged = CameraMath.WorldToCanvas(new System.Numerics.Vector2(head.X, head.Y + LocalPlayerMarker.HeadOffset.Y), expected.Camera.View);
        playback.Seek(length);
        playback.Paused = false;
        // One tick per update, at most 600, so an end card that never comes fails the assert below
        // instead of hanging.
        for (var i = 0; i < 600 && !expected.EndCard.ActiveSelf; i++) expected.Update(EngineTime.UnitsPerTick);
        Assert.True(expected.EndCard.ActiveSelf);
        Assert.Equal(($"{length} / {length}", ReplayViewerTexts.Again), (Label("txtFrame"), expected.Controls.Find("btnPause")!.FindChild("text")!.GetComponent<Text>()!.Content));
        // Me is null for a row without a "me" child, which is how the row of player 202 is told
        // from the others.
        var rows = expected.EndCard.FindChild("rows")!.Children
            .Select(r => (Seat: RectLayout.RectOf(r.FindChild("seat")!), Me: r.FindChild("me") is { } tag ? RectLayout.RectOf(tag) : (CanvasRect?)null, Colour: Rgb(r.FindChild("seat")!.GetComponent<Image>()!.Color)))
            .ToList();
        Assert.Equal(4, rows.Select(r => r.Colour).Distinct().Count());
        Assert.Single(rows, r => r.Me != null);

        // In the middle, paused: the viewer's player wears the tag.
        var middle = Path.Combine(folder, "replay.png");
        using (var display = OwnDisplay())
        using (var process = StartReplay(display, path, "--frame", (length / 2).ToString(), "--paused", "--screenshot", middle, "--max-seconds", "4", "--no-vsync"))
        {
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60))) await process.WaitForExitAsync(bound.Token);
            Assert.True(process.ExitCode == 0 && File.Exists(middle), $"exit {process.ExitCode}: {await errors}{await output}");
        }
        var picture = Read(middle);
        var fill = Rgb(LocalPlayerMarker.Fill);
        Assert.True(picture.Region((int)tagged.X - 30, (int)tagged.Y - 20, (int)tagged.X + 30, (int)tagged.Y + 20).Count(c => Near(c, fill, 20)) > 300,
            $"no tag over player 202 at {tagged}; {middle}");
        // The count above proves that a tag is there; this upper limit would be passed by further
        // tags elsewhere. The bottom 70 rows, with the controls, are left out.
        Assert.True(picture.Region(0, 0, 1280, 650).Count(c => Near(c, fill, 20)) < 2500, $"more than one tag; {middle}");
        // The knob in the middle of the bar: half of the game's own length.
        Assert.True(Near(picture.At(696, 688), (255, 255, 255), 20), $"knob {picture.At(696, 688)}; {middle}");

        // Played from its last frame: the winner's moment, then the end with the result.
        using (var display = OwnDisplay())
        using (var x = new XClient(display.Name))
        using (var process = StartReplay(display, path, "--frame", length.ToString(), "--max-seconds", "20", "--no-vsync"))
        {
            _ = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            var seat = rows[0].Seat.Center;
            // The card appears only after the winner's moment, so the first row's seat pixel is
            // polled until it takes its colour.
            Assert.True(Eventually.Holds(() => Near(x.Pixel((int)seat.X, (int)seat.Y), rows[0].Colour), TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(100)), "no result card");
            var end = Path.Combine(folder, "replay-end.png");
            // Taken from the live display, so it relies on the window's corner being at the
            // display's origin.
            var rgb = x.Capture(0, 0, 1280, 720);
            XClient.SavePng(end, 1280, 720, rgb);
            picture = new Picture(1280, 720, rgb);
            Assert.True(picture.Region(900, 682, 940, 694).Count(c => Near(c, (0, 190, 60))) > 200, $"the bar is not green at its end; {end}");
            foreach (var (chip, tag, colour) in rows)
            {
                var centre = picture.At((int)chip.Center.X, (int)chip.Center.Y);
                Assert.True(Near(centre, colour), $"seat chip {centre} is not {colour}; {end}");
                if (tag is { } box) Assert.True(picture.Region((int)box.X, (int)box.Y, (int)box.Right, (int)box.Bottom).Count(c => Near(c, fill, 20)) > 800, $"no 我 tag in its row; {end}");
            }
            // The viewer would otherwise run on to its time limit; it has to go before the display
            // under it is disposed.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }
}
