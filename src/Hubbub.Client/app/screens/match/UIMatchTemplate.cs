namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the match screen.</summary>
public static class UIMatchTexts
{
    public const string Title = "正在寻找队友…";
    public const string Estimate = "预计等待（秒）";
    public const string WaitingForPlayers = "正在等待更多玩家";
    public const string Waited = "已等待（秒）";
    public const string Cancel = "取消匹配";

    /// <summary>Shown when the backend wants an advert first and none is loaded yet.</summary>
    public const string AdLoading = "广告加载中...请稍后再试";
}

[TemplateSource]
public static class UIMatchTemplate
{
    /// <summary>
    /// UIMatchViewModel.reqCancelMatch closes the screen by this same name, so the two must stay
    /// equal.
    /// </summary>
    public static void Register(TemplateRegistry registry) => registry.Register("UIMatch", Build);

    public static SceneObject Build()
    {
        var root = ScreenKit.Screen<UIMatchScreen>("UIMatch");
        ScreenKit.CardPanel(root, new Vector2(0, -20), new Vector2(760, 460));
        ScreenKit.Title(root, UIMatchTexts.Title, new Vector2(0, -190), 700, ScreenKit.Ink);
        // The estimate sits one level down, in its own row; the view finds it there.
        var estimate = ScreenKit.Box(root, "pEstimate", new Vector2(0, -70), new Vector2(700, 80));
        ScreenKit.Label(estimate, "txtEstimateLabel", UIMatchTexts.Estimate, new Vector2(-130, 0), new Vector2(400, 80), ScreenKit.BodySize, ScreenKit.SoftInk, 1f);
        ScreenKit.Label(estimate, "txtMayMatchTime", "0", new Vector2(170, 0), new Vector2(200, 80), ScreenKit.TitleSize, ScreenKit.Secondary, 0f);
        // In place of the estimate while the queue waits for others to ask.
        ScreenKit.Label(root, "txtWaitingForPlayers", UIMatchTexts.WaitingForPlayers, new Vector2(0, -70), new Vector2(700, 80), ScreenKit.BodySize + 2, ScreenKit.Secondary).Object.SetActive(false);
        ScreenKit.Label(root, "txtWaitedLabel", UIMatchTexts.Waited, new Vector2(-130, 30), new Vector2(400, 80), ScreenKit.BodySize, ScreenKit.SoftInk, 1f);
        ScreenKit.Label(root, "txtRecord", "0", new Vector2(170, 30), new Vector2(200, 80), ScreenKit.TitleSize, ScreenKit.Primary, 0f);
        ScreenKit.Button(root, "btnCancel", UIMatchTexts.Cancel, new Vector2(0, 150), new Vector2(320, 90), ScreenKit.Danger);
        return ScreenKit.Finish<UIMatchLogic>(root);
    }
}
