/*
 * Tests how the client reacts to messages and connection changes on its lobby socket, against a
 * scripted server. A test scripts the profile, calls Connected to get a client whose channel is
 * open, then pushes raw JSON and watches screens, user data and outgoing requests. Where nothing
 * should happen, the test lets extra frames run first and then compares request or connection
 * counts with those taken earlier. Message numbers and payloads are written in awkward forms on
 * purpose, because the way they are parsed is part of what is checked.
 */
using System.Text.Json;
using Hubbub.Client.App.Audio;
using Hubbub.Client.Tests.Audio;
using Hubbub.Client.App.Screens;
using Hubbub.Engine.UI;
using Hubbub.Game.Room;

namespace Hubbub.Client.Tests.App;

/// <summary>
/// The test framework creates a new instance for each test case, so the server, its scripted
/// answers and its counters start fresh every time.
/// </summary>
public sealed class LobbyTests : IAsyncLifetime
{
    private ScriptedServer server = null!;

    public async Task InitializeAsync()
    {
        server = await ScriptedServer.StartAsync();
        server.Answer("/api/sys/adviseConfig", ScriptedServer.Envelope(7, "广告未开启", "null"));
        server.Answer("/api/sys/tokenLogin", ScriptedServer.Envelope(0, ""));
        // The token differs from the stored "tok", so a request shows whether it was made after a
        // login by button.
        server.Answer("/api/sys/accountLogin", ScriptedServer.Envelope(0, "", "{\"token\":\"tok-1\"}"));
        server.Answer("/api/act/game/list", ScriptedServer.Envelope(0, "", "{\"list\":[]}"));
        server.Answer("/api/act/user/setClientId", ScriptedServer.Envelope(0, ""));
        // The 30 here is what the match screen later shows as MayMatchTime, which tests use as the
        // sign that matching has begun.
        server.Answer("/api/act/match/match", ScriptedServer.Envelope(0, "", "{\"time\":30}"));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private static string UserJson(int integral) => $"{{\"id\":7,\"nickname\":\"阿明\",\"integral\":{integral},\"score\":9,\"banTime\":0}}";

    /// <summary>
    /// Returns a client whose lobby channel is open; a null token leaves it at the login screen.
    /// The clock is moved 1.1 seconds first because WaitFor keeps it still, so timed work would not
    /// come due while waiting.
    /// </summary>
    private ClientHarness Connected(string? token = "tok")
    {
        var client = new ClientHarness(server.Host, storedToken: token);
        client.Seconds(1.1);
        Assert.True(client.WaitFor(() => server.LobbyConnections == 1));
        // The server counts the socket once it has upgraded it; the client's channel is open only
        // when its opened event has been delivered. A close before that aborts the attempt, and an
        // aborted attempt reconnects by design, so the tests start from a channel the client sees open.
        Assert.True(client.WaitFor(() => client.Log.Messages().Any(m => m.StartsWith("[websocket]连接成功", StringComparison.Ordinal))));
        return client;
    }

    /// <summary>
    /// Builds a room assignment whose data is a string holding JSON, not a nested object;
    /// serialising the inner text escapes its quotes. The seq is inserted as it stands, so the
    /// string "2.003e3" becomes a bare number in the message.
    /// </summary>
    private string RoomMessage(object seq) =>
        "{\"seq\":" + seq + ",\"data\":" + JsonSerializer.Serialize(
            $"{{\"roomInfo\":{{\"roomId\":5,\"players\":[{{\"playerID\":7}},{{\"playerID\":8}}],\"games\":[],\"scores\":[],\"randomSeed\":99}},\"serverUrl\":\"ws://{server.Host}:7000/room/5\"}}") + "}";

    /// <summary>
    /// Three spellings of one number: 2.003e3 is 2003, so each row must be taken as the same
    /// message.
    /// </summary>
    [Theory]
    [InlineData("2003")]
    [InlineData("2003.0")]
    [InlineData("2.003e3")]
    public async Task ARoomAssignmentDuringMatchingHidesClosesOpensAndConnects(string seq)
    {
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", UserJson(50)));
        using var client = Connected();
        Assert.True(client.WaitFor(() => client.Stack.SequenceEqual(["UIHome"])));
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        // Waits for the match reply, so that the assignment arrives while matching is under way.
        Assert.True(client.WaitFor(() => client.Logic<UIMatchLogic>("UIMatch")?.viewModel.MayMatchTime == 30));

        await server.SendLobbyAsync(RoomMessage(seq));
        Assert.True(client.WaitFor(() => client.Screen("UISelectGame") != null));
        Assert.Equal(5, GameManager.Instance!.RoomInfo!.roomInfo.roomId);
        Assert.Equal(99, GameManager.Instance.RoomInfo.roomInfo.randomSeed);
        // Hidden before the selection was opened: home is hidden, the selection is not.
        Assert.Equal(["UISelectGame", "UIHome"], client.Stack);
        Assert.False(client.IsVisible("UIHome"));
        Assert.True(client.IsVisible("UISelectGame"));
        Assert.True(client.WaitFor(() => server.RoomConnects.Count == 1));
        // The client adds its own token to the serverUrl it was given, which carries none.
        Assert.Equal("/room/5?token=tok", server.RoomConnects[0]);
        // The log line has 2003 for each row, so the number is printed from its parsed value and
        // not copied from the message.
        Assert.Contains(client.Log.Messages(), m => m.StartsWith("ws 消息回调: {\"seq\":2003, \"data\":\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheMatchButtonClicksAndTheRoomItFindsSoundsOnceEvenWhenOfferedAgain()
    {
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", UserJson(50)));
        using var client = Connected();
        var cues = new CueRecorder();
        // Attached before the click, or the button's own sound would be missed.
        AudioCues.Attach(client.Scene, cues);
        Assert.True(client.WaitFor(() => client.Stack.SequenceEqual(["UIHome"])));
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");

        await server.SendLobbyAsync(RoomMessage(2003));
        // The room connection shows that the first offer was acted on, so the next message is a
        // true repeat and not a race with the first.
        Assert.True(client.WaitFor(() => server.RoomConnects.Count == 1));
        await server.SendLobbyAsync(RoomMessage(2003));
        // Leaves time for a second sound to appear before the exact list is compared.
        client.Settle();

        Assert.Equal([Cue.ButtonPress, Cue.MatchFound], cues.Played.Select(c => c.Cue));
    }

    /// <summary>
    /// The second scripted profile also says 120, so a later refresh cannot undo the pushed
    /// balance. The request count, not the text, proves that the profile was fetched again.
    /// </summary>
    [Fact]
    public async Task AnAwardWithTheHomeScreenSetsTheBalanceAndAsksForTheProfileAgain()
    {
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", UserJson(50)), ScriptedServer.Envelope(0, "", UserJson(120)));
        using var client = Connected();
        Assert.True(client.WaitFor(() => client.Global.user != null));
        var before = server.RequestsTo("/api/act/user/userInfo").Count;
        await server.SendLobbyAsync("{\"seq\":2008,\"data\":\"{\\\"integral\\\":120}\"}");
        Assert.True(client.WaitFor(() => server.RequestsTo("/api/act/user/userInfo").Count == before + 1));
        var integral = client.Screen("UIHome")!.Object.FindPath("profile/tIntegral")!.GetComponent<Text>()!;
        Assert.True(client.WaitFor(() => integral.Content == "120"));
        Assert.Equal(120, client.Global.user!.integral);
    }

    /// <summary>
    /// After logging out, the user object is still held, so the award is applied to it without any
    /// request.
    /// </summary>
    [Fact]
    public async Task AnAwardWithoutTheHomeScreenOnlyChangesTheUser()
    {
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", UserJson(50)));
        using var client = Connected();
        Assert.True(client.WaitFor(() => client.Global.user != null));
        client.Click(client.Screen("UIHome")!.Object, "btnLoginOut");
        Assert.Equal(["UILogin"], client.Stack);
        var before = server.Requests.Count;
        // Both numbers are cut down when read. 2008.5 loses its fraction and counts as 2008, and
        // 4294967416 is 2^32 + 120, which wraps to 120 in 32 bits.
        await server.SendLobbyAsync("{\"seq\":2008.5,\"data\":\"{\\\"integral\\\":4294967416}\"}");
        Assert.True(client.WaitFor(() => client.Global.user!.integral == 120));
        client.Settle();
        Assert.Equal(before, server.Requests.Count);
    }

    /// <summary>
    /// Without a stored token the id is first registered anonymously, so it has to be sent again
    /// with the token once the player has logged in.
    /// </summary>
    [Fact]
    public async Task AClientIdBeforeLoginIsRegisteredAgainAfterTheFirstProfile()
    {
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", UserJson(50)));
        using var client = Connected(token: null);
        await server.SendLobbyAsync("{\"data\":{\"clientId\":\"c-9\"}}");
        Assert.True(client.WaitFor(() => server.RequestsTo("/api/act/user/setClientId").Count == 1));
        var first = server.RequestsTo("/api/act/user/setClientId")[0];
        // No token goes with the first registration, since the client has not logged in yet.
        Assert.Null(first.Token);
        Assert.Equal("{\"clientId\":\"c-9\"}", first.Body);
        Assert.Contains("客户端id:c-9", client.Log.Messages());

        client.Click(client.Screen("UILogin")!.Object, "btnLogin");
        Assert.True(client.WaitFor(() => server.RequestsTo("/api/act/user/setClientId").Count == 2));
        var second = server.RequestsTo("/api/act/user/setClientId")[1];
        Assert.Equal("tok-1", second.Token);
        Assert.Equal("{\"clientId\":\"c-9\"}", second.Body);
    }

    /// <summary>
    /// The rows break different rules: the root must be an object, seq a number and not a quoted
    /// one, and the data of 2003 and 2008 a string of valid JSON. A client id is the reverse, being
    /// read from a data object and not from a string or the root. 2001 and 2002.5 are numbers
    /// without effect here, and 1e400 is beyond the range of a double.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[2003]")]
    [InlineData("\"2003\"")]
    [InlineData("{\"seq\":\"2003\",\"data\":\"{}\"}")]
    [InlineData("{\"seq\":2003,\"data\":{\"roomInfo\":{\"roomId\":5},\"serverUrl\":\"ws://x/room\"}}")]
    [InlineData("{\"seq\":2003,\"data\":\"not a room\"}")]
    [InlineData("{\"seq\":2001,\"data\":\"{}\"}")]
    [InlineData("{\"seq\":2002.5,\"data\":\"{}\"}")]
    [InlineData("{\"seq\":1e400,\"data\":\"{}\"}")]
    [InlineData("{\"seq\":2008,\"data\":{\"integral\":1}}")]
    [InlineData("{\"seq\":2008,\"data\":\"{\\\"integral\\\":\\\"lots\\\"}\"}")]
    [InlineData("{\"data\":{\"clientId\":5}}")]
    [InlineData("{\"data\":\"{\\\"clientId\\\":\\\"c-1\\\"}\"}")]
    [InlineData("{\"clientId\":\"c-1\"}")]
    public async Task MalformedLobbyMessagesChangeNothing(string message)
    {
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", UserJson(50)));
        using var client = Connected();
        Assert.True(client.WaitFor(() => client.Global.user != null));
        // Lets start-up requests finish, so that they are not counted as a reaction to the
        // message.
        client.Settle(100);
        var before = server.Requests.Count;
        await server.SendLobbyAsync(message);
        // A valid message sent after the bad one on the same socket. Once its id has arrived, the
        // bad one has been passed over, and the channel is shown to have survived it.
        await server.SendLobbyAsync("{\"data\":{\"clientId\":\"marker\"}}");
        Assert.True(client.WaitFor(() => client.Global.ClientId == "marker"));
        client.Settle(100);
        Assert.Equal(["UIHome"], client.Stack);
        Assert.True(client.IsVisible("UIHome"));
        Assert.Null(GameManager.Instance!.RoomInfo);
        Assert.Equal(50, client.Global.user!.integral);
        // Only the marker's registration went out.
        Assert.Equal(before + 1, server.Requests.Count);
    }

    /// <summary>
    /// Takes the network away and gives it back, telling a deliberate close from a dropped
    /// connection, which would be reconnected.
    /// </summary>
    [Fact]
    public void TheNetworkWatchClosesTheLobbyOnceAndReconnectsWhenTheNetworkReturns()
    {
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", UserJson(50)));
        using var client = Connected();
        client.Reachability.IsReachable = false;
        // The watch runs on the virtual clock, so time has to be moved before the client notices
        // the change.
        client.Seconds(1);
        Assert.True(client.WaitFor(() => server.LobbyConnections == 0));
        client.Seconds(2);
        client.Settle(200);
        // Closed on purpose: no reconnect while the network stays down, only the warning each second.
        Assert.Equal(1, server.LobbyOpens);
        Assert.Contains("关闭网络", client.Log.Messages());
        Assert.Contains("当前没有网络:True", client.Log.Messages(Hubbub.Engine.Platform.LogLevel.Warning));
        // The flag in the warning tells the two cases apart: True was logged with the closing, and
        // False repeats while the lobby is already closed.
        Assert.True(client.Log.Messages(Hubbub.Engine.Platform.LogLevel.Warning).Count(m => m == "当前没有网络:False") >= 2);

        client.Reachability.IsReachable = true;
        client.Seconds(1);
        Assert.True(client.WaitFor(() => server.LobbyConnections == 1));
        // LobbyOpens is a running total, so 2 means one reconnect and no extra attempts in
        // between.
        Assert.Equal(2, server.LobbyOpens);
    }

    /// <summary>
    /// Destroying the manager's object must close the socket without setting off the reconnect that
    /// an unexpected close would.
    /// </summary>
    [Fact]
    public void DestroyingTheManagerClosesTheLobbyForGood()
    {
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", UserJson(50)));
        using var client = Connected();
        client.Scene.Destroy(client.Global.Object);
        client.Frames(1);
        Assert.True(client.WaitFor(() => server.LobbyConnections == 0));
        // Moves virtual time and then runs frames in real time, so a reconnect on either clock
        // would show up in the total below.
        client.Seconds(2);
        client.Settle(200);
        Assert.Equal(1, server.LobbyOpens);
    }
}
