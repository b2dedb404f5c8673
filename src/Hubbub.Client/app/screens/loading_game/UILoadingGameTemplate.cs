/*
 * Assembles the loading screen in code: a card with the title, the progress figure and a hint,
 * laid out under one root that carries the screen and logic components. Register hands Build to
 * the registry under "UILoadingGame", the same name the root object gets.
 */
using System.Numerics;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Game;

namespace Hubbub.Client.App.Screens;

/// <summary>The texts of the loading screen.</summary>
public static class UILoadingGameTexts
{
    public const string Title = "小游戏加载中";
    public const string Hint = "准备好了吗？马上开始！";
}

[TemplateSource]
public static class UILoadingGameTemplate
{
    public static void Register(TemplateRegistry registry) => registry.Register("UILoadingGame", Build);

    public static SceneObject Build()
    {
        var root = ScreenKit.Root("UILoadingGame", ScreenKit.Backdrop);
        root.AddComponent<UILoadingGameScreen>();
        ScreenKit.Panel(root, "card", new Vector2(0, 0), new Vector2(700, 380), ScreenKit.Card);
        ScreenKit.Label(root, "txtTitle", UILoadingGameTexts.Title, new Vector2(0, -110), new Vector2(640, 80), ScreenKit.TitleSize, ScreenKit.Ink);
        // The starting text equals what UILoadingGameViewModel.FormatPercent gives for a progress
        // of 0: 0 × 100 prints as "0", then "%".
        ScreenKit.Label(root, "txtProgress", "0%", new Vector2(0, 0), new Vector2(640, 110), 96, ScreenKit.Primary);
        ScreenKit.Label(root, "txtHint", UILoadingGameTexts.Hint, new Vector2(0, 110), new Vector2(640, 60), ScreenKit.BodySize, ScreenKit.SoftInk);
        root.AddComponent<UILoadingGameLogic>();
        return root;
    }
}
