/*
 * Builds the game selection screen and the three small templates that go with it: a game's button,
 * a picked game's strip and another member's line. Register hands those three to the registry
 * first and keeps what it returns, because the screen's own factory passes them on to Build. Build
 * lays out the cards, labels and grids, then gives UISelectGameLogic the templates together with
 * the boxes meant for them. Grid cells and template panels have to agree in size, which ItemSize
 * and MemberSize ensure for buttons and member lines. Positions are offsets from the parent's
 * centre, with y growing downwards.
 */
namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the game selection screen.</summary>
public static class UISelectGameTexts
{
    public const string Title = "挑选三个小游戏";
    public const string Picked = "已选择";
    public const string Others = "其他玩家";
    /// <summary>
    /// A format string: with 12 for {0} it reads "剩余 12 秒". Keep the placeholder when changing the
    /// words, or the number is lost.
    /// </summary>
    public const string TimeLeft = "剩余 {0} 秒";
    public const string Closing = "马上开始";
    public const string Choosing = "选择中…";
    public const string IdleSeat = "不参与选择";
    public const string Votes = "{0} 票";
    public const string Filled = "随机补足";
    public const string GameSeparator = " · ";
}

[TemplateSource]
public static class UISelectGameTemplate
{
    public const string ItemPath = "UISelectGame/buttonGameItem";
    public const string SelectedPath = "UISelectGame/textGameSelected";
    public const string MemberPath = "UISelectGame/memberPicks";

    public static void Register(TemplateRegistry registry)
    {
        var item = registry.Register(ItemPath, BuildItem);
        var selected = registry.Register(SelectedPath, BuildSelected);
        var member = registry.Register(MemberPath, BuildMember);
        // The lambda holds on to the three templates, so they must be registered before this line;
        // the screen itself is built only when the lambda is run.
        registry.Register("UISelectGame", () => Build(item, selected, member));
    }

    public static SceneObject Build(Template item, Template selected, Template member)
    {
        var root = ScreenKit.Screen<UISelectGameScreen>("UISelectGame");
        ScreenKit.Title(root, UISelectGameTexts.Title, new Vector2(-170, -300), 840, ScreenKit.Card);
        // The selection's clock, once the room has said how long it runs.
        var clock = ScreenKit.Panel(root, "timeLeft", new Vector2(440, -300), new Vector2(300, 64), ScreenKit.Accent, 32);
        ScreenKit.Label(clock, "txtTimeLeft", "", Vector2.Zero, new Vector2(300, 64), ScreenKit.BodySize - 2, Color.White);
        clock.SetActive(false);
        ScreenKit.Panel(root, "games", new Vector2(-170, 30), new Vector2(840, 520), ScreenKit.Card);
        var content = ScreenKit.Box(root, "content", new Vector2(-170, 30), new Vector2(800, 480));
        // Two columns take 2 × 370 + 24 = 764 of the 800 width, and three rows 3 × 140 + 2 × 18 =
        // 456 of the 480 height, so six games fit; a fourth row would need 614.
        content.AddComponent(new GridLayout { Columns = 2, Cell = ItemSize, Spacing = new Vector2(24, 18) });
        ScreenKit.Panel(root, "picks", new Vector2(440, 30), new Vector2(330, 520), ScreenKit.Card);
        ScreenKit.Label(root, "txtPicked", UISelectGameTexts.Picked, new Vector2(440, -210), new Vector2(300, 40), ScreenKit.BodySize - 8, ScreenKit.SoftInk);
        var picks = ScreenKit.Box(root, "selectedNode", new Vector2(440, -108), new Vector2(300, 160));
        // The cell repeats the 290×46 of BuildSelected, so change both together. Three picks take
        // 3 × 46 + 2 × 8 = 154 of the box's 160.
        picks.AddComponent(new GridLayout { Columns = 1, Cell = new Vector2(290, 46), Spacing = new Vector2(0, 8) });
        ScreenKit.Label(root, "txtOthers", UISelectGameTexts.Others, new Vector2(440, 0), new Vector2(300, 36), ScreenKit.BodySize - 10, ScreenKit.SoftInk);
        var others = ScreenKit.Box(root, "others", new Vector2(440, 145), new Vector2(300, 250));
        // Three member lines take 3 × 74 + 2 × 10 = 242 of the 250 height; a fourth would run out
        // of the card.
        others.AddComponent(new GridLayout { Columns = 1, Cell = MemberSize, Spacing = new Vector2(0, 10) });
        // The fields are filled before AddComponent receives the logic, so it is never attached
        // without its templates and boxes.
        root.AddComponent(new UISelectGameLogic
        {
            buttonGameItem = item,
            textGameSelected = selected,
            contentTransform = content,
            selectedNode = picks,
            memberTemplate = member,
            othersNode = others,
        });
        return root;
    }

