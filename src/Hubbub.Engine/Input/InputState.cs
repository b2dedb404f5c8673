using System.Numerics;

namespace Hubbub.Engine.Input;

/// <summary>Phase of a pointer (mouse or touch) this frame.</summary>
public enum PointerPhase
{
    /// <summary>Not touching.</summary>
    Up,
    /// <summary>Went down this frame.</summary>
    Pressed,
    /// <summary>Held down.</summary>
    Held,
    /// <summary>Released this frame.</summary>
    Released,
}

/// <summary>One finger on a touch screen, in canvas coordinates.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, PointerPhase Phase);

/// <summary>
/// Input as the game reads it: named axes ("Horizontal" −1..1, "Jump" 0..1, "Attack") and one
/// pointer in canvas coordinates (1280×720, y down). The host fills it in before each frame; a
/// scripted source in tests does the same.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);

    /// <summary>The value of an axis; 0 when nothing set it.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets an axis, clamped to −1..1.</summary>
    public void SetAxis(string name, float value) => axes[name] = System.Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f);

    /// <summary>Pointer position on the canvas.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Pointer phase this frame.</summary>
    public PointerPhase Pointer { get; set; }

    /// <summary>True while the pointer is down (pressed this frame or held).</summary>
    public bool PointerDown => Pointer is PointerPhase.Pressed or PointerPhase.Held;

    /// <summary>
    /// Fingers on a touch screen this frame (beside the mouse pointer above); several at once let
    /// one thumb hold the joystick while the other presses jump.
    /// </summary>
    public List<TouchPoint> Touches { get; } = new();

    /// <summary>Text typed this frame, for the focused input field.</summary>
    public string TypedText { get; set; } = "";

    /// <summary>Backspace presses this frame.</summary>
    public int Backspaces { get; set; }
}
