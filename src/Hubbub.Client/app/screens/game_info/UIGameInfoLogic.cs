using System.Globalization;
using Hubbub.Client.App.Presentation;
using Hubbub.Engine.Math;
using Hubbub.Engine.Platform;
using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Games.PaintMaster;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The in-game HUD: the seconds left, stepped with the simulation so every client shows the same
/// number at the same frame, and one pill per player in its seat's colour and mark. In the games
/// decided by points a pill shows the score; in the others, whether that player is still in. When
/// the own player is out it says so ("你出局了") and the player watches the rest; at the game's end
/// a banner names the winner while the camera goes to them. Everything past the clock is read from
/// the game after its steps, in <see cref="Update"/>, and changes only the HUD.
/// </summary>
public class UIGameInfoLogic : UIView, IPlayable, IScoreBoard
{
    public const int CounterCount = 4;

    /// <summary>Seconds the "你出局了" card stays in the middle before it moves under the clock.</summary>
    public const float OutCardSeconds = 2.6f;

    public Text? txtTime;

    public List<Text> txtScores = new();

    private IGameLogic? registeredWith;
    private readonly SceneObject?[] meTags = new SceneObject?[CounterCount];
    private readonly Image?[] pillImages = new Image?[CounterCount];
    // What each pill shows in a game decided by who is left: 0 not yet set, 1 in, 2 out.
    private readonly int[] shownState = new int[CounterCount];
    private SceneObject? outCard, outStrip, banner, bannerMark;
    private CanvasGroup? outCardGroup, bannerGroup;
    private Text? bannerTitle, bannerSub;
    private Image? bannerImage, bannerMarkImage;
    private float outSeconds = -1;
    private float bannerSeconds;
    private bool endShown;
    private bool winnersShown;
    private readonly List<IPlayerLogic> winners = new(CounterCount);

    /// <summary>True while the HUD tells the own player it is out.</summary>
    public bool ShowsOut => (outCard?.ActiveSelf ?? false) || (outStrip?.ActiveSelf ?? false);

    /// <summary>The end banner's title, or null while none shows.</summary>
    public string? BannerTitle => banner is { ActiveSelf: true } ? bannerTitle?.Content : null;

