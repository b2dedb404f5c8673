/*
 * Lays out the loading screen in code: a card with title, goal, controls and line-up, and beside
 * it a disc for progress and countdown. Register hands two small templates, a legend line and a
 * line-up chip, to the screen's Build, which passes them on to UILoadingGameLogic. Build leaves
 * the legend and line-up boxes empty and several texts blank or hidden, so what it returns is a
 * starting state still to be filled in.
 */
namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the loading screen.</summary>
public static class UILoadingGameTexts
{
    /// <summary>
    /// Used twice in Build: as the card's heading and as the first text of the disc's txtHint,
    /// whose label is only 190 wide (220 - 30).
    /// </summary>
    public const string Title = "小游戏加载中";
    public const string Hint = "准备好了吗？马上开始！";
    /// <summary>
    /// A composite format string: the values 2 and 3 give "第 2 局 / 共 3 局".
    /// </summary>
    public const string Round = "第 {0} 局 / 共 {1} 局";
    public const string You = "你是";
    public const string Controls = "操作";
    public const string Keyboard = "键盘";
    public const string Pad = "手柄";
    public const string Move = "移动";
    public const string Jump = "跳";
    public const string Attack = "攻击";
    public const string Stick = "左摇杆";
    public const string Touch = "也可用屏幕左下的摇杆和右下的按钮";
    public const string Lineup = "本场";
    public const string Waiting = "等待其他玩家…";
    public const string Get = "准备";
    public const string Ready = "准备好了吗？";
    public const string Go = "开始！";
}

[TemplateSource]
public static class UILoadingGameTemplate
{
    public const string LegendPath = "UILoadingGame/legendLine";
    public const string GameChipPath = "UILoadingGame/lineupGame";

    /// <summary>Where the card and the countdown's disc stand.</summary>
    public static readonly Vector2 CardCentre = new(-90, -10), CardSize = new(900, 600);
    /// <summary>
    /// The card spans x -540 to 360 (-90 ± 450) and the disc 390 to 610 (500 ± 110), so a change to
    /// either size or centre eats into a gap of 30.
    /// </summary>
    public static readonly Vector2 DiscCentre = new(500, -10);
    public const float DiscSize = 220;

    /// <summary>Height of a legend line and the step from one to the next.</summary>
    public const float LineHeight = 60, LineStep = 68;

    public static void Register(TemplateRegistry registry)
    {
        // The two parts are registered before the screen because the lambda below captures the
        // templates these calls return.
        var line = registry.Register(LegendPath, BuildLine);
        var chip = registry.Register(GameChipPath, BuildChip);
        registry.Register("UILoadingGame", () => Build(line, chip));
    }

