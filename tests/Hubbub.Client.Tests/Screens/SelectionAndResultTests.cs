/*
 * Checks the screens of a room from choosing the games to the final result: picks and votes, the
 * loading card with its countdown, the result rows and podium, the tag over the own player, and
 * the way back home. Most tests call InRoom, which signs a client in, pushes a room through the
 * lobby socket and returns once the room channel is open on the client's side. The test then plays
 * the server by sending numbered room messages and waits until the client shows their effect. A
 * few tests need no client and call the rules, vote, text and colour helpers directly.
 */
using System.Text.Json;
using Hubbub.Client.App;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Screens;
using Hubbub.Client.Tests.App;
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;
using Hubbub.Game.Room;

namespace Hubbub.Client.Tests.Screens;

public sealed class SelectionAndResultTests : IAsyncLifetime
{
    /// <summary>
    /// The order 1, 5, 2, 4 differs from the id order on purpose of these checks: button 1 is game
    /// 5, so mixing up position and id shows at once. Game 2 has no description.
    /// </summary>
    private const string Catalogue = "{\"list\":[" +
        "{\"id\":1,\"name\":\"炸弹传递\",\"prefabName\":\"BombTag\",\"description\":\"碰到别人就把炸弹传给他，爆炸时别拿着它\"}," +
        "{\"id\":5,\"name\":\"射击对决\",\"prefabName\":\"Shooting\",\"description\":\"朝对手开火，活到最后\"}," +
        "{\"id\":2,\"name\":\"糖果雨\",\"prefabName\":\"CandyRain\"}," +
        "{\"id\":4,\"name\":\"闪烁地板\",\"prefabName\":\"FlashingFloor\",\"description\":\"小心闪烁的地刺，坚持到最后\"}]}";

    // The signed-in user (id 7, "阿明") sits in the third seat; the last seat's record has no name.
    private const string NamedSeats = "[{\"playerID\":9,\"nickname\":\"小红\"},{\"playerID\":-1,\"nickname\":\"机器人1\"}," +
        "{\"playerID\":7,\"nickname\":\"阿明\"},{\"playerID\":10}]";

    private ScriptedServer server = null!;

    public async Task InitializeAsync()
    {
        server = await ScriptedServer.StartAsync();
        server.Answer("/api/sys/adviseConfig", ScriptedServer.Envelope(7, "广告未开启", "null"));
        // The clients here start with a stored token, so only the token login needs an answer.
        server.Answer("/api/sys/tokenLogin", ScriptedServer.Envelope(0, ""));
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", "{\"id\":7,\"nickname\":\"阿明\",\"integral\":50,\"score\":9,\"banTime\":0}"));
        server.Answer("/api/act/game/list", ScriptedServer.Envelope(0, "", Catalogue));
        server.Answer("/api/act/user/setClientId", ScriptedServer.Envelope(0, ""));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>Signed in, the catalogue loaded, and a room of four assigned: the selection is open.</summary>
    private Task<ClientHarness> InRoom(string seats = "[{\"playerID\":7},{\"playerID\":8},{\"playerID\":9},{\"playerID\":10}]",
        Action<HeadlessEngine>? beforeStart = null) =>
        // Made outside the awaiting part, in the test's own flow: the client's log hears what the test runs.
        Seated(new ClientHarness(server.Host, storedToken: "tok", beforeStart: beforeStart), seats);

    /// <summary>
    /// Takes a client that has just been made to the open selection screen. It first waits for the
    /// lobby connection, the four games and the profile, since the room message can only be sent
    /// once the lobby socket exists. It does not dispose the client; that stays with the test.
    /// </summary>
    private async Task<ClientHarness> Seated(ClientHarness client, string seats)
    {
        client.Seconds(1.1);
        Assert.True(client.WaitFor(() => server.LobbyConnections == 1 && GameManager.Instance!.Games.Count == 4 && client.Global.user != null));
        var room = "{\"roomInfo\":{\"roomId\":5,\"players\":" + seats + ",\"games\":[],\"scores\":[],\"randomSeed\":3}," +
            $"\"serverUrl\":\"ws://{server.Host}:7000/room/5\"}}";
        // The lobby message carries its data as a JSON string, not as an object: serializing the
        // room text adds the quotes and escapes the inner ones. The room messages further down
        // carry plain objects.
        await server.SendLobbyAsync("{\"seq\":2003,\"data\":" + JsonSerializer.Serialize(room) + "}");
        Assert.True(client.WaitFor(() => client.Screen("UISelectGame") != null && server.RoomConnections == 1));
        // The server has the socket before the client's opened event is delivered; a pick sent
        // before that is dropped by the channel, so wait until the client sees the room open.
        Assert.True(client.WaitFor(() => client.Log.Messages().Any(m => m.StartsWith("[websocket]连接成功", StringComparison.Ordinal) && m.Contains("/room/5", StringComparison.Ordinal))));
        client.Frames(1);
        return client;
    }

    /// <summary>
    /// Holds only while the selection is open, because the result is forced to be non-null; fetch
    /// it before a message closes the screen.
    /// </summary>
    private static UISelectGameLogic Selection(ClientHarness client) => client.Logic<UISelectGameLogic>("UISelectGame")!;

