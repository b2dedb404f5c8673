namespace Hubbub.Client.App.Settings;

/// <summary>The two kinds of device whose keys and buttons can be bound.</summary>
public enum InputDevice
{
    Keyboard,
    Gamepad,
}

/// <summary>
/// Which keys and pad buttons give each of the player's actions: "left", "right", "jump",
/// "attack", each with a list of key names and a list of pad button names. The names are the
/// window's own (its keyboard's and pad's enumerations spelled out), so the model stays free of
/// any device library and the window host turns them into its key codes. The pad's left stick
/// always moves the player as well, as a stick gives a direction rather than a press.
/// A key belongs to one action at most: binding it to another moves it there.
/// </summary>
public sealed class KeyBindings
{
    public const string Left = "left", Right = "right", Jump = "jump", Attack = "attack";

    /// <summary>The key that stops a capture without binding anything, and that opens and closes the settings over a game.</summary>
    public const string CancelKey = "Escape";

    /// <summary>The bindable actions, in the order the screen lists them.</summary>
    public static readonly IReadOnlyList<string> Actions = [Left, Right, Jump, Attack];

    private static readonly string[][] defaultKeys = [["Left", "A"], ["Right", "D"], ["Space", "W", "Up"], ["J", "K"]];
    private static readonly string[][] defaultPad = [["DPadLeft"], ["DPadRight"], ["A"], ["X"]];

    /// <summary>
    /// The keys a player may bind. Escape and F11 are left out: Escape cancels a capture and
    /// opens the settings, F11 switches full screen.
    /// </summary>
    public static readonly IReadOnlySet<string> KeyNames = new SortedSet<string>(StringComparer.Ordinal)
    {
        "A", "B", "C", "D", "E", "F", "G", "H", "I", "J", "K", "L", "M", "N", "O", "P", "Q", "R", "S", "T", "U", "V", "W", "X", "Y", "Z",
        "D0", "D1", "D2", "D3", "D4", "D5", "D6", "D7", "D8", "D9",
        "NumPad0", "NumPad1", "NumPad2", "NumPad3", "NumPad4", "NumPad5", "NumPad6", "NumPad7", "NumPad8", "NumPad9",
        "Left", "Right", "Up", "Down", "Space", "Enter", "Tab", "Back", "Insert", "Delete", "Home", "End", "PageUp", "PageDown",
        "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt",
        "F1", "F2", "F3", "F4", "F5", "F6", "F7", "F8", "F9", "F10", "F12",
        "OemComma", "OemPeriod", "OemMinus", "OemPlus", "OemSemicolon", "OemQuotes", "OemQuestion",
        "OemOpenBrackets", "OemCloseBrackets", "OemPipe", "OemTilde",
        "Multiply", "Add", "Subtract", "Divide", "Decimal",
    };

    /// <summary>The pad buttons a player may bind. Start is left out: it opens the settings, as Escape does.</summary>
    public static readonly IReadOnlySet<string> PadButtonNames = new SortedSet<string>(StringComparer.Ordinal)
    {
        "A", "B", "X", "Y", "DPadLeft", "DPadRight", "DPadUp", "DPadDown",
        "LeftShoulder", "RightShoulder", "LeftTrigger", "RightTrigger", "LeftStick", "RightStick", "Back",
    };

    /// <summary>
    /// The input axis that is 1 while Escape (or the pad's Start) is held: the play screen opens the
    /// settings with it and the settings close with it. A press taken by a capture does not reach it.
    /// </summary>
    public const string MenuAxis = "Menu";

    private readonly List<string>[] keys = new List<string>[4];
    private readonly List<string>[] pad = new List<string>[4];

    /// <summary>Today's bindings.</summary>
    public KeyBindings() => Reset(notify: false);

    /// <summary>
    /// Grows by one with every change of a binding or of the capture, so that a reader can keep
    /// what it made of them until they change.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change of a binding (not of the capture alone).</summary>
    public event Action? Changed;

