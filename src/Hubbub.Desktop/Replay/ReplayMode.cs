using System.Globalization;
using System.Numerics;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Replay;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;
using Hubbub.Game.Room;
using Microsoft.Xna.Framework.Input;
using Color = Hubbub.Engine.UI.Color;

namespace Hubbub.Desktop.Replay;

/// <summary>The texts of the replay viewer.</summary>
public static class ReplayViewerTexts
{
    public const string Title = "回放";
    public const string Pause = "暂停";
    public const string Resume = "继续";
    public const string Speed = "速度";
    public const string Back = "返回";
    public const string Quit = "退出";
    public const string Slower = "−";
    public const string Faster = "+";
    public const string Again = "重播";
    public const string Ended = "回放结束";
    public const string Unfinished = "录像到此为止，这局没有打完";
    public const string Place = "第{0}名";
}

/// <summary>The keys of the replay viewer.</summary>
public static class ReplayKeys
{
    public static readonly Keys[] Pause = [Keys.Space];
    public static readonly Keys[] Slower = [Keys.OemMinus, Keys.Subtract, Keys.OemOpenBrackets];
    public static readonly Keys[] Faster = [Keys.OemPlus, Keys.Add, Keys.OemCloseBrackets];
    public static readonly Keys[] FrameForward = [Keys.OemPeriod];
    public static readonly Keys[] FrameBack = [Keys.OemComma];
    public static readonly Keys[] LockFrameForward = [Keys.Right];
    public static readonly Keys[] LockFrameBack = [Keys.Left];
    public static readonly Keys[] Close = [Keys.Escape];
}

/// <summary>
/// The replay viewer in the window: a replay playing, drawn as the game is drawn, with its
/// controls in a bar along the bottom — pause, speed, the position and a scrub bar that seeks
/// where it is clicked or dragged — and the same from the keyboard: Space pauses, - and +
/// (or [ and ]) halve and double the speed, . and , step one simulation frame, the arrows one
/// lock frame, Escape closes. The bar runs over the game's real length; at its end the replay
/// shows that it has ended (the bar turns green, the pause button offers "重播") and, once the
/// game's settlement is made, a card with the result in the seats' colours. The controls live in
/// a small scene of their own, which runs every frame, so they answer while the game is paused.
/// </summary>
public sealed class ReplayMode : IDisposable
{
    private const int BarHeight = 64;
    private const float RowHeight = 56;
    private static readonly Color BarFill = UiTheme.Accent, EndedFill = Color.FromBytes(0, 190, 60);
    private readonly HeadlessEngine controls;
    private readonly Text pauseText;
    private readonly Text speedText;
    private readonly Text frameText;
    private readonly Slider bar;
    private readonly string?[] frameTexts;
    private readonly SceneObject endCard;
    private readonly SceneObject endNote;
    private readonly SceneObject endRows;
    private bool shownEnded;
    private bool shownResult;
    private KeyboardState lastKeys;
    private int? seekAsked;
    private bool showingFrame;
    private int generation;
    private int shownFrame = -1;
    private bool shownPaused;
    private int shownSpeed;

