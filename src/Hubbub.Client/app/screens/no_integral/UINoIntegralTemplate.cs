/*
 * Builds a fixed notice from constant texts through ScreenKit, which is handed the screen and
 * logic types.
 */
namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the no-points screen.</summary>
public static class UINoIntegralTexts
{
    public const string Title = "积分不足";
    public const string Hint = "多玩几局或观看广告即可获得积分";
}

[TemplateSource]
public static class UINoIntegralTemplate
{
    public const string Name = "UINoIntegral";

    /// <summary>
    /// UINoIntegralLogic sets the view model in its Awake, so none is passed here.
    /// </summary>
    public static SceneObject Build() => ScreenKit.Finish<UINoIntegralLogic>(
        ScreenKit.Notice<UINoIntegralScreen>(Name, new Vector2(700, 320), UINoIntegralTexts.Title, ScreenKit.Danger, -60, UINoIntegralTexts.Hint, 40));
}