    /// <summary>
    /// The names of the own picks in the order of the child objects, which is the order of picking.
    /// </summary>
    private static IReadOnlyList<string> Picked(ClientHarness client) =>
        client.Screen("UISelectGame")!.Object.FindChild("selectedNode")!.Children.Select(c => c.GetComponent<Text>()!.Content).ToArray();

    [Fact]
    public async Task TheSameButtonTwicePicksOnce()
    {
        using var client = await InRoom();
        var select = Selection(client);
        Assert.Equal(["炸弹传递", "射击对决", "糖果雨", "闪烁地板"],
            select.GameButtons.Select(b => b.Object.FindChild("text")!.GetComponent<Text>()!.Content));
        // Each button tells what its game is about, on two lines where one is too short; a game
        // the catalogue describes not shows no description.
        Assert.Equal(["碰到别人就把炸弹传给他，\n爆炸时别拿着它", "朝对手开火，活到最后", "", "小心闪烁的地刺，坚持到最后"],
            select.GameButtons.Select(b => b.Object.FindChild("desc")!.GetComponent<Text>()!.Content));
        Assert.Equal([true, true, false, true], select.GameButtons.Select(b => b.Object.FindChild("desc")!.ActiveSelf));
        Assert.True(select.GameButtons[1].Click());
        // The first click switches the button off, so the second one reports false and the pick
        // list keeps a single entry.
        Assert.False(select.GameButtons[1].Click());
        Assert.False(select.GameButtons[1].Interactable);
        Assert.Equal([5], select.Selectes.Select(g => g.id));
        Assert.Equal(["射击对决"], Picked(client));
    }

    [Fact]
    public async Task ThreePicksSendOneMessageWithTheIdsInPickOrder()
    {
        using var client = await InRoom();
        var select = Selection(client);
        // Positions 2, 0 and 3 are the games 2, 1 and 4, the very order the message must carry.
        foreach (var i in new[] { 2, 0, 3 }) Assert.True(select.GameButtons[i].Click());
        Assert.Equal(["糖果雨", "炸弹传递", "闪烁地板"], Picked(client));
        // The third pick locks the buttons all together, including button 1, which was not chosen;
        // a fourth pick is therefore impossible.
        Assert.All(select.GameButtons, b => Assert.False(b.Interactable));
        Assert.False(select.GameButtons[1].Click());
        Assert.True(client.WaitFor(() => server.RoomMessages.Any(m => m.Text.Contains("1014"))));
        // Gives a second message time to arrive before the check for exactly one.
        client.Settle(100);
        var sent = Assert.Single(server.RoomMessages, m => m.Text.Contains("1014"));
        // Compared as raw text, so the space after the first comma counts.
        Assert.Equal("{\"seq\":1014, \"data\":{\"gameIDs\":[2, 1, 4]}}", sent.Text);
    }

