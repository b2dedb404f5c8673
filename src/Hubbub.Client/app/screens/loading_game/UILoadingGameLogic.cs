using System.Collections;
using System.Globalization;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Settings;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The loading screen: the game's rules card (its goal, what scores and what kills, the controls
/// and the match's games) beside a disc that shows the load's percentage; then places the game
/// under the game root and hides the screens behind it. In a room it stays over the field until
/// the game's first frame: the disc waits for the others, counts the room's countdown down
/// ("3, 2, 1") and says "开始！" as the game begins, then the screen steps aside.
/// </summary>
public class UILoadingGameLogic : UIView
{
    /// <summary>The templates of a legend line and of a lineup chip; set by the screen's template.</summary>
    public Template? legendLine;
    public Template? lineupGame;

    private UILoadingGameViewModel viewModel = null!;
    private Text? txtProgress;
    private LoadRequest? reqLoad;
    private SceneObject? gameRoot;
    private Text? txtCountdown;
    private Text? txtHint;
    private SceneObject? disc;
    private GameData? loading;
    private SceneObject? placed;
    private int stackVersion = -1;

    /// <summary>What the disc shows once the game is in place: waiting, a number of the countdown, or the start.</summary>
    public string? Countdown => txtCountdown is { } t && t.Object.ActiveSelf ? t.Content : null;

    public UILoadingGameViewModel ViewModel => viewModel;

    public override void Awake()
    {
        viewModel = new UILoadingGameViewModel();
        txtProgress = Scene!.Find("txtProgress")?.GetComponent<Text>();
        gameRoot = Scene.Find("GameRoot");
        disc = Object.FindChild("disc");
        txtCountdown = disc?.FindChild("txtCountdown")?.GetComponent<Text>();
        txtHint = disc?.FindChild("txtHint")?.GetComponent<Text>();
        DataContext = viewModel;
        if (txtProgress != null) Bind(txtProgress, nameof(UILoadingGameViewModel.LoadProgress), v => UILoadingGameViewModel.FormatPercent(v is float f ? f : 0f));
    }

    public override void Start() => StartCoroutine(load());

    public override void Update()
    {
        if (reqLoad != null && !reqLoad.IsDone) viewModel.LoadProgress = reqLoad.Progress;
        // The game's own screens open over this one as the game starts; the card stays on top of
        // them (under the toasts) until it steps aside.
        var stack = UIManagerTa.Stack;
        if (placed != null && stack != null && stack.Version != stackVersion)
        {
            stackVersion = stack.Version;
            Object.SetAsLastSibling();
            UIManagerTa.Instance?.toastNode?.SetAsLastSibling();
        }
    }

    private IEnumerator load()
    {
        if (GameManager.Instance?.CurGame == null)
        {
            Log.Warning("加载失败，当前没有游戏");
            yield return null;
        }
        var manager = GameManager.Instance;
        var game = manager?.CurGame;
        if (manager == null || game == null)
        {
            // Opened with no game to load (the home screen's test action): step aside.
            UIManagerTa.CloseUI("UILoadingGame");
            yield break;
        }
        loading = game;
        // As the template made it: this screen may have stood over a game that is gone by now.
        Object.FindChild("txtRound")?.SetActive(true);
        if (Object.GetComponent<Image>() is { } backdrop) backdrop.Color = ScreenKit.Backdrop;
        txtProgress?.Object.SetActive(true);
        txtCountdown?.Object.SetActive(false);
        if (txtCountdown != null) txtCountdown.FontSize = CountdownSize;
        if (disc?.GetComponent<RectTransform>() is { } home) home.AnchoredPosition = UILoadingGameTemplate.DiscCentre;
        ShowDisc("", UILoadingGameTexts.Title, 1f);
        ShowCard(manager, game);
        reqLoad = Scene!.Templates.LoadAsync(string.Format("Prefabs/{0}/{0}", game.prefabName));
        yield return reqLoad;
        if (reqLoad.Template == null) yield break;
        if (!ReferenceEquals(manager.CurGame, game))
        {
            // Another start (or the game's end) came while this one loaded.
            yield return followRoom(manager);
            yield break;
        }
        placed = Scene.Instantiate(reqLoad.Template, gameRoot);
        UIManagerTa.HideAllUI();
        if (manager.RoomInfo == null)
        {
            UIManagerTa.CloseUI("UILoadingGame");
            yield break;
        }
        Object.SetActive(true);
        // The field and the game's own screens show around the card as they are, and the controls
        // under it take touches already.
        SetSeeThrough();
        yield return untilTheStart(manager, game);
    }