    /// <summary>Sets up the replay at frame 0, playing, with its controls; <paramref name="standalone"/> names the way out "退出" rather than "返回".</summary>
    public ReplayMode(ReplaySource source, bool standalone = false, TemplateRegistry? templates = null)
    {
        // The scenes made here make themselves current; the window's scene must stay current.
        var previous = Scene.Current;
        try
        {
            Playback = new ReplayPlayback(source, templates);
            controls = new HeadlessEngine();
            frameTexts = new string?[Playback.Length + 1];
        }
        finally
        {
            Scene.Leave(previous);
        }
        var root = UiBuilder.Node(null, "ReplayControls", UiRect.Fill());
        root.AddComponent<UIEventSystem>();
        // In the top corner, clear of the HUD and of where the players mostly are.
        var caption = UiBuilder.Label(root, "txtTitle", UiRect.TopLeft(16, 92, 600, 34),
            ReplayViewerTexts.Title + "  " + source.Title, 24, UiTheme.OnDark, 0f);
        caption.Shadow = true;
        var strip = UiBuilder.Panel(root, "bar", UiRect.Bottom(0, 0, RectLayout.CanvasWidth, BarHeight), new Color(0.08f, 0.07f, 0.16f, 0.6f)).Object;
        var pause = UiBuilder.Button(strip, "btnPause", UiRect.BottomLeft(20, 8, 120, 48), ReplayViewerTexts.Pause, UiTheme.Secondary, TogglePause, 28);
        pauseText = pause.Object.FindChild("text")!.GetComponent<Text>()!;
        UiBuilder.Button(strip, "btnSlower", UiRect.BottomLeft(156, 8, 48, 48), ReplayViewerTexts.Slower, UiTheme.PanelDark, () => Playback.Slower(), 34);
        speedText = UiBuilder.Label(strip, "txtSpeed", UiRect.BottomLeft(206, 8, 160, 48), "", 26, UiTheme.OnDark);
        UiBuilder.Button(strip, "btnFaster", UiRect.BottomLeft(368, 8, 48, 48), ReplayViewerTexts.Faster, UiTheme.PanelDark, () => Playback.Faster(), 34);
        // Over the game's own length, not the room's frame limit: the whole bar is the whole game.
        bar = UiBuilder.Slider(strip, "scrub", UiRect.BottomLeft(446, 20, 500, 24), new Color(1, 1, 1, 0.25f), BarFill, 0, System.Math.Max(1, Playback.Length));
        bar.WholeNumbers = true;
        bar.Interactable = true;
        var fill = bar.FillRect!.Object;
        var knob = UiBuilder.Circle(fill, "knob", new UiRect(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 30)), Color.White);
        knob.RaycastTarget = false;
        bar.OnValueChanged.AddListener(value =>
        {
            if (!showingFrame) seekAsked = (int)value;
        });
        frameText = UiBuilder.Label(strip, "txtFrame", UiRect.BottomLeft(972, 8, 156, 48), "", 24, UiTheme.OnDark);
        UiBuilder.Button(strip, "btnBack", UiRect.BottomRight(20, 8, 120, 48), standalone ? ReplayViewerTexts.Quit : ReplayViewerTexts.Back, UiTheme.Danger, Close, 28);
        endCard = UiBuilder.Panel(root, "pEnded", UiRect.Center(0, -40, 560, 200), new Color(0.08f, 0.07f, 0.16f, 0.82f), 24).Object;
        UiBuilder.Label(endCard, "txtEnded", UiRect.Top(0, 18, 520, 56), ReplayViewerTexts.Ended, 40, UiTheme.OnDark);
        endNote = UiBuilder.Label(endCard, "txtNote", UiRect.Top(0, 80, 520, 40), ReplayViewerTexts.Unfinished, 26, UiTheme.OnDark).Object;
        endRows = UiBuilder.Node(endCard, "rows", UiRect.Top(0, 84, 520, 4 * RowHeight));
        endCard.SetActive(false);
        controls.Scene.Add(root);
        Refresh();
    }

    /// <summary>The replay being shown.</summary>
    public ReplayPlayback Playback { get; }

    /// <summary>The controls' scene: the host fills its input and draws its widgets over the game.</summary>
    public Scene Controls => controls.Scene;

    /// <summary>The camera rig of the game being shown; a fresh one after each seek backwards, so the view does not glide in.</summary>
    public CameraBrain Camera { get; private set; } = new();

    /// <summary>True once Escape or the way-out button closed the viewer.</summary>
    public bool Closed { get; private set; }

    /// <summary>The scrub bar (its value is the frame shown).</summary>
    public Slider Bar => bar;

    public void Close() => Closed = true;

    /// <summary>Pauses or plays on; at the end, plays the game again from its start.</summary>
    public void TogglePause()
    {
        if (Playback.Ended)
        {
            Playback.Seek(0);
            Playback.Paused = false;
            return;
        }
        Playback.Paused = !Playback.Paused;
    }

    /// <summary>The card shown at the end (active once the result is in, or the recording ran out).</summary>
    public SceneObject EndCard => endCard;

    /// <summary>Acts on the keys that went down since the last call.</summary>
    public void HandleKeys(KeyboardState keys)
    {
        var last = lastKeys;
        lastKeys = keys;
        bool Went(Keys[] which)
        {
            foreach (var k in which)
            {
                if (keys.IsKeyDown(k) && !last.IsKeyDown(k)) return true;
            }
            return false;
        }
        if (Went(ReplayKeys.Close)) Close();
        if (Went(ReplayKeys.Pause)) TogglePause();
        if (Went(ReplayKeys.Slower)) Playback.Slower();
        if (Went(ReplayKeys.Faster)) Playback.Faster();
        if (Went(ReplayKeys.FrameForward)) Playback.StepFrames(1);
        if (Went(ReplayKeys.FrameBack)) Playback.StepFrames(-1);
        if (Went(ReplayKeys.LockFrameForward)) Playback.StepLockFrames(1);
        if (Went(ReplayKeys.LockFrameBack)) Playback.StepLockFrames(-1);
    }

    /// <summary>
    /// One frame of the window: the controls take the pointer (filled in by the host), a seek
    /// the scrub bar asked for is made, and the game moves on by <paramref name="elapsedUnits"/>
    /// of engine time at its speed, except while the bar is held.
    /// </summary>
    public void Update(long elapsedUnits)
    {
        controls.Frames(1);
        if (seekAsked is int target)
        {
            seekAsked = null;
            Playback.Seek(target);
        }
        if (!bar.IsPressed) Playback.Advance(elapsedUnits);
        Refresh();
    }

    /// <summary>Moves the camera on by <paramref name="seconds"/> and returns the view to draw the game through.</summary>
    public CameraView UpdateCamera(double seconds)
    {
        if (Playback.Generation != generation)
        {
            generation = Playback.Generation;
            Camera = new CameraBrain();
        }
        Camera.Update(Playback.Scene, seconds);
        return Camera.View;
    }

    private void Refresh()
    {
        var frame = Playback.Frame;
        if (frame != shownFrame)
        {
            shownFrame = frame;
            var index = System.Math.Clamp(frame, 0, Playback.Length);
            frameText.Content = frameTexts[index] ??= string.Create(CultureInfo.InvariantCulture, $"{index} / {Playback.Length}");
        }
        showEnd();
        // While held the bar follows the pointer; let go, it shows where the game is.
        if (!bar.IsPressed)
        {
            showingFrame = true;
            bar.Value = frame;
            showingFrame = false;
        }
        if (Playback.Paused != shownPaused || Playback.Ended != shownEnded)
        {
            shownPaused = Playback.Paused;
            shownEnded = Playback.Ended;
            pauseText.Content = shownEnded ? ReplayViewerTexts.Again : shownPaused ? ReplayViewerTexts.Resume : ReplayViewerTexts.Pause;
            if (bar.FillRect?.Object.GetComponent<Image>() is { } fill) fill.Color = shownEnded ? EndedFill : BarFill;
        }
        if (Playback.SpeedQuarters != shownSpeed)
        {
            shownSpeed = Playback.SpeedQuarters;
            speedText.Content = ReplayViewerTexts.Speed + " " + Playback.SpeedText;
        }
    }

    // The card waits for the settlement (the winner's moment plays first), or shows at once
    // when the recording stops before the game does; it goes when the replay is taken back.
    private void showEnd()
    {
        var ready = Playback.Finished || (Playback.Ended && !Playback.Over);
        if (ready == shownResult) return;
        shownResult = ready;
        endCard.SetActive(ready);
        foreach (var row in endRows.Children.ToList()) controls.Scene.Destroy(row);
        if (!ready) return;
        var rows = ReplayLooks.Result(Playback);
        endNote.SetActive(!Playback.Over);
        for (var i = 0; i < rows.Count; i++) resultRow(i, rows[i]);
        if (endCard.GetComponent<RectTransform>() is { } card) card.SizeDelta = new Vector2(560, (Playback.Over ? 100 : 140) + rows.Count * RowHeight);
    }

    private void resultRow(int index, ReplayResultRow line)
    {
        var row = UiBuilder.Node(endRows, "row" + index.ToString(CultureInfo.InvariantCulture), UiRect.Top(0, index * RowHeight, 520, RowHeight - 6));
        UiBuilder.Label(row, "txtPlace", UiRect.TopLeft(0, 0, 110, RowHeight - 6), string.Format(CultureInfo.InvariantCulture, ReplayViewerTexts.Place, line.Place), 30, UiTheme.OnDark, 0f);
        UiBuilder.Circle(row, "seat", UiRect.TopLeft(118, 7, 36, 36), ReplayLooks.SeatColor(line.QueueId));
        var name = UiBuilder.Label(row, "txtName", UiRect.TopLeft(166, 0, 220, RowHeight - 6), line.Name, 30, UiTheme.OnDark, 0f);
        if (line.IsViewer)
        {
            var me = UiBuilder.Panel(row, "me", UiRect.TopLeft(330, 6, 52, 38), LocalPlayerMarker.Fill, 19).Object;
            UiBuilder.Label(me, "text", UiRect.Fill(), PlayerNames.Me, 26, Color.White);
            name.Object.GetComponent<RectTransform>()!.SizeDelta = new Vector2(160, RowHeight - 6);
        }
        var points = line.Points > 0 ? "+" + line.Points.ToString(CultureInfo.InvariantCulture) : line.Points.ToString(CultureInfo.InvariantCulture);
        UiBuilder.Label(row, "txtPoints", UiRect.TopRight(0, 0, 120, RowHeight - 6), points, 30, UiTheme.Accent, 1f);
    }

    public void Dispose()
    {
        Playback.Dispose();
        controls.Dispose();
    }
}
