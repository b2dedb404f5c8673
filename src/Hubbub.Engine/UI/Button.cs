namespace Hubbub.Engine.UI;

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

    /// <summary>Clicks the button: the listeners run when it is interactable in the hierarchy.</summary>
    public bool Click()
    {
        if (!IsInteractableInHierarchy) return false;
        // The scene as it was clicked: a listener may take the button out of it.
        var scene = Scene;
        OnClick.Invoke();
        scene?.GetSingle<ButtonClicks>()?.Tell(this);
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