    private static readonly Vector2 ItemSize = new(370, 140);
    private static readonly Vector2 MemberSize = new(300, 74);

    /// <summary>Text size of a game's description on its button.</summary>
    public const int DescriptionSize = 22;

    /// <summary>
    /// A game's button: its name over its description from the catalogue, and in its corner the
    /// votes it has so far (after the vote, why it is played).
    /// </summary>
    public static SceneObject BuildItem()
    {
        var item = ScreenKit.Panel(null, "buttonGameItem", Vector2.Zero, ItemSize, ScreenKit.Secondary, 36);
        item.AddComponent<Button>();
        ScreenKit.Label(item, "text", "", new Vector2(0, -32), new Vector2(ItemSize.X - 30, 50), ScreenKit.ButtonSize, Color.White);
        ScreenKit.Label(item, "desc", "", new Vector2(0, 24), new Vector2(ItemSize.X - 30, 66), DescriptionSize, Color.FromBytes(220, 236, 255));
        // The badge ends 4 short of the button's right edge and stands 14 above its top (centre at
        // -66, half height 18, edge at -70), which still fits the grid's row gap of 18.
        var votes = ScreenKit.Panel(item, "votes", new Vector2(ItemSize.X / 2 - 62, -ItemSize.Y / 2 + 4), new Vector2(116, 36), ScreenKit.Accent, 18);
        // The badge covers a corner of the button; as a raycast target it would catch the clicks
        // meant for the button beneath.
        votes.GetComponent<Image>()!.RaycastTarget = false;
        ScreenKit.Label(votes, "text", "", Vector2.Zero, new Vector2(116, 36), DescriptionSize, Color.White);
        votes.SetActive(false);
        return item;
    }

    public static SceneObject BuildSelected()
    {
        var panel = ScreenKit.Panel(null, "textGameSelected", Vector2.Zero, new Vector2(290, 46), ScreenKit.Primary, 23);
        // The text sits on the panel object itself, not on a "text" child as in BuildItem, so it
        // must be looked up there.
        panel.AddComponent(new Text { FontSize = ScreenKit.BodySize - 6, Color = Color.White });
        return panel;
    }

    /// <summary>Another member's line: seat badge and name, and below them the games picked (or that none are yet).</summary>
    public static SceneObject BuildMember()
    {
        var row = ScreenKit.Panel(null, "memberPicks", Vector2.Zero, MemberSize, ScreenKit.Field, 16);
        SeatBadge.Build(row, "seat", new Vector2(-MemberSize.X / 2 + 24, -16), 26);
        ScreenKit.Label(row, "txtName", "", new Vector2(22, -16), new Vector2(MemberSize.X - 64, 34), DescriptionSize + 2, ScreenKit.Ink, 0f);
        ScreenKit.Label(row, "txtGames", "", new Vector2(0, 18), new Vector2(MemberSize.X - 16, 30), DescriptionSize - 2, ScreenKit.SoftInk);
        return row;
    }
}
