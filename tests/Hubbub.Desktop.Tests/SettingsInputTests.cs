/*
 * Plays a local BombTag game on a headless engine and checks how key and pad bindings reach the
 * player, the menu and the saved preferences. The constructor builds the scene and runs it until
 * the player controller UI exists. Each Frame call then fills the engine's input through the
 * bridge and advances one frame. The tests start captures on the same bindings object the bridge
 * reads, and judge the effect by the player's move action, the menu axis or the preferences file.
 */
using Hubbub.Client.App;
using Hubbub.Client.App.Screens;
using Hubbub.Client.App.Settings;
using Hubbub.Desktop.Hosts;
using Hubbub.Desktop.Rendering;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game;
using Hubbub.Game.Room;
using Microsoft.Xna.Framework.Input;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// The bindings from the settings to the player: a local game on the headless engine, its input
/// filled by the window's bridge from scripted keyboard and pad states, frame by frame.
/// </summary>
public sealed class SettingsInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh Guid keeps one test's rebinding out
    /// of the next.
    /// </summary>
    private readonly string profile = Path.Combine(Path.GetTempPath(), $"hubbub-settings-input-{Guid.NewGuid():N}");
    private readonly HeadlessEngine engine = new();
    private readonly InputBridge bridge = new();

    public SettingsInputTests()
    {
        engine.Scene.SetSingle(new PlatformServices { Preferences = Preferences.ForProfile(profile) });
        ClientApp.CreateStartScene(engine.Scene, isDebug: true);
        engine.Scene.GetSingle<GlobalManager>()!.Enabled = false;
        engine.Scene.Instantiate(WindowHost.LocalGamePath("BombTag"), engine.Scene.Find("GameRoot"));
        // Bridge and settings must share this object, or a capture begun through Settings would
        // not see the scripted keys.
        bridge.Bindings = Settings.Bindings;
        // Moving dereferences the game logic and the player without null checks, so the tests
        // can't start before the game is up.
        Assert.True(engine.RunUntil(() => UIManagerTa.GetUI(UIPlayerControllerTemplate.Name) != null, 10));
    }

    public void Dispose()
    {
        engine.Dispose();
        if (Directory.Exists(profile)) Directory.Delete(profile, true);
    }

    private GameSettings Settings => GameSettings.Of(engine.Scene);

    private static PlayerAction Moving => SyncMgr.Instance!.gameLogic!.GetMyPlayer()!.CurMoveAction;

    private void Frame(params Keys[] keys) => Frame(default, keys);

    private void Frame(GamePadState pad, params Keys[] keys)
    {
        // The state holds just the keys given, so a call without keys releases whatever was down
        // before.
        bridge.FillKeys(engine.Scene.Input, new KeyboardState(keys), pad);
        engine.Frames(1);
    }

    private static GamePadState Pad(Buttons buttons) =>
        new(new GamePadThumbSticks(), new GamePadTriggers(), new GamePadButtons(buttons), new GamePadDPad());

    [Fact]
    public void AKeyPressedForLeftMovesTheOwnPlayerLeftAndTheKeysItReplacedDoNothing()
    {
        Frame(Keys.A);
        Assert.Equal(PlayerAction.Left, Moving);
        Frame();
        Assert.Equal(PlayerAction.Stop, Moving);

        // Q was held before the capture began: only a key that goes down after it counts.
        Frame(Keys.Q);
        Settings.Bindings.BeginCapture(KeyBindings.Left, InputDevice.Keyboard);
        Frame(Keys.Q);
        Assert.NotNull(Settings.Bindings.Capturing);
        Frame();
        Frame(Keys.Q);
        Assert.Null(Settings.Bindings.Capturing);
        // A second Preferences reads the file itself, proving that the binding reached the disk
        // and not just memory.
        Assert.Equal("Q", new Preferences(Path.Combine(profile, "prefs.json")).GetString("keys.left"));
        Frame();
        Assert.Equal(PlayerAction.Stop, Moving);

        Frame(Keys.Q);
        Assert.Equal(PlayerAction.Left, Moving);
        Frame();
        // Both A and the left arrow must stop working. Five held frames leave time for a late
        // reaction to show.
        foreach (var old in new[] { Keys.A, Keys.Left })
        {
            for (var i = 0; i < 5; i++) Frame(old);
            Assert.Equal(PlayerAction.Stop, Moving);
        }
        Frame(Keys.D);
        Assert.Equal(PlayerAction.Right, Moving);
    }

    [Fact]
    public void EscapeEndsACaptureWithoutReachingTheSettingsAndAPadButtonCanBeBound()
    {
        Settings.Bindings.BeginCapture(KeyBindings.Jump, InputDevice.Keyboard);
        Frame(Keys.Escape);
        Assert.Null(Settings.Bindings.Capturing);
        // Held on, it still is no settings key; let go and pressed again, it is.
        for (var i = 0; i < 3; i++) Frame(Keys.Escape);
        Assert.Equal(0, engine.Scene.Input.GetAxis(KeyBindings.MenuAxis));
        Assert.Null(UIManagerTa.GetUI(UISettingsTemplate.Name));
        Frame();
        Frame(Keys.Escape);
        Assert.Equal(1, engine.Scene.Input.GetAxis(KeyBindings.MenuAxis));
        // The axis is already 1 after the key's own frame; the settings UI is looked for one frame
        // later.
        engine.Frames(1);
        Assert.NotNull(UIManagerTa.GetUI(UISettingsTemplate.Name));

        Settings.Bindings.BeginCapture(KeyBindings.Jump, InputDevice.Gamepad);
        Frame(Pad(Buttons.Start));   // Start opens the settings: not bindable
        Frame(Pad(Buttons.B));
        Assert.Null(Settings.Bindings.Capturing);
        // From here the mapping is checked directly, without the engine: B has replaced A on the
        // pad, while Space still jumps because the keyboard capture was cancelled.
        var bound = BoundInputs.From(Settings.Bindings);
        Assert.Equal(1, InputMapping.JumpAxis(default, Pad(Buttons.B), bound));
        Assert.Equal(0, InputMapping.JumpAxis(default, Pad(Buttons.A), bound));
        Assert.Equal(1, InputMapping.JumpAxis(new KeyboardState(Keys.Space), default, bound));
    }

    [Fact]
    public void EveryNameTheSettingsCanBindIsAKeyOrButtonOfTheDevices()
    {
        Assert.All(KeyBindings.KeyNames, name => Assert.NotNull(BoundInputs.Code<Keys>(name)));
        Assert.All(KeyBindings.PadButtonNames, name => Assert.NotNull(BoundInputs.Code<Buttons>(name)));
        // Enum.TryParse would accept "65" as Keys.A, so numeric text has to be turned down
        // separately.
        Assert.Null(BoundInputs.Code<Keys>("65"));
        Assert.Null(BoundInputs.Code<Keys>("Bogus"));
    }
}
