/*
 * Builds the settings screen and wires its buttons to UISettingsLogic, with all its wording kept
 * in one class. Build adds the logic first, since the click handlers need it, then places the rows
 * through Row, VolumeRow, SwitchRow and SmallButton. Values are left blank or at a starting state
 * here: the logic's Awake finds the rows by their object names and binds them to the view model.
 * It skips most names it cannot find without an error, so a renamed object here simply stops being
 * updated.
 */
using Hubbub.Client.App.Settings;

namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the settings screen.</summary>
public static class UISettingsTexts
{
    public const string Title = "设置";
    public const string Music = "音乐";
    public const string Effects = "音效";
    public const string Mute = "静音";
    public const string Fullscreen = "全屏";
    public const string WindowSize = "窗口大小";
    public const string Keys = "按键";
    public const string Keyboard = "键盘";
    public const string Gamepad = "手柄";
    public const string Reset = "恢复默认";
    public const string Back = "返回";
    public const string On = "开";
    public const string Off = "关";
    public const string PressKey = "请按键…";
    public const string PressButton = "请按手柄键…";
    public const string CancelHint = "按 Esc 取消";
    public const string Unbound = "未设置";
    public const string Left = "向左";
    public const string Right = "向右";
    public const string Jump = "跳";
    public const string Attack = "攻击";

    /// <summary>The name an action goes by on the screen.</summary>
    public static string ActionName(string action) => action switch
    {
        KeyBindings.Left => Left,
        KeyBindings.Right => Right,
        KeyBindings.Jump => Jump,
        _ => Attack,
    };
}

/// <summary>
/// "UISettings": a card over a dimmed layer (over the home screen, or over a game that goes on
/// behind it). On the left the sound and the window, on the right the key bindings with a
/// keyboard and a pad button for each action, and the way back at the bottom.
/// </summary>
[TemplateSource]
public static class UISettingsTemplate
{
    /// <summary>
    /// Registers the template, names the root and is what UISettingsLogic gives UIManagerTa to find
    /// and close the screen, so all of them must go through this constant.
    /// </summary>
    public const string Name = "UISettings";

    /// <summary>How far apart the window size buttons stand.</summary>
    public const float SizeStep = 140;

    /// <summary>
    /// A font size, not a height: the rows themselves are 70 high.
    /// </summary>
    private const int RowSize = 30;
    /// <summary>
    /// Rows are 560 wide, so centres at ±290 leave a gap of 20 between the columns and 20 to each
    /// side of the 1180 card.
    /// </summary>
    private static readonly Vector2 LeftColumn = new(-290, 0), RightColumn = new(290, 0);

    public static void Register(TemplateRegistry registry) => registry.Register(Name, Build);

