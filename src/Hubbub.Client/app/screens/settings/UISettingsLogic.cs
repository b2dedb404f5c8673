using Hubbub.Client.App.Settings;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The settings screen: the sound, the window and the key bindings of <see cref="GameSettings"/>,
/// each change kept at once. Opened over a game it is an overlay only: the game goes on behind
/// it, and the controls hold still while it is open. Escape closes it unless a capture waits for a key.
/// </summary>
public class UISettingsLogic : UIView
{
    private UISettingsViewModel viewModel = null!;
    private readonly List<(string Action, InputDevice Device, Text Label)> bindingLabels = new();
    private readonly List<(SceneObject Button, Image Image, Text? Label)> sizeButtons = new();
    private SceneObject? hint;
    private bool menuWasDown = true;

    public UISettingsViewModel ViewModel => viewModel;

    /// <summary>True while a settings screen is open in the current scene.</summary>
    public static bool IsOpen => UIManagerTa.GetUI(UISettingsTemplate.Name)?.Object.ActiveSelf == true;

    public override void Awake()
    {
        viewModel = new UISettingsViewModel(GameSettings.Of(Scene!));
        DataContext = viewModel;
        BindVolume("music", nameof(UISettingsViewModel.MusicVolume), v => viewModel.Settings.MusicVolume = v);
        BindVolume("effects", nameof(UISettingsViewModel.EffectsVolume), v => viewModel.Settings.EffectsVolume = v);
        BindSwitch("mute", nameof(UISettingsViewModel.Muted));
        BindSwitch("fullscreen", nameof(UISettingsViewModel.Fullscreen));
        if (Object.FindPath("window/txtValue")?.GetComponent<Text>() is { } size)
            Bind(size, nameof(UISettingsViewModel.Window), v => v is WindowSize w ? w.ToString() : "");
        for (var i = 0; i < GameSettings.WindowSizes.Count; i++)
        {
            if (Object.FindPath($"sizes/btnSize{i}") is { } button && button.GetComponent<Image>() is { } image)
                sizeButtons.Add((button, image, button.FindChild("text")?.GetComponent<Text>()));
        }
        Bind(nameof(UISettingsViewModel.Sizes), _ => showSizes());
        Bind(nameof(UISettingsViewModel.Window), _ => showChosenSize());
        foreach (var action in KeyBindings.Actions)
        {
            foreach (var (device, button) in new[] { (InputDevice.Keyboard, "btnKeyboard"), (InputDevice.Gamepad, "btnGamepad") })
                if (Object.FindPath($"{action}/{button}/text")?.GetComponent<Text>() is { } label) bindingLabels.Add((action, device, label));
        }
        hint = Object.FindChild("txtHint");
        Bind(nameof(UISettingsViewModel.BindingsVersion), _ => showBindings());
    }

    // Escape held when the screen opened (the press that opened it) is no new press.
    public override void Start() => menuWasDown = Scene!.Input.GetAxis(KeyBindings.MenuAxis) > 0;

    public override void Update()
    {
        viewModel.Refresh();
        var menuDown = Scene!.Input.GetAxis(KeyBindings.MenuAxis) > 0;
        if (menuDown && !menuWasDown && viewModel.Settings.Bindings.Capturing == null) Close();
        menuWasDown = menuDown;
    }

    // A capture must not outlive its screen: the next key pressed in the game would be taken.
    public override void OnDestroy() => viewModel?.Settings.Bindings.CancelCapture();

    public void StepMusic(int direction) => viewModel.Settings.MusicVolume = UISettingsViewModel.Step(viewModel.Settings.MusicVolume, direction);

    public void StepEffects(int direction) => viewModel.Settings.EffectsVolume = UISettingsViewModel.Step(viewModel.Settings.EffectsVolume, direction);

    public void ToggleMute() => viewModel.Settings.Muted = !viewModel.Settings.Muted;

    public void ToggleFullscreen() => viewModel.Settings.Fullscreen = !viewModel.Settings.Fullscreen;

    /// <summary>Chooses the <paramref name="index"/>-th of the sizes offered now.</summary>
    public void ChooseWindow(int index)
    {
        var sizes = viewModel.Sizes;
        if (index >= 0 && index < sizes.Count) viewModel.Settings.Window = sizes[index];
    }

    /// <summary>Waits for the next key (or pad button) for <paramref name="action"/>; pressing the same binding button again stops waiting.</summary>
    public void Capture(string action, InputDevice device)
    {
        var bindings = viewModel.Settings.Bindings;
        if (bindings.Capturing is { } c && c.Action == action && c.Device == device) bindings.CancelCapture();
        else bindings.BeginCapture(action, device);
    }

    public void ResetKeys() => viewModel.Settings.Bindings.Reset();

    public void Close() => UIManagerTa.CloseUI(UISettingsTemplate.Name);

    private void BindVolume(string row, string property, Action<int> set)
    {
        if (Object.FindPath(row + "/txtValue")?.GetComponent<Text>() is { } value) Bind(value, property);
        if (Object.FindPath(row + "/bar")?.GetComponent<Slider>() is not { } bar) return;
        Bind(bar, property);
        // A drag along the bar lands on the nearest step.
        bar.OnValueChanged.AddListener(v =>
        {
            var step = GameSettings.VolumeStep;
            set((int)MathF.Round(v / step) * step);
        });
    }

    private void BindSwitch(string row, string property)
    {
        var button = Object.FindPath(row + "/btnToggle");
        var image = button?.GetComponent<Image>();
        if (button?.FindChild("text")?.GetComponent<Text>() is { } label)
        {
            Bind<bool>(property, on =>
            {
                label.Content = UISettingsViewModel.OnOff(on);
                if (image != null) image.Color = on ? ScreenKit.Primary : ScreenKit.SoftInk;
            });
        }
    }

    // Only the sizes the display has room for, side by side in the middle of their row.
    private void showSizes()
    {
        var sizes = viewModel.Sizes;
        var shown = System.Math.Min(sizes.Count, sizeButtons.Count);
        for (var i = 0; i < sizeButtons.Count; i++)
        {
            var (button, _, label) = sizeButtons[i];
            button.SetActive(i < shown);
            if (i >= shown) continue;
            if (label != null) label.Content = sizes[i].ToString();
            if (button.GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = new System.Numerics.Vector2((i - (shown - 1) / 2f) * UISettingsTemplate.SizeStep, rect.AnchoredPosition.Y);
        }
        showChosenSize();
    }

    private void showChosenSize()
    {
        var sizes = viewModel.Sizes;
        for (var i = 0; i < sizeButtons.Count && i < sizes.Count; i++)
            sizeButtons[i].Image.Color = sizes[i] == viewModel.Window ? ScreenKit.Primary : ScreenKit.Secondary;
    }

    private void showBindings()
    {
        var bindings = viewModel.Settings.Bindings;
        foreach (var (action, device, label) in bindingLabels)
            label.Content = UISettingsViewModel.BindingText(bindings, action, device);
        hint?.SetActive(bindings.Capturing != null);
    }
}
