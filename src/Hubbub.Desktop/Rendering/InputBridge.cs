using Hubbub.Client.App.Settings;
using Hubbub.Engine.Input;
using Hubbub.Engine.UI;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;

namespace Hubbub.Desktop.Rendering;

/// <summary>
/// The keys and pad buttons of each action as the devices name them, made from the player's
/// <see cref="KeyBindings"/>. A name the devices do not know binds nothing.
/// </summary>
public sealed class BoundInputs
{
    /// <summary>Today's bindings.</summary>
    public static readonly BoundInputs Defaults = From(new KeyBindings());

    private BoundInputs(Keys[][] keys, Buttons[][] buttons)
    {
        Left = keys[0];
        Right = keys[1];
        Jump = keys[2];
        Attack = keys[3];
        PadLeft = buttons[0];
        PadRight = buttons[1];
        PadJump = buttons[2];
        PadAttack = buttons[3];
    }

    public Keys[] Left { get; }
    public Keys[] Right { get; }
    public Keys[] Jump { get; }
    public Keys[] Attack { get; }
    public Buttons[] PadLeft { get; }
    public Buttons[] PadRight { get; }
    public Buttons[] PadJump { get; }
    public Buttons[] PadAttack { get; }

    /// <summary>The keys and buttons of <paramref name="bindings"/>, in the order of <see cref="KeyBindings.Actions"/>.</summary>
    public static BoundInputs From(KeyBindings bindings)
    {
        var actions = KeyBindings.Actions;
        var keys = new Keys[actions.Count][];
        var buttons = new Buttons[actions.Count][];
        for (var i = 0; i < actions.Count; i++)
        {
            keys[i] = Parse<Keys>(bindings.Of(InputDevice.Keyboard, actions[i]));
            buttons[i] = Parse<Buttons>(bindings.Of(InputDevice.Gamepad, actions[i]));
        }
        return new BoundInputs(keys, buttons);
    }

    /// <summary>The device's code of a key or button name, or null for a name it does not know.</summary>
    public static T? Code<T>(string name) where T : struct, Enum =>
        Enum.TryParse<T>(name, ignoreCase: false, out var code) && Enum.IsDefined(code) && !char.IsAsciiDigit(name[0]) ? code : null;

    private static T[] Parse<T>(IReadOnlyList<string> names) where T : struct, Enum
    {
        var codes = new List<T>(names.Count);
        foreach (var name in names)
            if (Code<T>(name) is { } code) codes.Add(code);
        return [.. codes];
    }
}

/// <summary>The game's actions read from the keyboard and the pad through the bound keys and buttons.</summary>
public static class InputMapping
{
    /// <summary>Stick travel below this counts as centred (worn sticks drift).</summary>
    public const float StickDeadZone = 0.25f;

    private static bool Any(KeyboardState kb, Keys[] keys)
    {
        for (var i = 0; i < keys.Length; i++)
            if (kb.IsKeyDown(keys[i])) return true;
        return false;
    }

    private static bool Any(GamePadState pad, Buttons[] buttons)
    {
        if (!pad.IsConnected) return false;
        for (var i = 0; i < buttons.Length; i++)
            if (pad.IsButtonDown(buttons[i])) return true;
        return false;
    }

    /// <summary>"Horizontal": the bound keys and buttons and the pad's left stick add up, clamped to −1..1.</summary>
    public static float Horizontal(KeyboardState kb, GamePadState pad, BoundInputs? bound = null)
    {
        var b = bound ?? BoundInputs.Defaults;
        var h = (Any(kb, b.Right) ? 1f : 0f) - (Any(kb, b.Left) ? 1f : 0f);
        if (pad.IsConnected)
        {
            var x = pad.ThumbSticks.Left.X;
            if (MathF.Abs(x) >= StickDeadZone) h += x;
            if (Any(pad, b.PadRight)) h += 1;
            if (Any(pad, b.PadLeft)) h -= 1;
        }
        return System.Math.Clamp(h, -1f, 1f);
    }

    /// <summary>"Jump": 1 while a key or button bound to it is held (Space, W, Up or the pad's A unless rebound).</summary>
    public static float JumpAxis(KeyboardState kb, GamePadState pad, BoundInputs? bound = null)
    {
        var b = bound ?? BoundInputs.Defaults;
        return Any(kb, b.Jump) || Any(pad, b.PadJump) ? 1f : 0f;
    }

    /// <summary>"Attack": 1 while a key or button bound to it is held (J, K or the pad's X unless rebound).</summary>
    public static float AttackAxis(KeyboardState kb, GamePadState pad, BoundInputs? bound = null)
    {
        var b = bound ?? BoundInputs.Defaults;
        return Any(kb, b.Attack) || Any(pad, b.PadAttack) ? 1f : 0f;
    }

    /// <summary>The settings key: Escape, or the pad's Start.</summary>
    public static bool Menu(KeyboardState kb, GamePadState pad) =>
        kb.IsKeyDown(Keys.Escape) || (pad.IsConnected && pad.Buttons.Start == ButtonState.Pressed);

    /// <summary>Fullscreen toggle: F11, or Enter with an Alt key.</summary>
    public static bool Fullscreen(KeyboardState kb) =>
        kb.IsKeyDown(Keys.F11) || (kb.IsKeyDown(Keys.Enter) && (kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt)));

    /// <summary>The phase of a button this frame from whether it is down now and was down before.</summary>
    public static PointerPhase Phase(bool down, bool wasDown) =>
        down ? (wasDown ? PointerPhase.Held : PointerPhase.Pressed) : (wasDown ? PointerPhase.Released : PointerPhase.Up);

    /// <summary>
    /// Like <see cref="Phase(bool, bool)"/>, but a press reported since the last frame that the
    /// polled state no longer shows (pressed and released between two frames) still counts: the
    /// button is taken as down for this frame, so the click is seen and released on the next.
    /// </summary>
    public static bool EffectiveDown(bool polledDown, bool wasDown, int pressesSinceLastFrame) =>
        polledDown || (!wasDown && pressesSinceLastFrame > 0);
}