    /// <summary>
    /// Reads the text at a path below the given object and throws if the path or the text is
    /// missing, which fails the test at that spot.
    /// </summary>
    private static string Content(SceneObject parent, string path) => parent.FindPath(path)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// The loading screen shows the game's rules card and the percentage, places the game and
    /// hides what lies behind, then stays over the field: it waits for the others, counts the
    /// room's countdown down and says "开始！" as the first frame comes, and steps aside.
    /// </summary>
    [Fact]
    public async Task LoadingShowsTheRulesThePercentageThenCountsDownToTheFirstFrame()
    {
        using var client = await InRoom(NamedSeats);
        // These picks give the votes the card must show later: games 1 and 5 have two each, game 4
        // has one. Game 2 also has one but is not among the chosen, so it does not appear in the
        // line-up.
        await server.SendRoomAsync("{\"seq\":2009,\"data\":{\"roomID\":5,\"picks\":[{\"playerID\":9,\"games\":[1,5,4]},{\"playerID\":7,\"games\":[1,2,5]}],\"remainingMs\":0}}");
        await server.SendRoomAsync("{\"seq\":2004,\"data\":{\"roomID\":5,\"games\":[1,5,4]}}");
        // The picks, the choice and the start of game 1 are sent in this order because the loading
        // card draws on all three: its votes, its line-up and its rules.
        await server.SendRoomAsync("{\"seq\":2006,\"data\":{\"gameID\":1}}");
        Assert.True(client.WaitFor(() => client.Screen("UILoadingGame") != null));
        var screen = client.Screen("UILoadingGame")!.Object;
        var text = screen.FindChild("txtProgress")!.GetComponent<Text>()!;
        var logic = client.Logic<UILoadingGameLogic>("UILoadingGame")!;
        var shown = new List<string> { text.Content };
        // Goes one frame at a time so that no percentage is skipped. The loop ends when the
        // countdown has a text, which means that loading is done, or after 20 texts so that a
        // stuck load cannot hang the test.
        while (logic.Countdown == null && shown.Count < 20)
        {
            client.Frames(1);
            shown.Add(text.Content);
            // A float holds 0.5 exactly, so the direct comparison is reliable here.
            if (logic.ViewModel.LoadProgress == 0.5f) Assert.Equal("50%", text.Content);
        }
        Assert.Equal("0%", shown[0]);
        Assert.Contains("50%", shown);

        Assert.Equal("炸弹传递", Content(screen, "card/txtTitle"));
        Assert.Equal("爆炸时别拿着炸弹，坚持到最后！", Content(screen, "card/txtGoal"));
        Assert.Equal(["炸弹每 10 秒爆炸一次，拿着它的人出局", "碰到别人，炸弹就传给他", "活得越久，名次越高"],
            screen.FindPath("card/legend")!.Children.Select(l => Content(l, "txtLine")));
        Assert.StartsWith("键盘  ←/A →/D 移动   空格/W/↑ 跳\n手柄", Content(screen, "card/txtControls"));
        // Bomb tag has no attack, so its controls must not offer one; the shooting game is checked
        // for the opposite in a later test.
        Assert.DoesNotContain("攻击", Content(screen, "card/txtControls"));
        Assert.Equal("阿明", Content(screen, "card/you/txtName"));
        // Player 7 is the third in the seat list, hence colour index 2.
        Assert.Equal(CommonUtil.GetColorByQueueID(2), screen.FindPath("card/you/seat")!.GetComponent<Image>()!.Color);
        Assert.Equal("第 1 局 / 共 3 局", Content(screen, "txtRound"));
        Assert.Equal(["1 炸弹传递 · 2 票", "2 射击对决 · 2 票", "3 闪烁地板 · 1 票"], screen.FindPath("card/lineup")!.Children.Select(c => Content(c, "text")));

        // In place, and waiting over the field for the others.
        Assert.NotNull(client.Scene.Find("GameRoot")!.FindChild("BombTag") ?? client.Scene.Find("GameRoot")!.Children.FirstOrDefault());
        Assert.Null(client.Screen("UISelectGame"));
        client.Frames(2);
        // Apart from the game's two screens and the loading card, whatever is on the stack must be
        // inactive, or it would cover the field.
        Assert.All(UIManagerTa.Stack!.Screens.Where(s => s.Id.Name is not ("UIGameInfo" or "UIPlayerController" or "UILoadingGame")), s => Assert.False(s.Object.ActiveSelf));
        Assert.False(client.IsVisible("UIHome"));
        Assert.True(client.IsVisible("UILoadingGame"));
        Assert.Equal("准备", logic.Countdown);
        // Over the game's own screens, under the toasts.
        var canvas = screen.Parent!.Children.ToList();
        Assert.True(canvas.IndexOf(screen) > canvas.IndexOf(client.Screen("UIPlayerController")!.Object));
        Assert.Same(UIManagerTa.Instance!.toastNode, canvas[^1]);

        // State 2 starts the countdown at 3. The clock then stands at 1.02 s for "2", at 2.02 s
        // for "1", and at 3.52 s still for "1", since the count stops there until a frame arrives.
        // The extra 0.02 s keeps the checks off the exact second.
        await server.SendRoomAsync("{\"seq\":2002,\"data\":{\"roomID\":5,\"gameID\":1,\"state\":2}}");
        Assert.True(client.WaitFor(() => logic.Countdown == "3"));
        client.Seconds(1.02);
        Assert.Equal("2", logic.Countdown);
        client.Seconds(1);
        Assert.Equal("1", logic.Countdown);
        client.Seconds(1.5);
        Assert.Equal("1", logic.Countdown); // the first frame is late: the card waits for it

        // Frame 0 ends the wait: the text changes and the card is hidden, while the screen itself
        // remains for GoSeconds.
        await server.SendRoomAsync("{\"seq\":2000,\"data\":{\"frameDatas\":[{\"frameID\":0,\"inputDatas\":[]}]}}");
        Assert.True(client.WaitFor(() => logic.Countdown == "开始！"));
        Assert.False(screen.FindChild("card")!.ActiveSelf);
        client.Seconds(UILoadingGameLogic.GoSeconds + 0.05);
        Assert.Null(client.Screen("UILoadingGame"));
        // The stack is listed from the top down. The home screen is still on it but stays hidden
        // during the game.
        Assert.Equal(["UIPlayerController", "UIGameInfo", "UIHome"], client.Stack);
        Assert.False(client.IsVisible("UIHome"));
    }

    /// <summary>
    /// The prefab names whose rules cards are checked; each one becomes a test case of its own.
    /// </summary>
    public static TheoryData<string> Games => new(["BombTag", "CandyRain", "PaintMaster", "FlashingFloor", "Shooting", "Collapse"]);

    [Theory]
    [MemberData(nameof(Games))]
    public void EveryGameHasARulesCard(string game)
    {
        var rules = GameRulebook.Of(game)!;
        Assert.NotEmpty(rules.Goal);
        Assert.InRange(rules.Legend.Count, 2, 4);
        // Only the shooting game may claim the attack button; for the other names UsesAttack has
        // to be false.
        Assert.Equal(game == "Shooting", rules.UsesAttack);
        if (game != "CandyRain") return;
        // The candies' colours and values as the game has them.
        var values = new Dictionary<RuleIcon, int> { [RuleIcon.CandyGood] = 5, [RuleIcon.CandyPlain] = 1, [RuleIcon.CandyBad] = -5 };
        foreach (var (icon, points) in values)
        {
            var line = Assert.Single(rules.Legend, l => l.Icon == icon);
            // The format always writes a sign: 5 becomes "+5 分" and -5 becomes "-5 分", as the
            // legend prints them.
            Assert.Contains(points.ToString("+0;-0", System.Globalization.CultureInfo.InvariantCulture) + " 分", line.Text);
        }
    }