    public override void Awake()
    {
        txtTime = CommonUtil.FindChild(Object, "txtTime")?.GetComponent<Text>();
        DataContext = new UIGameInfoViewmodel();
        // Every second the clock shows, made now rather than one a second during the first game.
        NumberText.Prepare(0, GameSeconds);
        outCard = Object.FindChild("outCard");
        outStrip = Object.FindChild("outStrip");
        banner = Object.FindChild("endBanner");
        outCardGroup = outCard?.GetComponent<CanvasGroup>();
        bannerGroup = banner?.GetComponent<CanvasGroup>();
        bannerImage = banner?.GetComponent<Image>();
        bannerTitle = banner?.FindChild("title")?.GetComponent<Text>();
        bannerSub = banner?.FindChild("sub")?.GetComponent<Text>();
        bannerMark = banner?.FindChild("mark");
        bannerMarkImage = bannerMark?.GetComponent<Image>();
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
                if (text != null)
                {
                    txtScores.Add(text);
                    meTags[k - 1] = text.Object.FindChild("me");
                    pillImages[k - 1] = text.Object.GetComponent<Image>();
                }
                else Log.Warning($"UIGameInfo: txtScore{k} missing");
            }
        }
        var players = SyncMgr.Instance?.gameLogic?.Players;
        if (players == null) return;
        var mine = GameManager.Instance?.GetMyPlayerIdx() ?? -1;
        for (var i = 0; i < players.Count && i < txtScores.Count; i++)
        {
            txtScores[i].Object.SetActive(true);
            meTags[i]?.SetActive(players[i].PlayerIdx == mine);
        }
    }

    public void UpdateScores(List<long> scores)
    {
        for (var i = 0; i < scores.Count; i++)
        {
            if (i >= txtScores.Count) break;
            txtScores[i].Content = NumberText.Of(scores[i]);
        }
    }

    public override void Update()
    {
        var driver = Scene?.GetSingle<SyncMgr>();
        var logic = driver?.gameLogic;
        if (driver == null || logic == null) return;
        var dt = (float)System.Math.Clamp(Scene!.DeltaTime, 0, 0.1);
        var players = logic.Players;
        if (!GameWinners.IsScored(logic)) showWhoIsIn(players);
        var over = driver.MakeOverCount > 0;
        showOut(players, over, dt);
        if (over) showEnd(driver, logic, dt);
    }

    // A game decided by who is left: each pill says whether its player is still in. Once out, its
    // word and rim turn dark; the pill keeps its seat's colour and mark, which say whose it is.
    private void showWhoIsIn(List<IPlayerLogic> players)
    {
        for (var i = 0; i < players.Count && i < txtScores.Count; i++)
        {
            var state = players[i].IsDead ? 2 : 1;
            if (shownState[i] == state) continue;
            shownState[i] = state;
            var text = txtScores[i];
            text.Content = state == 1 ? UIGameInfoTexts.Alive : UIGameInfoTexts.Fallen;
            text.Color = state == 1 ? UiTheme.OnDark : OutInk;
            text.Shadow = state == 1;
            if (pillImages[i] != null) pillImages[i]!.Outline = state == 1 ? PillRim : OutInk;
        }
    }

    /// <summary>The word and rim of a pill whose player is out.</summary>
    public static readonly Color OutInk = Color.FromBytes(30, 26, 44).WithAlpha(0.9f);

    /// <summary>The rim of a pill whose player is in.</summary>
    public static readonly Color PillRim = new(1, 1, 1, 0.9f);

    private void showOut(List<IPlayerLogic> players, bool over, float dt)
    {
        if (outCard == null || outStrip == null) return;
        var mine = GameManager.Instance?.GetMyPlayerIdx() ?? -1;
        var out_ = false;
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].PlayerIdx == mine) out_ = players[i].IsDead;
        }
        if (!out_ || over)
        {
            if (outCard.ActiveSelf) outCard.SetActive(false);
            if (outStrip.ActiveSelf) outStrip.SetActive(false);
            if (!out_) outSeconds = -1;
            return;
        }
        if (outSeconds < 0) outSeconds = 0;
        outSeconds += dt;
        var card = outSeconds < OutCardSeconds;
        if (outCard.ActiveSelf != card) outCard.SetActive(card);
        if (outStrip.ActiveSelf == card) outStrip.SetActive(!card);
        // In quickly, out over the last half second.
        if (card && outCardGroup != null)
            outCardGroup.Alpha = System.Math.Min(1, System.Math.Min(outSeconds / 0.15f, (OutCardSeconds - outSeconds) / 0.5f));
    }

    private void showEnd(SyncMgr driver, IGameLogic logic, float dt)
    {
        if (banner == null || bannerTitle == null) return;
        if (!endShown)
        {
            endShown = true;
            var timeUp = (GameManager.Instance?.CurFrameIndex ?? 0) >= GameManager.MaxFrame;
            bannerTitle.Content = timeUp ? UIGameInfoTexts.TimeUp : UIGameInfoTexts.Over;
            if (bannerSub != null) bannerSub.Content = "";
            banner.SetActive(true);
            bannerSeconds = 0;
        }
        bannerSeconds += dt;
        if (bannerGroup != null) bannerGroup.Alpha = System.Math.Min(1, bannerSeconds / 0.2f);
        if (winnersShown || driver.Ranking == null) return;
        winnersShown = true;
        bannerSeconds = 0;
        GameWinners.Fill(logic, driver.Ranking, winners);
        nameWinners(logic);
    }

    // Made once a game: the texts of the banner name the winners.
    private void nameWinners(IGameLogic logic)
    {
        var room = GameManager.Instance?.RoomInfo;
        var mine = GameManager.Instance?.GetMyPlayerIdx() ?? -1;
        bannerMark?.SetActive(winners.Count == 1);
        if (winners.Count == 0)
        {
            bannerTitle!.Content = UIGameInfoTexts.Draw;
            return;
        }
        if (winners.Count == 1)
        {
            var winner = winners[0];
            bannerTitle!.Content = winner.PlayerIdx == mine ? UIGameInfoTexts.YouWin : PlayerNames.Of(room, winner.PlayerIdx) + UIGameInfoTexts.Wins;
            if (bannerSub != null) bannerSub.Content = whatWon(logic, winner);
            var color = SeatLook.ColorOf(winner.QueueId);
            if (bannerImage != null) bannerImage.Color = Mix(color, UiTheme.PanelDark, 0.55f).WithAlpha(0.94f);
            if (bannerMarkImage != null) Presentation.SeatBadge.Show(bannerMarkImage, winner.QueueId, onSeatColour: false);
            return;
        }
        bannerTitle!.Content = winners.Count.ToString(CultureInfo.InvariantCulture) + UIGameInfoTexts.SharedFirst;
        if (bannerSub == null) return;
        var names = new System.Text.StringBuilder();
        for (var i = 0; i < winners.Count; i++)
        {
            if (i > 0) names.Append('、');
            names.Append(winners[i].PlayerIdx == mine ? PlayerNames.Me : PlayerNames.Of(room, winners[i].PlayerIdx));
        }
        bannerSub.Content = names.ToString();
    }

    private static string whatWon(IGameLogic logic, IPlayerLogic winner)
    {
        switch (logic)
        {
            case CandyRainLogic candy when (uint)winner.PlayerIdx < (uint)candy.Scores.Count:
                return NumberText.Of(candy.Scores[winner.PlayerIdx]) + UIGameInfoTexts.Points;
            case PaintMasterLogic paint:
                var tiles = 0;
                foreach (var block in paint.Blocks)
                {
                    if (block.PlayerColor == winner.QueueId) tiles++;
                }
                return NumberText.Of(tiles) + UIGameInfoTexts.Tiles;
            default:
                return UIGameInfoTexts.LastStanding;
        }
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
