/*
 * Builds the login screen as a scene tree: title, subtitle, a card, two input fields and the
 * button that starts a device login. The fields' own texts tell the player to leave them empty,
 * and the button calls UILoginLogic without passing either value.
 */
namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the login screen.</summary>
public static class UILoginTexts
{
    public const string Title = "嗨哔派对";
    public const string Subtitle = "四人同屏 欢乐开局";
    public const string Account = "账号（无需填写）";
    public const string Password = "密码（无需填写）";
    public const string Login = "设备登录";
}

[TemplateSource]
public static class UILoginTemplate
{
    public static void Register(TemplateRegistry registry) => registry.Register("UILogin", Build);

    public static SceneObject Build()
    {
        var root = ScreenKit.Screen<UILoginScreen>("UILogin");
        // Added before the button, which needs this instance for its click handler, logic.login.
        var logic = root.AddComponent<UILoginLogic>();
        ScreenKit.Label(root, "txtTitle", UILoginTexts.Title, new Vector2(0, -230), new Vector2(900, 100), 84, ScreenKit.Accent);
        ScreenKit.Label(root, "txtSubtitle", UILoginTexts.Subtitle, new Vector2(0, -150), new Vector2(900, 50), ScreenKit.BodySize, ScreenKit.Card);
        // The card spans y -100 to 280 (90 ± 190), which encloses the separately placed fields and
        // the button, whose far edge is at 245.
        var card = ScreenKit.CardPanel(root, new Vector2(0, 90), new Vector2(620, 380));
        // The fields sit on the screen itself, where the view looks for them.
        ScreenKit.Input(root, "ifAccount", UILoginTexts.Account, new Vector2(0, -10), new Vector2(520, 76));
        ScreenKit.Input(root, "ifPsw", UILoginTexts.Password, new Vector2(0, 86), new Vector2(520, 76));
        ScreenKit.Button(root, "btnLogin", UILoginTexts.Login, new Vector2(0, 200), new Vector2(360, 90), ScreenKit.Primary, logic.login);
        _ = card;
        return root;
    }
}