    public static SceneObject Build()
    {
        var root = ScreenKit.Screen<UISettingsScreen>(Name, ScreenKit.Dim);
        var logic = root.AddComponent<UISettingsLogic>();
        ScreenKit.CardPanel(root, Vector2.Zero, new Vector2(1180, 700));
        ScreenKit.Label(root, "txtTitle", UISettingsTexts.Title, new Vector2(0, -295), new Vector2(600, 70), ScreenKit.TitleSize, ScreenKit.Ink);

        // The handlers pass only a direction; the logic works out the step from the current
        // volume, so 75 goes down to 70 or up to 80.
        VolumeRow(root, "music", UISettingsTexts.Music, -180, () => logic.StepMusic(-1), () => logic.StepMusic(1));
        VolumeRow(root, "effects", UISettingsTexts.Effects, -100, () => logic.StepEffects(-1), () => logic.StepEffects(1));
        SwitchRow(root, "mute", UISettingsTexts.Mute, -20, logic.ToggleMute);
        SwitchRow(root, "fullscreen", UISettingsTexts.Fullscreen, 60, logic.ToggleFullscreen);
        var window = Row(root, "window", UISettingsTexts.WindowSize, LeftColumn, 140);
        ScreenKit.Label(window, "txtValue", "", new Vector2(0, 0), new Vector2(220, 60), RowSize, ScreenKit.Secondary);
        var sizes = ScreenKit.Box(root, "sizes", LeftColumn + new Vector2(0, 215), new Vector2(560, 60));
        for (var i = 0; i < GameSettings.WindowSizes.Count; i++)
        {
            // A copy for each turn of the loop: the lambda would otherwise share i, which is past
            // the last size once the loop ends, and ChooseWindow ignores an index out of range.
            var index = i;
            // Text and place are only a start: 1.5 centres four buttons (-210, -70, 70, 210), and
            // showSizes rewrites both for the sizes that fit the display. The index therefore
            // counts within the offered sizes, not within WindowSizes.
            SmallButton(sizes, "btnSize" + i, GameSettings.WindowSizes[i].ToString(), new Vector2((i - 1.5f) * SizeStep, 0), new Vector2(134, 56), 18, () => logic.ChooseWindow(index));
        }

        var header = ScreenKit.Box(root, "keys", RightColumn + new Vector2(0, -180), new Vector2(560, 60));
        ScreenKit.Label(header, "txtKeys", UISettingsTexts.Keys, new Vector2(-220, 0), new Vector2(120, 60), RowSize, ScreenKit.Ink, 0f);
        ScreenKit.Label(header, "txtKeyboard", UISettingsTexts.Keyboard, new Vector2(-30, 0), new Vector2(220, 60), RowSize - 4, ScreenKit.SoftInk);
        ScreenKit.Label(header, "txtGamepad", UISettingsTexts.Gamepad, new Vector2(180, 0), new Vector2(190, 60), RowSize - 4, ScreenKit.SoftInk);
        for (var i = 0; i < KeyBindings.Actions.Count; i++)
        {
            var action = KeyBindings.Actions[i];
            // The row is named after the action because the logic looks for
            // "action/btnKeyboard/text". Rows stand 70 apart from -110, so the fourth ends at 135;
            // a fifth would reach 205 and overlap the reset button, which starts at 153.
            var row = Row(root, action, UISettingsTexts.ActionName(action), RightColumn, -110 + 70 * i);
            SmallButton(row, "btnKeyboard", "", new Vector2(-30, 0), new Vector2(220, 58), 24, () => logic.Capture(action, InputDevice.Keyboard));
            SmallButton(row, "btnGamepad", "", new Vector2(180, 0), new Vector2(190, 58), 24, () => logic.Capture(action, InputDevice.Gamepad));
        }
        SmallButton(root, "btnReset", UISettingsTexts.Reset, RightColumn + new Vector2(0, 185), new Vector2(240, 64), ScreenKit.BodySize - 4, logic.ResetKeys, ScreenKit.Accent);
        var hint = ScreenKit.Label(root, "txtHint", UISettingsTexts.CancelHint, RightColumn + new Vector2(0, 245), new Vector2(400, 44), RowSize - 6, ScreenKit.SoftInk);
        // Shown by the logic only while a capture waits for a key.
        hint.Object.SetActive(false);
        ScreenKit.Button(root, "btnBack", UISettingsTexts.Back, new Vector2(0, 292), new Vector2(260, 76), ScreenKit.Danger, logic.Close);
        return root;
    }

    // A row of one column: its label on the left, its controls placed from its centre.
    private static SceneObject Row(SceneObject root, string name, string label, Vector2 column, float y)
    {
        var row = ScreenKit.Box(root, name, column + new Vector2(0, y), new Vector2(560, 70));
        ScreenKit.Label(row, "txtLabel", label, new Vector2(-220, 0), new Vector2(120, 60), RowSize, ScreenKit.Ink, 0f);
        return row;
    }

    private static void VolumeRow(SceneObject root, string name, string label, float y, Action down, Action up)
    {
        var row = Row(root, name, label, LeftColumn, y);
        SmallButton(row, "btnDown", "−", new Vector2(-120, 0), new Vector2(60, 60), ScreenKit.BodySize, down);
        // The slider itself gives whole numbers from 0 to MaxVolume; the logic's listener then
        // rounds a drag to the volume step, so 47 becomes 50.
        var bar = UiBuilder.Slider(row, "bar", UiRect.Center(20, 0, 200, 24), ScreenKit.Field, ScreenKit.Secondary, 0, GameSettings.MaxVolume);
        bar.WholeNumbers = true;
        bar.Interactable = true;
        SmallButton(row, "btnUp", "+", new Vector2(160, 0), new Vector2(60, 60), ScreenKit.BodySize, up);
        ScreenKit.Label(row, "txtValue", "", new Vector2(240, 0), new Vector2(80, 60), RowSize, ScreenKit.Secondary);
    }

    private static void SwitchRow(SceneObject root, string name, string label, float y, Action toggle)
    {
        var row = Row(root, name, label, LeftColumn, y);
        // "关" stands only until the logic's binding writes the real state and colours the button.
        SmallButton(row, "btnToggle", UISettingsTexts.Off, new Vector2(-60, 0), new Vector2(120, 58), RowSize, toggle);
    }

    private static Button SmallButton(SceneObject parent, string name, string label, Vector2 pos, Vector2 size, int fontSize, Action click, Color? color = null)
    {
        var button = ScreenKit.Button(parent, name, label, pos, size, color ?? ScreenKit.Secondary, click);
        // ScreenKit.Button is given no font size, so it is set afterwards on the button's "text"
        // child; without that child this line throws.
        button.Object.FindChild("text")!.GetComponent<Text>()!.FontSize = fontSize;
        return button;
    }
}
