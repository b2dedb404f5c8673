using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.UI;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>The game selection: one button per catalogue game; the third pick sends the choice.</summary>
public class UISelectGameLogic : UIView
{
    public Template? buttonGameItem;
    public Template? textGameSelected;
    public SceneObject? contentTransform;
    public SceneObject? selectedNode;
    private readonly List<GameData> selectes = new();
    private readonly List<Button> gameButtons = new();

    public IReadOnlyList<GameData> Selectes => selectes;

    public IReadOnlyList<Button> GameButtons => gameButtons;

    public override void Start()
    {
        var manager = GameManager.Instance;
        if (manager == null || buttonGameItem == null || contentTransform == null) return;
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
            var picked = game;
            button.OnClick.AddListener(() =>
            {
                if (!button.Interactable) return;
                button.Interactable = false;
                pick(button, picked);
            });
        }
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
