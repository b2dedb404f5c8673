/*
 * Builds the closing screen of a match: a card with a title, a thank-you line and one button.
 * UIGameRateLogic finds that button by the name "btnClose" and attaches the way back to the home
 * screen, so no click handler is passed here.
 */
using System.Numerics;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Game;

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

    public static void Register(TemplateRegistry registry) => registry.Register(Name, Build);

    public static SceneObject Build()
    {
        var root = ScreenKit.Root(Name, ScreenKit.Backdrop);
        root.AddComponent<UIGameRateScreen>();
        // The texts and the button are siblings of the card, not children. Their offsets fit it
        // because it sits at the root's centre, so moving the card would leave them behind.
        ScreenKit.Panel(root, "card", Vector2.Zero, new Vector2(700, 400), ScreenKit.Card);
        ScreenKit.Label(root, "txtTitle", UIGameRateTexts.Title, new Vector2(0, -120), new Vector2(640, 80), ScreenKit.TitleSize, ScreenKit.Ink);
        ScreenKit.Label(root, "txtHint", UIGameRateTexts.Hint, new Vector2(0, -10), new Vector2(640, 60), ScreenKit.BodySize, ScreenKit.SoftInk);
        ScreenKit.Button(root, "btnClose", UIGameRateTexts.Close, new Vector2(0, 120), new Vector2(340, 90), ScreenKit.Primary);
        root.AddComponent<UIGameRateLogic>();
        return root;
    }
}
