using Hubbub.Client.App.Settings;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// What the settings screen shows, copied from the settings model each frame: the model also
/// changes from outside the screen (the window's F11, a key pressed for a capture).
/// </summary>
public class UISettingsViewModel : ViewModelBase
{
    private int musicVolume;
    private int effectsVolume;
    private bool muted;
    private bool fullscreen;
    private WindowSize window;
    private IReadOnlyList<WindowSize> sizes = GameSettings.WindowSizes;
    private int bindingsVersion = -1;

    public UISettingsViewModel(GameSettings settings)
    {
        Settings = settings;
        Refresh();
    }

    public GameSettings Settings { get; }

    public int MusicVolume
    {
        get => musicVolume;
        private set => SetProperty(ref musicVolume, value);
    }

    public int EffectsVolume
    {
        get => effectsVolume;
        private set => SetProperty(ref effectsVolume, value);
    }

    public bool Muted
    {
        get => muted;
        private set => SetProperty(ref muted, value);
    }

    public bool Fullscreen
    {
        get => fullscreen;
        private set => SetProperty(ref fullscreen, value);
    }

    public WindowSize Window
    {
        get => window;
        private set => SetProperty(ref window, value);
    }

    /// <summary>The window sizes offered: those the display has room for.</summary>
    public IReadOnlyList<WindowSize> Sizes
    {
        get => sizes;
        private set => SetProperty(ref sizes, value);
    }

    /// <summary>Grows with every change of a binding or of the capture: the key rows are written again then.</summary>
    public int BindingsVersion
    {
        get => bindingsVersion;
        private set => SetProperty(ref bindingsVersion, value);
    }

    /// <summary>Takes the model's values; only those that differ are announced.</summary>
    public void Refresh()
    {
        MusicVolume = Settings.MusicVolume;
        EffectsVolume = Settings.EffectsVolume;
        Muted = Settings.Muted;
        Fullscreen = Settings.Fullscreen;
        Window = Settings.Window;
        Sizes = Settings.OfferedSizes;
        BindingsVersion = Settings.Bindings.Version;
    }

    /// <summary>A volume one step up or down, on the steps of ten.</summary>
    public static int Step(int volume, int direction)
    {
        var step = GameSettings.VolumeStep;
        var on = direction > 0 ? (volume / step + 1) * step : (volume + step - 1) / step * step - step;
        return System.Math.Clamp(on, 0, GameSettings.MaxVolume);
    }

    /// <summary>"开" or "关".</summary>
    public static string OnOff(bool on) => on ? UISettingsTexts.On : UISettingsTexts.Off;

    /// <summary>The text of a binding button: what waits for a press, or the names bound, or "未设置".</summary>
    public static string BindingText(KeyBindings bindings, string action, InputDevice device)
    {
        if (bindings.Capturing is { } c && c.Action == action && c.Device == device)
            return device == InputDevice.Keyboard ? UISettingsTexts.PressKey : UISettingsTexts.PressButton;
        var names = bindings.Of(device, action);
        if (names.Count == 0) return UISettingsTexts.Unbound;
        return string.Join(" / ", names.Select(n => KeyLabels.Label(device, n)));
    }
}
