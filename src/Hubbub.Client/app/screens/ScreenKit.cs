namespace Hubbub.Client.App.Screens;

/// <summary>The screens' shared look: palette, type sizes and builders for the usual pieces.</summary>
internal static class ScreenKit
{
    /// <summary>
    /// The fourth byte is the alpha: 235 of 255 is about 92% opaque, so a little of what lies
    /// behind still shows through.
    /// </summary>
    public static readonly Color Backdrop = Color.FromBytes(38, 46, 104, 235);
    public static readonly Color Card = Color.FromBytes(255, 250, 240);
    public static readonly Color Ink = Color.FromBytes(45, 42, 60);
    public static readonly Color SoftInk = Color.FromBytes(110, 104, 130);
    public static readonly Color Primary = Color.FromBytes(0, 190, 60);
    public static readonly Color Secondary = Color.FromBytes(0, 110, 222);
    public static readonly Color Danger = Color.FromBytes(222, 70, 40);
    public static readonly Color Accent = Color.FromBytes(240, 160, 20);
    public static readonly Color Field = Color.FromBytes(236, 232, 245);

    /// <summary>The dimmed layer of the overlays, through which the screen or game behind them shows.</summary>
    public static readonly Color Dim = Color.FromBytes(20, 18, 40, 170);

    public const int TitleSize = 56;
    public const int BodySize = 34;
    public const int ButtonSize = 36;
    public const float Radius = 28;

    /// <summary>A root filling the whole canvas.</summary>
    public static SceneObject Root(string name, Color? backdrop = null)
    {
        var root = UiBuilder.Node(null, name, UiRect.Fill());
        if (backdrop is { } c) root.AddComponent(new Image { Color = c });
        return root;
    }

    /// <summary>A screen's root: the canvas under <paramref name="backdrop"/> (the usual one by default), carrying the screen component.</summary>
    public static SceneObject Screen<TScreen>(string name, Color? backdrop = null) where TScreen : UIScreen, new()
    {
        var root = Root(name, backdrop ?? Backdrop);
        root.AddComponent<TScreen>();
        return root;
    }

    /// <summary>Adds the screen's logic last, once the objects it looks up by name stand, and hands the root back.</summary>
    public static SceneObject Finish<TLogic>(SceneObject root) where TLogic : Component, new()
    {
        root.AddComponent<TLogic>();
        return root;
    }

    /// <summary>The card a screen's content sits on, named "card".</summary>
    public static SceneObject CardPanel(SceneObject root, Vector2 pos, Vector2 size) => Panel(root, "card", pos, size, Card);

    /// <summary>A screen's title line, "txtTitle", 80 high.</summary>
    public static Text Title(SceneObject parent, string text, Vector2 pos, float width, Color color, int fontSize = TitleSize) =>
        Label(parent, "txtTitle", text, pos, new Vector2(width, 80), fontSize, color);

    /// <summary>A screen's hint line under its title, "txtHint", 60 high in the soft ink.</summary>
    public static Text Hint(SceneObject parent, string text, Vector2 pos, float width, int fontSize = BodySize) =>
        Label(parent, "txtHint", text, pos, new Vector2(width, 60), fontSize, SoftInk);

    /// <summary>
    /// A message screen: a card in the middle of the canvas with a title over a hint, both as wide as
    /// the card less a margin of 30 on each side.
    /// </summary>
    public static SceneObject Notice<TScreen>(string name, Vector2 cardSize, string title, Color titleColor, float titleY, string hint, float hintY)
        where TScreen : UIScreen, new()
    {
        var root = Screen<TScreen>(name);
        CardPanel(root, Vector2.Zero, cardSize);
        Title(root, title, new Vector2(0, titleY), cardSize.X - 60, titleColor);
        Hint(root, hint, new Vector2(0, hintY), cardSize.X - 60);
        return root;
    }

    /// <summary>A child rectangle centred at <paramref name="pos"/> (offset from the parent's centre, y down).</summary>
    public static SceneObject Box(SceneObject? parent, string name, Vector2 pos, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchoredPosition = pos;
        rect.SizeDelta = size;
        // A null parent leaves the object detached, which is how the root object of a template is
        // built.
        if (parent != null) obj.SetParent(parent);
        return obj;
    }

