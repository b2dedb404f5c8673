using System.Globalization;
using System.Text.Json;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Screens;
using Hubbub.Client.Net;
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Replay;

/// <summary>The texts of the replay offer.</summary>
public static class ReplayTexts
{
    public const string Watch = "看回放";
    public const string Back = "返回";
    public const string Round = "第{0}局";
    public const string Unplayable = "这局回放无法播放";
    public const string NoViewer = "这里不能播放回放";
}

/// <summary>
/// "看回放" on the result screen after the match's last game: a button that lists the match's
/// games; choosing one asks the backend for that game's replay and hands a good one to the
/// scene's replay viewer, which plays it over the client and returns here when closed. A refusal
/// shows the backend's reason as a toast; a replay this build cannot play shows why in the log.
/// </summary>
public sealed class ReplayOffer : Component
{
    public const string RequestPath = "/api/act/game/replay";

    private const string ListName = "pReplay";

    private readonly List<Button> choices = new();
    private SceneObject? openButton;
    private SceneObject? list;

    /// <summary>The choice buttons, one per game of the match, in play order.</summary>
    public IReadOnlyList<Button> Choices => choices;

    /// <summary>Adds the offer to a result screen template: the button beside the way home and the list it opens.</summary>
    public static void Build(SceneObject screen)
    {
        var open = ScreenKit.Button(screen, "btnReplay", ReplayTexts.Watch, new Vector2(420, 300), new Vector2(240, 90), ScreenKit.Secondary);
        open.Object.SetActive(false);
        var veil = ScreenKit.Root(ListName, ScreenKit.Backdrop);
        veil.SetParent(screen);
        veil.SetActive(false);
        ScreenKit.Panel(veil, "card", Vector2.Zero, new Vector2(760, 520), ScreenKit.Card);
        ScreenKit.Label(veil, "txtTitle", ReplayTexts.Watch, new Vector2(0, -200), new Vector2(700, 80), ScreenKit.TitleSize, ScreenKit.Ink);
        ScreenKit.Box(veil, "games", new Vector2(0, 0), new Vector2(600, 280))
            .AddComponent(new GridLayout { Columns = 1, Cell = new Vector2(600, 80), Spacing = new Vector2(0, 20) });
        ScreenKit.Button(veil, "btnBack", ReplayTexts.Back, new Vector2(0, 200), new Vector2(240, 80), ScreenKit.Danger);
        screen.AddComponent<ReplayOffer>();
    }

    public override void Awake()
    {
        openButton = Object.FindChild("btnReplay");
        list = Object.FindChild(ListName);
        openButton?.GetComponent<Button>()?.OnClick.AddListener(() => list?.SetActive(true));
        list?.FindChild("btnBack")?.GetComponent<Button>()?.OnClick.AddListener(() => list?.SetActive(false));
    }

    public override void Start()
    {
        var manager = GameManager.Instance;
        var room = manager?.RoomInfo?.roomInfo;
        // Replays are kept once the match is over; between its games there is nothing to offer yet.
        if (manager?.GameScores is not { isOver: true } || room == null || room.games.Count == 0) return;
        var games = list?.FindChild("games");
        if (games == null) return;
        for (var i = 0; i < room.games.Count; i++)
        {
            var gameId = room.games[i];
            var round = string.Format(CultureInfo.InvariantCulture, ReplayTexts.Round, i + 1);
            var name = manager.GetGame(gameId)?.name;
            var label = string.IsNullOrEmpty(name) ? round : round + "  " + name;
            var button = ScreenKit.Button(games, "btnGame" + (i + 1).ToString(CultureInfo.InvariantCulture), label, Vector2.Zero, new Vector2(600, 80), ScreenKit.Secondary);
            var roomId = room.roomId;
            button.OnClick.AddListener(() => Request(roomId, gameId, name));
            choices.Add(button);
        }
        openButton?.SetActive(true);
    }

    /// <summary>Asks the backend for the replay of game <paramref name="gameId"/> of room <paramref name="roomId"/>.</summary>
    public void Request(long roomId, long gameId, string? title = null)
    {
        var body = new OrderedDictionary<string, object?> { ["roomId"] = roomId, ["gameId"] = gameId };
        HttpUtil.POST<JsonElement>(RequestPath, body, answer =>
        {
            if (answer.result != 0)
            {
                UIManagerTa.ShowToast(string.IsNullOrEmpty(answer.desc) ? ReplayTexts.Unplayable : answer.desc);
                return;
            }
            var scene = Scene;
            if (scene == null || IsDestroyed) return;
            var error = "the answer holds no replay";
            var replay = answer.data.ValueKind == JsonValueKind.Object
                ? ReplaySource.Read(answer.data.GetRawText(), null, scene.Templates, out error)
                : null;
            if (replay == null)
            {
                Log.Warning($"回放无法播放 (房间 {roomId} 游戏 {gameId}): {error}");
                UIManagerTa.ShowToast(ReplayTexts.Unplayable);
                return;
            }
            var viewer = scene.GetSingle<IReplayViewer>();
            if (viewer == null)
            {
                Log.Warning("回放: 这个客户端没有回放窗口");
                UIManagerTa.ShowToast(ReplayTexts.NoViewer);
                return;
            }
            // Watched as it was played: this player's tag, the room's names.
            var room = GameManager.Instance?.RoomInfo;
            var names = room?.roomInfo.players.Select((_, seat) => PlayerNames.Of(room, seat)).ToList();
            replay = replay.WatchedBy(GameShell.SessionOf(scene)?.UserId ?? 0, room?.roomInfo.roomId == roomId ? names : null);
            viewer.Open(string.IsNullOrEmpty(title) ? replay : replay.Titled(title));
        });
    }
}
