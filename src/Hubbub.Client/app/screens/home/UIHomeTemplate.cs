/*
 * Builds the home screen's object tree in code and registers that builder under the name "UIHome".
 * The order inside Build matters: the value labels come first because UIHomeLogic takes them as
 * fields, and the buttons come last because most of them call that logic's methods.
 */
namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the home screen.</summary>
public static class UIHomeTexts
{
    public const string Welcome = "欢迎回来";
    public const string Score = "分数";
    public const string Integral = "积分";
    public const string Match = "开始匹配";
    public const string CancelMatch = "取消匹配";
    public const string Advert = "看广告";
    public const string LoginOut = "退出登录";
    public const string Settings = "设置";
}

[TemplateSource]
public static class UIHomeTemplate
{
    public static void Register(TemplateRegistry registry) => registry.Register("UIHome", Build);

    public static SceneObject Build()
    {
        var root = ScreenKit.Screen<UIHomeScreen>("UIHome");
        // Positions are offsets from the centre with y growing downward, so this card covers y
        // -310 to -130 and the match button below starts at -25.
        var profile = ScreenKit.Panel(root, "profile", new Vector2(0, -220), new Vector2(1120, 180), ScreenKit.Card);
        ScreenKit.Label(profile, "txtWelcome", UIHomeTexts.Welcome, new Vector2(-330, -40), new Vector2(400, 50), ScreenKit.BodySize, ScreenKit.SoftInk);
        // The value labels start empty; the bindings made in UIHomeLogic.Awake fill them from
        // HomeUser.
        var nickname = ScreenKit.Label(profile, "tNickname", "", new Vector2(-330, 25), new Vector2(400, 70), ScreenKit.TitleSize, ScreenKit.Ink);
        ScreenKit.Label(profile, "txtScoreLabel", UIHomeTexts.Score, new Vector2(120, -40), new Vector2(240, 50), ScreenKit.BodySize, ScreenKit.SoftInk);
        var score = ScreenKit.Label(profile, "tScore", "", new Vector2(120, 25), new Vector2(240, 70), ScreenKit.TitleSize, ScreenKit.Secondary);
        ScreenKit.Label(profile, "txtIntegralLabel", UIHomeTexts.Integral, new Vector2(400, -40), new Vector2(240, 50), ScreenKit.BodySize, ScreenKit.SoftInk);
        var integral = ScreenKit.Label(profile, "tIntegral", "", new Vector2(400, 25), new Vector2(240, 70), ScreenKit.TitleSize, ScreenKit.Accent);
        // The initializer sets the labels before AddComponent gets the component, so Awake can
        // bind them; it skips a label that is null.
        var logic = root.AddComponent(new UIHomeLogic { tNickname = nickname, tScore = score, tIntegral = integral });
        ScreenKit.Button(root, "btnMatch", UIHomeTexts.Match, new Vector2(0, 40), new Vector2(460, 130), ScreenKit.Primary, logic.Match);
        ScreenKit.Button(root, "btnCancelMatch", UIHomeTexts.CancelMatch, new Vector2(-330, 220), new Vector2(280, 86), ScreenKit.Secondary, logic.CancelMatch);
        // UIHomeLogic also looks this button up by name, to show it only while adverts are on.
        ScreenKit.Button(root, "btnAd", UIHomeTexts.Advert, new Vector2(0, 220), new Vector2(280, 86), ScreenKit.Accent, logic.OpenAD);
        ScreenKit.Button(root, "btnLoginOut", UIHomeTexts.LoginOut, new Vector2(330, 220), new Vector2(280, 86), ScreenKit.Danger, logic.LoginOut);
        // Out of the way of the match buttons: the free band between the card and them, on the right.
        ScreenKit.Button(root, "btnSettings", UIHomeTexts.Settings, new Vector2(470, -78), new Vector2(180, 60), ScreenKit.SoftInk, logic.OpenSettings);
        return root;
    }
}