    public static SceneObject Panel(SceneObject? parent, string name, Vector2 pos, Vector2 size, Color color, float radius = Radius)
    {
        var obj = Box(parent, name, pos, size);
        obj.AddComponent(new Image { Color = color, CornerRadius = radius });
        return obj;
    }

    public static Text Label(SceneObject? parent, string name, string content, Vector2 pos, Vector2 size, int fontSize, Color color, float alignX = 0.5f)
    {
        var obj = Box(parent, name, pos, size);
        return obj.AddComponent(new Text { Content = content, FontSize = fontSize, Color = color, AlignX = alignX });
    }

    public static Button Button(SceneObject? parent, string name, string label, Vector2 pos, Vector2 size, Color color, Action? click = null)
    {
        // A radius of half the height makes the ends full half circles: a button 90 high gets a
        // radius of 45.
        var obj = Panel(parent, name, pos, size, color, size.Y / 2);
        var button = obj.AddComponent<Button>();
        if (click != null) button.OnClick.AddListener(click);
        // The caption has the button's own size and centre, and is white, so the button colour
        // must be dark enough to read it on.
        Label(obj, "text", label, Vector2.Zero, size, ButtonSize, Color.White);
        return button;
    }

    public static InputField Input(SceneObject parent, string name, string placeholder, Vector2 pos, Vector2 size)
    {
        var obj = Panel(parent, name, pos, size, Field, 18);
        return obj.AddComponent(new InputField { Placeholder = placeholder, FontSize = BodySize, TextColor = Ink });
    }
}

/// <summary>Lays its children out in rows of <see cref="Columns"/> cells, left to right, top to bottom.</summary>
public sealed class GridLayout : Component
{
    /// <summary>
    /// Arrange limits this to between 1 and the number of children placed, so a zero or an
    /// oversized value does no harm.
    /// </summary>
    public int Columns { get; set; } = 1;

    public Vector2 Cell { get; set; } = new(300, 90);

    public Vector2 Spacing { get; set; } = new(20, 20);

    public override void Start() => Arrange();

    /// <summary>
    /// Repeating the layout on each update picks up children that were added, hidden or destroyed
    /// since, and overwrites a position set on a child by hand.
    /// </summary>
    public override void Update() => Arrange();

    /// <summary>Places the active children now.</summary>
    public void Arrange()
    {
        // Inactive children take no cell, so the ones after them close the gap.
        var children = Object.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();
        if (children.Count == 0) return;
        // Fewer children than columns narrow the grid, which keeps it centred; the lower limit of
        // 1 keeps the divisions below from dividing by zero.
        var columns = Math.Max(1, Math.Min(Columns, children.Count));
        // Division rounded up: 5 children in 2 columns give (5 + 1) / 2 = 3 rows.
        var rows = (children.Count + columns - 1) / columns;
        // There is one gap fewer than there are cells, so the outer edges carry no spacing.
        var width = columns * Cell.X + (columns - 1) * Spacing.X;
        var height = rows * Cell.Y + (rows - 1) * Spacing.Y;
        for (var i = 0; i < children.Count; i++)
        {
            var rect = children[i].GetComponent<RectTransform>();
            // A child without a RectTransform is skipped but still uses up its index, so its cell
            // stays empty.
            if (rect == null) continue;
            var col = i % columns;
            var row = i / columns;
            // The offsets below count from the parent's centre, so both anchors have to sit there.
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = Cell;
            // Starts half a cell inside the top left edge and steps by cell plus gap. Four rows 72
            // high with gaps of 12 make a height of 324, so their centres lie at -126, -42, 42 and
            // 126.
            rect.AnchoredPosition = new Vector2(
                -width / 2 + Cell.X / 2 + col * (Cell.X + Spacing.X),
                -height / 2 + Cell.Y / 2 + row * (Cell.Y + Spacing.Y));
        }
    }
}