    [Fact]
    public async Task AStartWithoutACountdownStepsAsideWithTheFirstFrame()
    {
        using var client = await InRoom();
        await server.SendRoomAsync("{\"seq\":2006,\"data\":{\"gameID\":5}}");
        Assert.True(client.WaitFor(() => client.Logic<UILoadingGameLogic>("UILoadingGame")?.Countdown == "准备"));
        Assert.Equal("射击对决", Content(client.Screen("UILoadingGame")!.Object, "card/txtTitle"));
        Assert.Contains("J/K 攻击", Content(client.Screen("UILoadingGame")!.Object, "card/txtControls"));
        // No state message came before, so there is no 3, 2, 1: the text goes from "准备" straight
        // to "开始！". Two frames in one message must work as well as one.
        await server.SendRoomAsync("{\"seq\":2000,\"data\":{\"frameDatas\":[{\"frameID\":0,\"inputDatas\":[]},{\"frameID\":1,\"inputDatas\":[]}]}}");
        Assert.True(client.WaitFor(() => client.Logic<UILoadingGameLogic>("UILoadingGame")?.Countdown == "开始！"));
        client.Seconds(UILoadingGameLogic.GoSeconds + 0.05);
        Assert.Null(client.Screen("UILoadingGame"));
    }

    /// <summary>
    /// While the room reports the selection, the screen shows the time it has left, each other
    /// member's picks as they come and every game's votes; after the room's choice, why each
    /// chosen game is played. A room's report for another room changes nothing.
    /// </summary>
    [Fact]
    public async Task TheSelectionShowsTheOthersPicksTheTimeLeftAndWhyEachGameIsPlayed()
    {
        using var client = await InRoom(NamedSeats);
        var select = Selection(client);
        var screen = client.Screen("UISelectGame")!.Object;
        // Both local functions read the screen again at each call, so they can serve in wait
        // conditions. In Badges a "-" stands for a hidden vote badge, which keeps the positions in
        // line with the buttons.
        string[] Others() => select.MemberRows.Select(r => Content(r, "txtGames")).ToArray();
        string[] Badges() => select.GameButtons.Select(b => b.Object.FindChild("votes")!.ActiveSelf ? Content(b.Object, "votes/text") : "-").ToArray();
        // The own seat is left out of the rows, and the player without a name is shown by number
        // as "玩家10".
        Assert.Equal(["小红", "机器人1", "玩家10"], select.MemberRows.Select(r => Content(r, "txtName")));
        // The colours keep the room's seat numbers 0, 1 and 3; numbering the three rows afresh
        // would give the last one the wrong colour.
        Assert.Equal(new[] { 0, 1, 3 }.Select(CommonUtil.GetColorByQueueID), select.MemberRows.Select(r => r.FindChild("seat")!.GetComponent<Image>()!.Color));
        // The member with id -1 is a bot, so its row says that it takes no part instead of waiting
        // for picks.
        Assert.Equal(["选择中…", "不参与选择", "选择中…"], Others());
        Assert.False(screen.FindChild("timeLeft")!.ActiveSelf);

        // The report for room 6 goes first. One socket keeps the order, so when the second report
        // shows its effect this one has already been handled, and player 10 must still be
        // choosing.
        await server.SendRoomAsync("{\"seq\":2009,\"data\":{\"roomID\":6,\"picks\":[{\"playerID\":10,\"games\":[2,4,5]}],\"remainingMs\":20000}}");
        await server.SendRoomAsync("{\"seq\":2009,\"data\":{\"roomID\":5,\"picks\":[{\"playerID\":9,\"games\":[5,1,4]}],\"remainingMs\":12500}}");
        // The remaining time is rounded up: 12500 ms shows 13, and after 3 s the 9.5 s left show
        // 10.
        Assert.True(client.WaitFor(() => select.SecondsLeft == 13));
        Assert.Equal("剩余 13 秒", Content(screen, "timeLeft/txtTimeLeft"));
        Assert.Equal(["射击对决 · 炸弹传递 · 闪烁地板", "不参与选择", "选择中…"], Others());
        // The badges follow the buttons, that is games 1, 5, 2 and 4, so the one without a vote is
        // the third.
        Assert.Equal(["1 票", "1 票", "-", "1 票"], Badges());
        client.Seconds(3);
        Assert.Equal("剩余 10 秒", Content(screen, "timeLeft/txtTimeLeft"));

        // Clicks games 2, 5 and 1. The report below repeats these picks for player 7, and they
        // raise games 1 and 5 to two votes.
        foreach (var i in new[] { 2, 1, 0 }) Assert.True(select.GameButtons[i].Click());
        await server.SendRoomAsync("{\"seq\":2009,\"data\":{\"roomID\":5,\"picks\":[{\"playerID\":9,\"games\":[5,1,4]},{\"playerID\":7,\"games\":[2,5,1]}],\"remainingMs\":9000}}");
        Assert.True(client.WaitFor(() => Badges()[0] == "2 票"));
        Assert.Equal(["2 票", "2 票", "1 票", "1 票"], Badges());
        Assert.Equal(["糖果雨", "射击对决", "炸弹传递"], Picked(client));

        await server.SendRoomAsync("{\"seq\":2004,\"data\":{\"roomID\":5,\"games\":[5,1,4]}}");
        // Game 2 was not chosen and loses its badge although it had a vote; waiting for that shows
        // that the choice has been taken in.
        Assert.True(client.WaitFor(() => Badges()[2] == "-"));
        Assert.Equal(["2 票", "2 票", "-", "1 票"], Badges());
        // A visible outline marks the chosen games, so its alpha is above zero on three of the
        // four buttons.
        Assert.Equal([true, true, false, true], select.GameButtons.Select(b => b.Object.GetComponent<Image>()!.Outline.A > 0));
        Assert.Equal("马上开始", Content(screen, "timeLeft/txtTimeLeft"));
    }

