using Hubbub.Engine.Input;
using Hubbub.Engine.UI;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;

namespace Hubbub.Desktop.Rendering;

/// <summary>The game's actions and the keys and pad buttons bound to them.</summary>
public static class InputMapping
{
    public static readonly Keys[] Left = [Keys.Left, Keys.A];
    public static readonly Keys[] Right = [Keys.Right, Keys.D];
    public static readonly Keys[] Jump = [Keys.Space, Keys.W, Keys.Up];
    public static readonly Keys[] Attack = [Keys.J, Keys.K];

    /// <summary>Stick travel below this counts as centred (worn sticks drift).</summary>
    public const float StickDeadZone = 0.25f;

    private static bool Any(KeyboardState kb, Keys[] keys)
    {
        for (var i = 0; i < keys.Length; i++)
            if (kb.IsKeyDown(keys[i])) return true;
        return false;
    }

    /// <summary>"Horizontal": keys and the pad (left stick or d-pad) add up, clamped to −1..1.</summary>
    public static float Horizontal(KeyboardState kb, GamePadState pad)
    {
        var h = (Any(kb, Right) ? 1f : 0f) - (Any(kb, Left) ? 1f : 0f);
        if (pad.IsConnected)
        {
            var x = pad.ThumbSticks.Left.X;
            if (MathF.Abs(x) >= StickDeadZone) h += x;
            if (pad.DPad.Right == ButtonState.Pressed) h += 1;
            if (pad.DPad.Left == ButtonState.Pressed) h -= 1;
        }
        return System.Math.Clamp(h, -1f, 1f);
    }

    /// <summary>"Jump": 1 while Space, W, Up or the pad's A is held.</summary>
    public static float JumpAxis(KeyboardState kb, GamePadState pad) =>
        Any(kb, Jump) || (pad.IsConnected && pad.Buttons.A == ButtonState.Pressed) ? 1f : 0f;

    /// <summary>"Attack": 1 while J, K or the pad's X is held.</summary>
    public static float AttackAxis(KeyboardState kb, GamePadState pad) =>
        Any(kb, Attack) || (pad.IsConnected && pad.Buttons.X == ButtonState.Pressed) ? 1f : 0f;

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
/// keyboard and pad, the mouse as the pointer and fingers as touches, both mapped from window
/// pixels onto the canvas, and the text typed since the last frame.
/// </summary>
public sealed class InputBridge
{
    private readonly System.Text.StringBuilder typed = new();
    private int backspaces;
    private bool mouseWasDown;
    private bool fullscreenWasDown;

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
        input.SetAxis("Horizontal", InputMapping.Horizontal(kb, pad));
        input.SetAxis("Jump", InputMapping.JumpAxis(kb, pad));
        input.SetAxis("Attack", InputMapping.AttackAxis(kb, pad));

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
}
