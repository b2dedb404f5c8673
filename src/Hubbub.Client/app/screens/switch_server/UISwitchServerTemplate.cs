/*
 * Builds the server-switch notice, a card with a title and a hint that the address is changed in
 * the settings file, and registers it under the name "UISwitchServer".
 */
using System.Numerics;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Game;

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

    public static void Register(TemplateRegistry registry) => registry.Register(Name, Build);

    public static SceneObject Build()
    {
        var root = ScreenKit.Root(Name, ScreenKit.Backdrop);
        root.AddComponent<UISwitchServerScreen>();
        ScreenKit.Panel(root, "card", Vector2.Zero, new Vector2(760, 320), ScreenKit.Card);
        ScreenKit.Label(root, "txtTitle", UISwitchServerTexts.Title, new Vector2(0, -60), new Vector2(700, 80), ScreenKit.TitleSize, ScreenKit.Ink);
        ScreenKit.Label(root, "txtHint", UISwitchServerTexts.Hint, new Vector2(0, 40), new Vector2(700, 60), ScreenKit.BodySize, ScreenKit.SoftInk);
        // Only gives the screen its data context; both labels keep the constant texts set above,
        // so a change of wording belongs in UISwitchServerTexts.
        root.AddComponent<UISwitchServerLogic>();
        return root;
    }
}
