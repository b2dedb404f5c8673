using Hubbub.TestSupport;

namespace Hubbub.EndToEnd;

[Trait("Category", "Window")]
public sealed class WindowPlayTests(XDisplay display) : IClassFixture<XDisplay>
{
    // Team colours as the HUD draws its four score counters.
    private static readonly (byte R, byte G, byte B)[] TeamColours = [(0, 222, 33), (0, 33, 222), (222, 22, 0), (222, 100, 10)];

    [Fact]
    public async Task ThePlayCommandWithThreeBotsWalksABotFromLoginThroughMatchingAndSelectionIntoAGame()
    {
        var directory = RunDirectory.Create("window");
        var shots = Path.Combine(directory, "shots");
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["HUBBUB_SERVER_HOST"] = "" };
        // The play command itself: no server host, so the window hosts the backend and three bots.
        using var window = ClientProcess.Start("window", directory,
            ["--bot", "--bots", "3", "--device-id", "window-bot", "--screenshot", Path.Combine(shots, "{screen}.png"), "--max-seconds", "150"],
            environment);
        try
        {
            // In a game the HUD and the controls lie over the field; whichever is on top names the picture.
            string[] gameScreens = ["UIGameInfo", "UIPlayerController"];
            string? inGame() => gameScreens.FirstOrDefault(s => File.Exists(Path.Combine(shots, s + ".png")));
            var reached = await Eventually.HoldsAsync(() => inGame() != null || window.HasExited, TimeSpan.FromSeconds(90), ClientProcess.Poll);
            Assert.True(reached && inGame() != null, "no in-game screenshot; log:\n" + string.Join("\n", window.Lines.TakeLast(40)));
            await Task.Delay(500); // the last picture is being written

            Assert.True(window.Saw("embedded play: started bot-3"), "the three bots were not started");
            Assert.True(window.Saw("bot: asking for a match"));
            Assert.True(window.Saw("bot: playing "), "the bot did not play");

            var login = look(shots, "UILogin");
            var home = look(shots, "UIHome");
            var selection = look(shots, "UISelectGame");
            var game = look(shots, inGame()!);
            var pictures = new List<Png> { login, home, selection, game };
            // The match screen lasts only until the room forms, which with three bots waiting can be
            // quicker than a picture; when it was taken it must show a screen of its own too.
            if (File.Exists(Path.Combine(shots, "UIMatch.png"))) pictures.Add(look(shots, "UIMatch"));
            for (var i = 0; i < pictures.Count; i++)
            {
                for (var j = i + 1; j < pictures.Count; j++)
                    Assert.True(pictures[i].DifferenceFrom(pictures[j]) > 0.01, $"screenshots {i} and {j} show the same picture");
            }
            foreach (var (r, g, b) in TeamColours)
                Assert.True(game.Count(r, g, b, 30) > 200, $"the game's HUD shows no counter in team colour {r},{g},{b}");
        }
        finally
        {
            window.Dispose();
        }
    }

    /// <summary>
    /// The play command whose embedded backend cannot start (its data folder cannot be made, on
    /// whichever loopback address it would use) says so in a line and exits 1, with a window or
    /// without: no crash, no stack trace.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnEmbeddedBackendThatCannotStartIsOneLineAndExitCodeOne(bool headless)
    {
        var directory = RunDirectory.Create(headless ? "no-backend-headless" : "no-backend-window");
        // A profile that is a file: no folder can be made in it.
        var profile = Path.Combine(directory, "profile");
        File.WriteAllText(profile, "not a folder");
        var environment = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1", ["HUBBUB_SERVER_HOST"] = "" };
        using var client = ClientProcess.Start("no-backend", directory, [.. headless ? new[] { "--headless" } : [], "--bots", "0", "--max-seconds", "30"],
            environment, profile: profile);

        Assert.True(await client.WaitForExitAsync(TimeSpan.FromSeconds(40)), "still running:\n" + string.Join("\n", client.Lines));
        var output = string.Join("\n", client.Lines);
        Assert.Equal(1, client.ExitCode);
        Assert.Contains("cannot start the embedded backend", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    /// <summary>A screenshot that shows something: the window's size, and no single colour covering almost all of it.</summary>
    private static Png look(string shots, string screen)
    {
        var path = Path.Combine(shots, screen + ".png");
        Assert.True(File.Exists(path), "no screenshot of " + screen);
        var png = Png.Read(path);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.LargestColourShare() < 0.9, screen + " is nearly one colour");
        return png;
    }
}
