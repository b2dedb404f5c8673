/*
 * Builds the object trees of the game selection: the screen itself and the two pieces it repeats,
 * a button per catalogue game and an entry per pick. Register stores the pieces first and hands
 * their templates to Build, which passes them with the two grid boxes to UISelectGameLogic. That
 * component fills the boxes at run time, so the screen is built without games in it, and it finds
 * the parts of a button by the child names given here.
 */
using System.Numerics;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Game;

namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the game selection screen.</summary>
public static class UISelectGameTexts
{
    public const string Title = "挑选三个小游戏";
    public const string Picked = "已选择";
}

[TemplateSource]
public static class UISelectGameTemplate
{
    public const string ItemPath = "UISelectGame/buttonGameItem";
    public const string SelectedPath = "UISelectGame/textGameSelected";

    public static void Register(TemplateRegistry registry)
    {
        var item = registry.Register(ItemPath, BuildItem);
        var selected = registry.Register(SelectedPath, BuildSelected);
        registry.Register("UISelectGame", () => Build(item, selected));
    }

    public static SceneObject Build(Template item, Template selected)
    {
        var root = ScreenKit.Root("UISelectGame", ScreenKit.Backdrop);
        root.AddComponent<UISelectGameScreen>();
        ScreenKit.Label(root, "txtTitle", UISelectGameTexts.Title, new Vector2(0, -290), new Vector2(900, 80), ScreenKit.TitleSize, ScreenKit.Card);
        ScreenKit.Panel(root, "games", new Vector2(-170, 30), new Vector2(840, 520), ScreenKit.Card);
        var content = ScreenKit.Box(root, "content", new Vector2(-170, 30), new Vector2(800, 480));
        // Two columns take 2 × 370 + 24 = 764 of the box's 800, and three rows 3 × 140 + 2 × 18 =
        // 456 of its 480, so six games fit; a seventh would start a row that reaches past the box.
        content.AddComponent(new GridLayout { Columns = 2, Cell = ItemSize, Spacing = new Vector2(24, 18) });
        ScreenKit.Panel(root, "picks", new Vector2(440, 30), new Vector2(330, 520), ScreenKit.Card);
        ScreenKit.Label(root, "txtPicked", UISelectGameTexts.Picked, new Vector2(440, -180), new Vector2(300, 60), ScreenKit.BodySize, ScreenKit.SoftInk);
        var picks = ScreenKit.Box(root, "selectedNode", new Vector2(440, 40), new Vector2(300, 300));
        picks.AddComponent(new GridLayout { Columns = 1, Cell = new Vector2(290, 70), Spacing = new Vector2(0, 20) });
        root.AddComponent(new UISelectGameLogic
        {
            buttonGameItem = item,
            textGameSelected = selected,
            contentTransform = content,
            selectedNode = picks,
        });
        return root;
    }

    private static readonly Vector2 ItemSize = new(370, 140);

    /// <summary>Text size of a game's description on its button.</summary>
    public const int DescriptionSize = 22;

    /// <summary>A game's button: its name over its description from the catalogue.</summary>
    public static SceneObject BuildItem()
    {
        var item = ScreenKit.Panel(null, "buttonGameItem", Vector2.Zero, ItemSize, ScreenKit.Secondary, 36);
        item.AddComponent<Hubbub.Engine.UI.Button>();
        ScreenKit.Label(item, "text", "", new Vector2(0, -32), new Vector2(ItemSize.X - 30, 50), ScreenKit.ButtonSize, Hubbub.Engine.UI.Color.White);
        // Fifteen full-width characters, the logic's DescriptionLineWidth, take about 15 × 22 =
        // 330 of these 340, so the text size, this width and that limit have to change together.
        ScreenKit.Label(item, "desc", "", new Vector2(0, 24), new Vector2(ItemSize.X - 30, 66), DescriptionSize, Hubbub.Engine.UI.Color.FromBytes(220, 236, 255));
        return item;
    }

    public static SceneObject BuildSelected()
    {
        var panel = ScreenKit.Panel(null, "textGameSelected", Vector2.Zero, new Vector2(290, 70), ScreenKit.Primary, 35);
        // The text sits on the panel itself, not on a child as in BuildItem, because the logic
        // asks the new object's root for its Text.
        panel.AddComponent(new Hubbub.Engine.UI.Text { FontSize = ScreenKit.BodySize, Color = Hubbub.Engine.UI.Color.White });
        return panel;
    }
}
