using System.Collections.Concurrent;
using System.Diagnostics;
using Hubbub.TestSupport;

namespace Hubbub.EndToEnd;

/// <summary>
/// The Linux build a player downloads, made by ./publish.sh and run the way a player's machine
/// would: no .NET on the PATH, no DOTNET_ variables, and a fontconfig that knows no font, so
/// whatever it draws comes from the build's own folder.
/// </summary>
[Trait("Category", "Window")]
public sealed class PublishedBuildTests(XDisplay display) : IClassFixture<XDisplay>
{
    [Fact]
    public async Task TheLinuxBuildPlaysAgainstItsBotsAndDrawsChineseWithoutDotnetOrSystemFonts()
    {
        var directory = RunDirectory.Create("published");
        var dist = Path.Combine(directory, "dist");
        try
        {
            var (code, output) = await BoundedProcess.RunAsync("bash", [Path.Combine(repoRoot(), "publish.sh"), "--out", dist, "--no-archive", "linux-x64"], TimeSpan.FromMinutes(10));
            Assert.True(code == 0, "publish.sh failed:\n" + output);
            var build = Path.Combine(dist, "hubbub-linux-x64");
            Assert.True(File.Exists(Path.Combine(build, "hubbub")), "no executable in " + build);
            Assert.Empty(Directory.GetFiles(build, "*.dll")); // one file holds the program, the runtime and the backend

            var empty = Directory.CreateDirectory(Path.Combine(directory, "empty")).FullName;
            var fontConfig = Path.Combine(directory, "fonts.conf");
            File.WriteAllText(fontConfig, $"<?xml version=\"1.0\"?>\n<fontconfig><dir>{empty}</dir><cachedir>{Path.Combine(directory, "fc-cache")}</cachedir></fontconfig>\n");
            var shots = Path.Combine(directory, "shots");
            var profile = Path.Combine(directory, "profile");
            var info = new ProcessStartInfo(Path.Combine(build, "hubbub")) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = directory };
            foreach (var a in new[] { "--bot", "--screenshot", Path.Combine(shots, "{screen}.png"), "--profile", profile, "--max-seconds", "150" }) info.ArgumentList.Add(a);
            info.Environment.Clear();
            info.Environment["PATH"] = empty;
            info.Environment["HOME"] = Path.Combine(directory, "home");
            info.Environment["DISPLAY"] = display.Name;
            info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            info.Environment["FONTCONFIG_FILE"] = fontConfig;

            var lines = new ConcurrentQueue<string>();
            using var window = new Process { StartInfo = info };
            window.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            window.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            window.Start();
            window.BeginOutputReadLine();
            window.BeginErrorReadLine();
            string log() => string.Join("\n", lines.TakeLast(40));
            bool saw(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));
            try
            {
                string[] gameScreens = ["UIGameInfo", "UIPlayerController"];
                bool inGame() => gameScreens.Any(s => File.Exists(Path.Combine(shots, s + ".png")));
                var reached = await Eventually.HoldsAsync(() => inGame() || window.HasExited, TimeSpan.FromSeconds(120), ClientProcess.Poll);
                Assert.True(reached && inGame(), "the build reached no game; log:\n" + log());
                await Task.Delay(500); // the last picture is being written

                var fonts = Path.Combine(build, "fonts");
                Assert.True(saw($"fonts: {fonts}/DejaVuSans.ttf, {fonts}/DroidSansFallbackFull.ttf"), "the build did not draw with its own fonts; log:\n" + log());
                Assert.True(saw("embedded play: started bot-3"), "the bots were not started; log:\n" + log());
                var botLog = Path.Combine(profile, "bots", "bot-1", "hubbub.log");
                Assert.Contains("bot: playing ", File.ReadAllText(botLog));

                assertTitleDrawn(Png.Read(Path.Combine(shots, "UILogin.png")));
            }
            finally
            {
                if (!window.HasExited)
                {
                    window.Kill(entireProcessTree: true);
                    window.WaitForExit(5000);
                }
                File.WriteAllLines(Path.Combine(directory, "window.log"), lines);
            }
            Directory.Delete(dist, recursive: true); // a passing run keeps its logs and pictures only
        }
        finally
        {
            // The intermediate files are large and tell nothing about a failure.
            if (Directory.Exists(Path.Combine(dist, ".build"))) Directory.Delete(Path.Combine(dist, ".build"), recursive: true);
        }
    }

    /// <summary>
    /// The login screen's title and subtitle are Chinese and stand on the plain background above
    /// the card: with no CJK glyphs that band stays background. Drawn text covers a good part of
    /// it across the width of several characters, yet far from all of its bounding box.
    /// </summary>
    private static void assertTitleDrawn(Png login)
    {
        Assert.Equal((1280, 720), (login.Width, login.Height));
        var background = pixel(login, 5, 5);
        int ink = 0, left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (var y = 60; y < 250; y++)
        {
            for (var x = 200; x < 1080; x++)
            {
                if (pixel(login, x, y) == background) continue;
                ink++;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        }
        Assert.True(ink > 5000, $"only {ink} pixels of text where the title stands");
        Assert.True(right - left > 200, $"the title's text is only {right - left} pixels wide");
        var share = ink / (double)((right - left + 1) * (bottom - top + 1));
        Assert.True(share < 0.6, $"the title's area is {share:P0} filled: a block, not glyphs");
    }

    private static (byte, byte, byte) pixel(Png png, int x, int y)
    {
        var i = (y * png.Width + x) * 3;
        return (png.Rgb[i], png.Rgb[i + 1], png.Rgb[i + 2]);
    }

    private static string repoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "publish.sh"))) return dir.FullName;
        throw new InvalidOperationException("repository root (publish.sh) not found");
    }
}
