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
