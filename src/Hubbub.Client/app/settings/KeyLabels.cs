namespace Hubbub.Client.App.Settings;

/// <summary>How the settings screen writes a key or pad button: short, as printed on the key where it can.</summary>
public static class KeyLabels
{
    private static readonly Dictionary<string, string> keys = new(StringComparer.Ordinal)
    {
        ["Left"] = "←", ["Right"] = "→", ["Up"] = "↑", ["Down"] = "↓",
        ["Space"] = "空格", ["Enter"] = "回车", ["Back"] = "退格",
        ["LeftShift"] = "左Shift", ["RightShift"] = "右Shift", ["LeftControl"] = "左Ctrl", ["RightControl"] = "右Ctrl",
        ["LeftAlt"] = "左Alt", ["RightAlt"] = "右Alt",
        ["PageUp"] = "PgUp", ["PageDown"] = "PgDn", ["Insert"] = "Ins", ["Delete"] = "Del",
        ["OemComma"] = ",", ["OemPeriod"] = ".", ["OemMinus"] = "-", ["OemPlus"] = "=", ["OemSemicolon"] = ";",
        ["OemQuotes"] = "'", ["OemQuestion"] = "/", ["OemOpenBrackets"] = "[", ["OemCloseBrackets"] = "]",
        ["OemPipe"] = "\\", ["OemTilde"] = "`",
        ["Multiply"] = "小键盘*", ["Add"] = "小键盘+", ["Subtract"] = "小键盘-", ["Divide"] = "小键盘/", ["Decimal"] = "小键盘.",
    };

    private static readonly Dictionary<string, string> pad = new(StringComparer.Ordinal)
    {
        ["DPadLeft"] = "十字键←", ["DPadRight"] = "十字键→", ["DPadUp"] = "十字键↑", ["DPadDown"] = "十字键↓",
        ["LeftShoulder"] = "LB", ["RightShoulder"] = "RB", ["LeftTrigger"] = "LT", ["RightTrigger"] = "RT",
        ["LeftStick"] = "左摇杆键", ["RightStick"] = "右摇杆键",
    };

    /// <summary>The label of <paramref name="name"/> on <paramref name="device"/>.</summary>
    public static string Label(InputDevice device, string name)
    {
        if (device == InputDevice.Gamepad) return pad.GetValueOrDefault(name, name);
        if (keys.TryGetValue(name, out var label)) return label;
        // "D7" is the 7 of the row above the letters, "NumPad7" the keypad's.
        if (name.Length == 2 && name[0] == 'D' && char.IsAsciiDigit(name[1])) return name[1..];
        if (name.StartsWith("NumPad", StringComparison.Ordinal)) return "小键盘" + name["NumPad".Length..];
        return name;
    }
}
