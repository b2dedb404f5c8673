using System.Numerics;

namespace Hubbub.Engine.UI;

/// <summary>An RGBA colour with float channels, 1 being full intensity.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static readonly Color White = new(1, 1, 1);

    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);

    /// <summary>Fully transparent.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>A colour from 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The same colour with another opacity.</summary>
    public Color WithAlpha(float a) => this with { A = a };
}

/// <summary>
/// Rectangle of a UI object on the 1280×720 canvas (y down): anchors in the parent's rectangle
/// (0..1), a pivot, a position relative to the anchors and a size added to the anchored span.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor in the parent (0..1; y measured downward from the top).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor in the parent.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the rectangle that sits at the anchored position (0..1).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the span between the anchors.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
}

/// <summary>A text widget.</summary>
public sealed class Text : Component
{
    /// <summary>The text shown.</summary>
    public string Content { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public int FontSize { get; set; } = 30;

    /// <summary>Tint.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Horizontal alignment inside the rectangle: 0 left, 0.5 centre, 1 right.</summary>
    public float AlignX { get; set; } = 0.5f;

    /// <summary>Vertical alignment inside the rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float AlignY { get; set; } = 0.5f;

    /// <summary>Draws a soft shadow under the glyphs, for text over busy backgrounds.</summary>
    public bool Shadow { get; set; }
}

/// <summary>
/// A filled panel drawn in the object's rectangle: a plain or rounded rectangle or an ellipse,
/// optionally outlined. It also catches the pointer (so a panel over a button shields it) unless
/// <see cref="RaycastTarget"/> is off.
/// </summary>
public sealed class Image : Component
{
    /// <summary>Fill colour; its alpha fades the image.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Shape of the fill.</summary>
    public Presentation.ShapeKind Shape { get; set; } = Presentation.ShapeKind.Rectangle;

    /// <summary>Corner radius in canvas units; a positive radius rounds a rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline colour (transparent = none).</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Outline width in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Whether the image takes part in pointer hit tests.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>
/// A list of listeners invoked in the order they were added; a listener that throws is logged
/// and the others still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Removes one listener.</summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Number of listeners.</summary>
    public int Count => listeners.Count;

    /// <summary>Calls every listener.</summary>
    public void Invoke()
    {
        // A listener may add or remove listeners; iterate over the ones present now.
        var count = listeners.Count;
        if (count == 0) return;
        var snapshot = count == 1 ? null : listeners.ToArray();
        for (var i = 0; i < count; i++)
        {
            var l = snapshot == null ? listeners[0] : snapshot[i];
            try { l(); }
            catch (Exception e) { Platform.Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>The same, with a value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener) => listeners.Add(listener);

    /// <summary>Removes one listener.</summary>
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Platform.Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>Something the pointer can press: buttons, input fields, sliders, the joystick.</summary>
public abstract class Selectable : Component
{
    /// <summary>Whether the widget reacts to the pointer and to <see cref="Button.Click"/>.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer that went down on this widget is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>
    /// True when the widget is interactable, its object active, and no canvas group above it
    /// switches interaction off.
    /// </summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var o = Object; o != null; o = o.Parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g != null && !g.Interactable) return false;
            }
            return true;
        }
    }

    /// <summary>The pointer went down on the widget (canvas coordinates).</summary>
    protected internal virtual void OnPointerDown(System.Numerics.Vector2 point, CanvasRect rect) { }

    /// <summary>The pointer moved while held after going down on the widget.</summary>
    protected internal virtual void OnPointerDrag(System.Numerics.Vector2 point, CanvasRect rect) { }

    /// <summary>The pointer was released; <paramref name="inside"/> tells whether it was still over the widget.</summary>
    protected internal virtual void OnPointerUp(System.Numerics.Vector2 point, CanvasRect rect, bool inside) { }
}

/// <summary>
/// A button: a release of the pointer over it after a press on it clicks it, and a click calls
/// the <see cref="OnClick"/> listeners. It draws through the <see cref="Image"/> on its object,
/// tinted while pressed or disabled.
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>Listeners of a click.</summary>
    public UIEvent OnClick { get; } = new();

    /// <summary>Listeners of the press itself (the pointer going down): game controls react here, without waiting for the release.</summary>
    public UIEvent OnPress { get; } = new();

    /// <summary>Tint multiplied into the image while pressed.</summary>
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);

    /// <summary>Tint multiplied into the image while not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Told of every click of any button, after its listeners: one place for what every click shares, such as its sound.</summary>
    public static event Action<Button>? Clicked;

    /// <summary>Clicks the button: the listeners run when it is interactable in the hierarchy.</summary>
    public bool Click()
    {
        if (!IsInteractableInHierarchy) return false;
        OnClick.Invoke();
        Clicked?.Invoke(this);
        return true;
    }

    /// <inheritdoc />
    protected internal override void OnPointerDown(System.Numerics.Vector2 point, CanvasRect rect) => OnPress.Invoke();

    /// <inheritdoc />
    protected internal override void OnPointerUp(System.Numerics.Vector2 point, CanvasRect rect, bool inside)
    {
        if (inside) Click();
    }
}

