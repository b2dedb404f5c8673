/*
 * Builds the advert overlay's object tree and connects its buttons to the overlay component.
 * AdOverlay.Open calls Build, fills in the component and only then adds the root to the scene; the
 * component's Awake later calls WireButtons. The two halves share only object names, so a rename
 * in Build must be repeated in the paths here and in AdOverlay.
 */
using Hubbub.Client.App.Screens;

namespace Hubbub.Client.Ads;

/// <summary>The advert overlay's look: a dark full-canvas curtain, the creative card, the countdown and the close button.</summary>
internal static class AdOverlayLook
{
    public static class Texts
    {
        public const string Badge = "广告";
        /// <summary>
        /// The {0} takes SecondsLeft, which rounds up: 4.2 seconds remaining shows 5.
        /// </summary>
        public const string Countdown = "{0} 秒后可领取奖励";
        public const string Rewarded = "奖励已到手！";
        public const string Skip = "跳过";
        public const string Close = "关闭";
        public const string Click = "点击了解详情";
    }

    public static SceneObject Build(ReadyAdvert creative)
    {
        var root = ScreenKit.Root(AdOverlay.ObjectName, Color.FromBytes(10, 10, 20, 240));
        root.AddComponent<AdOverlay>();
        var panel = ScreenKit.Box(root, "panel", Vector2.Zero, new Vector2(1280, 720));
        var card = ScreenKit.Panel(panel, "creative", new Vector2(0, -20), new Vector2(900, 460), ScreenKit.Accent, 40);
        card.AddComponent<Button>();
        ScreenKit.Label(card, "txtTitle", creative.Title, new Vector2(0, -40), new Vector2(840, 100), ScreenKit.TitleSize + 8, Color.White);
        ScreenKit.Label(card, "txtClick", Texts.Click, new Vector2(0, 90), new Vector2(840, 60), ScreenKit.BodySize, Color.White);
        ScreenKit.Label(panel, "txtBadge", Texts.Badge, new Vector2(-560, -320), new Vector2(120, 50), ScreenKit.BodySize, ScreenKit.Card);
        // Starts empty because the overlay's Start writes the first countdown text.
        ScreenKit.Label(panel, "txtCountdown", "", new Vector2(0, 270), new Vector2(800, 60), ScreenKit.BodySize, ScreenKit.Card);
        ScreenKit.Button(panel, "btnClose", Texts.Skip, new Vector2(520, -310), new Vector2(180, 70), ScreenKit.Danger);
        return root;
    }

    /// <summary>
    /// A path that finds nothing is skipped silently, leaving that button without its listener.
    /// </summary>
    public static void WireButtons(AdOverlay overlay)
    {
        overlay.Object.FindPath("panel/btnClose")?.GetComponent<Button>()?.OnClick.AddListener(overlay.Close);
        overlay.Object.FindPath("panel/creative")?.GetComponent<Button>()?.OnClick.AddListener(overlay.ClickAd);
    }
}
