/*
 * Builds the result screen and, as a template of its own, the row repeated for each player.
 * Register creates the row template first and hands it to Build, which stores it on
 * UIGameOverLogic; that component later instantiates it once per result line under "pScores",
 * where a GridLayout stacks the copies. The logic finds its parts by name or path, such as
 * "content/txtTitle" and "slider/Fill Area/Fill", so renaming or re-parenting an object here means
 * changing the lookup there too. The column heads and the row cells share the same x constants.
 */
using System.Numerics;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Replay;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.UI;
using Hubbub.Game;

namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the result screen.</summary>
public static class UIGameOverTexts
{
    public const string Over = "游戏结束";
    /// <summary>
    /// Shown while the match still has games to come; the logic picks between this and the text
    /// above by the result's isOver.
    /// </summary>
    public const string Continue = "游戏将继续";
    public const string AwardHint = "获得积分";
    public const string Close = "返回大厅";
    public const string Points = "本局";
    public const string Total = "总分";
    /// <summary>
    /// A format string: the logic puts the place in for {0}, so place 1 reads "第1名".
    /// </summary>
    public const string Place = "第{0}名";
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

    public static SceneObject Build(Template row)
    {
        var root = ScreenKit.Root("UIGameOver", ScreenKit.Backdrop);
        root.AddComponent<UIGameOverScreen>();
        var content = ScreenKit.Panel(root, "content", new Vector2(0, -30), new Vector2(1160, 560), ScreenKit.Card);
        // Left empty here, since the wording depends on the result and is set when the logic
        // starts.
        ScreenKit.Label(content, "txtTitle", "", new Vector2(0, -220), new Vector2(900, 80), ScreenKit.TitleSize + 8, ScreenKit.Ink);
        // Column heads over the two numbers of each row.
        ScreenKit.Label(content, "hdrPoints", UIGameOverTexts.Points, new Vector2(PointsX, -148), new Vector2(120, 40), ScreenKit.BodySize - 8, ScreenKit.SoftInk);
        // The heads line up with the rows only because "pScores" is centred at x 0 of the same
        // card, so an x offset means the same in both.
        ScreenKit.Label(content, "hdrTotal", UIGameOverTexts.Total, new Vector2(TotalX, -148), new Vector2(140, 40), ScreenKit.BodySize - 8, ScreenKit.SoftInk);
        // The height of 330 holds four rows: 4 * 72 + 3 * 12 = 324.
        var scores = ScreenKit.Box(content, "pScores", new Vector2(0, 50), new Vector2(RowWidth, 330));
        scores.AddComponent(new GridLayout { Columns = 1, Cell = new Vector2(RowWidth, RowHeight), Spacing = new Vector2(0, 12) });
        // A child of the root, not of the card, and the logic looks it up there. Its top edge, 300
        // - 45 = 255, lies just below the card's bottom edge at -30 + 280 = 250. The logic shows
        // it only after the last game.
        ScreenKit.Button(root, "btnClose", UIGameOverTexts.Close, new Vector2(0, 300), new Vector2(340, 90), ScreenKit.Primary);
        ReplayOffer.Build(root);
        // The row template is set in the initializer, so it is in place before the logic's Start
        // needs it to create the rows.
        root.AddComponent(new UIGameOverLogic { rowTemplate = row });
        return root;
    }

    /// <summary>
    /// Leaves 30 free on each side of the card, which is 1160 wide.
    /// </summary>
    private const float RowWidth = 1100;
    private const float RowHeight = 72;
    /// <summary>
    /// Offsets from the centre of the row, used by the head and the cell of the column alike.
    /// </summary>
    private const float PointsX = 150;
    private const float TotalX = 275;

    /// <summary>
    /// One player's row, left to right: place, the "我" tag, name, the points bar in team
    /// colour, the game's points, the match total, and after the last game the award.
    /// </summary>
    public static SceneObject BuildRow()
    {
        // The position is only a placeholder value, as the grid sets position and size once the
        // row is among its children.
        var row = ScreenKit.Box(null, "row", Vector2.Zero, new Vector2(RowWidth, RowHeight));
        ScreenKit.Label(row, "txtPlace", "", new Vector2(-500, 0), new Vector2(90, 60), ScreenKit.BodySize - 8, ScreenKit.SoftInk);
        // The tag has the colour of the one over the player in the game.
        var me = ScreenKit.Panel(row, "me", new Vector2(-420, 0), new Vector2(56, 44), LocalPlayerMarker.Fill, 22);
        ScreenKit.Label(me, "text", PlayerNames.Me, Vector2.Zero, new Vector2(56, 44), ScreenKit.BodySize - 8, Color.White);
        // Hidden by default; the logic turns it on for the row of this client's player.
        me.SetActive(false);
        // Aligned left, so names start at -280 - 100 = -380, just right of the tag, which ends at
        // -420 + 28 = -392.
        ScreenKit.Label(row, "txtName", "", new Vector2(-280, 0), new Vector2(200, 60), ScreenKit.BodySize - 4, ScreenKit.Ink, 0f);
        var slider = ScreenKit.Panel(row, "slider", new Vector2(-25, 0), new Vector2(260, 36), ScreenKit.Field, 18);
        // The slider moves the fill's right anchor, so the fill spans its area by anchors alone.
        var area = Stretch(ScreenKit.Box(slider, "Fill Area", Vector2.Zero, Vector2.Zero));
        // White is replaced by the player's team colour when the row is filled.
        var fill = Stretch(ScreenKit.Panel(area, "Fill", Vector2.Zero, Vector2.Zero, Color.White, 18));
        // The logic sets the same range again when it fills a row, so a new maximum has to be
        // changed in both places.
        slider.AddComponent(new Slider { MinValue = 0, MaxValue = 20, FillRect = fill.GetComponent<RectTransform>() });
        ScreenKit.Label(row, "txtScore", "0", new Vector2(PointsX, 0), new Vector2(100, 70), ScreenKit.TitleSize - 6, ScreenKit.Ink);
        ScreenKit.Label(row, "txtTotal", "", new Vector2(TotalX, 0), new Vector2(140, 70), ScreenKit.TitleSize - 6, ScreenKit.Secondary);
        // The hint and the award start hidden and are switched on only for the result of the last
        // game.
        ScreenKit.Label(row, "txtHint", UIGameOverTexts.AwardHint, new Vector2(360, 0), new Vector2(110, 60), ScreenKit.BodySize - 10, ScreenKit.SoftInk).Object.SetActive(false);
        ScreenKit.Label(row, "txtAward", "", new Vector2(475, 0), new Vector2(100, 70), ScreenKit.TitleSize - 14, ScreenKit.Accent, 0f).Object.SetActive(false);
        return row;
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
