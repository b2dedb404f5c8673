/*
 * Drives the settings screen as a player would: the tests open it, click controls by path, step
 * frames and read the labels back. They compare those labels with the shared settings object and
 * with the preferences file on disk. One test goes through a whole client against a scripted
 * server, and the others use a HUD rig whose preferences live in a temporary profile. Labels are
 * read after a frame has run, so keep the frame steps between a change and its check.
 */
using Hubbub.Client.App;
using Hubbub.Client.App.Screens;
using Hubbub.Client.App.Settings;
using Hubbub.Client.Tests.App;
using Hubbub.Client.Tests.Hud;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.UI;
using static Hubbub.Game.PlayerAction;

namespace Hubbub.Client.Tests.Screens;

public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the fresh GUID gives every test its own
    /// directory and no saved setting leaks into the next.
    /// </summary>
    private readonly string profile = Path.Combine(Path.GetTempPath(), $"hubbub-settings-screen-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // The check is needed because the home screen test saves through its harness's own
        // preferences file and may never create this directory, and deleting a missing directory
        // throws.
        if (Directory.Exists(profile)) Directory.Delete(profile, true);
    }

    private HudRig Game() => new(templates: UISettingsTemplate.Register, services: new PlatformServices { Preferences = Preferences.ForProfile(profile) });

    /// <summary>
    /// Looked up again on every access, so null means the screen is not open at that moment; the
    /// tests use that to prove it closed.
    /// </summary>
    private static SceneObject? Settings => UIManagerTa.GetUI(UISettingsTemplate.Name)?.Object;

    private static string Label(string path) => Settings!.FindPath(path)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// The path doubles as the failure message, so a refused click names its control.
    /// </summary>
    private static void Click(string path) => Assert.True(Settings!.FindPath(path)!.GetComponent<Button>()!.Click(), path);

    /// <summary>
    /// The axis keeps its value until it is set again, so a test must release it and run a frame
    /// before a second press can count.
    /// </summary>
    private static void Menu(HudRig rig, bool down) => rig.Engine.Scene.Input.SetAxis(KeyBindings.MenuAxis, down ? 1 : 0);

    /// <summary>
    /// Opens the file anew on each call, so the value comes from what was saved and not from the
    /// rig's own Preferences object. A missing key reads as "(none)".
    /// </summary>
    private string Kept(string key) => new Preferences(Path.Combine(profile, "prefs.json")).GetString(key) ?? "(none)";

    [Fact]
    public async Task TheHomeScreensButtonOpensTheSettingsAndBackClosesThem()
    {
        await using var server = await ScriptedServer.StartAsync();
        // The answers are set before the client is created, since its start-up with a stored token
        // has to get as far as the home screen.
        server.Answer("/api/sys/adviseConfig", ScriptedServer.Envelope(0, "", "{\"isOpen\":false}"));
        server.Answer("/api/sys/tokenLogin", ScriptedServer.Envelope(0, ""));
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", "{\"id\":1,\"nickname\":\"小红\",\"integral\":5,\"score\":1,\"banTime\":0}"));
        server.Answer("/api/act/game/list", ScriptedServer.Envelope(0, "", "{\"list\":[]}"));
        using var client = new ClientHarness(server.Host, storedToken: "tok");
        Assert.True(client.WaitFor(() => client.Stack.SequenceEqual(["UIHome"])));
        client.Click(client.Screen("UIHome")!.Object, "btnSettings");
        // The stack lists the topmost screen first.
        Assert.Equal([UISettingsTemplate.Name, "UIHome"], client.Stack);
        client.Frames(2);
        Assert.Equal(("70", "80", "关", "1280×720"), (Label("music/txtValue"), Label("effects/txtValue"), Label("mute/btnToggle/text"), Label("window/txtValue")));
        Click("music/btnDown");
        client.Frames(1);
        Assert.Equal("60", Label("music/txtValue"));
        // Read while the screen is still open, which shows that a step is saved at once and not on
        // closing.
        Assert.Equal("60", new Preferences(client.PreferencesFile).GetString("musicVolume"));
        Click("btnBack");
        Assert.Equal(["UIHome"], client.Stack);
    }

    [Fact]
    public void RebindingOnTheScreenWaitsForAKeyEscapeCancelsAndTheDefaultsComeBack()
    {
        using var rig = Game();
        UIManagerTa.OpenUI(UISettingsTemplate.Name);
        rig.Frame();
        var bindings = GameSettings.Of(rig.Engine.Scene).Bindings;
        Assert.Equal(("← / A", "→ / D", "空格 / W / ↑", "J / K"), (Label("left/btnKeyboard/text"), Label("right/btnKeyboard/text"), Label("jump/btnKeyboard/text"), Label("attack/btnKeyboard/text")));
        Assert.Equal(("十字键←", "A"), (Label("left/btnGamepad/text"), Label("jump/btnGamepad/text")));

        Click("left/btnKeyboard");
        rig.Frame();
        Assert.Equal("请按键…", Label("left/btnKeyboard/text"));
        Assert.True(Settings!.FindChild("txtHint")!.ActiveSelf);
        // Escape while a capture waits closes nothing; the window hands the key to the capture.
        Menu(rig, true);
        rig.Frame();
        Menu(rig, false);
        Assert.NotNull(Settings);
        // Offer returns true only because the capture survived Escape. D is one of the two default
        // keys for right, so this also sets up a conflict.
        Assert.True(bindings.Offer(InputDevice.Keyboard, "D"));
        rig.Frame();
        // A key serves one of these actions at a time: left now has D alone, and right drops from
        // "→ / D" to "→". The file stores key names, not the symbols shown.
        Assert.Equal(("D", "→"), (Label("left/btnKeyboard/text"), Label("right/btnKeyboard/text")));
        Assert.Equal(("D", "Right"), (Kept("keys.left"), Kept("keys.right")));
        Assert.False(Settings!.FindChild("txtHint")!.ActiveSelf);

        Click("jump/btnGamepad");
        rig.Frame();
        Assert.Equal("请按手柄键…", Label("jump/btnGamepad/text"));
        // The keyboard's cancel key also ends a capture that waits for the gamepad, and the old
        // binding stays.
        Assert.True(bindings.Offer(InputDevice.Keyboard, KeyBindings.CancelKey));
        rig.Frame();
        Assert.Equal(("A", "A"), (Label("jump/btnGamepad/text"), Kept("pad.jump")));

        Click("btnReset");
        rig.Frame();
        Assert.Equal(("← / A", "→ / D"), (Label("left/btnKeyboard/text"), Label("right/btnKeyboard/text")));
        // Resetting writes the defaults out, joined by a comma, and does not remove the entry.
        Assert.Equal("Left,A", Kept("keys.left"));

        // A capture left waiting does not outlive the screen.
        Click("attack/btnKeyboard");
        Click("btnBack");
        rig.Frame();
        Assert.Null(Settings);
        Assert.Null(bindings.Capturing);
    }

    [Fact]
    public void SoundAndWindowChangesShowAndAreKeptAndTheWindowIsAskedToFollow()
    {
        using var rig = Game();
        var settings = GameSettings.Of(rig.Engine.Scene);
        var asked = new List<(bool, WindowSize)>();
        settings.WindowChanged += (full, size) => asked.Add((full, size));
        UIManagerTa.OpenUI(UISettingsTemplate.Name);
        rig.Frame();
        // Effects start at 80 and a click adds 10, so the third click would pass 100 and the value
        // stops there.
        for (var i = 0; i < 3; i++) Click("effects/btnUp");
        Click("music/btnUp");
        Click("mute/btnToggle");
        Click("fullscreen/btnToggle");
        Click("sizes/btnSize0");
        rig.Frame();
        Assert.Equal(("100", "80", "开", "开", "960×540"), (Label("effects/txtValue"), Label("music/txtValue"), Label("mute/btnToggle/text"), Label("fullscreen/btnToggle/text"), Label("window/txtValue")));
        Assert.Equal(ScreenKit.Primary, Settings!.FindPath("sizes/btnSize0")!.GetComponent<Image>()!.Color);
        Assert.Equal(ScreenKit.Secondary, Settings!.FindPath("sizes/btnSize1")!.GetComponent<Image>()!.Color);
        // Only the fullscreen and size clicks raise the event. Each request carries both values:
        // first fullscreen with the old size, then the new size with fullscreen still on.
        Assert.Equal([(true, new WindowSize(1280, 720)), (true, new WindowSize(960, 540))], asked);
        Assert.Equal(("100", "80", "true", "960", "540", "true"), (Kept("effectsVolume"), Kept("musicVolume"), Kept("audioMuted"), Kept("windowWidth"), Kept("windowHeight"), Kept("windowFullscreen")));

        // What the window does by itself (F11, a drag of its edge) shows here, and is not asked back.
        settings.ShowWindow(new WindowSize(1000, 600), false);
        rig.Frame();
        Assert.Equal(("关", "1000×600"), (Label("fullscreen/btnToggle/text"), Label("window/txtValue")));
        Assert.Equal(2, asked.Count);

        // The bar lands on a step.
        Settings!.FindPath("music/bar")!.GetComponent<Slider>()!.Value = 33;
        rig.Frame();
        // 33 goes to the step of 30, and the slider itself is moved there along with the label.
        Assert.Equal(("30", 30f), (Label("music/txtValue"), Settings!.FindPath("music/bar")!.GetComponent<Slider>()!.Value));
    }

    [Fact]
    public void OnlyTheSizesTheDisplayHasRoomForAreOfferedSideBySideAndTheyFollowTheDisplay()
    {
        using var rig = Game();
        var settings = GameSettings.Of(rig.Engine.Scene);
        UIManagerTa.OpenUI(UISettingsTemplate.Name);
        rig.Frame();
        (string, float)[] Offered() => Enumerable.Range(0, 4).Select(i => Settings!.FindPath($"sizes/btnSize{i}")!)
            .Where(b => b.ActiveSelf).Select(b => (b.FindChild("text")!.GetComponent<Text>()!.Content, b.GetComponent<RectTransform>()!.AnchoredPosition.X)).ToArray();
        // Buttons stand 140 apart around the middle: four start at -(3 × 140) / 2 = -210, two at
        // -70, and one sits at 0.
        Assert.Equal([("960×540", -210f), ("1280×720", -70f), ("1600×900", 70f), ("1920×1080", 210f)], Offered());

        // The window says its display leaves 1280×720: two sizes, in the middle of their row.
        settings.ShowDisplay(new WindowSize(1280, 720));
        rig.Frame();
        // A size exactly as large as the display still counts as fitting.
        Assert.Equal([("960×540", -70f), ("1280×720", 70f)], Offered());
        Assert.Equal(ScreenKit.Primary, Settings!.FindPath("sizes/btnSize1")!.GetComponent<Image>()!.Color);
        Click("sizes/btnSize0");
        Assert.Equal(new WindowSize(960, 540), settings.Window);

        // A display smaller than the smallest size: that size, made to fit.
        settings.ShowDisplay(new WindowSize(800, 600));
        rig.Frame();
        // 960×540 is scaled by 800 / 960 to 800×450, limited by the width and keeping its shape.
        // The first button now stands for this fitted size.
        Assert.Equal([("800×450", 0f)], Offered());
        Click("sizes/btnSize0");
        Assert.Equal(new WindowSize(800, 450), settings.Window);
    }

    [Fact]
    public void OverAGameTheSettingsOpenWithEscapeTheGameGoesOnAndTheOwnPlayerHoldsStill()
    {
        using var rig = Game();
        rig.OpenScreens();
        rig.Frame(keys: -1);
        Assert.Equal([Left], rig.Logic.Sent);

        Menu(rig, true);
        rig.Frame(keys: -1);
        Assert.NotNull(Settings);
        // Left is still held here, so the Stop comes from opening the settings, not from a
        // released key.
        Assert.Equal([Left, Stop], rig.Logic.Sent);
        // Held keys, the jump key and the attack key do nothing while it is open; the frames go on.
        var steps = rig.Driver.StepsRun;
        var frame = rig.Manager.CurFrameIndex;
        // Attack stays down from here to the end of the test, so its press falls wholly within the
        // time the settings are open.
        rig.Engine.Scene.Input.SetAxis("Attack", 1);
        for (var i = 0; i < 60; i++) rig.Frame(keys: -1, jump: 1, ms: 20);
        Assert.Equal([Left, Stop], rig.Logic.Sent);
        // Sixty frames of 20 ms are run, and the bound of 59 leaves room for one step of rounding.
        Assert.True(rig.Driver.StepsRun >= steps + 59, $"{rig.Driver.StepsRun - steps} steps while the settings were open");
        Assert.True(rig.Manager.CurFrameIndex >= frame + 59);
        Assert.True(UIManagerTa.GetUI(UIPlayerControllerTemplate.Name)!.Object.ActiveInHierarchy);

        // Escape again closes them, and the same press does not open them again.
        Menu(rig, false);
        // A frame with the key up must come first, or the next press would be the old one still
        // held.
        rig.Frame(keys: -1, jump: 1);
        Menu(rig, true);
        rig.Frame(keys: -1, jump: 1);
        Assert.Null(Settings);
        // The menu key is still down in this frame, which is where a held press would wrongly
        // reopen the screen.
        rig.Frame(keys: -1, jump: 1);
        Menu(rig, false);
        rig.Frame(keys: -1, jump: 1);
        Assert.Null(Settings);
        // The keys count again; the attack held all along is no new press.
        Assert.Equal([Left, Stop, Left, Jump], rig.Logic.Sent.Take(4));
        Assert.DoesNotContain(Attack, rig.Logic.Sent);
    }

    [Fact]
    public void ThePlayScreensButtonOpensTheSettingsAndTheyCloseWithTheGame()
    {
        using var rig = Game();
        rig.OpenScreens();
        var controls = UIManagerTa.GetUI(UIPlayerControllerTemplate.Name)!.Object;
        Assert.True(controls.FindChild("btnSettings")!.GetComponent<Button>()!.Click());
        rig.Frame();
        Assert.Equal([UISettingsTemplate.Name, UIPlayerControllerTemplate.Name, "UIGameInfo"], UIManagerTa.Stack!.Screens.Select(s => s.Id.Name));
        // Only the play controls are closed here; the settings above them must go as well.
        UIManagerTa.CloseUI(UIPlayerControllerTemplate.Name);
        rig.Frame();
        Assert.Null(Settings);
    }
}