/// <summary>
/// A single-line text entry: pressing it focuses it, typed text is appended while it has the
/// focus, backspace removes the last character. It draws its own text, or the placeholder while
/// empty, in its rectangle.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";

    /// <summary>The text entered.</summary>
    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == text) return;
            text = v;
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>Shown, greyed, while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters kept (0 = no limit).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Draws the text as dots.</summary>
    public bool IsPassword { get; set; }

    /// <summary>Font size in canvas units.</summary>
    public int FontSize { get; set; } = 28;

    /// <summary>Colour of the text.</summary>
    public Color TextColor { get; set; } = Color.FromBytes(40, 40, 60);

    /// <summary>Colour of the placeholder.</summary>
    public Color PlaceholderColor { get; set; } = Color.FromBytes(140, 140, 160);

    /// <summary>True while typed text goes to this field.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Raised with the new text on every change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when the field loses the focus.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>What the renderer shows: the text (masked for passwords), or nothing while empty.</summary>
    public string DisplayText => IsPassword ? new string('•', text.Length) : text;

    /// <summary>Gives the field the focus (the event system takes it from any other field).</summary>
    public void Focus()
    {
        if (!IsInteractableInHierarchy) return;
        var events = Object.GetComponentInParent<UIEventSystem>();
        if (events?.Focused is { } other && other != this) other.Blur();
        IsFocused = true;
        if (events != null) events.Focused = this;
    }

    /// <summary>Takes the focus away.</summary>
    public void Blur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        var events = Object?.GetComponentInParent<UIEventSystem>();
        if (events != null && events.Focused == this) events.Focused = null;
        OnEndEdit.Invoke(text);
    }

    /// <summary>Applies a frame's typing: backspaces first, then the typed characters (control characters dropped).</summary>
    public void Type(string typed, int backspaces)
    {
        var t = text;
        for (var i = 0; i < backspaces && t.Length > 0; i++)
            t = char.IsLowSurrogate(t[^1]) && t.Length > 1 ? t[..^2] : t[..^1];
        foreach (var c in typed)
            if (!char.IsControl(c)) t += c;
        Text = t;
    }

    /// <inheritdoc />
    protected internal override void OnPointerDown(System.Numerics.Vector2 point, CanvasRect rect) => Focus();

    /// <inheritdoc />
    public override void OnDisable() => Blur();
}

/// <summary>
/// A value in a range shown by a fill: <see cref="FillRect"/>'s right anchor follows the value
/// (its image is the bar). Dragging the pointer across it sets the value when interactable.
/// </summary>
public sealed class Slider : Selectable
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    /// <summary>A display bar by default: only sliders meant for input take the pointer.</summary>
    public Slider() => Interactable = false;

    /// <summary>Lower end of the range.</summary>
    public float MinValue { get => minValue; set { minValue = value; Set(this.value); } }

    /// <summary>Upper end of the range.</summary>
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value); } }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, kept within the range.</summary>
    public float Value { get => value; set => Set(value); }

    /// <summary>The value as a fraction of the range, 0..1 (0 when the range is empty).</summary>
    public float NormalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    /// <summary>The rectangle of the fill ("Fill Area" → "Fill"), stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Raised with the new value on every change.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    private void Set(float v)
    {
        if (!float.IsFinite(v)) v = minValue;
        var lo = System.Math.Min(minValue, maxValue);
        var hi = System.Math.Max(minValue, maxValue);
        v = System.Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        var changed = v != value;
        value = v;
        UpdateFill();
        if (changed) OnValueChanged.Invoke(v);
    }

    /// <summary>Moves the fill's right anchor to the value.</summary>
    public void UpdateFill()
    {
        if (FillRect == null) return;
        FillRect.AnchorMin = new System.Numerics.Vector2(0, FillRect.AnchorMin.Y);
        FillRect.AnchorMax = new System.Numerics.Vector2(NormalizedValue, FillRect.AnchorMax.Y);
    }

    /// <inheritdoc />
    protected internal override void OnPointerDown(System.Numerics.Vector2 point, CanvasRect rect) => OnPointerDrag(point, rect);

    /// <inheritdoc />
    protected internal override void OnPointerDrag(System.Numerics.Vector2 point, CanvasRect rect)
    {
        if (rect.Width <= 0) return;
        var t = System.Math.Clamp((point.X - rect.X) / rect.Width, 0f, 1f);
        Value = minValue + t * (maxValue - minValue);
    }
}

/// <summary>
/// Groups a subtree: its <see cref="Alpha"/> multiplies the opacity of everything below, and it
/// can switch off interaction and pointer hits for the whole subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity multiplied into the subtree, 0..1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether widgets below react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the subtree takes part in pointer hit tests.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
