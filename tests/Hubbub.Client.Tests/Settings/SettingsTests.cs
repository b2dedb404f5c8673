/*
 * Writes game settings and key bindings through a preferences file on disk and checks what a fresh
 * read gives back. `Kept` prepares that file with a token and the values a test asks for,
 * `GameSettings.Load` reads them, and `Names` turns a binding list into one comparable string. The
 * tests cover saving on change, falling back value by value when the file is damaged, and the
 * rules for moving, refusing and capturing keys. They share the path in `file`, so a second
 * `Preferences` on it sees what the first one saved.
 */
using Hubbub.Client.App.Settings;
using Hubbub.Engine.Platform;
using static Hubbub.Client.App.Settings.InputDevice;

namespace Hubbub.Client.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own. The folder does not exist yet at this
    /// point: saving has to create it, or the test itself when it writes the file directly.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), $"hubbub-settings-{Guid.NewGuid():N}", "prefs.json");

    public void Dispose()
    {
        // `Directory.Delete` throws on a missing folder, so a test that stopped before its first
        // write must be let through.
        if (Directory.Exists(Path.GetDirectoryName(file))) Directory.Delete(Path.GetDirectoryName(file)!, true);
    }

    /// <summary>
    /// Saves through one `Preferences` and returns another, so what a test loads has been through
    /// the file and not just through memory. The token is an entry the settings do not own; tests
    /// look for it afterwards to see that it was left alone.
    /// </summary>
    private Preferences Kept(params (string Key, string Value)[] values)
    {
        var preferences = new Preferences(file);
        preferences.SetString("token", "tok");
        foreach (var (key, value) in values) preferences.SetString(key, value);
        preferences.Save();
        return new Preferences(file);
    }

    /// <summary>
    /// Gives the names in bound order, parted by commas, and "" for an action with nothing bound.
    /// </summary>
    private static string Names(GameSettings s, InputDevice device, string action) => KeyBindings.Join(s.Bindings.Of(device, action));

    [Fact]
    public void EveryChangeIsSavedAtOnceAndReadBackFromTheFile()
    {
        var settings = GameSettings.Load(Kept());
        var heard = new List<(int, int, bool)>();
        var windows = new List<(bool, WindowSize)>();
        settings.AudioChanged += (m, e, muted) => heard.Add((m, e, muted));
        settings.WindowChanged += (full, size) => windows.Add((full, size));
        settings.MusicVolume = 30;
        settings.EffectsVolume = 140; // kept in range
        settings.Muted = true;
        settings.Fullscreen = true;
        settings.Window = new WindowSize(1600, 900);
        // Binding replaces the action's whole list: left had Left and A, and is stored below as
        // "Q" alone.
        Assert.True(settings.Bindings.Bind(Keyboard, KeyBindings.Left, "Q"));
        Assert.True(settings.Bindings.Bind(Gamepad, KeyBindings.Jump, "B"));
        // Each event carries all three values as they stand after the change. Effects are still at
        // the default 80 when music goes to 30, then 140 is cut to 100, then mute comes on.
        Assert.Equal([(30, 80, false), (30, 100, false), (30, 100, true)], heard);
        // Fullscreen was set before the size, so its event still reports the default window.
        Assert.Equal([(true, GameSettings.DefaultWindow), (true, new WindowSize(1600, 900))], windows);

        // Nothing held in memory only: a fresh read of the file finds all of it, and the token beside it.
        var file = new Preferences(this.file);
        Assert.Equal(("30", "100", "true", "1600", "900", "true"), (file.GetString("musicVolume"), file.GetString("effectsVolume"),
            file.GetString("audioMuted"), file.GetString("windowWidth"), file.GetString("windowHeight"), file.GetString("windowFullscreen")));
        // `keys.right` was not rebound, yet it is in the file with its defaults: saving the
        // bindings writes untouched actions too.
        Assert.Equal(("Q", "Right,D", "B", "tok"), (file.GetString("keys.left"), file.GetString("keys.right"), file.GetString("pad.jump"), file.GetString("token")));
        var again = GameSettings.Load(file);
        Assert.Equal((30, 100, true, true, new WindowSize(1600, 900)), (again.MusicVolume, again.EffectsVolume, again.Muted, again.Fullscreen, again.Window));
        Assert.Equal(("Q", "Right,D", "Space,W,Up", "J,K"), (Names(again, Keyboard, "left"), Names(again, Keyboard, "right"), Names(again, Keyboard, "jump"), Names(again, Keyboard, "attack")));
        Assert.Equal(("DPadLeft", "DPadRight", "B", "X"), (Names(again, Gamepad, "left"), Names(again, Gamepad, "right"), Names(again, Gamepad, "jump"), Names(again, Gamepad, "attack")));
    }

    [Theory]
    // A damaged value: its default is used and it is logged; the value beside it (effects at 40) stands.
    [InlineData("musicVolume", "loud", "musicVolume \"loud\"")]
    [InlineData("musicVolume", "150", "not a whole number from 0 to 100")]
    [InlineData("musicVolume", "-5", "musicVolume \"-5\"")]
    [InlineData("musicVolume", "7.5", "musicVolume \"7.5\"")]
    [InlineData("audioMuted", "yes", "neither true nor false")]
    [InlineData("keys.left", "Left,Bogus", "\"Bogus\" is no key that can be bound")]
    [InlineData("keys.left", "Escape", "\"Escape\" is no key")]
    [InlineData("keys.left", "A,A", "\"A\" is bound twice")]
    [InlineData("keys.left", "left", "\"left\" is no key")]
    [InlineData("pad.left", "Start", "\"Start\" is no pad button")]
    public void ADamagedValueFallsBackToItsDefaultAndIsLogged(string key, string value, string logged)
    {
        using var log = new LogCapture();
        // The good value goes in beside the damaged one, to show that one bad entry does not cost
        // its neighbours.
        var preferences = Kept(("effectsVolume", "40"), (key, value));
        var settings = GameSettings.Load(preferences);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains(logged, StringComparison.Ordinal) && m.Contains(key, StringComparison.Ordinal));
        // One expectation fits all rows: where the damaged key is not `musicVolume`, that value is
        // missing from the file and gives the same default.
        Assert.Equal((GameSettings.DefaultMusic, 40, false), (settings.MusicVolume, settings.EffectsVolume, settings.Muted));
        // A damaged list is dropped whole and not mended: "Left,Bogus" gives "Left,A", not "Left".
        Assert.Equal(("Left,A", "DPadLeft"), (Names(settings, Keyboard, "left"), Names(settings, Gamepad, "left")));
        // Reading changes nothing in the file.
        Assert.Equal((value, "tok"), (new Preferences(file).GetString(key), new Preferences(file).GetString("token")));
    }

    [Fact]
    public void AFileThatIsNoJsonGivesTheDefaultsAndAnUnboundActionStaysUnbound()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The text breaks off after a complete pair, and that pair is not rescued: music comes out
        // at 70, not 10.
        File.WriteAllText(file, "{\"musicVolume\":\"10\",");
        var broken = GameSettings.Load(new Preferences(file));
        Assert.Equal((70, 80, false, false), (broken.MusicVolume, broken.EffectsVolume, broken.Muted, broken.Fullscreen));
        Assert.Equal("Space,W,Up", Names(broken, Keyboard, "jump"));

        // Jump was given A and left kept nothing: left stays empty, and a left that falls back
        // to its defaults does not take A back.
        Assert.Equal("", Names(GameSettings.Load(Kept(("keys.jump", "A"), ("keys.left", ""))), Keyboard, "left"));
        var fallen = GameSettings.Load(Kept(("keys.jump", "A"), ("keys.left", "Nope")));
        Assert.Equal(("Left", "A"), (Names(fallen, Keyboard, "left"), Names(fallen, Keyboard, "jump")));
    }

    [Fact]
    public void AKeyBoundElsewhereMovesAndACaptureTakesOnlyWhatItWaitsFor()
    {
        var bindings = GameSettings.Load(Kept()).Bindings;
        var changes = 0;
        bindings.Changed += () => changes++;
        // A belongs to left by default. Binding it to jump takes it from left, which keeps Left,
        // and replaces jump's own Space, W and Up.
        Assert.True(bindings.Bind(Keyboard, KeyBindings.Jump, "A"));
        Assert.Equal(["Left"], bindings.Of(Keyboard, KeyBindings.Left));
        Assert.Equal(["A"], bindings.Of(Keyboard, KeyBindings.Jump));
        // A key that cannot be bound and an action that does not exist are both refused, and
        // neither raises `Changed`, as the count further down shows.
        Assert.False(bindings.Bind(Keyboard, KeyBindings.Jump, "F11"));
        Assert.False(bindings.Bind(Keyboard, "dance", "Q"));

        bindings.BeginCapture(KeyBindings.Attack, Gamepad);
        Assert.False(bindings.Offer(Keyboard, "Q"));       // not the device awaited
        Assert.False(bindings.Offer(Gamepad, "Start"));    // not bindable: the capture goes on
        // A was jump's pad button, so the capture moves it as `Bind` would and leaves jump empty.
        Assert.True(bindings.Offer(Gamepad, "A"));
        Assert.Null(bindings.Capturing);
        Assert.Equal(("A", ""), (KeyBindings.Join(bindings.Of(Gamepad, KeyBindings.Attack)), KeyBindings.Join(bindings.Of(Gamepad, KeyBindings.Jump))));

        bindings.BeginCapture(KeyBindings.Left, Keyboard);
        // The cancel key counts as taken, hence true, and ends the capture without touching the
        // binding.
        Assert.True(bindings.Offer(Keyboard, KeyBindings.CancelKey));
        Assert.Null(bindings.Capturing);
        Assert.Equal(["Left"], bindings.Of(Keyboard, KeyBindings.Left));
        // The two are the `Bind` of A and the captured pad button; moving a key between two
        // actions counts once.
        Assert.Equal(2, changes);

        bindings.Reset();
        Assert.Equal(("Left,A", "Space,W,Up", "X"), (KeyBindings.Join(bindings.Of(Keyboard, KeyBindings.Left)), KeyBindings.Join(bindings.Of(Keyboard, KeyBindings.Jump)), KeyBindings.Join(bindings.Of(Gamepad, KeyBindings.Attack))));
        // `Reset` saves as well, which only a new read of the file can show.
        Assert.Equal("Left,A", new Preferences(file).GetString("keys.left"));
    }
}
