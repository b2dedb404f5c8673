namespace Hubbub.Engine.UI;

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
