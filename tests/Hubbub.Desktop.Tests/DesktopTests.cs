/*
 * Checks the decisions of the desktop host that need no window: the order of the font chain, the
 * mapping of keys, pad and mouse button to actions, local game names, the kept window placement
 * and the command line. Most tests are tables of inputs and expected results fed to static
 * methods. Input states are built by hand and the font files are a made-up set of paths; the
 * placement test alone goes through a preferences file and the log.
 */
using Hubbub.Desktop.Hosts;
using Hubbub.Desktop.Rendering;
using Hubbub.Engine.Input;
using Hubbub.Engine.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Hubbub.Desktop.Tests;

public sealed class DesktopTests
{
    /// <summary>
    /// The paths that count as existing. The rows below also name /f/gone.ttf and /f/nowhere.ttf,
    /// which are absent here on purpose.
    /// </summary>
    private static readonly HashSet<string> Files = new(StringComparer.Ordinal)
    {
        "/f/DejaVuSans.ttf", "/f/DroidSansFallbackFull.ttf", "/f/NotoSansCJK-Regular.ttc", "/f/NotoSansSC-Bold.otf",
        "/f/NotoSansSC-Regular.otf", "/f/mine.ttf", "/f/mine.ttc",
    };

    /// <summary>
    /// Among the CJK candidates a .ttc is passed over and a Regular face wins over a Bold one
    /// listed before it. A file found in both lists enters the chain once. A missing candidate is
    /// skipped silently, while a missing configured file gives a warning. A configured .ttc is
    /// taken, but does not by itself count as having CJK.
    /// </summary>
    public static TheoryData<string?, string[], string[], string[], bool, int> Chains => new()
    {
        // explicit, latin candidates, cjk candidates -> files, has cjk, warnings
        { null, ["/f/DejaVuSans.ttf"], ["/f/NotoSansCJK-Regular.ttc", "/f/DroidSansFallbackFull.ttf"], ["/f/DejaVuSans.ttf", "/f/DroidSansFallbackFull.ttf"], true, 0 },
        { null, ["/f/DejaVuSans.ttf"], ["/f/NotoSansSC-Bold.otf", "/f/NotoSansSC-Regular.otf"], ["/f/DejaVuSans.ttf", "/f/NotoSansSC-Regular.otf"], true, 0 },
        { null, ["/f/DejaVuSans.ttf"], ["/f/NotoSansCJK-Regular.ttc"], ["/f/DejaVuSans.ttf"], false, 0 },
        { null, ["/f/gone.ttf", "/f/DroidSansFallbackFull.ttf"], ["/f/DroidSansFallbackFull.ttf"], ["/f/DroidSansFallbackFull.ttf"], true, 0 },
        { "/f/mine.ttf", ["/f/DejaVuSans.ttf"], ["/f/DroidSansFallbackFull.ttf"], ["/f/mine.ttf", "/f/DejaVuSans.ttf", "/f/DroidSansFallbackFull.ttf"], true, 0 },
        { "/f/mine.ttc", ["/f/DejaVuSans.ttf"], [], ["/f/mine.ttc", "/f/DejaVuSans.ttf"], false, 0 },
        { "/f/nowhere.ttf", [], [], [], false, 1 },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void FontChainPutsTheChosenFileFirstThenLatinThenOneSingleFaceCjk(string? explicitFile, string[] latin, string[] cjk, string[] files, bool hasCjk, int warnings)
    {
        var w = new List<string>();
        // The set's own Contains stands for the file check, so the result does not depend on the
        // fonts of the machine.
        var chain = FontLocator.Choose(explicitFile, latin, cjk, Files.Contains, w);
        Assert.Equal(files, chain.Files);
        Assert.Equal(hasCjk, chain.HasCjk);
        Assert.Equal(warnings, w.Count);
    }

    /// <summary>
    /// Keys and stick add up and the sum is held within -1 and 1: Right with 0.8 gives 1.8, held to
    /// 1, and Left with 0.8 gives -0.2. Opposite keys cancel out, and two keys for the same
    /// direction count once.
    /// </summary>
    public static TheoryData<Keys[], float, float, float, float> KeyRows => new()
    {
        // keys, stick x -> horizontal, jump, attack
        { [], 0, 0, 0, 0 },
        { [Keys.Right], 0, 1, 0, 0 },
        { [Keys.D], 0, 1, 0, 0 },
        { [Keys.A, Keys.Left], 0, -1, 0, 0 },
        { [Keys.Left, Keys.Right], 0, 0, 0, 0 },
        { [Keys.Space], 0, 0, 1, 0 },
        { [Keys.W], 0, 0, 1, 0 },
        { [Keys.Up, Keys.J], 0, 0, 1, 1 },
        { [Keys.K], 0, 0, 0, 1 },
        { [], 0.6f, 0.6f, 0, 0 },
        { [], 0.2f, 0, 0, 0 },             // inside the stick's dead zone
        { [Keys.Right], 0.8f, 1, 0, 0 },   // clamped
        { [Keys.Left], 0.8f, -0.2f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(KeyRows))]
    public void KeysAndPadMapToActions(Keys[] keys, float stickX, float horizontal, float jump, float attack)
    {
        var kb = new KeyboardState(keys);
        var pad = new GamePadState(new GamePadThumbSticks(new Vector2(stickX, 0), Vector2.Zero), new GamePadTriggers(), new GamePadButtons(), new GamePadDPad());
        // Compared to 4 decimals, because -1 + 0.8f is not exactly -0.2f.
        Assert.Equal(horizontal, InputMapping.Horizontal(kb, pad), 4);
        Assert.Equal(jump, InputMapping.JumpAxis(kb, pad));
        Assert.Equal(attack, InputMapping.AttackAxis(kb, pad));
    }

    [Fact]
    public void PadButtonsAndDpadAndFullscreenKeys()
    {
        // The D-pad's arguments run up, down, left, right, so left is the one pressed and -1 is
        // expected below.
        var pad = new GamePadState(new GamePadThumbSticks(), new GamePadTriggers(), new GamePadButtons(Buttons.A | Buttons.X),
            new GamePadDPad(ButtonState.Released, ButtonState.Released, ButtonState.Pressed, ButtonState.Released));
        var none = new KeyboardState();
        Assert.Equal(1, InputMapping.JumpAxis(none, pad));
        Assert.Equal(1, InputMapping.AttackAxis(none, pad));
        Assert.Equal(-1, InputMapping.Horizontal(none, pad));
        Assert.True(InputMapping.Fullscreen(new KeyboardState(Keys.F11)));
        Assert.True(InputMapping.Fullscreen(new KeyboardState(Keys.LeftAlt, Keys.Enter)));
        // Enter alone must not switch to fullscreen; it counts together with Alt.
        Assert.False(InputMapping.Fullscreen(new KeyboardState(Keys.Enter)));
    }

    [Theory]
    [InlineData(true, false, PointerPhase.Pressed)]
    [InlineData(true, true, PointerPhase.Held)]
    [InlineData(false, true, PointerPhase.Released)]
    [InlineData(false, false, PointerPhase.Up)]
    public void ButtonPhases(bool down, bool wasDown, PointerPhase phase) => Assert.Equal(phase, InputMapping.Phase(down, wasDown));

    [Fact]
    public void AClickPressedAndReleasedBetweenTwoFramesIsSeenForOneFrame()
    {
        // Frame 1: the poll shows the button up again, but the event queue saw one press.
        var down = InputMapping.EffectiveDown(polledDown: false, wasDown: false, pressesSinceLastFrame: 1);
        // The poll never showed the button down; the counted press alone makes this frame Pressed.
        Assert.Equal(PointerPhase.Pressed, InputMapping.Phase(down, wasDown: false));
        // Frame 2: nothing new; the click is released.
        var next = InputMapping.EffectiveDown(polledDown: false, wasDown: down, pressesSinceLastFrame: 0);
        // The state before is the effective one from frame 1, not the polled one. With the polled
        // state both values would be false, and the phase would be Up instead of Released.
        Assert.Equal(PointerPhase.Released, InputMapping.Phase(next, wasDown: down));
        // A held button is not re-pressed by the press that started it.
        Assert.True(InputMapping.EffectiveDown(polledDown: true, wasDown: false, pressesSinceLastFrame: 1));
    }

    /// <summary>
    /// A bare name is used as both folder and file under Prefabs; a name that is already such a
    /// path stays as it is.
    /// </summary>
    [Theory]
    [InlineData("BombTag", "Prefabs/BombTag/BombTag")]
    [InlineData("Prefabs/Collapse/Collapse", "Prefabs/Collapse/Collapse")]
    public void LocalGameNamesBecomeTemplatePaths(string name, string path) => Assert.Equal(path, WindowHost.LocalGamePath(name));

    /// <summary>
    /// A width, height or position that cannot be read, or a size out of range, drops the whole
    /// placement. A bad fullscreen value is logged and read as false, and a missing position stays
    /// unknown without a warning.
    /// </summary>
    [Theory]
    // What the preferences keep ("key=value;…") -> the placement read ("" for none), a part of the log line.
    [InlineData("windowWidth=1000;windowHeight=600;windowX=90;windowY=-20;windowFullscreen=true", "1000,600,90,-20,True", null)]
    [InlineData("windowWidth=1000;windowHeight=600", "1000,600,,,False", null)]
    [InlineData("token=t", "", null)]
    [InlineData("windowWidth=wide;windowHeight=600", "", "windowWidth is \"wide\"")]
    [InlineData("windowWidth=1000;windowHeight=600;windowX=1e3", "", "windowX is \"1e3\"")]
    [InlineData("windowWidth=100;windowHeight=600", "", "out of range")]
    [InlineData("windowWidth=1000;windowHeight=600;windowFullscreen=yes", "1000,600,,,False", "neither true nor false")]
    public void AKeptWindowPlacementIsReadBackAndABadOneIsLoggedAndLeftOut(string kept, string read, string? logged)
    {
        using var log = new LogCapture();
        // A new file name for each row keeps rows and earlier runs from reading each other's
        // values.
        var preferences = new Preferences(Path.Combine(Path.GetTempPath(), $"hubbub-placement-{Guid.NewGuid():N}.json"));
        foreach (var pair in kept.Split(';'))
        {
            var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            preferences.SetString(key, value);
        }
        var placement = WindowPlacement.Read(preferences);
        // An unknown X or Y prints as nothing, so a size without a position reads
        // "1000,600,,,False", and no placement at all reads "".
        Assert.Equal(read, placement is { } p ? $"{p.Width},{p.Height},{p.X},{p.Y},{p.Fullscreen}" : "");
        if (logged == null) Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("window", StringComparison.Ordinal));
        else Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(logged, StringComparison.Ordinal));
        // What is written is read back the same; a place not known leaves none behind.
        var written = new Preferences(preferences.FilePath);
        // An old windowX is put there first. Writing a placement whose X is null must remove it,
        // or the read below would return 5.
        written.SetString("windowX", "5");
        new WindowPlacement(900, 500, null, 7, true).Write(written);
        Assert.Equal(new WindowPlacement(900, 500, null, 7, true), WindowPlacement.Read(written));
    }

    [Fact]
    public void CommandLineHasHelpAndTheWindowOptions()
    {
        var output = new StringWriter();
        var parse = Program.BuildCommand().Parse(["--help"]);
        // The help text goes to the writer instead of the console, so the option names can be
        // looked up in it.
        var status = parse.Invoke(new System.CommandLine.InvocationConfiguration { Output = output });
        Assert.Equal(0, status);
        var text = output.ToString();
        foreach (var option in new[] { "--width", "--height", "--font", "--screenshot", "--local-game", "--no-vsync", "--frame-stats", "--headless" })
            Assert.Contains(option, text);
    }
}
