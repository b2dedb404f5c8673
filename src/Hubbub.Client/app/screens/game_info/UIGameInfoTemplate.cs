using Hubbub.Engine.Presentation;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// "UIGameInfo": a clock pill at the top centre and four score badges in the team colours, two on
/// each side of it, hidden until the HUD knows how many players there are.
/// </summary>
[TemplateSource]
public static class UIGameInfoTemplate
{
    public const string Name = "UIGameInfo";

    /// <summary>The lowest canvas line of the clock and the badges, with a little air below; the game is framed under it.</summary>
    public const float BandBottom = 92;

    public static void Register(TemplateRegistry registry) => registry.Register(Name, Build);

    public static SceneObject Build()
    {
        var root = UiBuilder.Screen<UIGameInfoScreen>(Name);
        var clock = UiBuilder.Panel(root, "clock", UiRect.Top(0, 14, 150, 70), new Color(0.13f, 0.11f, 0.24f, 0.82f), 35);
        clock.RaycastTarget = false;
        var time = UiBuilder.Label(root, "txtTime", UiRect.Top(0, 14, 150, 70), "30", 46, UiTheme.OnDark);
        time.Shadow = true;
        float[] xs = [-390, -230, 230, 390];
        for (var k = 1; k <= UIGameInfoLogic.CounterCount; k++)
        {
            var badge = UiBuilder.Node(root, "txtScore" + k, UiRect.Top(xs[k - 1], 20, 130, 58));
            badge.AddComponent(new Image
            {
                Color = CommonUtil.GetColorByQueueID(k - 1).WithAlpha(0.92f),
                Shape = ShapeKind.RoundedRectangle,
                CornerRadius = 29,
                Outline = new Color(1, 1, 1, 0.9f),
                OutlineWidth = 3,
                RaycastTarget = false,
            });
            badge.AddComponent(new Text { Content = "0", FontSize = 36, Color = UiTheme.OnDark, Shadow = true });
            badge.SetActive(false);
        }
        root.AddComponent<UIGameInfoLogic>();
        return root;
    }
}
