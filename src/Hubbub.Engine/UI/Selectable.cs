namespace Hubbub.Engine.UI;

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
