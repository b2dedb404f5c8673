using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Replay;

namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the result screen.</summary>
public static class UIGameOverTexts
{
    public const string Over = "游戏结束";
    public const string Continue = "游戏将继续";
    public const string AwardHint = "获得积分";
    public const string Close = "返回大厅";
    public const string Points = "本局";
    public const string Total = "总分";
    public const string Place = "第{0}名";
    public const string Standings = "总分排名";
    public const string Champion = "本场冠军";
    public const string ChampionIs = "{0} 获得本场冠军！";
    public const string Champions = "{0} 并列本场冠军！";
    public const string YouWin = "你是本场冠军！";
    public const string NameJoin = "、";
    public const string TotalPoints = "{0} 分";
}

[TemplateSource]
public static class UIGameOverTemplate
{
    public const string RowPath = "UIGameOver/row";

    public static void Register(TemplateRegistry registry)
    {
        // The row must be registered first, because the screen's builder below captures the
        // template this returns.
        var row = registry.Register(RowPath, BuildRow);
        registry.Register("UIGameOver", () => Build(row));
    }

    /// <summary>The rows' area: where the first row's top may be and how far down the last may reach.</summary>
    public const float RowsTop = -170, RowsHeight = 370, RowGap = 10, MaxRowHeight = 72;

    /// <summary>Centre of the rows' column and of the podium beside it, in the content's frame.</summary>
    public const float RowsX = -180, PodiumX = 432;

    public static SceneObject Build(Template row)
    {
        var root = ScreenKit.Screen<UIGameOverScreen>("UIGameOver");
        var content = ScreenKit.Panel(root, "content", new Vector2(0, -45), new Vector2(1240, 590), ScreenKit.Card);
        ScreenKit.Title(content, "", new Vector2(RowsX, -245), 780, ScreenKit.Ink, ScreenKit.TitleSize + 4);
        // Column heads over the two numbers of each row.
        ScreenKit.Label(content, "hdrPoints", UIGameOverTexts.Points, new Vector2(RowsX + PointsX, RowsTop - 22), new Vector2(80, 36), ScreenKit.BodySize - 10, ScreenKit.SoftInk);
        ScreenKit.Label(content, "hdrTotal", UIGameOverTexts.Total, new Vector2(RowsX + TotalX, RowsTop - 22), new Vector2(80, 36), ScreenKit.BodySize - 10, ScreenKit.SoftInk);
        var scores = ScreenKit.Box(content, "pScores", new Vector2(RowsX, RowsTop + RowsHeight / 2), new Vector2(RowWidth, RowsHeight));
        scores.AddComponent(new GridLayout { Columns = 1, Cell = new Vector2(RowWidth, MaxRowHeight), Spacing = new Vector2(0, RowGap) });
        BuildPodium(content);
        BuildConfetti(root);
        ScreenKit.Button(root, "btnClose", UIGameOverTexts.Close, new Vector2(0, 300), new Vector2(340, 90), ScreenKit.Primary);
        ReplayOffer.Build(root);
        root.AddComponent(new UIGameOverLogic { rowTemplate = row });
        return root;
    }

    public const float RowWidth = 840;
    private const float PointsX = 112;
    private const float TotalX = 184;

    /// <summary>
    /// One player's row, left to right: the place badge, the seat's badge, the "我" tag, the name,
    /// the points bar in team colour, the game's points, the match total, and after the last game
    /// the award. Every column has its own width, so a long number never runs into the next.
    /// </summary>
    public static SceneObject BuildRow()
    {
        var row = ScreenKit.Box(null, "row", Vector2.Zero, new Vector2(RowWidth, MaxRowHeight));
        var place = ScreenKit.Panel(row, "placeBadge", new Vector2(-372, 0), new Vector2(92, 46), ScreenKit.Field, 23);
        place.GetComponent<Image>()!.RaycastTarget = false;
        ScreenKit.Label(row, "txtPlace", "", new Vector2(-372, 0), new Vector2(92, 46), ScreenKit.BodySize - 12, ScreenKit.SoftInk);
        SeatBadge.Build(row, "seat", new Vector2(-304, 0), 36);
        // The tag has the colour of the one over the player in the game.
        var me = ScreenKit.Panel(row, "me", new Vector2(-257, 0), new Vector2(48, 38), LocalPlayerMarker.Fill, 19);
        ScreenKit.Label(me, "text", PlayerNames.Me, Vector2.Zero, new Vector2(48, 38), ScreenKit.BodySize - 12, Color.White);
        me.SetActive(false);
        ScreenKit.Label(row, "txtName", "", new Vector2(-156, 0), new Vector2(140, 60), ScreenKit.BodySize - 8, ScreenKit.Ink, 0f);
        var slider = ScreenKit.Panel(row, "slider", new Vector2(0, 0), new Vector2(160, 30), ScreenKit.Field, 15);
        // The slider moves the fill's right anchor, so the fill spans its area by anchors alone.
        var area = Stretch(ScreenKit.Box(slider, "Fill Area", Vector2.Zero, Vector2.Zero));
        var fill = Stretch(ScreenKit.Panel(area, "Fill", Vector2.Zero, Vector2.Zero, Color.White, 15));
        slider.AddComponent(new Slider { MinValue = 0, MaxValue = 20, FillRect = fill.GetComponent<RectTransform>() });
        ScreenKit.Label(row, "txtScore", "0", new Vector2(PointsX, 0), new Vector2(60, 70), ScreenKit.TitleSize - 16, ScreenKit.Ink);
        ScreenKit.Label(row, "txtTotal", "", new Vector2(TotalX, 0), new Vector2(76, 70), ScreenKit.TitleSize - 16, ScreenKit.Secondary);
        ScreenKit.Label(row, "txtHint", UIGameOverTexts.AwardHint, new Vector2(270, 0), new Vector2(86, 60), ScreenKit.BodySize - 14, ScreenKit.SoftInk).Object.SetActive(false);
        ScreenKit.Label(row, "txtAward", "", new Vector2(368, 0), new Vector2(100, 70), ScreenKit.TitleSize - 24, ScreenKit.Accent, 0f).Object.SetActive(false);
        return row;
    }

