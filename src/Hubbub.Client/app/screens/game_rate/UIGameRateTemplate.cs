/*
 * Builds the rate screen's object tree: a notice with title and hint, one button, and
 * UIGameRateLogic handed to Finish as the logic type.
 */
namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the rate screen.</summary>
public static class UIGameRateTexts
{
    public const string Title = "本场评价";
    public const string Hint = "感谢参与，期待下次再战！";
    public const string Close = "返回大厅";
}

[TemplateSource]
public static class UIGameRateTemplate
{
    public const string Name = "UIGameRate";

    public static SceneObject Build()
    {
        var root = ScreenKit.Notice<UIGameRateScreen>(Name, new Vector2(700, 400), UIGameRateTexts.Title, ScreenKit.Ink, -120, UIGameRateTexts.Hint, -10);
        // No handler is passed: UIGameRateLogic.Awake finds the button by this exact name.
        ScreenKit.Button(root, "btnClose", UIGameRateTexts.Close, new Vector2(0, 120), new Vector2(340, 90), ScreenKit.Primary);
        return ScreenKit.Finish<UIGameRateLogic>(root);
    }
}