    /// <summary>The action waiting for a key or button, or null.</summary>
    public (string Action, InputDevice Device)? Capturing { get; private set; }

    /// <summary>The names bound to <paramref name="action"/> on <paramref name="device"/>; empty for an unknown action.</summary>
    public IReadOnlyList<string> Of(InputDevice device, string action)
    {
        var i = IndexOf(action);
        return i < 0 ? [] : Lists(device)[i];
    }

    /// <summary>Today's names of <paramref name="action"/> on <paramref name="device"/>.</summary>
    public static IReadOnlyList<string> DefaultOf(InputDevice device, string action)
    {
        var i = IndexOf(action);
        return i < 0 ? [] : (device == InputDevice.Keyboard ? defaultKeys : defaultPad)[i];
    }

    /// <summary>True when <paramref name="name"/> is a key or button of <paramref name="device"/> that may be bound.</summary>
    public static bool IsBindable(InputDevice device, string name) =>
        (device == InputDevice.Keyboard ? KeyNames : PadButtonNames).Contains(name);

    /// <summary>
    /// Makes <paramref name="name"/> the one key (or button) of <paramref name="action"/>: the
    /// names it had are let go, and an action that had this one loses it. False, and nothing
    /// changed, for an unknown action or a name that cannot be bound.
    /// </summary>
    public bool Bind(InputDevice device, string action, string name)
    {
        var i = IndexOf(action);
        if (i < 0 || !IsBindable(device, name)) return false;
        var lists = Lists(device);
        for (var j = 0; j < lists.Length; j++) lists[j].Remove(name);
        lists[i].Clear();
        lists[i].Add(name);
        Touch();
        return true;
    }

    /// <summary>Back to today's bindings.</summary>
    public void Reset() => Reset(notify: true);

    /// <summary>Puts these names on <paramref name="action"/> as read from the preferences; the caller has checked them.</summary>
    internal void Set(InputDevice device, string action, IEnumerable<string> names)
    {
        var list = Lists(device)[IndexOf(action)];
        list.Clear();
        list.AddRange(names);
        Version++;
    }

    /// <summary>Waits for the next key or button of <paramref name="device"/>, which <see cref="Offer"/> then binds to <paramref name="action"/>.</summary>
    public void BeginCapture(string action, InputDevice device)
    {
        if (IndexOf(action) < 0) return;
        Capturing = (action, device);
        Version++;
    }

    /// <summary>Stops waiting without binding anything.</summary>
    public void CancelCapture()
    {
        if (Capturing == null) return;
        Capturing = null;
        Version++;
    }

    /// <summary>
    /// A key or button that went down while a capture waits. Escape cancels the capture; a name of
    /// the awaited device that may be bound is bound and ends it; anything else is passed over
    /// and the capture goes on. True when the press was taken (the caller gives it to nothing else).
    /// </summary>
    public bool Offer(InputDevice device, string name)
    {
        if (Capturing is not { } wanted) return false;
        if (device == InputDevice.Keyboard && name == CancelKey)
        {
            CancelCapture();
            return true;
        }
        if (device != wanted.Device || !IsBindable(device, name)) return false;
        Capturing = null;
        Bind(device, wanted.Action, name);
        return true;
    }

    /// <summary>The names as the preferences keep them: comma-separated, "" for none.</summary>
    public static string Join(IReadOnlyList<string> names) => string.Join(',', names);

    internal static int IndexOf(string action)
    {
        for (var i = 0; i < Actions.Count; i++)
            if (Actions[i] == action) return i;
        return -1;
    }

    private List<string>[] Lists(InputDevice device) => device == InputDevice.Keyboard ? keys : pad;

    private void Reset(bool notify)
    {
        Capturing = null;
        for (var i = 0; i < Actions.Count; i++)
        {
            keys[i] = [.. defaultKeys[i]];
            pad[i] = [.. defaultPad[i]];
        }
        if (notify) Touch();
    }

    private void Touch()
    {
        Version++;
        Changed?.Invoke();
    }
}