/// <summary>
/// Copies the devices into the scene's <see cref="InputState"/> once per frame: axes from the
/// keyboard and pad through the player's bindings, the mouse as the pointer and fingers as
/// touches, both mapped from window pixels onto the canvas, and the text typed since the last
/// frame. While a binding waits for a key, the keys and buttons that go down are offered to it.
/// </summary>
public sealed class InputBridge
{
    private static readonly Buttons[] bindableButtons = [.. KeyBindings.PadButtonNames.Select(n => BoundInputs.Code<Buttons>(n)).OfType<Buttons>()];
    private readonly System.Text.StringBuilder typed = new();
    private int backspaces;
    private bool mouseWasDown;
    private bool fullscreenWasDown;
    private BoundInputs bound = BoundInputs.Defaults;
    private int boundVersion = -1;
    private KeyboardState keysBefore;
    private GamePadState padBefore;
    // Escape that ended a capture stays out of the settings key until it is let go.
    private bool escapeTaken;

    /// <summary>The player's bindings; today's when none are given.</summary>
    public KeyBindings? Bindings { get; set; }

    /// <summary>Called from the window's text-input event.</summary>
    public void OnTextInput(char c, Keys key)
    {
        if (key == Keys.Back || c == '\b') { backspaces++; return; }
        if (!char.IsControl(c)) typed.Append(c);
    }

    /// <summary>Sets <paramref name="input"/> as if no device were touched: no axis, no pointer down, no touch, nothing typed.</summary>
    public static void Clear(InputState input)
    {
        input.SetAxis("Horizontal", 0);
        input.SetAxis("Jump", 0);
        input.SetAxis("Attack", 0);
        input.SetAxis(KeyBindings.MenuAxis, 0);
        input.Touches.Clear();
        input.Pointer = PointerPhase.Up;
        input.TypedText = "";
        input.Backspaces = 0;
    }

    /// <summary>Fills <paramref name="input"/>; returns true on the frame the fullscreen key goes down.</summary>
    public bool Fill(InputState input, Letterbox box, bool windowActive)
    {
        var kb = windowActive ? Keyboard.GetState() : default;
        var pad = GamePad.GetState(0);
        FillKeys(input, kb, pad);

        input.Touches.Clear();
        var touches = TouchPanel.GetState();
        foreach (var t in touches)
        {
            var phase = t.State switch
            {
                TouchLocationState.Pressed => PointerPhase.Pressed,
                TouchLocationState.Moved => PointerPhase.Held,
                TouchLocationState.Released => PointerPhase.Released,
                _ => PointerPhase.Up,
            };
            input.Touches.Add(new TouchPoint(t.Id, box.WindowToCanvas(new NVector2(t.Position.X, t.Position.Y)), phase));
        }

        var mouse = Mouse.GetState();
        // Touch screens also report fingers as a mouse; with fingers down the mouse stays out.
        var presses = ClickWatch.TakePresses();
        var down = windowActive && input.Touches.Count == 0 &&
            InputMapping.EffectiveDown(mouse.LeftButton == ButtonState.Pressed, mouseWasDown, presses);
        input.Pointer = InputMapping.Phase(down, mouseWasDown);
        mouseWasDown = down;
        input.PointerPosition = box.WindowToCanvas(new NVector2(mouse.X, mouse.Y));

        input.TypedText = typed.Length == 0 ? "" : typed.ToString();
        input.Backspaces = backspaces;
        typed.Clear();
        backspaces = 0;

        var fs = InputMapping.Fullscreen(kb);
        var toggled = fs && !fullscreenWasDown;
        fullscreenWasDown = fs;
        return toggled;
    }

    /// <summary>The axes of one frame's keyboard and pad: the actions through the bindings, and the settings key.</summary>
    public void FillKeys(InputState input, KeyboardState kb, GamePadState pad)
    {
        var bindings = Bindings;
        if (bindings != null && bindings.Capturing != null) offerPresses(bindings, kb, pad);
        if (!kb.IsKeyDown(Keys.Escape)) escapeTaken = false;
        if (bindings == null) bound = BoundInputs.Defaults;
        else if (bindings.Version != boundVersion)
        {
            bound = BoundInputs.From(bindings);
            boundVersion = bindings.Version;
        }
        input.SetAxis("Horizontal", InputMapping.Horizontal(kb, pad, bound));
        input.SetAxis("Jump", InputMapping.JumpAxis(kb, pad, bound));
        input.SetAxis("Attack", InputMapping.AttackAxis(kb, pad, bound));
        input.SetAxis(KeyBindings.MenuAxis, InputMapping.Menu(kb, pad) && !escapeTaken ? 1 : 0);
        keysBefore = kb;
        padBefore = pad;
    }

    // Keys and buttons that went down since the last frame, until one is taken.
    private void offerPresses(KeyBindings bindings, KeyboardState kb, GamePadState pad)
    {
        foreach (var key in kb.GetPressedKeys())
        {
            if (keysBefore.IsKeyDown(key)) continue;
            if (bindings.Offer(InputDevice.Keyboard, key.ToString()))
            {
                if (key == Keys.Escape) escapeTaken = true;
                return;
            }
        }
        if (!pad.IsConnected) return;
        foreach (var button in bindableButtons)
        {
            if (pad.IsButtonDown(button) && !padBefore.IsButtonDown(button) && bindings.Offer(InputDevice.Gamepad, button.ToString())) return;
        }
    }
}
