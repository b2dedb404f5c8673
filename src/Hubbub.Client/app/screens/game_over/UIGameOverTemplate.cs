using System.Numerics;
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
    public const string Continue = "游戏将继续";
    public const string AwardHint = "获得积分";
    public const string Close = "返回大厅";
}

[TemplateSource]
public static class UIGameOverTemplate
{
    public const string RowPath = "UIGameOver/row";

    public static void Register(TemplateRegistry registry)
    {
        var row = registry.Register(RowPath, BuildRow);
        registry.Register("UIGameOver", () => Build(row));
    }

    public static SceneObject Build(Template row)
    {
        var root = ScreenKit.Root("UIGameOver", ScreenKit.Backdrop);
        root.AddComponent<UIGameOverScreen>();
        var content = ScreenKit.Panel(root, "content", new Vector2(0, -30), new Vector2(980, 560), ScreenKit.Card);
        ScreenKit.Label(content, "txtTitle", "", new Vector2(0, -220), new Vector2(900, 90), ScreenKit.TitleSize + 8, ScreenKit.Ink);
        var scores = ScreenKit.Box(content, "pScores", new Vector2(0, 40), new Vector2(900, 400));
        scores.AddComponent(new GridLayout { Columns = 1, Cell = new Vector2(900, 80), Spacing = new Vector2(0, 16) });
        ScreenKit.Button(root, "btnClose", UIGameOverTexts.Close, new Vector2(0, 300), new Vector2(340, 90), ScreenKit.Primary);
        ReplayOffer.Build(root);
        root.AddComponent(new UIGameOverLogic { rowTemplate = row });
        return root;
    }

    public static SceneObject BuildRow()
    {
        var row = ScreenKit.Box(null, "row", Vector2.Zero, new Vector2(900, 80));
        var slider = ScreenKit.Panel(row, "slider", new Vector2(-200, 0), new Vector2(440, 40), ScreenKit.Field, 20);
        // The slider moves the fill's right anchor, so the fill spans its area by anchors alone.
        var area = Stretch(ScreenKit.Box(slider, "Fill Area", Vector2.Zero, Vector2.Zero));
        var fill = Stretch(ScreenKit.Panel(area, "Fill", Vector2.Zero, Vector2.Zero, Color.White, 20));
        slider.AddComponent(new Slider { MinValue = 0, MaxValue = 20, FillRect = fill.GetComponent<RectTransform>() });
        ScreenKit.Label(row, "txtScore", "0", new Vector2(90, 0), new Vector2(100, 70), ScreenKit.TitleSize, ScreenKit.Ink);
        ScreenKit.Label(row, "txtHint", UIGameOverTexts.AwardHint, new Vector2(235, 0), new Vector2(150, 60), ScreenKit.BodySize - 4, ScreenKit.SoftInk).Object.SetActive(false);
        ScreenKit.Label(row, "txtAward", "", new Vector2(380, 0), new Vector2(140, 70), ScreenKit.TitleSize - 8, ScreenKit.Accent, 0f).Object.SetActive(false);
        return row;
    }

    private static SceneObject Stretch(SceneObject obj)
    {
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return obj;
    }
}
