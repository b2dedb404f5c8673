using System.Globalization;
using Hubbub.Engine.Platform;

namespace Hubbub.Client.App.Settings;

/// <summary>A window's inner size in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>"1280×720".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}×{Height}");

    /// <summary>True when a window of this size lies within <paramref name="area"/>.</summary>
    public bool FitsIn(WindowSize area) => Width <= area.Width && Height <= area.Height;

    /// <summary>
    /// This size when it fits <paramref name="area"/>, else the same shape made as much smaller as
    /// it takes (1920×1080 in 1280×720 is 1280×720): a window larger than its display puts the
    /// bottom of the game, its way back among it, out of reach.
    /// </summary>
    public WindowSize FitIn(WindowSize area)
    {
        if (FitsIn(area) || Width <= 0 || Height <= 0 || area.Width <= 0 || area.Height <= 0) return this;
        // Whole pixels, rounded down, so that the result never pokes out by one.
        var byWidth = (long)area.Width * Height <= (long)area.Height * Width;
        return byWidth
            ? new WindowSize(area.Width, (int)((long)area.Width * Height / Width))
            : new WindowSize((int)((long)area.Height * Width / Height), area.Height);
    }
}

/// <summary>
/// The player's settings: music and effects volume with mute, full screen and the window's size,
/// and the key bindings. They live in the profile's preferences and are saved there as soon as
/// they change; a damaged or out-of-range value is logged and its default used, the rest of the
/// file staying as it is. Changes are announced, so that the window can apply them at once:
/// <see cref="AudioChanged"/> for the sound, <see cref="WindowChanged"/> for the window; the
/// bindings are read where the devices are.
/// </summary>
public sealed class GameSettings
{
    public const string MusicKey = "musicVolume", EffectsKey = "effectsVolume", MutedKey = "audioMuted";
    // The window's own keys: the window keeps its size, place and full screen under them too.
    public const string WidthKey = "windowWidth", HeightKey = "windowHeight", FullscreenKey = "windowFullscreen";
    public const string KeyboardPrefix = "keys.", GamepadPrefix = "pad.";

    public const int DefaultMusic = 70, DefaultEffects = 80, MaxVolume = 100, VolumeStep = 10;

    /// <summary>The window sizes the screen offers where the display has room for them.</summary>
    public static readonly IReadOnlyList<WindowSize> WindowSizes = [new(960, 540), new(1280, 720), new(1600, 900), new(1920, 1080)];

    /// <summary>The size of a window opened with nothing kept.</summary>
    public static readonly WindowSize DefaultWindow = new(1280, 720);

    private const string True = "true", False = "false";
    private readonly Preferences? preferences;
    private int music = DefaultMusic;
    private int effects = DefaultEffects;
    private bool muted;
    private bool fullscreen;
    private WindowSize window = DefaultWindow;
    private IReadOnlyList<WindowSize> offered = WindowSizes;

    private GameSettings(Preferences? preferences)
    {
        this.preferences = preferences;
        Bindings.Changed += saveBindings;
    }

    /// <summary>The key and pad bindings.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>Raised with (music, effects, muted) whenever one of them changes.</summary>
    public event Action<int, int, bool>? AudioChanged;

    /// <summary>Raised with (full screen, window size) when the player changes either here.</summary>
    public event Action<bool, WindowSize>? WindowChanged;

    /// <summary>The settings of <paramref name="scene"/>, read from the profile's preferences the first time they are asked for.</summary>
    public static GameSettings Of(Scene scene)
    {
        var settings = scene.GetSingle<GameSettings>();
        if (settings != null) return settings;
        settings = Load(PlatformServices.Of(scene).Preferences);
        scene.SetSingle(settings);
        return settings;
    }

    /// <summary>The settings kept in <paramref name="preferences"/>; with none, the defaults, kept nowhere.</summary>
    public static GameSettings Load(Preferences? preferences)
    {
        var settings = new GameSettings(preferences);
        if (preferences == null) return settings;
        settings.music = Volume(preferences, MusicKey, DefaultMusic);
        settings.effects = Volume(preferences, EffectsKey, DefaultEffects);
        settings.muted = Switch(preferences, MutedKey, log: true);
        settings.fullscreen = Switch(preferences, FullscreenKey, log: false);
        settings.window = KeptWindow(preferences);
        BindingsReader.Read(preferences, settings.Bindings);
        return settings;
    }

    /// <summary>Music volume, 0 to 100.</summary>
    public int MusicVolume
    {
        get => music;
        set
        {
            if (change(ref music, System.Math.Clamp(value, 0, MaxVolume))) saveAudio();
        }
    }

    /// <summary>Effects volume, 0 to 100.</summary>
    public int EffectsVolume
    {
        get => effects;
        set
        {
            if (change(ref effects, System.Math.Clamp(value, 0, MaxVolume))) saveAudio();
        }
    }