    [Fact]
    public void AGameNobodyPickedIsSaidToFillTheRoom()
    {
        var none = new Hubbub.Game.Net.GamePicksNotify();
        // A report without picks makes each chosen game a random fill, whereas a missing report,
        // tested last, gives no explanations at all.
        Assert.Equal(["随机补足", "随机补足", "随机补足"], PickTally.Explain([3, 1, 6], none).Select(c => c.Reason));
        var one = new Hubbub.Game.Net.GamePicksNotify { picks = [new() { playerID = 1, games = [3, 1, 6] }, new() { playerID = 2, games = [1, 2, 4] }] };
        // Of the chosen 3, 1 and 6, only game 1 is in both lists. The votes for 2 and 4 count for
        // nothing here.
        Assert.Equal(["1 票", "2 票", "1 票"], PickTally.Explain([3, 1, 6], one).Select(c => c.Reason));
        Assert.Empty(PickTally.Explain([3, 1, 6], null));
    }

    /// <summary>
    /// One text from each row, in row order, so a whole column can be compared in a single check.
    /// </summary>
    private static string[] Column(IEnumerable<SceneObject> rows, string name) => rows.Select(r => r.FindChild(name)!.GetComponent<Text>()!.Content).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheResultScreenNamesEveryPlayerMarksItsOwnAndShowsTheGameBesideTheMatchTotal(bool isOver)
    {
        using var client = await InRoom(NamedSeats);
        await server.SendRoomAsync("{\"seq\":2006,\"data\":{\"gameID\":1}}");
        // The result is sent only after the game has its four players, so this test covers a
        // result that arrives while the game is still there.
        Assert.True(client.WaitFor(() => SyncMgr.Instance?.gameLogic?.Players.Count == 4));
        var scores = "{\"seq\":2005,\"data\":{\"roomID\":5,\"originScores\":[5,33,0,2],\"scores\":[12,33,12,2],\"isOver\":" + (isOver ? "true" : "false") +
            ",\"gameID\":1,\"awradIntegrals\":[0,40,7,12]}}";
        await server.SendRoomAsync(scores);
        Assert.True(client.WaitFor(() => client.Screen("UIGameOver") != null));
        client.Frames(1);
        var over = client.Screen("UIGameOver")!.Object;
        Assert.Equal(isOver ? "游戏结束" : "游戏将继续", over.FindPath("content/txtTitle")!.GetComponent<Text>()!.Content);
        Assert.Equal(isOver, over.FindChild("btnClose")!.ActiveSelf);
        var rows = over.FindPath("content/pScores")!.Children;
        Assert.Equal(4, rows.Count);
        Assert.Equal(["小红", "机器人1", "阿明", "玩家10"], Column(rows, "txtName"));
        Assert.Equal([false, false, true, false], rows.Select(r => r.FindChild("me")!.ActiveSelf));
        Assert.Equal("我", over.FindPath("content/pScores")!.Children[2].FindPath("me/text")!.GetComponent<Text>()!.Content);
        // The game's own scores come from originScores and the totals from scores, two columns
        // that must not be swapped; seat 2 has 0 and 12.
        Assert.Equal(["5", "33", "0", "2"], Column(rows, "txtScore"));
        Assert.Equal(["12", "33", "12", "2"], Column(rows, "txtTotal"));
        // Places go by total, and equal totals share one: 33 is first, both 12s are second, and 2
        // is fourth because the third place is used up.
        Assert.Equal(["第2名", "第1名", "第2名", "第4名"], Column(rows, "txtPlace"));
        // The bars show the game's score and end at their maximum of 20, so 33 is drawn as 20.
        Assert.Equal([5f, 20f, 0f, 2f], rows.Select(r => r.FindChild("slider")!.GetComponent<Slider>()!.Value));
        Assert.All(rows, r => Assert.Equal(20f, r.FindChild("slider")!.GetComponent<Slider>()!.MaxValue));
        Assert.Equal(new[] { 0, 1, 2, 3 }.Select(CommonUtil.GetColorByQueueID),
            rows.Select(r => r.FindPath("slider/Fill Area/Fill")!.GetComponent<Image>()!.Color));
        // The award and its caption are shown only after the last game, though the message carries
        // awards in both cases.
        Assert.All(rows, r => Assert.Equal(isOver, r.FindChild("txtHint")!.ActiveSelf));
        Assert.All(rows, r => Assert.Equal(isOver, r.FindChild("txtAward")!.ActiveSelf));
        if (isOver)
            Assert.Equal(["+0", "+40", "+7", "+12"], Column(rows, "txtAward"));
        // The screen's view model holds the same lines.
        var model = client.Logic<UIGameOverLogic>("UIGameOver")!.ViewModel;
        Assert.Equal(isOver, model.IsOver);
        // The row of seat 2 is compared as a whole value: 0 in this game, 12 in total, and an
        // award of 7 after the last game but null before it.
        Assert.Equal(new ResultRow(2, 2, "阿明", true, 0, 12, 2, isOver ? 7 : null), model.Rows[2]);
    }