    /// <summary>Steps of the podium: their height, by place.</summary>
    public static readonly float[] StepHeights = [150, 108, 78];

    /// <summary>The places' colours: gold, silver and bronze.</summary>
    public static readonly Color[] PlaceColors = [Color.FromBytes(242, 186, 34), Color.FromBytes(176, 184, 198), Color.FromBytes(205, 127, 50)];

    // The podium: the match's first three by total, the first in the middle, each over a step of
    // its place's height; after the last game it celebrates the winner.
    private static void BuildPodium(SceneObject content)
    {
        var podium = ScreenKit.Panel(content, "podium", new Vector2(PodiumX, 10), new Vector2(340, 500), ScreenKit.Field, 24);
        podium.GetComponent<Image>()!.RaycastTarget = false;
        ScreenKit.Label(podium, "txtPodium", UIGameOverTexts.Standings, new Vector2(0, -210), new Vector2(320, 50), ScreenKit.BodySize - 4, ScreenKit.Ink);
        ScreenKit.Label(podium, "txtChampion", "", new Vector2(0, -165), new Vector2(330, 40), ScreenKit.BodySize - 12, ScreenKit.Danger).Object.SetActive(false);
        float[] xs = [0, -106, 106];
        for (var slot = 0; slot < 3; slot++)
        {
            var column = ScreenKit.Box(podium, "slot" + (slot + 1), new Vector2(xs[slot], 0), new Vector2(100, 500));
            var step = ScreenKit.Panel(column, "step", new Vector2(0, PodiumFloor - StepHeights[slot] / 2), new Vector2(100, StepHeights[slot]), PlaceColors[slot], 10);
            step.GetComponent<Image>()!.RaycastTarget = false;
            ScreenKit.Label(step, "txtStep", (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(100, 70), ScreenKit.TitleSize - 6, Color.White);
            ScreenKit.Label(column, "txtPoints", "", Vector2.Zero, new Vector2(104, 28), 20, ScreenKit.SoftInk);
            ScreenKit.Label(column, "txtName", "", Vector2.Zero, new Vector2(104, 30), 20, ScreenKit.Ink);
            SeatBadge.Build(column, "seat", Vector2.Zero, 60);
            var crown = ScreenKit.Box(column, "crown", Vector2.Zero, new Vector2(56, 34));
            Part(crown, new Vector2(0, 6), new Vector2(48, 18), PlaceColors[0]);
            for (var k = -1; k <= 1; k++) Part(crown, new Vector2(k * 18, -8), new Vector2(13, 13), PlaceColors[0], circle: true);
            crown.SetActive(false);
            StandOn(column, PodiumFloor - StepHeights[slot]);
            column.SetActive(false);
        }
    }

    /// <summary>Where the podium's steps stand, in the podium's frame.</summary>
    public const float PodiumFloor = 230;

    /// <summary>Puts a podium column's total, name, badge and crown on top of its step, whose top is at <paramref name="top"/>.</summary>
    public static void StandOn(SceneObject column, float top)
    {
        Place(column, "txtPoints", top - 16);
        Place(column, "txtName", top - 42);
        Place(column, "seat", top - 90);
        Place(column, "crown", top - 138);
    }

    private static void Place(SceneObject parent, string name, float y)
    {
        if (parent.FindChild(name)?.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
    }

    /// <summary>Pieces of confetti that fall over the final result; the view moves them.</summary>
    public const int ConfettiPieces = 72;

    private static void BuildConfetti(SceneObject root)
    {
        var confetti = ScreenKit.Box(root, "confetti", Vector2.Zero, new Vector2(1280, 720));
        for (var i = 0; i < ConfettiPieces; i++)
        {
            var piece = ScreenKit.Box(confetti, "piece", Vector2.Zero, new Vector2(12, 18));
            piece.AddComponent(new Image { Color = CommonUtil.GetColorByQueueID(i % 4), RaycastTarget = false, CornerRadius = i % 3 == 0 ? 6 : 0 });
        }
        confetti.SetActive(false);
    }

    private static void Part(SceneObject parent, Vector2 pos, Vector2 size, Color color, bool circle = false)
    {
        var part = ScreenKit.Box(parent, "part", pos, size);
        part.AddComponent(new Image { Color = color, RaycastTarget = false, Shape = circle ? Hubbub.Engine.Presentation.ShapeKind.Circle : Hubbub.Engine.Presentation.ShapeKind.Rectangle });
    }

    /// <summary>
    /// Makes an object fill its parent, replacing the zero size it was built with. It needs a
    /// RectTransform, which each object made by Box or Panel has.
    /// </summary>
    private static SceneObject Stretch(SceneObject obj)
    {
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return obj;
    }
}