    public static SceneObject Build(Template line, Template chip)
    {
        var root = ScreenKit.Screen<UILoadingGameScreen>("UILoadingGame");
        var card = ScreenKit.CardPanel(root, CardCentre, CardSize);
        // Positions are centres, so a left-aligned label adds half its width: left is -410, and
        // the title at left + 260, 520 wide, starts exactly there.
        float left = -CardSize.X / 2 + 40;
        ScreenKit.Label(card, "txtTitle", UILoadingGameTexts.Title, new Vector2(left + 260, -255), new Vector2(520, 70), ScreenKit.TitleSize - 4, ScreenKit.Ink, 0f);
        var you = ScreenKit.Box(card, "you", new Vector2(240, -255), new Vector2(340, 60));
        ScreenKit.Label(you, "txtYou", UILoadingGameTexts.You, new Vector2(-130, 0), new Vector2(70, 50), ScreenKit.BodySize - 8, ScreenKit.SoftInk, 1f);
        SeatBadge.Build(you, "seat", new Vector2(-68, 0), 44);
        ScreenKit.Label(you, "txtName", "", new Vector2(60, 0), new Vector2(200, 50), ScreenKit.BodySize - 6, ScreenKit.Ink, 0f);
        // Hidden while txtName is blank; otherwise the prefix and badge would show with no name
        // after them.
        you.SetActive(false);
        ScreenKit.Label(card, "txtGoal", UILoadingGameTexts.Hint, new Vector2(0, -190), new Vector2(CardSize.X - 60, 50), ScreenKit.BodySize - 2, ScreenKit.Secondary);
        // The legend's lines are placed from the top down, as many as the game has.
        ScreenKit.Box(card, "legend", new Vector2(0, -24), new Vector2(CardSize.X - 80, 272));
        ScreenKit.Label(card, "txtControlsHead", UILoadingGameTexts.Controls, new Vector2(left + 30, 160), new Vector2(60, 40), ScreenKit.BodySize - 10, ScreenKit.SoftInk, 0f);
        ScreenKit.Label(card, "txtControls", "", new Vector2(left + 450, 160), new Vector2(CardSize.X - 180, 90), 22, ScreenKit.Ink, 0f);
        ScreenKit.Label(card, "txtLineupHead", UILoadingGameTexts.Lineup, new Vector2(left + 30, 250), new Vector2(60, 40), ScreenKit.BodySize - 10, ScreenKit.SoftInk, 0f);
        var lineup = ScreenKit.Box(card, "lineup", new Vector2(40, 250), new Vector2(CardSize.X - 140, 50));
        // The cell repeats the 246 by 48 of BuildChip's panel, so the two sizes change together.
        lineup.AddComponent(new GridLayout { Columns = 3, Cell = new Vector2(246, 48), Spacing = new Vector2(12, 0) });

        // Over the field as well as over the backdrop, the round's pill must read.
        var round = ScreenKit.Panel(root, "roundBack", DiscCentre + new Vector2(0, -DiscSize / 2 - 40), new Vector2(250, 46), ScreenKit.Ink.WithAlpha(0.85f), 23);
        round.GetComponent<Image>()!.RaycastTarget = false;
        // A sibling of roundBack with the same centre and size, so both must move together. The
        // offset is -150 (-110 - 40); less half the height, 23, that leaves 17 between pill and
        // disc.
        ScreenKit.Label(root, "txtRound", "", DiscCentre + new Vector2(0, -DiscSize / 2 - 40), new Vector2(250, 46), ScreenKit.BodySize - 10, ScreenKit.Card);
        var disc = ScreenKit.Panel(root, "disc", DiscCentre, new Vector2(DiscSize, DiscSize), ScreenKit.Secondary);
        var discImage = disc.GetComponent<Image>()!;
        discImage.Shape = Hubbub.Engine.Presentation.ShapeKind.Circle;
        discImage.CornerRadius = 0;
        discImage.Outline = ScreenKit.Card;
        discImage.OutlineWidth = 8;
        // Starts hidden because txtProgress, added to the root below, is centred on the same
        // point; showing both would print one number over the other.
        ScreenKit.Label(disc, "txtCountdown", "", new Vector2(0, -8), new Vector2(DiscSize, 150), UILoadingGameLogic.CountdownSize, Color.White).Object.SetActive(false);
        ScreenKit.Label(disc, "txtHint", UILoadingGameTexts.Title, new Vector2(0, 62), new Vector2(DiscSize - 30, 40), 22, Color.White);
        ScreenKit.Label(root, "txtProgress", "0%", DiscCentre + new Vector2(0, -8), new Vector2(DiscSize, 110), 64, Color.White);
        root.AddComponent(new UILoadingGameLogic { legendLine = line, lineupGame = chip });
        return root;
    }

    /// <summary>One line of the legend: the icon, then what it means.</summary>
    public static SceneObject BuildLine()
    {
        // The width repeats the legend box's 820 (900 - 80); that box is 272 high, which holds
        // four lines at a step of 68.
        var row = ScreenKit.Box(null, "legendLine", Vector2.Zero, new Vector2(CardSize.X - 80, LineHeight));
        ScreenKit.Box(row, "iconSlot", new Vector2(-(CardSize.X - 80) / 2 + 34, 0), new Vector2(56, 56));
        ScreenKit.Label(row, "txtLine", "", new Vector2(40, 0), new Vector2(CardSize.X - 200, 56), 28, ScreenKit.Ink, 0f);
        return row;
    }

    /// <summary>One game of the match's three: its number, name and why it is played; the one about to start stands out.</summary>
    public static SceneObject BuildChip()
    {
        var chip = ScreenKit.Panel(null, "lineupGame", Vector2.Zero, new Vector2(246, 48), ScreenKit.Field, 24);
        ScreenKit.Label(chip, "text", "", Vector2.Zero, new Vector2(236, 48), 22, ScreenKit.Ink);
        return chip;
    }
}