    /// <summary>
    /// Beside the rows in seat order, each with its place badge, the podium stands the match's
    /// first three by total (a shared place on its place's step); after the last game it crowns
    /// the champion, names them and throws confetti.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ThePodiumStandsTheFirstThreeAndTheLastResultCrownsTheChampion(bool isOver)
    {
        using var client = await InRoom(NamedSeats);
        // No game was started in this test, so names and seats have to come from the room itself.
        await server.SendRoomAsync("{\"seq\":2005,\"data\":{\"roomID\":5,\"originScores\":[5,3,0,2],\"scores\":[12,33,12,2],\"isOver\":" +
            (isOver ? "true" : "false") + ",\"gameID\":1,\"awradIntegrals\":[120,330,120,20]}}");
        Assert.True(client.WaitFor(() => client.Screen("UIGameOver") != null));
        client.Frames(1);
        var over = client.Screen("UIGameOver")!.Object;
        var rows = over.FindPath("content/pScores")!.Children;
        Assert.Equal(["小红", "机器人1", "阿明", "玩家10"], Column(rows, "txtName"));
        Assert.Equal(["第2名", "第1名", "第2名", "第4名"], Column(rows, "txtPlace"));
        // The badge colour belongs to the place, not the row: index 1 for the two second places,
        // index 0 for the first, and the plain field colour for the fourth.
        Assert.Equal([UIGameOverTemplate.PlaceColors[1], UIGameOverTemplate.PlaceColors[0], UIGameOverTemplate.PlaceColors[1], ScreenKit.Field],
            rows.Select(r => r.FindChild("placeBadge")!.GetComponent<Image>()!.Color));
        Assert.Equal(new[] { 0, 1, 2, 3 }.Select(CommonUtil.GetColorByQueueID), rows.Select(r => r.FindChild("seat")!.GetComponent<Image>()!.Color));

        var podium = over.FindPath("content/podium")!;
        var slots = Enumerable.Range(1, 3).Select(i => podium.FindChild("slot" + i)!).ToArray();
        Assert.All(slots, s => Assert.True(s.ActiveSelf));
        // Seats 0 and 2 both have 12 points, and the lower seat stands first. The own player is
        // called "我" on the podium, while the row above keeps the nickname and the seat badge
        // takes its first character.
        Assert.Equal(["机器人1", "小红", "我"], slots.Select(s => Content(s, "txtName")));
        Assert.Equal(["1", "2", "2"], slots.Select(s => Content(s, "step/txtStep")));
        Assert.Equal(["33 分", "12 分", "12 分"], slots.Select(s => Content(s, "txtPoints")));
        Assert.Equal(["机", "小", "阿"], slots.Select(s => Content(s, "seat/text")));
        // The height of a step follows the place and not the slot, so the two players who share
        // second place stand equally high.
        Assert.Equal([150f, 108f, 108f], slots.Select(s => s.FindChild("step")!.GetComponent<RectTransform>()!.SizeDelta.Y));
        Assert.Equal([isOver, false, false], slots.Select(s => s.FindChild("crown")!.ActiveSelf));
        Assert.Equal(isOver ? "本场冠军" : "总分排名", Content(podium, "txtPodium"));
        Assert.Equal(isOver, podium.FindChild("txtChampion")!.ActiveSelf);
        Assert.Equal(isOver, over.FindChild("confetti")!.ActiveSelf);
        // The champion's line and the confetti exist only after the last game, so the other case
        // ends here.
        if (!isOver) return;
        Assert.Equal("机器人1 获得本场冠军！", Content(podium, "txtChampion"));
        var piece = over.FindChild("confetti")!.Children[0].GetComponent<RectTransform>()!;
        // Remembers where a piece of confetti is, so that ten frames later a different position
        // proves it is moving.
        var before = piece.AnchoredPosition;
        client.Frames(10);
        Assert.NotEqual(before, piece.AnchoredPosition);
    }

