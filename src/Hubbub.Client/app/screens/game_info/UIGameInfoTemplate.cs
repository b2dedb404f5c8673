using Hubbub.Client.App.Presentation;
using Hubbub.Client.Content;
using Hubbub.Engine.Presentation;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// "UIGameInfo": a clock pill at the top centre and four seat pills, two on each side of it,
/// hidden until the HUD knows how many players there are. A pill is in its seat's colour with the
/// seat's mark on its left (<see cref="SeatLook"/>) and shows what the game counts: the score, or
/// whether the player is still in. The own seat's pill carries the pink "我". Under them, hidden
/// until needed: the "你出局了" card when the own player is out, and the banner of a game's end.
/// </summary>
[TemplateSource]
public static class UIGameInfoTemplate
{
    public const string Name = "UIGameInfo";

    /// <summary>The lowest canvas line of the clock and the badges, with a little air below; the game is framed under it.</summary>
    public const float BandBottom = 92;

    /// <summary>A pill's size on the canvas.</summary>
    public static readonly System.Numerics.Vector2 PillSize = new(136, 58);

    public static void Register(TemplateRegistry registry) => registry.Register(Name, Build);

    public static SceneObject Build()
    {
        var root = UiBuilder.Screen<UIGameInfoScreen>(Name);
        var clock = UiBuilder.Panel(root, "clock", UiRect.Top(0, 14, 150, 70), new Color(0.13f, 0.11f, 0.24f, 0.82f), 35);
        clock.RaycastTarget = false;
        var time = UiBuilder.Label(root, "txtTime", UiRect.Top(0, 14, 150, 70), "30", 46, UiTheme.OnDark);
        time.Shadow = true;
        float[] xs = [-392, -232, 232, 392];
        for (var k = 1; k <= UIGameInfoLogic.CounterCount; k++)
        {
            var seat = k - 1;
            var badge = UiBuilder.Node(root, "txtScore" + k, UiRect.Top(xs[seat], 20, PillSize.X, PillSize.Y));
            badge.AddComponent(new Image
            {
                Color = CommonUtil.GetColorByQueueID(seat).WithAlpha(0.92f),
                Shape = ShapeKind.RoundedRectangle,
                CornerRadius = 29,
                Outline = UIGameInfoLogic.PillRim,
                OutlineWidth = 3,
                RaycastTarget = false,
            });
            // The number or the state sits right of the mark.
            badge.AddComponent(new Text { Content = "0", FontSize = 32, Color = UiTheme.OnDark, Shadow = true, AlignX = 0.76f });
            Presentation.SeatBadge.Add(badge, "mark", seat, 34, onSeatColour: true, anchorX: 0, x: 29);
            var me = UiBuilder.Node(badge, "me", UiRect.At(0.5f, 1, 0, 10, 44, 26));
            me.AddComponent(new Image { Color = LocalPlayerMarker.Fill, Shape = ShapeKind.RoundedRectangle, CornerRadius = 13, Outline = Color.White, OutlineWidth = 2, RaycastTarget = false });
            me.AddComponent(new Text { Content = PlayerNames.Me, FontSize = 18, Color = Color.White });
            me.SetActive(false);
            badge.SetActive(false);
        }

        // The own player is out: a card in the middle for a moment, then a strip under the clock.
        var outCard = UiBuilder.Node(root, "outCard", UiRect.Center(0, -40, 620, 170));
        outCard.AddComponent(new Image { Color = new Color(0.1f, 0.08f, 0.18f, 0.86f), Shape = ShapeKind.RoundedRectangle, CornerRadius = 28, Outline = Color.White.WithAlpha(0.85f), OutlineWidth = 4, RaycastTarget = false });
        outCard.AddComponent(new CanvasGroup());
        var outTitle = UiBuilder.Label(outCard, "title", UiRect.Top(0, 18, 600, 84), UIGameInfoTexts.Out, 66, Color.FromBytes(255, 110, 120));
        outTitle.Shadow = true;
        UiBuilder.Label(outCard, "sub", UiRect.Bottom(0, 20, 600, 44), UIGameInfoTexts.Watching, 30, UiTheme.OnDark);
        outCard.SetActive(false);
        var outStrip = UiBuilder.Node(root, "outStrip", UiRect.Top(0, 100, 300, 42));
        outStrip.AddComponent(new Image { Color = new Color(0.1f, 0.08f, 0.18f, 0.8f), Shape = ShapeKind.RoundedRectangle, CornerRadius = 21, RaycastTarget = false });
        outStrip.AddComponent(new Text { Content = UIGameInfoTexts.OutWatching, FontSize = 24, Color = Color.FromBytes(255, 190, 195) });
        outStrip.SetActive(false);

        // The end: what ended it at once, then who won; at the bottom, between the controls, so
        // that the camera's view of the winner above it stays clear.
        var banner = UiBuilder.Node(root, "endBanner", UiRect.Bottom(0, 22, 700, 140));
        banner.AddComponent(new Image { Color = UiTheme.PanelDark.WithAlpha(0.92f), Shape = ShapeKind.RoundedRectangle, CornerRadius = 34, Outline = Color.FromBytes(255, 205, 60), OutlineWidth = 5, RaycastTarget = false });
        banner.AddComponent(new CanvasGroup());
        var title = UiBuilder.Label(banner, "title", UiRect.Top(20, 10, 560, 84), UIGameInfoTexts.Over, 58, UiTheme.OnDark);
        title.Shadow = true;
        UiBuilder.Label(banner, "sub", UiRect.Bottom(20, 12, 560, 40), "", 28, Color.FromBytes(255, 225, 150));
        // The winner's mark, in its seat's colour on the banner (set when the winner is known).
        Presentation.SeatBadge.Add(banner, "mark", 0, 56, onSeatColour: false, anchorX: 0, x: 88, y: -6).Object.SetActive(false);
        banner.SetActive(false);

        root.AddComponent<UIGameInfoLogic>();
        return root;
    }
}

/// <summary>The HUD's texts.</summary>
public static class UIGameInfoTexts
{
    public const string Alive = "存活";
    public const string Fallen = "出局";
    public const string Out = "你出局了";
    public const string Watching = "观战中，看看谁能坚持到最后";
    public const string OutWatching = "你出局了 · 观战中";
    public const string Over = "游戏结束！";
    public const string TimeUp = "时间到！";
    public const string YouWin = "你赢了！";
    public const string Wins = " 获胜！";
    public const string Draw = "平局！";
    public const string SharedFirst = " 人并列第一！";
    public const string LastStanding = "坚持到了最后";
    public const string Points = " 分";
    public const string Tiles = " 块地砖";
}
