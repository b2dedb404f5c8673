using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Room;
using Hubbub.TestSupport;
using StbImageSharp;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// The play command's window as a desktop game's, each run a process of its own on an X display of
/// its own (a bare one: no window manager, so full screen is the window covering the display), and
/// watched from the X server's side: where the window really is, what is really on the screen.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowStateTests
{
    private const int DisplayWidth = 1280, DisplayHeight = 720;
    private const string Title = "Hubbub";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>One `hubbub` process on <paramref name="display"/>, its output kept.</summary>
    private sealed class Hubbub : IDisposable
    {
        private readonly Process process;
        private readonly List<string> lines = new();

        public Hubbub(XDisplay display, params string[] arguments)
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path && File.Exists(path) ? path : "dotnet";
            var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "hubbub.dll"));
            foreach (var a in arguments) info.ArgumentList.Add(a);
            info.Environment["DISPLAY"] = display.Name;
            info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            info.Environment["HUBBUB_SERVER_HOST"] = "";
            process = Process.Start(info)!;
            process.OutputDataReceived += keep;
            process.ErrorDataReceived += keep;
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        private void keep(object sender, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
        }

        public string Log
        {
            get
            {
                lock (lines) return string.Join("\n", lines.TakeLast(30));
            }
        }

        /// <summary>True once a line of the output has <paramref name="text"/> in it.</summary>
        public bool Said(string text)
        {
            lock (lines) return lines.Exists(l => l.Contains(text, StringComparison.Ordinal));
        }

        /// <summary>Waits for the process to end by itself; its exit code, or null when it did not.</summary>
        public int? Exit(TimeSpan timeout) => process.WaitForExit(timeout) ? process.ExitCode : null;

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }
    }

    private static string NewProfile() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "hubbub-window-" + Guid.NewGuid().ToString("N"))).FullName;

    private static Dictionary<string, string> Preferences(string profile) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(profile, "prefs.json")))!;

    // The game has drawn this screen pixel: its canvas is never the black of a bare X screen.
    private static bool Drawn(XClient x, int sx, int sy) =>
        Eventually.Holds(() => x.Pixel(sx, sy) != (0, 0, 0), Patience, TimeSpan.FromMilliseconds(100));

    [Fact]
    public void FullScreenCoversTheDisplayAndTheWindowComesBackAsThePlayerLeftItEvenAfterARestart()
    {
        using var display = ReplayWindowTests.OwnDisplay();
        using var x = new XClient(display.Name);
        var profile = NewProfile();
        var full = (0, 0, DisplayWidth, DisplayHeight);
        var players = (90, 40, 1000, 600);
        try
        {
            using (var first = new Hubbub(display, "--local-game", "BombTag", "--profile", profile, "--width", "800", "--height", "450", "--no-vsync"))
            {
                Assert.True(x.WaitForGeometry(Title, (240, 135, 800, 450), Patience), $"opened at {x.Geometry(Title)}; " + first.Log);
                Assert.True(Drawn(x, 240 + 796, 135 + 446), "nothing drawn in the window");
                // The player makes the window larger and puts it elsewhere; the game follows.
                x.MoveResize(Title, 90, 40, 1000, 600);
                Assert.True(x.WaitForGeometry(Title, players, Patience));
                Assert.True(Drawn(x, 90 + 996, 40 + 300), "the larger window is not drawn to its right edge");

                x.Press(Title, XClient.F11);
                Assert.True(x.WaitForGeometry(Title, full, Patience), $"full screen at {x.Geometry(Title)}; " + first.Log);
                // The game fills it to the far corner: no black of an empty screen there.
                Assert.True(Drawn(x, DisplayWidth - 4, DisplayHeight - 4), "the bottom-right corner stays black");

                // Closed while full screen: that is kept, and the window it returns to.
                x.Close(Title);
                Assert.Equal(0, first.Exit(Patience));
            }
            var kept = Preferences(profile);
            Assert.Equal(("1000", "600", "90", "40", "true"),
                (kept["windowWidth"], kept["windowHeight"], kept["windowX"], kept["windowY"], kept["windowFullscreen"]));

            using (var again = new Hubbub(display, "--local-game", "BombTag", "--profile", profile, "--no-vsync"))
            {
                Assert.True(x.WaitForGeometry(Title, full, Patience), $"reopened at {x.Geometry(Title)}; " + again.Log);
                Assert.True(Drawn(x, DisplayWidth - 4, DisplayHeight - 4), "the bottom-right corner stays black");
                x.Press(Title, XClient.F11);
                Assert.True(x.WaitForGeometry(Title, players, Patience), $"back at {x.Geometry(Title)}; " + again.Log);
                x.Close(Title);
                Assert.Equal(0, again.Exit(Patience));
            }
            Assert.Equal("false", Preferences(profile)["windowFullscreen"]);
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    [Fact]
    public void EscapeOpensTheSettingsOverTheGameAndAWindowSizeChosenThereIsTakenAtOnceAndKept()
    {
        using var display = ReplayWindowTests.OwnDisplay();
        using var x = new XClient(display.Name);
        var profile = NewProfile();
        var shots = Path.Combine(profile, "shots");
        string Shot(string screen) => Path.Combine(shots, screen + ".png");
        try
        {
            using (var run = new Hubbub(display, "--local-game", "BombTag", "--profile", profile, "--screenshot", Path.Combine(shots, "{screen}.png"),
                "--width", "1280", "--height", "720", "--no-vsync"))
            {
                Assert.True(x.WaitForGeometry(Title, (0, 0, 1280, 720), Patience), $"opened at {x.Geometry(Title)}; " + run.Log);
                // A picture counts once the window says it is written.
                bool Saved(string screen) => Eventually.Holds(() => run.Said("screenshot saved: " + Shot(screen)), Patience, TimeSpan.FromMilliseconds(100));
                Assert.True(Saved("UIPlayerController"), "the game did not start; " + run.Log);
                x.Press(Title, XClient.Escape);
                Assert.True(Saved("UISettings"), "no settings over the game; " + run.Log);

                // The card over the game: its light fill covers most of the canvas, the title's dark
                // ink stands at its top, the blue binding buttons down its right half.
                var image = ImageResult.FromMemory(File.ReadAllBytes(Shot("UISettings")), ColorComponents.RedGreenBlue);
                Assert.Equal((DisplayWidth, DisplayHeight), (image.Width, image.Height));
                int Count(Func<byte, byte, byte, bool> match, int x0, int y0, int x1, int y1) => Pixels(image, match, x0, y0, x1, y1);
                Assert.True(Count((r, g, b) => r > 240 && g > 240 && b > 225, 60, 20, 1220, 700) > 400_000, "little of the card is drawn");
                Assert.True(Count((r, g, b) => r < 90 && g < 90 && b < 110, 560, 30, 720, 100) > 300, "no title ink");
                Assert.True(Count((r, g, b) => r < 30 && g > 90 && g < 130 && b > 200, 660, 200, 1220, 520) > 20_000, "no binding buttons");
                AssertSizesOffered(image);

                // "960×540", the first of the sizes under the window row.
                x.Click(280, 575);
                Assert.True(Eventually.Holds(() => x.Geometry(Title) is (_, _, 960, 540), Patience, TimeSpan.FromMilliseconds(100)), $"now at {x.Geometry(Title)}; " + run.Log);
                Assert.True(Drawn(x, x.Geometry(Title).X + 956, x.Geometry(Title).Y + 536), "the smaller window is not drawn to its corner");
                x.Close(Title);
                Assert.Equal(0, run.Exit(Patience));
            }
            var kept = Preferences(profile);
            Assert.Equal(("960", "540", "false"), (kept["windowWidth"], kept["windowHeight"], kept["windowFullscreen"]));
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    // The pixels of a picture in a rectangle that match.
    private static int Pixels(ImageResult image, Func<byte, byte, byte, bool> match, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var py = y0; py < y1; py++)
        for (var px = x0; px < x1; px++)
        {
            var i = (py * image.Width + px) * 3;
            if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2])) n++;
        }
        return n;
    }

    // The display is 1280×720: only 960×540 and 1280×720 are offered, side by side in the middle of
    // their row (centred at canvas x 280 and 420), where four sizes stood at 140, 280, 420 and 560.
    private static void AssertSizesOffered(ImageResult image)
    {
        // The buttons' blue, or the green of the size the window has.
        int Buttons(int cx) => Pixels(image, (r, g, b) => r < 30 && g > 90 && b is > 50 and < 240 && (g > 170 || b > 200), cx - 50, 555, cx + 50, 595);
        var shown = new[] { 140, 280, 420, 560 }.Select(Buttons).ToArray();
        Assert.True(shown[0] < 50 && shown[1] > 1500 && shown[2] > 1500 && shown[3] < 50, $"size button pixels at x 140, 280, 420, 560: {string.Join(", ", shown)}");
    }

    [Fact]
    public void AKeptSizeTooLargeForTheDisplayIsReducedAtStartAndKeptSoAndTheSettingsWayBackStaysOnTheScreen()
    {
        using var display = ReplayWindowTests.OwnDisplay();
        using var x = new XClient(display.Name);
        var profile = NewProfile();
        var shots = Path.Combine(profile, "shots");
        // Chosen on a larger display, or before sizes were checked against the display.
        File.WriteAllText(Path.Combine(profile, "prefs.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["windowWidth"] = "1920", ["windowHeight"] = "1080", ["windowX"] = "0", ["windowY"] = "0", ["windowFullscreen"] = "false",
        }));
        try
        {
            using (var run = new Hubbub(display, "--local-game", "BombTag", "--profile", profile, "--screenshot", Path.Combine(shots, "{screen}.png"), "--no-vsync"))
            {
                Assert.True(x.WaitForGeometry(Title, (0, 0, DisplayWidth, DisplayHeight), Patience), $"opened at {x.Geometry(Title)}; " + run.Log);
                Assert.True(run.Said("window: the kept size 1920x1080 does not fit the display (1280x720 usable); 1280x720 instead"), run.Log);
                // Kept at once, not only when the window closes.
                Assert.True(Eventually.Holds(() => (Preferences(profile)["windowWidth"], Preferences(profile)["windowHeight"]) == ("1280", "720"), Patience, TimeSpan.FromMilliseconds(100)),
                    File.ReadAllText(Path.Combine(profile, "prefs.json")));
                var shot = Path.Combine(shots, "UISettings.png");
                Assert.True(Eventually.Holds(() => run.Said("screenshot saved: " + Path.Combine(shots, "UIPlayerController.png")), Patience, TimeSpan.FromMilliseconds(100)), run.Log);
                x.Press(Title, XClient.Escape);
                Assert.True(Eventually.Holds(() => run.Said("screenshot saved: " + shot), Patience, TimeSpan.FromMilliseconds(100)), "no settings; " + run.Log);
                var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
                // "返回" in its red at the bottom of the card, on the screen.
                var back = Pixels(image, (r, g, b) => r > 200 && g is > 40 and < 110 && b < 80, 520, 620, 760, 685);
                Assert.True(back > 8000, $"{back} pixels of the way back; {shot}");
                AssertSizesOffered(image);
                x.Close(Title);
                Assert.Equal(0, run.Exit(Patience));
            }
            Assert.Equal(("1280", "720"), (Preferences(profile)["windowWidth"], Preferences(profile)["windowHeight"]));
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    // The jump button's orange (the accent at 0.88 over the sky or a block).
    private static bool Orange((byte R, byte G, byte B) c) => c.R > 200 && c.G is > 110 and < 190 && c.B < 130;

    private static bool Dark((byte R, byte G, byte B) c) => c.R + c.G + c.B < 250;

    /// <summary>What the screen shows, kept as a picture beside the test's others.</summary>
    private static (byte R, byte G, byte B)[] Screen(XClient x, string path)
    {
        var rgb = x.Capture(0, 0, DisplayWidth, DisplayHeight);
        XClient.SavePng(path, DisplayWidth, DisplayHeight, rgb);
        return Enumerable.Range(0, DisplayWidth * DisplayHeight).Select(i => (rgb[3 * i], rgb[3 * i + 1], rgb[3 * i + 2])).ToArray();
    }

    [Fact]
    public void TheKeysFadeTheTouchControlsOutAndTheFieldTakesTheWidthAndAPressWhereTheyWereBringsThemBack()
    {
        using var display = ReplayWindowTests.OwnDisplay();
        using var x = new XClient(display.Name);
        var profile = NewProfile();
        var shots = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "hubbub-touch-" + Guid.NewGuid().ToString("N"))).FullName;
        // Where the field's left wall starts on a row through its middle: beside the joystick's
        // column while the controls show, in it when the field takes the width.
        int FieldLeft((byte R, byte G, byte B)[] screen) => Enumerable.Range(0, 400).First(px => Dark(screen[400 * DisplayWidth + px]));
        int JumpInk((byte R, byte G, byte B)[] screen) =>
            Enumerable.Range(540, 140).Sum(py => Enumerable.Range(1120, 140).Count(px => Orange(screen[py * DisplayWidth + px])));
        bool JumpShown() => Orange(x.Pixel(1190, 610));
        bool Wide() => Dark(x.Pixel(165, 400));
        try
        {
            using var run = new Hubbub(display, "--local-game", "CandyRain", "--profile", profile, "--width", "1280", "--height", "720", "--no-vsync");
            Assert.True(x.WaitForGeometry(Title, (0, 0, DisplayWidth, DisplayHeight), Patience), $"opened at {x.Geometry(Title)}; " + run.Log);
            Assert.True(Eventually.Holds(() => JumpShown() && !Wide(), Patience, TimeSpan.FromMilliseconds(100)), "no controls; " + run.Log);
            var touch = Screen(x, Path.Combine(shots, "touch.png"));

            // The player runs with the arrow key: the controls fade and the view widens.
            x.Press(Title, XClient.Right);
            Assert.True(Eventually.Holds(() => !JumpShown() && Wide(), Patience, TimeSpan.FromMilliseconds(100)), "the controls stay; " + run.Log);
            var keys = Screen(x, Path.Combine(shots, "keys.png"));

            // A press where the joystick rests brings them back, and the field makes room again.
            x.Click(250, 600);
            Assert.True(Eventually.Holds(() => JumpShown() && !Wide(), Patience, TimeSpan.FromMilliseconds(100)), "the controls do not come back; " + run.Log);
            var back = Screen(x, Path.Combine(shots, "back.png"));

            Assert.True(JumpInk(touch) > 5000 && JumpInk(keys) < 100 && JumpInk(back) > 5000, $"jump button pixels {JumpInk(touch)}, {JumpInk(keys)}, {JumpInk(back)}; {shots}");
            Assert.True(FieldLeft(touch) >= 175 && FieldLeft(keys) < 160 && FieldLeft(back) >= 175, $"the field's left edge at {FieldLeft(touch)}, {FieldLeft(keys)}, {FieldLeft(back)}; {shots}");
            x.Close(Title);
            Assert.Equal(0, run.Exit(Patience));
        }
        finally
        {
            Directory.Delete(profile, true);
        }
    }

    [Fact]
    public async Task ALocalGameConnectsNowhereAndTagsTheOwnPlayerAloneAmongLookAlikes()
    {
        // Where the client would look for a backend: a REST and a lobby port that count who comes.
        var address = IPAddress.Parse($"127.{Random.Shared.Next(1, 255)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}");
        var listeners = new[] { new TcpListener(address, 8081), new TcpListener(address, 7000) };
        var connections = 0;
        using var stop = new CancellationTokenSource();
        var accepting = listeners.Select(async listener =>
        {
            listener.Start();
            try
            {
                while (true)
                {
                    using var client = await listener.AcceptTcpClientAsync(stop.Token);
                    Interlocked.Increment(ref connections);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }).ToArray();
        var profile = NewProfile();
        var shot = Path.Combine(profile, "shots", "{screen}.png");
        try
        {
            using var display = ReplayWindowTests.OwnDisplay();
            using (var run = new Hubbub(display, "--local-game", "CandyRain", "--server-host", address.ToString(), "--profile", profile,
                "--screenshot", shot, "--max-seconds", "5", "--no-vsync"))
            {
                Assert.True(run.Exit(Patience) == 0, run.Log);
            }
            Assert.Equal(0, Volatile.Read(ref connections));

            var picture = Path.Combine(profile, "shots", "UIPlayerController.png");
            Assert.True(File.Exists(picture), "no picture of the game");
            var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(picture), ColorComponents.RedGreenBlue);
            Assert.Equal((DisplayWidth, DisplayHeight), (image.Width, image.Height));
            bool isTag(int x, int y)
            {
                var i = (y * image.Width + x) * 3;
                var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                var fill = LocalPlayerMarker.Fill;
                return Math.Abs(r - fill.R * 255) < 20 && Math.Abs(g - fill.G * 255) < 20 && Math.Abs(b - fill.B * 255) < 20;
            }
            // Seat 0 is this client's in a local game; seat 3 has the same look. Wherever the
            // game's framing puts the field, the tag is drawn once: all its pixels lie in one
            // player-sized box, and there are enough of them to read. The HUD's row of seat pills
            // along the top carries a "我" badge of the same pink on the own pill; it is no tag.
            const int belowTheHud = 130;
            var (count, left, top, right, bottom) = (0, int.MaxValue, int.MaxValue, -1, -1);
            for (var y = belowTheHud; y < DisplayHeight; y++)
            for (var x = 0; x < DisplayWidth; x++)
            {
                if (!isTag(x, y)) continue;
                count++;
                (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
            }
            Assert.True(count > 400, $"tag pixels: {count}; {picture}");
            Assert.True(right - left < 90 && bottom - top < 90, $"tag pixels spread over ({left},{top})-({right},{bottom}): more than one player tagged? {picture}");
        }
        finally
        {
            stop.Cancel();
            foreach (var listener in listeners) listener.Stop();
            await Task.WhenAll(accepting);
            Directory.Delete(profile, true);
        }
    }

}