    /// <summary>True while all sound is off; the volumes are kept for when it comes back.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (change(ref muted, value)) saveAudio();
        }
    }

    /// <summary>True while the window covers the display.</summary>
    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            if (change(ref fullscreen, value)) saveWindow();
        }
    }

    /// <summary>The window's own size (while full screen, the size it comes back to).</summary>
    public WindowSize Window
    {
        get => window;
        set
        {
            if (value.Width > 0 && value.Height > 0 && change(ref window, value)) saveWindow();
        }
    }

    /// <summary>
    /// What the window really is now, told by the window itself (after F11, a drag of its edge, or
    /// a change asked for here that it made good): shown here, announced to nobody and not saved,
    /// since the window keeps its own placement.
    /// </summary>
    public void ShowWindow(WindowSize size, bool isFullscreen)
    {
        if (size.Width > 0 && size.Height > 0) window = size;
        fullscreen = isFullscreen;
    }

    /// <summary>
    /// The room the display leaves a window, told by the window (its display's usable area less
    /// the window's frame); null until it is told, or where it cannot be known.
    /// </summary>
    public WindowSize? Display { get; private set; }

    /// <summary>The sizes the screen offers: those of <see cref="WindowSizes"/> that fit <see cref="Display"/> (a new list only when that changes).</summary>
    public IReadOnlyList<WindowSize> OfferedSizes => offered;

    /// <summary>Tells the settings how much room the display has, so that only sizes that fit are offered.</summary>
    public void ShowDisplay(WindowSize? room)
    {
        if (room == Display) return;
        Display = room;
        offered = SizesThatFit(room);
    }

    /// <summary>
    /// The sizes of <see cref="WindowSizes"/> that fit <paramref name="room"/>, all of them when it
    /// is not known; on a display smaller than the smallest, the smallest made to fit.
    /// </summary>
    public static IReadOnlyList<WindowSize> SizesThatFit(WindowSize? room)
    {
        if (room is not { } area) return WindowSizes;
        var fit = new List<WindowSize>(WindowSizes.Count);
        foreach (var size in WindowSizes)
        {
            if (size.FitsIn(area)) fit.Add(size);
        }
        if (fit.Count == 0) fit.Add(WindowSizes[0].FitIn(area));
        return fit;
    }

    // Takes the value into the field; true when that changed it (and so there is something to save).
    private static bool change<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return false;
        field = value;
        return true;
    }

    private void saveAudio()
    {
        if (preferences != null)
        {
            preferences.SetString(MusicKey, music.ToString(CultureInfo.InvariantCulture));
            preferences.SetString(EffectsKey, effects.ToString(CultureInfo.InvariantCulture));
            preferences.SetString(MutedKey, muted ? True : False);
            preferences.Save();
        }
        AudioChanged?.Invoke(music, effects, muted);
    }

    private void saveWindow()
    {
        if (preferences != null)
        {
            preferences.SetString(WidthKey, window.Width.ToString(CultureInfo.InvariantCulture));
            preferences.SetString(HeightKey, window.Height.ToString(CultureInfo.InvariantCulture));
            preferences.SetString(FullscreenKey, fullscreen ? True : False);
            preferences.Save();
        }
        WindowChanged?.Invoke(fullscreen, window);
    }

    private void saveBindings()
    {
        if (preferences == null) return;
        foreach (var action in KeyBindings.Actions)
        {
            preferences.SetString(KeyboardPrefix + action, KeyBindings.Join(Bindings.Of(InputDevice.Keyboard, action)));
            preferences.SetString(GamepadPrefix + action, KeyBindings.Join(Bindings.Of(InputDevice.Gamepad, action)));
        }
        preferences.Save();
    }

    private static int Volume(Preferences preferences, string key, int fallback)
    {
        var text = preferences.GetString(key);
        if (text == null) return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= MaxVolume) return v;
        Log.Warning($"setting {key} \"{text}\" in the preferences ignored: not a whole number from 0 to {MaxVolume}; {fallback} is used");
        return fallback;
    }

    private static bool Switch(Preferences preferences, string key, bool log)
    {
        var text = preferences.GetString(key);
        if (text is null or True or False) return text == True;
        if (log) Log.Warning($"setting {key} \"{text}\" in the preferences ignored: it is neither true nor false; false is used");
        return false;
    }

    // The window reads its placement itself when it opens and says what is wrong with it there;
    // this is only the size the screen shows until the window tells its own.
    private static WindowSize KeptWindow(Preferences preferences)
    {
        var width = preferences.GetString(WidthKey);
        var height = preferences.GetString(HeightKey);
        if (int.TryParse(width, NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w > 0
            && int.TryParse(height, NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h > 0)
            return new WindowSize(w, h);
        return DefaultWindow;
    }
}

/// <summary>Reads the bindings kept under "keys.ACTION" and "pad.ACTION" ("Left,A"; "" for none).</summary>
internal static class BindingsReader
{
    public static void Read(Preferences preferences, KeyBindings bindings)
    {
        Read(preferences, bindings, InputDevice.Keyboard, GameSettings.KeyboardPrefix);
        Read(preferences, bindings, InputDevice.Gamepad, GameSettings.GamepadPrefix);
    }

    private static void Read(Preferences preferences, KeyBindings bindings, InputDevice device, string prefix)
    {
        var actions = KeyBindings.Actions;
        var kept = new List<string>?[actions.Count];
        var claimed = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < actions.Count; i++)
        {
            var key = prefix + actions[i];
            var text = preferences.GetString(key);
            if (text == null) continue;
            var names = text.Length == 0 ? [] : text.Split(',').ToList();
            var why = Problem(device, names, claimed);
            if (why != null)
            {
                Log.Warning($"setting {key} \"{text}\" in the preferences ignored: {why}; \"{KeyBindings.Join(KeyBindings.DefaultOf(device, actions[i]))}\" is used");
                continue;
            }
            kept[i] = names;
            claimed.UnionWith(names);
        }
        // An action that falls back to its defaults does not take back a key another action was given.
        for (var i = 0; i < actions.Count; i++)
            bindings.Set(device, actions[i], kept[i] ?? KeyBindings.DefaultOf(device, actions[i]).Where(n => !claimed.Contains(n)));
    }

    private static string? Problem(InputDevice device, List<string> names, HashSet<string> claimed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (!KeyBindings.IsBindable(device, name)) return $"\"{name}\" is no {(device == InputDevice.Keyboard ? "key" : "pad button")} that can be bound";
            if (!seen.Add(name) || claimed.Contains(name)) return $"\"{name}\" is bound twice";
        }
        return null;
    }
}
