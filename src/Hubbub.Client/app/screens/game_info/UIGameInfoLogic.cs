using System.Globalization;
using Hubbub.Engine.Math;
using Hubbub.Engine.Platform;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The in-game HUD: the seconds left, stepped with the simulation so every client shows the same
/// number at the same frame, and one score counter per player.
/// </summary>
public class UIGameInfoLogic : UIView, IPlayable, IScoreBoard
{
    public const int CounterCount = 4;

    public Text? txtTime;

    public List<Text> txtScores = new();

    private IGameLogic? registeredWith;

    public override void Awake()
    {
        txtTime = CommonUtil.FindChild(Object, "txtTime")?.GetComponent<Text>();
        DataContext = new UIGameInfoViewmodel();
        // Every second the clock shows, made now rather than one a second during the first game.
        NumberText.Prepare(0, GameSeconds);
    }

    /// <summary>Seconds the clock counts down from.</summary>
    private const int GameSeconds = GameManager.MaxFrame / 60;

    public override void Start()
    {
        var logic = SyncMgr.Instance?.gameLogic;
        if (logic != null)
        {
            logic.AddPlayable(this);
            registeredWith = logic;
        }
        UpdatePlayers();
    }

    public override void OnDestroy()
    {
        // A HUD closed while its game keeps running must not be stepped any more.
        registeredWith?.RemovePlayable(this);
        registeredWith = null;
        base.OnDestroy();
    }

    public void OnSync(Fixed deltaFrame)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var f = gm.CurFrameIndex;
        if (f % 60 == 0) UpdateRemainTime(GameSeconds - f / 60);
    }

    public void UpdateRemainTime(int time)
    {
        if (txtTime != null) txtTime.Content = NumberText.Of(time);
    }

    public void UpdatePlayers()
    {
        if (txtScores.Count == 0)
        {
            for (var k = 1; k <= CounterCount; k++)
            {
                var text = CommonUtil.FindChild(Object, "txtScore" + k.ToString(CultureInfo.InvariantCulture))?.GetComponent<Text>();
                if (text != null) txtScores.Add(text);
                else Log.Warning($"UIGameInfo: txtScore{k} missing");
            }
        }
        var players = SyncMgr.Instance?.gameLogic?.Players;
        if (players == null) return;
        for (var i = 0; i < players.Count && i < txtScores.Count; i++) txtScores[i].Object.SetActive(true);
    }

    public void UpdateScores(List<long> scores)
    {
        for (var i = 0; i < scores.Count; i++)
        {
            if (i >= txtScores.Count) break;
            txtScores[i].Content = NumberText.Of(scores[i]);
        }
    }
}
