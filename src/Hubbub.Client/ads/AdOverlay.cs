using System.Globalization;

namespace Hubbub.Client.Ads;

/// <summary>
/// The full-screen advert: the creative's title over a dimmed canvas, a countdown, and a close
/// button. Closing before the countdown has run out forfeits the reward. Lives on the frame thread.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "AdOverlay";

    private ReadyAdvert creative = null!;
    private IAdViewing viewing = null!;
    private double remaining;
    private bool finished;
    private bool closed;
    private Text? countdown;
    private Text? closeLabel;

    public ReadyAdvert Creative => creative;

    public bool IsFinished => finished;

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0, remaining) - 1e-9);

    /// <summary>Opens the overlay over the canvas of <paramref name="scene"/>; null when there is no canvas.</summary>
    public static AdOverlay? Open(Scene scene, ReadyAdvert creative, IAdViewing viewing)
    {
        var canvas = App.UIManagerTa.Stack?.Canvas ?? scene.Find("Canvas");
        if (canvas == null || canvas.IsDestroyed) return null;
        var root = AdOverlayLook.Build(creative);
        var overlay = root.GetComponent<AdOverlay>()!;
        overlay.creative = creative;
        overlay.viewing = viewing;
        overlay.remaining = creative.Seconds;
        scene.Add(root, canvas);
        return overlay;
    }

    public override void Awake()
    {
        countdown = Object.FindPath("panel/txtCountdown")?.GetComponent<Text>();
        closeLabel = Object.FindPath("panel/btnClose/text")?.GetComponent<Text>();
        AdOverlayLook.WireButtons(this);
    }

    public override void Start()
    {
        refresh();
        viewing.Started();
    }

    public override void Update()
    {
        if (finished || closed) return;
        remaining -= Scene!.DeltaTime;
        if (remaining <= 0)
        {
            remaining = 0;
            finished = true;
            viewing.Finished();
        }
        refresh();
    }

    /// <summary>The close button: rewarded once the countdown has run out, forfeited before.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        viewing.Closed(finished);
        Scene?.Destroy(Object);
    }

    /// <summary>A click on the advert itself.</summary>
    public void ClickAd()
    {
        if (!closed) viewing.Clicked();
    }

    public override void OnDestroy()
    {
        // Torn down with the scene while still playing: the viewing ends unrewarded.
        if (!closed)
        {
            closed = true;
            viewing.Closed(false);
        }
    }

    private void refresh()
    {
        if (countdown != null)
            countdown.Content = finished ? AdOverlayLook.Texts.Rewarded : string.Format(CultureInfo.InvariantCulture, AdOverlayLook.Texts.Countdown, SecondsLeft);
        if (closeLabel != null) closeLabel.Content = finished ? AdOverlayLook.Texts.Close : AdOverlayLook.Texts.Skip;
    }
}
