using System.Numerics;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.UI;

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
        root.AddComponent(new UIGameOverLogic { rowTemplate = row });
        return root;
    }

    public static SceneObject BuildRow()
    {
        var row = ScreenKit.Box(null, "row", Vector2.Zero, new Vector2(900, 80));
        var slider = ScreenKit.Panel(row, "slider", new Vector2(-150, 0), new Vector2(520, 40), ScreenKit.Field, 20);
        var area = ScreenKit.Box(slider, "Fill Area", Vector2.Zero, new Vector2(520, 40));
        var fill = ScreenKit.Panel(area, "Fill", Vector2.Zero, new Vector2(520, 40), Color.White, 20);
        slider.AddComponent(new Slider { MinValue = 0, MaxValue = 20, FillRect = fill.GetComponent<RectTransform>() });
        ScreenKit.Label(row, "txtScore", "0", new Vector2(160, 0), new Vector2(100, 70), ScreenKit.TitleSize, ScreenKit.Ink);
        ScreenKit.Label(row, "txtHint", UIGameOverTexts.AwardHint, new Vector2(290, 0), new Vector2(160, 60), ScreenKit.BodySize, ScreenKit.SoftInk).Object.SetActive(false);
        ScreenKit.Label(row, "txtAward", "", new Vector2(400, 0), new Vector2(120, 70), ScreenKit.TitleSize, ScreenKit.Accent).Object.SetActive(false);
        return row;
    }
}
