using System.Globalization;
using Hubbub.Client.App.Presentation;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The result screen: one row per player in team colours, named, this client's own marked "我",
/// with the game's points beside the match total and place; after the last game the awards and
/// the way home.
/// </summary>
public class UIGameOverLogic : UIView
{
    private Button? btnClose;
    private SceneObject? panel;
    public Template? rowTemplate;
    private Text? txtTitle;
    private UIGameOverViewModel viewModel = null!;

    public UIGameOverViewModel ViewModel => viewModel;

    public override void Awake()
    {
        viewModel = new UIGameOverViewModel();
        DataContext = viewModel;
        btnClose = Object.FindChild("btnClose")?.GetComponent<Button>();
        btnClose?.OnClick.AddListener(OnClose);
        txtTitle = Object.FindPath("content/txtTitle")?.GetComponent<Text>();
        panel = Object.FindPath("content/pScores");
    }

    public override void Start()
    {
        var manager = GameManager.Instance;
        var s = manager?.GameScores;
        var over = s?.isOver ?? false;
        if (txtTitle != null) txtTitle.Content = over ? UIGameOverTexts.Over : UIGameOverTexts.Continue;
        btnClose?.Object.SetActive(over);
        if (s == null || manager == null) return;
        viewModel.Show(s, Seats(manager), manager.RoomInfo, manager.GetMyPlayerIdx());
        if (rowTemplate == null || panel == null) return;
        FitRows(panel, viewModel.Rows.Count);
        foreach (var line in viewModel.Rows) Fill(Scene!.Instantiate(rowTemplate, panel), line, over);
        ShowPodium(over);
    }

    public override void Update()
    {
        if (confetti == null) return;
        var t = (float)(Scene!.Time - celebrateFrom);
        // One shower: every piece starts above the screen, falls through it once and is gone, so
        // the rows are free to read a few seconds on.
        var falling = 0;
        for (var i = 0; i < confetti.Length; i++)
        {
            var (x, speed, sway, phase) = fall[i];
            var y = -380f - phase * 700f + t * speed;
            if (y > 380f)
            {
                if (confetti[i].Object.ActiveSelf) confetti[i].Object.SetActive(false);
                continue;
            }
            falling++;
            confetti[i].AnchoredPosition = new System.Numerics.Vector2(x + MathF.Sin(t * 2.2f + phase * 6.3f) * sway, y);
        }
        if (falling == 0) confetti[0].Object.Parent?.SetActive(false);
        if (championBadges.Count == 0) return;
        // The winner's badge beats, a little.
        var size = 60f * (1f + 0.08f * MathF.Sin(t * 5f));
        foreach (var badge in championBadges) badge.SizeDelta = new System.Numerics.Vector2(size, size);
    }

    private RectTransform[]? confetti;
    private (float X, float Speed, float Sway, float Phase)[] fall = [];
    private readonly List<RectTransform> championBadges = new();
    private double celebrateFrom;

    /// <summary>Rows as tall as the area lets them be for this many players (at most their full height).</summary>
    private static void FitRows(SceneObject rows, int count)
    {
        if (count <= 0 || rows.GetComponent<GridLayout>() is not { } grid) return;
        var height = Math.Min(UIGameOverTemplate.MaxRowHeight, (UIGameOverTemplate.RowsHeight - (count - 1) * UIGameOverTemplate.RowGap) / count);
        grid.Cell = new System.Numerics.Vector2(UIGameOverTemplate.RowWidth, height);
        // The rows start at the area's top however many there are.
        var used = count * height + (count - 1) * UIGameOverTemplate.RowGap;
        if (rows.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = new System.Numerics.Vector2(UIGameOverTemplate.RowsX, UIGameOverTemplate.RowsTop + used / 2);
            rect.SizeDelta = new System.Numerics.Vector2(UIGameOverTemplate.RowWidth, used);
        }
    }

