/*
 * Assembles the no-points notice in code: a card with a title and a hint on how to earn points,
 * under a root that carries the screen and logic components. Register hands Build to the registry,
 * and nothing in the tree reacts to input.
 */
using System.Numerics;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Game;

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
    /// <summary>
    /// Used for both the registration and the root object, so the two names cannot drift apart.
    /// </summary>
    public const string Name = "UINoIntegral";

    public static void Register(TemplateRegistry registry) => registry.Register(Name, Build);

    public static SceneObject Build()
    {
        var root = ScreenKit.Root(Name, ScreenKit.Backdrop);
        root.AddComponent<UINoIntegralScreen>();
        ScreenKit.Panel(root, "card", Vector2.Zero, new Vector2(700, 320), ScreenKit.Card);
        ScreenKit.Label(root, "txtTitle", UINoIntegralTexts.Title, new Vector2(0, -60), new Vector2(640, 80), ScreenKit.TitleSize, ScreenKit.Danger);
        ScreenKit.Label(root, "txtHint", UINoIntegralTexts.Hint, new Vector2(0, 40), new Vector2(640, 60), ScreenKit.BodySize, ScreenKit.SoftInk);
        root.AddComponent<UINoIntegralLogic>();
        return root;
    }
}
