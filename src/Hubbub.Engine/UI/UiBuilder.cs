using Hubbub.Engine.Input;
using Hubbub.Engine.Presentation;

namespace Hubbub.Engine.UI;

/// <summary>The game's palette: warm, bright and readable on the field.</summary>
public static class UiTheme
{
    /// <summary>Dim veil behind dialogs.</summary>
    public static readonly Color Veil = new(0.05f, 0.05f, 0.12f, 0.55f);

    /// <summary>Card and panel fill.</summary>
    public static readonly Color Panel = Color.FromBytes(255, 250, 240);

    /// <summary>Darker panel (headers, bars' troughs).</summary>
    public static readonly Color PanelDark = Color.FromBytes(58, 52, 92);

    /// <summary>Main action colour.</summary>
    public static readonly Color Accent = Color.FromBytes(255, 140, 66);

    /// <summary>Secondary action colour.</summary>
    public static readonly Color Secondary = Color.FromBytes(82, 170, 255);

    /// <summary>Danger / cancel colour.</summary>
    public static readonly Color Danger = Color.FromBytes(238, 82, 96);

    /// <summary>Text on light panels.</summary>
    public static readonly Color Ink = Color.FromBytes(46, 40, 74);

    /// <summary>Text on dark or coloured fills.</summary>
    public static readonly Color OnDark = Color.FromBytes(255, 255, 255);

    /// <summary>Screen background of the menus.</summary>
    public static readonly Color Backdrop = Color.FromBytes(106, 92, 205);

    /// <summary>Rounding of cards and buttons.</summary>
    public const float Radius = 18f;
}

/// <summary>
/// Short helpers for building screen templates: each makes a named child object under a parent
/// (dormant while the template is being built), with its <see cref="RectTransform"/> placed by a
/// <see cref="UiRect"/> and the widget attached, and returns the widget.
/// </summary>
public static class UiBuilder
{
    /// <summary>An object with only a placed rectangle; a null parent makes a root.</summary>
    public static SceneObject Node(SceneObject? parent, string name, UiRect rect)
    {
        var obj = new SceneObject(name);
        rect.ApplyTo(obj.AddComponent<RectTransform>());
        obj.SetParent(parent);
        return obj;
    }

    /// <summary>The root of a screen template: stretched over the canvas, carrying the screen component.</summary>
    public static SceneObject Screen<TScreen>(string name) where TScreen : UIScreen, new()
    {
        var root = Node(null, name, UiRect.Fill());
        root.AddComponent<TScreen>();
        return root;
    }

    /// <summary>A filled, optionally rounded panel.</summary>
    public static Image Panel(SceneObject parent, string name, UiRect rect, Color color, float cornerRadius = 0)
    {
        var obj = Node(parent, name, rect);
        return obj.AddComponent(new Image
        {
            Color = color,
            CornerRadius = cornerRadius,
            Shape = cornerRadius > 0 ? ShapeKind.RoundedRectangle : ShapeKind.Rectangle,
        });
    }

    /// <summary>A filled circle (or ellipse) in the rectangle.</summary>
    public static Image Circle(SceneObject parent, string name, UiRect rect, Color color)
    {
        var obj = Node(parent, name, rect);
        return obj.AddComponent(new Image { Color = color, Shape = ShapeKind.Circle });
    }

    /// <summary>A text label.</summary>
    public static Text Label(SceneObject parent, string name, UiRect rect, string content, int fontSize = 30, Color? color = null, float alignX = 0.5f)
    {
        var obj = Node(parent, name, rect);
        return obj.AddComponent(new Text { Content = content, FontSize = fontSize, Color = color ?? UiTheme.Ink, AlignX = alignX });
    }

    /// <summary>A rounded button with a centred label on its child "text".</summary>
    public static Button Button(SceneObject parent, string name, UiRect rect, string label, Color color, Action? onClick = null,
        int fontSize = 30, Color? labelColor = null, float cornerRadius = UiTheme.Radius)
    {
        var obj = Node(parent, name, rect);
        obj.AddComponent(new Image { Color = color, CornerRadius = cornerRadius, Shape = cornerRadius > 0 ? ShapeKind.RoundedRectangle : ShapeKind.Rectangle });
        var button = obj.AddComponent<Button>();
        if (onClick != null) button.OnClick.AddListener(onClick);
        Label(obj, "text", UiRect.Fill(), label, fontSize, labelColor ?? UiTheme.OnDark);
        return button;
    }

    /// <summary>A text entry on a rounded light field.</summary>
    public static InputField Input(SceneObject parent, string name, UiRect rect, string placeholder = "", int fontSize = 28, bool password = false)
    {
        var obj = Node(parent, name, rect);
        obj.AddComponent(new Image { Color = UiTheme.Panel, CornerRadius = 12, Shape = ShapeKind.RoundedRectangle, Outline = UiTheme.PanelDark.WithAlpha(0.35f) });
        return obj.AddComponent(new InputField { Placeholder = placeholder, FontSize = fontSize, IsPassword = password });
    }

    /// <summary>
    /// A bar: a rounded trough with the fill on "Fill Area" → "Fill", set as the slider's fill
    /// rectangle, whose image takes <paramref name="fill"/>.
    /// </summary>
    public static Slider Slider(SceneObject parent, string name, UiRect rect, Color trough, Color fill, float min = 0, float max = 1, float value = 0)
    {
        var obj = Node(parent, name, rect);
        var height = System.Math.Max(2f, rect.Size.Y);
        obj.AddComponent(new Image { Color = trough, CornerRadius = height / 2, Shape = ShapeKind.RoundedRectangle });
        var area = Node(obj, "Fill Area", UiRect.Fill());
        var fillObj = Node(area, "Fill", new UiRect(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new(0, 0.5f), System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero));
        fillObj.AddComponent(new Image { Color = fill, CornerRadius = height / 2, Shape = ShapeKind.RoundedRectangle, RaycastTarget = false });
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fillObj.GetComponent<RectTransform>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = value;
        slider.UpdateFill();
        return slider;
    }

    /// <summary>
    /// A floating joystick whose touch area is <paramref name="rect"/>: a translucent ring
    /// ("Background") with its knob ("Handle").
    /// </summary>
    public static FloatingJoystick Joystick(SceneObject parent, string name, UiRect rect, float ringSize = 200)
    {
        var obj = Node(parent, name, rect);
        var joystick = obj.AddComponent(new FloatingJoystick { HandleRange = ringSize * 0.45f });
        var ring = Node(obj, "Background", UiRect.TopLeft(0, 0, ringSize, ringSize));
        ring.GetComponent<RectTransform>()!.Pivot = new(0.5f, 0.5f);
        ring.AddComponent(new Image { Color = new Color(1, 1, 1, 0.22f), Shape = ShapeKind.Circle, Outline = new Color(1, 1, 1, 0.6f), OutlineWidth = 4, RaycastTarget = false });
        var knob = Node(ring, "Handle", UiRect.Center(0, 0, ringSize * 0.42f, ringSize * 0.42f));
        knob.AddComponent(new Image { Color = new Color(1, 1, 1, 0.85f), Shape = ShapeKind.Circle, RaycastTarget = false });
        return joystick;
    }

    /// <summary>Attaches a canvas group to an object.</summary>
    public static CanvasGroup Group(SceneObject obj, float alpha = 1, bool interactable = true, bool blocksRaycasts = true) =>
        obj.AddComponent(new CanvasGroup { Alpha = alpha, Interactable = interactable, BlocksRaycasts = blocksRaycasts });
}