    /// <summary>
    /// The podium of the match so far: its first three by total over steps of their places'
    /// heights; after the last game it is the champion's, with a crown, a line that names the
    /// winner, and confetti over the screen.
    /// </summary>
    private void ShowPodium(bool over)
    {
        var podium = Object.FindPath("content/podium");
        if (podium == null) return;
        var standing = viewModel.Podium;
        podium.SetActive(standing.Count > 0);
        for (var slot = 0; slot < 3; slot++)
        {
            var column = podium.FindChild("slot" + (slot + 1));
            if (column == null) continue;
            column.SetActive(slot < standing.Count);
            if (slot >= standing.Count) continue;
            var line = standing[slot];
            var place = line.Place ?? slot + 1;
            var medal = Math.Clamp(place, 1, 3) - 1;
            if (column.FindChild("step") is { } step)
            {
                if (step.GetComponent<Image>() is { } image) image.Color = UIGameOverTemplate.PlaceColors[medal];
                if (step.GetComponent<RectTransform>() is { } rect)
                {
                    // A shared place stands on its place's step wherever the seat order puts it.
                    var height = UIGameOverTemplate.StepHeights[medal];
                    rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, height);
                    rect.AnchoredPosition = new System.Numerics.Vector2(0, UIGameOverTemplate.PodiumFloor - height / 2);
                    UIGameOverTemplate.StandOn(column, UIGameOverTemplate.PodiumFloor - height);
                }
                SetText(step, "txtStep", place.ToString(CultureInfo.InvariantCulture));
            }
            SetText(column, "txtPoints", string.Format(CultureInfo.InvariantCulture, UIGameOverTexts.TotalPoints, line.Total ?? 0));
            SetText(column, "txtName", line.IsMe ? PlayerNames.Me : line.Name);
            if (column.FindChild("seat") is { } badge)
            {
                SeatBadge.Show(badge, line.QueueId, SeatBadge.LetterOf(line.Name));
                if (over && place == 1 && badge.GetComponent<RectTransform>() is { } beat) championBadges.Add(beat);
            }
            column.FindChild("crown")?.SetActive(over && place == 1);
        }
        if (!over) return;
        SetText(podium, "txtPodium", UIGameOverTexts.Champion);
        var leaders = viewModel.Leaders;
        if (podium.FindChild("txtChampion") is { } banner && leaders.Count > 0)
        {
            banner.SetActive(true);
            var names = string.Join(UIGameOverTexts.NameJoin, leaders.Select(l => l.Name));
            SetText(podium, "txtChampion", leaders.Any(l => l.IsMe) && leaders.Count == 1 ? UIGameOverTexts.YouWin
                : string.Format(CultureInfo.InvariantCulture, leaders.Count == 1 ? UIGameOverTexts.ChampionIs : UIGameOverTexts.Champions, names));
        }
        Celebrate();
    }

    private void Celebrate()
    {
        var layer = Object.FindChild("confetti");
        if (layer == null) return;
        layer.SetActive(true);
        celebrateFrom = Scene!.Time;
        var pieces = layer.Children;
        confetti = new RectTransform[pieces.Count];
        fall = new (float, float, float, float)[pieces.Count];
        // Spread by a fixed pattern, not a random one: every client's confetti falls alike.
        for (var i = 0; i < pieces.Count; i++)
        {
            confetti[i] = pieces[i].GetComponent<RectTransform>()!;
            var k = (i * 37 % pieces.Count) / (float)pieces.Count;
            fall[i] = (-620f + 1240f * k, 260f + 160f * ((i * 13 % 7) / 7f), 14f + 20f * ((i * 5 % 9) / 9f), (i * 29 % 31) / 31f);
        }
        Update();
    }

    /// <summary>
    /// The seats to show: the players of the game just played; when that game is already gone
    /// (the room's end can come in the same moment as its last result), the room's seats, whose
    /// teams every game gives by seat.
    /// </summary>
    private static IReadOnlyList<(int Seat, int QueueId)> Seats(GameManager manager)
    {
        var players = SyncMgr.Instance?.gameLogic?.Players;
        if (players != null) return players.Select(p => (p.PlayerIdx, p.QueueId)).ToList();
        var count = manager.RoomInfo?.roomInfo.players.Count ?? 0;
        return Enumerable.Range(0, count).Select(i => (i, i)).ToList();
    }

    private static void Fill(SceneObject row, ResultRow line, bool over)
    {
        var slider = row.FindChild("slider")?.GetComponent<Slider>();
        var fill = row.FindPath("slider/Fill Area/Fill")?.GetComponent<Image>();
        if (fill != null) fill.Color = CommonUtil.GetColorByQueueID(line.QueueId);
        if (slider != null)
        {
            slider.MinValue = 0;
            slider.MaxValue = 20;
            slider.Value = line.Points;
        }
        SetText(row, "txtScore", line.Points.ToString(CultureInfo.InvariantCulture));
        SetText(row, "txtName", line.Name);
        row.FindChild("me")?.SetActive(line.IsMe);
        SetText(row, "txtTotal", line.Total?.ToString(CultureInfo.InvariantCulture) ?? "");
        SetText(row, "txtPlace", line.Place is { } place ? string.Format(CultureInfo.InvariantCulture, UIGameOverTexts.Place, place) : "");
        if (row.FindChild("seat") is { } seat) SeatBadge.Show(seat, line.QueueId);
        // The first three wear their medal's colour; the others a plain badge; none while the place is unknown.
        var badge = row.FindChild("placeBadge");
        badge?.SetActive(line.Place != null);
        if (line.Place is >= 1 and <= 3 && badge?.GetComponent<Image>() is { } medal)
        {
            medal.Color = UIGameOverTemplate.PlaceColors[line.Place.Value - 1];
            if (row.FindChild("txtPlace")?.GetComponent<Text>() is { } text) text.Color = Color.White;
        }
        if (!over) return;
        row.FindChild("txtHint")?.SetActive(true);
        var award = row.FindChild("txtAward");
        award?.SetActive(true);
        var awardText = award?.GetComponent<Text>();
        if (awardText != null) awardText.Content = "+" + (line.Award ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private static void SetText(SceneObject row, string name, string content)
    {
        var text = row.FindChild(name)?.GetComponent<Text>();
        if (text != null) text.Content = content;
    }

    public void OnClose() => ResultScreens.BackHome();
}

/// <summary>What both result screens do when closed: forget the room and return to the home screen.</summary>
public static class ResultScreens
{
    public static void BackHome()
    {
        GameManager.Instance?.Clean();
        UIManagerTa.ShowAllUI();
        UIManagerTa.PopUiTo("UIHome", false);
    }
}