    /// <summary>Waits over the placed game for its first frame, counting the room's countdown down.</summary>
    private IEnumerator untilTheStart(GameManager manager, GameData game)
    {
        if (txtProgress != null) txtProgress.Object.SetActive(false);
        txtCountdown?.Object.SetActive(true);
        GameStateChangeNotify? counted = null;
        var countedAt = 0.0;
        while (!Started(manager))
        {
            if (!ReferenceEquals(manager.CurGame, game) || placed == null || placed.IsDestroyed)
            {
                yield return followRoom(manager);
                yield break;
            }
            var state = manager.GameState;
            if (state is { state: GameStart.CountingDown } && !ReferenceEquals(state, counted))
            {
                counted = state;
                countedAt = Scene!.Time;
            }
            if (counted == null) ShowDisc(UILoadingGameTexts.Get, UILoadingGameTexts.Waiting, 1f);
            else
            {
                var elapsed = Scene!.Time - countedAt;
                var left = Math.Max(1, GameStart.CountdownSeconds - (int)Math.Floor(elapsed));
                // Each number starts large and settles, once a second.
                var beat = (float)(elapsed - Math.Floor(elapsed));
                ShowDisc(NumberText.Of(left), UILoadingGameTexts.Ready, 1f + 0.18f * Math.Max(0f, 1f - beat * 4f));
            }
            yield return null;
        }
        var card = Object.FindChild("card");
        card?.SetActive(false);
        Object.FindChild("txtRound")?.SetActive(false);
        Object.FindChild("roundBack")?.SetActive(false);
        if (Object.GetComponent<Image>() is { } backdrop) backdrop.Color = backdrop.Color.WithAlpha(0f);
        // The start's word stands in the middle of the field.
        if (disc?.GetComponent<RectTransform>() is { } centre) centre.AnchoredPosition = new Vector2(0, -40);
        ShowDisc(UILoadingGameTexts.Go, "", 1.15f);
        if (txtCountdown != null) txtCountdown.FontSize = GoSize;
        var goFrom = Scene!.Time;
        while (Scene.Time - goFrom < GoSeconds)
        {
            // A game over at once, or the next one's start, does not wait for the start's word.
            if (!ReferenceEquals(manager.CurGame, game))
            {
                yield return followRoom(manager);
                yield break;
            }
            yield return null;
        }
        UIManagerTa.CloseUI("UILoadingGame");
    }

    /// <summary>Text sizes of the countdown's numbers and of its last word.</summary>
    public const int CountdownSize = 120, GoSize = 64;

    /// <summary>How long "开始！" stays once the game moves.</summary>
    public const double GoSeconds = 0.6;

    // Frame 0 alone lets no step run yet, but it is the room's start.
    private static bool Started(GameManager manager) => manager.Frames.Count > 0 || manager.CurFrameIndex > 0;

    /// <summary>The room moved on while this screen waited: load the game it started now, or step aside when there is none.</summary>
    private IEnumerator followRoom(GameManager manager)
    {
        placed = null;
        if (manager.CurGame != null && manager.RoomInfo != null && !ReferenceEquals(manager.CurGame, loading))
        {
            // The new start's own opening found this screen still up; it loads that game now.
            Object.SetActive(true);
            yield return load();
            yield break;
        }
        UIManagerTa.CloseUI("UILoadingGame");
    }

    private void ShowDisc(string big, string small, float scale)
    {
        if (txtCountdown != null && txtCountdown.Content != big) txtCountdown.Content = big;
        if (txtHint != null && txtHint.Content != small) txtHint.Content = small;
        if (disc?.GetComponent<RectTransform>() is { } rect)
        {
            var size = UILoadingGameTemplate.DiscSize * scale;
            rect.SizeDelta = new Vector2(size, size);
        }
    }

    private void SetSeeThrough()
    {
        if (Object.GetComponent<Image>() is { } backdrop) backdrop.Color = backdrop.Color.WithAlpha(0f);
        var images = new List<Image>();
        Object.GetComponentsInChildren(images, includeInactive: true);
        foreach (var image in images) image.RaycastTarget = false;
        if (Object.GetComponent<Image>() is { } own) own.RaycastTarget = false;
    }

