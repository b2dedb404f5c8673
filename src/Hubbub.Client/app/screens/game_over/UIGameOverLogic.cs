using System.Globalization;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Platform;
using Hubbub.Engine.UI;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>The result screen: one row per player in team colours; after the last game the awards and the way home.</summary>
public class UIGameOverLogic : UIView
{
    private Button? btnClose;
    private SceneObject? panel;
    public Template? rowTemplate;
    private Text? txtTitle;

    public override void Awake()
    {
        btnClose = Object.FindChild("btnClose")?.GetComponent<Button>();
        btnClose?.OnClick.AddListener(OnClose);
        txtTitle = Object.FindPath("content/txtTitle")?.GetComponent<Text>();
        panel = Object.FindPath("content/pScores");
    }

    public override void Start()
    {
        var s = GameManager.Instance?.GameScores;
        var over = s?.isOver ?? false;
        if (txtTitle != null) txtTitle.Content = over ? UIGameOverTexts.Over : UIGameOverTexts.Continue;
        btnClose?.Object.SetActive(over);
        var players = SyncMgr.Instance?.gameLogic?.Players;
        if (s == null || players == null || rowTemplate == null || panel == null) return;
        foreach (var player in players)
        {
            var idx = player.PlayerIdx;
            if (idx < 0 || idx >= s.originScores.Count || (over && idx >= s.awradIntegrals.Count))
            {
                Log.Warning($"结算数据缺少玩家 {idx}");
                continue;
            }
            var row = Scene!.Instantiate(rowTemplate, panel);
            var score = s.originScores[idx];
            var slider = row.FindChild("slider")?.GetComponent<Slider>();
            var fill = row.FindPath("slider/Fill Area/Fill")?.GetComponent<Image>();
            if (fill != null) fill.Color = CommonUtil.GetColorByQueueID(player.QueueId);
            if (slider != null)
            {
                slider.MinValue = 0;
                slider.MaxValue = 20;
                slider.Value = score;
            }
            var txtScore = row.FindChild("txtScore")?.GetComponent<Text>();
            if (txtScore != null) txtScore.Content = score.ToString(CultureInfo.InvariantCulture);
            if (!over) continue;
            row.FindChild("txtHint")?.SetActive(true);
            var award = row.FindChild("txtAward");
            award?.SetActive(true);
            var awardText = award?.GetComponent<Text>();
            if (awardText != null) awardText.Content = "+" + s.awradIntegrals[idx].ToString(CultureInfo.InvariantCulture);
        }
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