    /// <summary>
    /// However many players the room has, the rows stay in their area, clear of each other, of
    /// the column heads and of the podium; and every number has a column of its own, so a
    /// two-digit total ends before "获得积分" begins.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(6)]
    public async Task TheRowsFitAnyNumberOfPlayers(int players)
    {
        // Builds the seats with the own player 7 first and the others from 21 on; for two players
        // that is ids 7 and 21, so no id occurs twice.
        var seats = "[" + string.Join(",", Enumerable.Range(0, players).Select(i => $"{{\"playerID\":{(i == 0 ? 7 : 20 + i)}}}")) + "]";
        using var client = await InRoom(seats);
        // The numbers 10, 11 and so on serve as scores, totals and awards alike, so each column
        // holds a two-digit number when the widths are checked.
        var list = string.Join(",", Enumerable.Range(0, players).Select(i => (10 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await server.SendRoomAsync("{\"seq\":2005,\"data\":{\"roomID\":5,\"originScores\":[" + list + "],\"scores\":[" + list + "],\"isOver\":true,\"gameID\":1,\"awradIntegrals\":[" + list + "]}}");
        Assert.True(client.WaitFor(() => client.Screen("UIGameOver") != null));
        // Lets the layout run on the finished rows before their rectangles are measured.
        client.Frames(2);
        var over = client.Screen("UIGameOver")!.Object;
        var rows = over.FindPath("content/pScores")!.Children;
        Assert.Equal(players, rows.Count);
        var rects = rows.Select(r => RectLayout.RectOf(r)).ToList();
        var heads = RectLayout.RectOf(over.FindPath("content/hdrTotal")!);
        var podium = RectLayout.RectOf(over.FindPath("content/podium")!);
        var button = RectLayout.RectOf(over.FindChild("btnClose")!);
        for (var i = 0; i < rects.Count; i++)
        {
            // Y grows downwards, so each row has to begin at or below the column heads and end at
            // or above the close button.
            Assert.True(rects[i].Y >= heads.Bottom && rects[i].Bottom <= button.Y, $"row {i} {rects[i]}");
            Assert.True(rects[i].Right <= podium.X, $"row {i} {rects[i]} under the podium {podium}");
            // Rows may touch but not overlap, hence the comparison with "or equal".
            if (i > 0) Assert.True(rects[i].Y >= rects[i - 1].Bottom, $"rows {i - 1} and {i} overlap");
        }
        var total = RectLayout.RectOf(rows[0].FindChild("txtTotal")!);
        var hint = RectLayout.RectOf(rows[0].FindChild("txtHint")!);
        var award = RectLayout.RectOf(rows[0].FindChild("txtAward")!);
        Assert.True(total.Right <= hint.X && hint.Right <= award.X, $"total {total}, hint {hint}, award {award}");
        // The podium shows no more steps than there are players: one player gives one, two give
        // two, and four or six still give three.
        Assert.Equal(Math.Min(players, 3), Enumerable.Range(1, 3).Count(i => over.FindPath("content/podium/slot" + i)!.ActiveSelf));
    }

    [Fact]
    public async Task AResultWhoseGameIsAlreadyGoneStillShowsEverySeat()
    {
        using var client = await InRoom(NamedSeats);
        // The result comes without a start message, so there is no game object to ask for players;
        // the four rows must be built from the room's seats alone.
        await server.SendRoomAsync("{\"seq\":2005,\"data\":{\"roomID\":5,\"originScores\":[1,2,3,4],\"scores\":[9,8,7,6],\"isOver\":true,\"gameID\":1,\"awradIntegrals\":[1,1,1,1]}}");
        Assert.True(client.WaitFor(() => client.Screen("UIGameOver") != null));
        client.Frames(1);
        var rows = client.Screen("UIGameOver")!.Object.FindPath("content/pScores")!.Children;
        Assert.Equal(["小红", "机器人1", "阿明", "玩家10"], Column(rows, "txtName"));
        // The totals 9, 8, 7 and 6 fall from seat to seat, so the places run 1 to 4 in the same
        // order.
        Assert.Equal(["第1名", "第2名", "第3名", "第4名"], Column(rows, "txtPlace"));
        Assert.Equal(new[] { 0, 1, 2, 3 }.Select(CommonUtil.GetColorByQueueID),
            rows.Select(r => r.FindPath("slider/Fill Area/Fill")!.GetComponent<Image>()!.Color));
    }

    [Fact]
    public async Task ClosingAfterTheLastGameReturnsHomeVisibleAndAsksForTheProfile()
    {
        using var client = await InRoom();
        await server.SendRoomAsync("{\"seq\":2006,\"data\":{\"gameID\":1}}");
        Assert.True(client.WaitFor(() => SyncMgr.Instance?.gameLogic?.Players.Count == 4));
        // The list of totals is empty here while the other lists have four entries, which is the
        // case the checks on empty columns are about.
        await server.SendRoomAsync("{\"seq\":2005,\"data\":{\"roomID\":5,\"originScores\":[5,3,2,1],\"scores\":[],\"isOver\":true,\"gameID\":1,\"awradIntegrals\":[9,5,3,1]}}");
        await server.SendRoomAsync("{\"seq\":2007,\"data\":{\"scores\":[5,3,2,1],\"awradIntegral\":[9,5,3,1]}}");
        // Waits until the result is open and the game objects are gone. The check on the children
        // also holds when none are left, so it works whether destroyed objects stay listed or not.
        Assert.True(client.WaitFor(() => client.Screen("UIGameOver") != null && client.Scene.Find("GameRoot")!.Children.All(c => c.IsDestroyed)));
        client.Frames(1);
        // This result carries no match totals: the rows stay, without totals or places, and the log says so.
        var rows = client.Screen("UIGameOver")!.Object.FindPath("content/pScores")!.Children;
        Assert.Equal(4, rows.Count);
        Assert.All(Column(rows, "txtTotal").Concat(Column(rows, "txtPlace")), t => Assert.Equal("", t));
        Assert.Contains("结算数据缺少玩家 0 的总分", client.Log.Messages());
        // Signing in has already asked for the profile, so the count is taken right before the
        // click and must rise by one.
        var before = server.RequestsTo("/api/act/user/userInfo").Count;
        client.Click(client.Screen("UIGameOver")!.Object, "btnClose");
        Assert.Equal(["UIHome"], client.Stack);
        Assert.True(client.IsVisible("UIHome"));
        // Leaving the last result also has to forget the room, so that the client is free for
        // another match.
        Assert.Null(GameManager.Instance!.RoomInfo);
        Assert.True(client.WaitFor(() => server.RequestsTo("/api/act/user/userInfo").Count == before + 1));
    }

    [Fact]
    public async Task OnlyTheOwnPlayerWearsTheTagInEveryGameAndNoneOnceTheMatchIsOver()
    {
        // The marker is attached before the client starts, through the same hook as any other
        // scene set-up, and remains the same object through both games.
        using var client = await InRoom(NamedSeats, engine => LocalPlayerMarker.Attach(engine.Scene));
        var marker = client.Scene.Find(LocalPlayerMarker.ObjectName)!.GetComponent<LocalPlayerMarker>()!;
        Assert.False(marker.Tag!.ActiveSelf);
        // Runs two different games in one room, so the marker has to let go of the first game's
        // player and find the one of the second.
        foreach (var game in new[] { 1, 5 })
        {
            await server.SendRoomAsync("{\"seq\":2006,\"data\":{\"gameID\":" + game + "}}");
            Assert.True(client.WaitFor(() => SyncMgr.Instance?.gameLogic?.Players.Count == 4 && marker.Tag.ActiveSelf));
            client.Frames(2);
            var players = SyncMgr.Instance!.gameLogic!.Players;
            // Seat 2 is player 7; comparing the object itself rules out a tag over another player
            // with the same values.
            Assert.Same(players[2], marker.Target);
            var head = marker.Target!.Transform.Position;
            // The tag stands exactly over the head: X and Z are the player's own, and only Y is
            // raised by the offset.
            Assert.Equal(new System.Numerics.Vector3(head.X, head.Y + LocalPlayerMarker.HeadOffset.Y, head.Z), marker.Tag.Transform.Position);
            // One "我" in the whole world, over seat 2 and no one else.
            var texts = new List<WorldText>();
            foreach (var root in client.Scene.Roots) root.GetComponentsInChildren(texts);
            Assert.Single(texts, t => t.Content == "我" && t.Object.ActiveInHierarchy);
            await server.SendRoomAsync("{\"seq\":2005,\"data\":{\"roomID\":5,\"originScores\":[1,2,3,4],\"scores\":[1,2,3,4],\"isOver\":false,\"gameID\":" + game +
                ",\"awradIntegrals\":[]}}");
            Assert.True(client.WaitFor(() => client.Screen("UIGameOver") != null));
        }
        // The end of the match, not the result of a single game, takes the tag away and clears its
        // target.
        await server.SendRoomAsync("{\"seq\":2007,\"data\":{\"scores\":[2,4,6,8],\"awradIntegral\":[1,1,1,1]}}");
        Assert.True(client.WaitFor(() => !marker.Tag.ActiveSelf));
        Assert.Null(marker.Target);
    }

    /// <summary>
    /// A line holds 15 full-width characters. A text that needs two lines breaks after a
    /// punctuation mark if it can, as after the 12th character in the third case; otherwise it is
    /// cut at 15. What does not fit in the second line ends in "…": 35 characters become 15, then
    /// 14 and the mark. Latin letters take less room, so 22 of them still fit. Null gives an empty
    /// text, outer spaces go, and a line break in the source becomes a space.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("  接住天上掉下的糖果  ", "接住天上掉下的糖果")]
    [InlineData("碰到别人就把炸弹传给他，爆炸时别拿着它", "碰到别人就把炸弹传给他，\n爆炸时别拿着它")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十", "一二三四五六七八九十一二三四五\n六七八九十")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一二三四五六七八九十一二三四五", "一二三四五六七八九十一二三四五\n六七八九十一二三四五六七八九…")]
    [InlineData("Jump on the blocks, avoid the spikes below", "Jump on the blocks,\navoid the spikes below")]
    [InlineData("第一行\n第二行", "第一行 第二行")]
    public void ADescriptionTakesOneLineOrTwoBrokenAfterPunctuation(string? description, string shown) =>
        Assert.Equal(shown, UISelectGameLogic.DescriptionText(description));

    /// <summary>
    /// Four seats have colours of their own. An index outside 0 to 3, tested on both sides with 4
    /// and -1, gives white instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 222, 33)]
    [InlineData(1, 0, 33, 222)]
    [InlineData(2, 222, 22, 0)]
    [InlineData(3, 222, 100, 10)]
    [InlineData(4, 255, 255, 255)]
    [InlineData(-1, 255, 255, 255)]
    public void TeamColours(int queueId, byte r, byte g, byte b) =>
        Assert.Equal(Color.FromBytes(r, g, b, 255), CommonUtil.GetColorByQueueID(queueId));
}
