/*
 * Builds the server-switch notice: ScreenKit.Notice makes the card with title and hint under
 * UISwitchServerScreen, and its result goes through ScreenKit.Finish with UISwitchServerLogic,
 * which only sets the data context.
 */
namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the server-switch screen.</summary>
public static class UISwitchServerTexts
{
    public const string Title = "切换服务器";
    public const string Hint = "服务器地址在设置文件中修改，重启后生效";
}

[TemplateSource]
public static class UISwitchServerTemplate
{
    public const string Name = "UISwitchServer";

    public static SceneObject Build() => ScreenKit.Finish<UISwitchServerLogic>(
        ScreenKit.Notice<UISwitchServerScreen>(Name, new Vector2(760, 320), UISwitchServerTexts.Title, ScreenKit.Ink, -60, UISwitchServerTexts.Hint, 40));
}
