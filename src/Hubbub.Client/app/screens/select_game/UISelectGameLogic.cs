using Hubbub.Client.App.Presentation;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The game selection: one button per catalogue game; the third pick sends the choice. While the
/// room reports the selection (seq 2009) it also shows the time left, every other member's picks
/// as they come and each game's votes; once the room has chosen, why each chosen game is played.
/// </summary>
public class UISelectGameLogic : UIView
{
    public Template? buttonGameItem;
    public Template? textGameSelected;
    public SceneObject? contentTransform;
    public SceneObject? selectedNode;

    /// <summary>The template of another member's line, and where those lines go.</summary>
    public Template? memberTemplate;
    public SceneObject? othersNode;

    private readonly List<GameData> selectes = new();
    private readonly List<Button> gameButtons = new();
    private readonly List<long> buttonGames = new();
    private readonly List<(long PlayerId, SceneObject Row)> members = new();
    private GamePicksNotify? shownPicks;
    private int shownChosen;
    private double endsAt = double.NaN;
    private int shownSeconds = -1;
    private SceneObject? clock;
    private Text? txtTimeLeft;

    public IReadOnlyList<GameData> Selectes => selectes;

    public IReadOnlyList<Button> GameButtons => gameButtons;

    /// <summary>Every other member's line, in seat order.</summary>
    public IReadOnlyList<SceneObject> MemberRows => members.Select(m => m.Row).ToList();

    /// <summary>Whole seconds the selection has left as shown; -1 while the room has not said.</summary>
    public int SecondsLeft => shownSeconds;

    public override void Awake()
    {
        clock = Object.FindChild("timeLeft");
        txtTimeLeft = clock?.FindChild("txtTimeLeft")?.GetComponent<Text>();
    }

    public override void Start()
    {
        var manager = GameManager.Instance;
        if (manager == null || buttonGameItem == null || contentTransform == null) return;
        buildMembers(manager);
        foreach (var game in manager.Games)
        {
            var item = Scene!.Instantiate(buttonGameItem, contentTransform);
            var label = item.FindChild("text")?.GetComponent<Text>();
            if (label != null) label.Content = game.name;
            var description = item.FindChild("desc");
            var text = description?.GetComponent<Text>();
            if (text != null) text.Content = DescriptionText(game.description);
            description?.SetActive(text?.Content.Length > 0);
            var button = item.GetComponent<Button>();
            if (button == null) continue;
            gameButtons.Add(button);
            buttonGames.Add(game.id);
            var picked = game;
            button.OnClick.AddListener(() =>
            {
                if (!button.Interactable) return;
                button.Interactable = false;
                pick(button, picked);
            });
        }
    }

    public override void Update()
    {
        var manager = GameManager.Instance;
        if (manager == null) return;
        var picks = manager.Picks;
        if (picks != null && !ReferenceEquals(picks, shownPicks))
        {
            shownPicks = picks;
            endsAt = Scene!.Time + picks.remainingMs / 1000.0;
            showPicks(manager, picks);
        }
        var chosen = manager.RoomInfo?.roomInfo.games;
        if (chosen != null && chosen.Count != shownChosen)
        {
            shownChosen = chosen.Count;
            showChosen(chosen, picks);
        }
        if (!double.IsNaN(endsAt)) showClock(Math.Max(0, (int)Math.Ceiling(endsAt - Scene!.Time - 1e-9)));
    }