    /// <summary>Fills the card for <paramref name="game"/>: its name and goal, the legend, the controls, who the player is and the match's games.</summary>
    private void ShowCard(GameManager manager, GameData game)
    {
        var card = Object.FindChild("card");
        if (card == null) return;
        card.SetActive(true);
        var rules = GameRulebook.Of(game.prefabName);
        var mySeat = manager.GetMyPlayerIdx();
        var mine = CommonUtil.GetColorByQueueID(mySeat);
        SetText(card, "txtTitle", game.name.Length > 0 ? game.name : UILoadingGameTexts.Title);
        SetText(card, "txtGoal", rules?.Goal ?? UILoadingGameTexts.Hint);

        var legend = card.FindChild("legend");
        if (legend != null)
        {
            foreach (var child in legend.Children) Scene!.Destroy(child);
            var lines = rules?.Legend ?? [];
            var top = -legend.GetComponent<RectTransform>()!.SizeDelta.Y / 2 + UILoadingGameTemplate.LineHeight / 2;
            for (var i = 0; i < lines.Count && legendLine != null; i++)
            {
                var row = Scene!.Instantiate(legendLine, legend);
                row.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, top + i * UILoadingGameTemplate.LineStep);
                SetText(row, "txtLine", lines[i].Text);
                if (row.FindChild("iconSlot") is { } slot) RuleIcons.Build(slot, lines[i].Icon, Vector2.Zero, 56, mine);
            }
        }
        SetText(card, "txtControls", ControlsText(Scene!, rules?.UsesAttack ?? true));

        var room = manager.RoomInfo;
        if (card.FindChild("you") is { } you && room != null && mySeat < room.roomInfo.players.Count)
        {
            you.SetActive(true);
            if (you.FindChild("seat") is { } badge) SeatBadge.Show(badge, mySeat);
            SetText(you, "txtName", PlayerNames.Of(room, mySeat));
        }

        var games = room?.roomInfo.games ?? [];
        var index = games.IndexOf(game.id);
        SetText(Object, "txtRound", index >= 0
            ? string.Format(CultureInfo.InvariantCulture, UILoadingGameTexts.Round, index + 1, games.Count)
            : "");
        Object.FindChild("roundBack")?.SetActive(index >= 0);
        var lineup = card.FindChild("lineup");
        if (lineup == null || lineupGame == null) return;
        foreach (var child in lineup.Children) Scene!.Destroy(child);
        var explained = PickTally.Explain(games, manager.Picks);
        for (var i = 0; i < games.Count; i++)
        {
            var chip = Scene!.Instantiate(lineupGame, lineup);
            var name = manager.GetGame(games[i])?.name ?? "?";
            var text = (i + 1).ToString(CultureInfo.InvariantCulture) + " " + name + (i < explained.Count ? UISelectGameTexts.GameSeparator + explained[i].Reason : "");
            SetText(chip, "text", text);
            if (i != index) continue;
            if (chip.GetComponent<Image>() is { } image) image.Color = ScreenKit.Primary;
            if (chip.FindChild("text")?.GetComponent<Text>() is { } label) label.Color = Color.White;
        }
        card.FindChild("txtLineupHead")?.SetActive(games.Count > 0);
    }

    /// <summary>The controls as this player has them bound: the keyboard's and the pad's keys for moving, jumping and (where it counts) attacking.</summary>
    public static string ControlsText(Scene scene, bool attack)
    {
        var bindings = GameSettings.Of(scene).Bindings;
        string Keys(InputDevice device, string action) =>
            string.Join("/", bindings.Of(device, action).Select(k => KeyLabels.Label(device, k)));
        string Line(InputDevice device, string head, string move) =>
            $"{head}  {move} {UILoadingGameTexts.Move}   {Keys(device, KeyBindings.Jump)} {UILoadingGameTexts.Jump}"
            + (attack ? $"   {Keys(device, KeyBindings.Attack)} {UILoadingGameTexts.Attack}" : "");
        var keyboard = Line(InputDevice.Keyboard, UILoadingGameTexts.Keyboard, Keys(InputDevice.Keyboard, KeyBindings.Left) + " " + Keys(InputDevice.Keyboard, KeyBindings.Right));
        var pad = Line(InputDevice.Gamepad, UILoadingGameTexts.Pad,
            UILoadingGameTexts.Stick + "/" + Pair(Keys(InputDevice.Gamepad, KeyBindings.Left), Keys(InputDevice.Gamepad, KeyBindings.Right)));
        return keyboard + "\n" + pad + "\n" + UILoadingGameTexts.Touch;
    }

    // Two keys of one family written once: "十字键←" and "十字键→" as "十字键←→".
    private static string Pair(string left, string right)
    {
        static bool Arrow(string text, int at) => text.Length == at + 1 && text[at] is '←' or '→';
        var common = left.Length - 1;
        return common > 0 && Arrow(left, common) && Arrow(right, common) && string.CompareOrdinal(left, 0, right, 0, common) == 0
            ? left + right[common..]
            : left + " " + right;
    }

    private static void SetText(SceneObject parent, string name, string content)
    {
        if (parent.FindChild(name)?.GetComponent<Text>() is { } text) text.Content = content;
    }
}
