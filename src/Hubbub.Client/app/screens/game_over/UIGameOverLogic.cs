using System.Globalization;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.UI;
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
        foreach (var line in viewModel.Rows) Fill(Scene!.Instantiate(rowTemplate, panel), line, over);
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
        // Whoever leads the match stands out.
        if (line.Place == 1 && row.FindChild("txtPlace")?.GetComponent<Text>() is { } first) first.Color = ScreenKit.Accent;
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