    /// <summary>One line for each other seat of the room, in seat order, waiting for its picks.</summary>
    private void buildMembers(GameManager manager)
    {
        var players = manager.RoomInfo?.roomInfo.players;
        if (players == null || memberTemplate == null || othersNode == null) return;
        var mine = manager.GetMyPlayerIdx();
        for (var seat = 0; seat < players.Count; seat++)
        {
            if (seat == mine || players[seat] == null) continue;
            var row = Scene!.Instantiate(memberTemplate, othersNode);
            if (row.FindChild("seat") is { } badge) SeatBadge.Show(badge, seat);
            setText(row, "txtName", PlayerNames.Of(manager.RoomInfo, seat));
            // An idle seat of the server never picks; a member's picks come with the room's reports.
            setText(row, "txtGames", players[seat].playerID < 0 ? UISelectGameTexts.IdleSeat : UISelectGameTexts.Choosing);
            members.Add((players[seat].playerID, row));
        }
        // The lines start at the top of their place, however few there are.
        if (othersNode.GetComponent<RectTransform>() is { } rect && othersNode.GetComponent<GridLayout>() is { } grid && members.Count > 0)
        {
            var used = members.Count * grid.Cell.Y + (members.Count - 1) * grid.Spacing.Y;
            var top = rect.AnchoredPosition.Y - rect.SizeDelta.Y / 2;
            rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, top + used / 2);
            rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, used);
        }
    }

    private void showPicks(GameManager manager, GamePicksNotify picks)
    {
        foreach (var pick in picks.picks)
        {
            if (pick == null) continue;
            foreach (var (playerId, row) in members)
            {
                if (playerId != pick.playerID) continue;
                setText(row, "txtGames", string.Join(UISelectGameTexts.GameSeparator, pick.games.Select(id => manager.GetGame(id)?.name ?? "?")));
                if (row.FindChild("txtGames")?.GetComponent<Text>() is { } games) games.Color = ScreenKit.Secondary;
            }
        }
        if (shownChosen > 0) return;
        for (var i = 0; i < gameButtons.Count; i++)
        {
            var votes = PickTally.VotesFor(picks, buttonGames[i]);
            showBadge(gameButtons[i].Object, votes > 0 ? PickTally.VotesText(votes) : null);
        }
    }

    /// <summary>The room's choice: each chosen game's button outlined, with why it is played; the others lose their votes' badge.</summary>
    private void showChosen(List<long> chosen, GamePicksNotify? picks)
    {
        var explained = PickTally.Explain(chosen, picks);
        for (var i = 0; i < gameButtons.Count; i++)
        {
            var at = chosen.IndexOf(buttonGames[i]);
            var image = gameButtons[i].Object.GetComponent<Image>();
            if (image != null)
            {
                image.Outline = at >= 0 ? ScreenKit.Accent : Color.Clear;
                image.OutlineWidth = 6;
            }
            showBadge(gameButtons[i].Object, at >= 0 && at < explained.Count ? explained[at].Reason : null);
        }
        showClock(0);
        endsAt = double.NaN;
    }

    private static void showBadge(SceneObject item, string? text)
    {
        var badge = item.FindChild("votes");
        if (badge == null) return;
        badge.SetActive(text != null);
        if (text != null) setText(badge, "text", text);
    }

    private void showClock(int seconds)
    {
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        clock?.SetActive(true);
        if (txtTimeLeft != null)
        {
            txtTimeLeft.Content = seconds > 0
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, UISelectGameTexts.TimeLeft, seconds)
                : UISelectGameTexts.Closing;
        }
    }

    private static void setText(SceneObject parent, string name, string content)
    {
        if (parent.FindChild(name)?.GetComponent<Text>() is { } text) text.Content = content;
    }

    /// <summary>Widest line of a description on a game's button, in full-width characters.</summary>
    public const int DescriptionLineWidth = 15;

    /// <summary>
    /// A catalogue description as its button shows it: on one line when it fits, else on two,
    /// broken after the punctuation nearest the middle (or where the first line is full); what
    /// does not fit two lines ends in "…". Full-width characters count one, others about half.
    /// </summary>
    public static string DescriptionText(string? description)
    {
        var text = (description ?? "").Replace('\r', ' ').Replace('\n', ' ').Trim();
        if (Width(text, 0, text.Length) <= DescriptionLineWidth) return text;
        // The first line ends where it is full; a break after punctuation that leaves a second
        // line that fits is better, the nearer the middle the better.
        var full = 0;
        while (full < text.Length && Width(text, 0, full + 1) <= DescriptionLineWidth) full++;
        var cut = full;
        var half = Width(text, 0, text.Length) / 2;
        var best = double.MaxValue;
        for (var i = 1; i <= full; i++)
        {
            if (!IsBreakAfter(text[i - 1]) || Width(text, i, text.Length - i) > DescriptionLineWidth) continue;
            var distance = Math.Abs(Width(text, 0, i) - half);
            if (distance < best)
            {
                best = distance;
                cut = i;
            }
        }
        var second = text[cut..].TrimStart();
        if (Width(second, 0, second.Length) > DescriptionLineWidth)
        {
            var keep = 0;
            while (Width(second, 0, keep + 1) <= DescriptionLineWidth - 1) keep++;
            second = second[..keep] + "…";
        }
        return text[..cut].TrimEnd() + "\n" + second;
    }

    private static bool IsBreakAfter(char c) => c is '，' or '、' or '；' or '。' or '！' or '？' or ',' or ';' or ' ';

    private static double Width(string text, int start, int length)
    {
        var width = 0.0;
        for (var i = start; i < start + length; i++) width += text[i] < 0x2E80 ? 0.55 : 1.0;
        return width;
    }

    private void pick(Button button, GameData game)
    {
        if (selectes.Count >= 3) return;
        button.Interactable = false;
        selectes.Add(game);
        if (textGameSelected != null && selectedNode != null)
        {
            var label = Scene!.Instantiate(textGameSelected, selectedNode).GetComponent<Text>();
            if (label != null) label.Content = game.name;
        }
        if (selectes.Count != 3) return;
        foreach (var b in gameButtons) b.Interactable = false;
        GameManager.Instance?.ReqSelectGame(selectes);
    }

    public void Ready() => send(RoomRequests.Ready);

    public void SetGame() => send("{\"name\": \"SetGamesReq\", \"seq\": 1014, \"data\": {\"gameIDs\": [1, 2, 3]}}");

    public void DoAction() => send("{\"name\": \"GamePlayerActionReq\", \"seq\": 1006, \"data\": {\"inputData\": {\"actionID\": 1}}}");

    public void Settlement() => send("{\"name\": \"SetGameResultReq\", \"seq\": 1004, \"data\": { \"winnerIDs\": [5]}}");

    private static void send(string text) => GameManager.Instance?.WsUtil?.Send(text);
}
