using System.Diagnostics;
using Hubbub.Client.App;
using Hubbub.Client.App.Screens;
using Hubbub.Engine.UI;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.Server;
using Hubbub.TestSupport;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit.Abstractions;

namespace Hubbub.Client.Tests.App;

/// <summary>
/// A client whose room goes wrong, against the real backend on a loopback address of its own:
/// the room server restarted (the room is gone), the seat taken away, the token no longer
/// valid, the channel down and the player leaving, and a client restarted while its room runs.
/// </summary>
public sealed class RoomRecoveryTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hubbub-recovery-" + Guid.NewGuid().ToString("N"));
    private readonly List<ClientHarness> clients = [];
    private BackendOptions options = null!;
    private BackendHost? host;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var client in clients) client.Dispose();
        if (host != null) await host.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>A backend on the client's fixed ports (rooms on 7001), so that a restart comes back where the clients look.</summary>
    private async Task StartBackendAsync(int roomSize = 2, bool botFill = true, int lockFrameRate = 1000)
    {
        Directory.CreateDirectory(folder);
        for (var attempt = 0; ; attempt++)
        {
            options = new BackendOptions
            {
                Network = { BindAddress = Loopback.NewAddress() },
                Rest = { RestPort = 8081, BanPollSeconds = 0.1 },
                Lobby = { LobbyPort = 7000 },
                Rooms =
                {
                    RoomPort = 7001,
                    RoomSize = roomSize,
                    MinRoomPlayers = 1,
                    MatchWaitSeconds = 0.2,
                    BotFill = botFill,
                    LockFrameRate = lockFrameRate,
                    SelectionTimeoutSeconds = 60,
                    ReadyTimeoutSeconds = 30,
                    SettlementTimeoutSeconds = 30,
                },
                Store = { Database = Path.Combine(folder, "hubbub.db") },
            };
            try
            {
                host = await BackendHost.StartAsync(options, NullLoggerFactory.Instance);
                return;
            }
            catch (Exception e) when (attempt < 10 && (e is IOException || e.InnerException is System.Net.Sockets.SocketException))
            {
            }
        }
    }

    private async Task RestartBackendAsync(TimeSpan downFor, Action? whileDown = null)
    {
        await host!.DisposeAsync();
        host = null;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < downFor) whileDown?.Invoke();
        host = await BackendHost.StartAsync(options, NullLoggerFactory.Instance);
    }

    private ClientHarness NewClient(string device, string? token = null)
    {
        var client = new ClientHarness(options.Network.BindAddress, device: device, storedToken: token);
        clients.Add(client);
        client.Frames(2);
        return client;
    }

    /// <summary>Runs frames with the engine clock following real time, until the condition holds or the bound runs out.</summary>
    private static bool Live(Func<bool> condition, double seconds, params ClientHarness[] on)
    {
        var watch = Stopwatch.StartNew();
        var last = 0L;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var client in on)
            {
                LiveFrame(client, watch, ref last);
                if (condition()) return true;
            }
            Thread.Sleep(1);
        }
        return condition();
    }

    private static void LiveFrame(ClientHarness client, Stopwatch watch, ref long lastUnits)
    {
        var now = Engine.Runtime.EngineTime.FromSeconds(watch.Elapsed.TotalSeconds);
        if (now > lastUnits) client.Engine.Clock.AdvanceUnits(now - lastUnits);
        lastUnits = Math.Max(lastUnits, now);
        client.Engine.Loop.RunFrame();
    }

    /// <summary>Frames with the clock moving, letting the backend's real time pass now and then.</summary>
    private static bool Run(Func<bool> condition, double seconds, params ClientHarness[] on)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            for (var i = 0; i < 10; i++)
            {
                foreach (var client in on)
                {
                    client.Frames(1);
                    if (condition()) return true;
                }
            }
            Thread.Sleep(1);
        }
        return condition();
    }

    private static GameManager Rooms(ClientHarness client) => client.Scene.GetSingle<GameManager>()!;

    private static bool RoomChannelOpen(ClientHarness client) => Rooms(client).WsUtil?.IsOpen == true;

    /// <summary>Logs in by device, matches and waits on the selection screen with the room channel open.</summary>
    private static void IntoARoom(ClientHarness client)
    {
        if (client.Screen("UILogin") != null) client.Click(client.Screen("UILogin")!.Object, "btnLogin");
        Assert.True(client.WaitFor(() => client.Global.user != null && Rooms(client).Games.Count == 6 && client.Stack.SequenceEqual(["UIHome"])),
            "no home screen; stack " + string.Join(",", client.Stack));
        Assert.True(client.WaitFor(() => client.Global.ClientId != null));
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(Run(() => client.Screen("UISelectGame") != null && RoomChannelOpen(client), 15, client),
            "no room; stack " + string.Join(",", client.Stack));
    }

    private static bool AtHomeWith(ClientHarness client, string toast) =>
        client.Stack.SequenceEqual(["UIHome"]) && client.IsVisible("UIHome") && client.Toasts().Contains(toast) && Rooms(client).RoomInfo == null;

    /// <summary>
    /// The backend goes down for a while and comes back without the room: the client shows that
    /// it is reconnecting, is told the room is gone, goes home and matches into a new room. With
    /// HUBBUB_OUTAGE_SECONDS set the outage lasts that long and the figures are written out.
    /// </summary>
    [Fact]
    public async Task AfterABackendRestartTheRoomIsGoneAndTheClientIsHomeAndMatchingAgainSoon()
    {
        var outage = double.TryParse(Environment.GetEnvironmentVariable("HUBBUB_OUTAGE_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 3;
        await StartBackendAsync();
        var client = NewClient("restart-" + Guid.NewGuid().ToString("N")[..8]);
        IntoARoom(client);
        var room = Rooms(client).RoomInfo!.roomInfo.roomId;
        var roomChannel = Rooms(client).WsUtil!;
        var lobby = client.Global.websocketUtil;
        var (roomBefore, lobbyBefore) = (roomChannel.Attempts, lobby.Attempts);

        var watch = Stopwatch.StartNew();
        var last = 0L;
        var sawOverlay = false;
        await RestartBackendAsync(TimeSpan.FromSeconds(outage), () =>
        {
            LiveFrame(client, watch, ref last);
            if (client.Screen(UIReconnectingTemplate.Name) is { } overlay && overlay.Object.ActiveSelf)
                sawOverlay |= overlay.Object.FindChild("txtDown")!.GetComponent<Text>()!.Content.StartsWith("已断开 ", StringComparison.Ordinal);
            Thread.Sleep(2);
        });
        var downSeconds = watch.Elapsed.TotalSeconds;
        var (roomDuring, lobbyDuring) = (roomChannel.Attempts - roomBefore, lobby.Attempts - lobbyBefore);
        var restarted = Stopwatch.StartNew();

        Assert.True(Live(() => AtHomeWith(client, RoomExit.RoomGone), 15, client), "not home; stack " + string.Join(",", client.Stack));
        var home = restarted.Elapsed.TotalSeconds;
        Assert.Equal(404, roomChannel.RefusedStatus);
        Assert.True(sawOverlay, "the overlay never showed the time down");
        Assert.Null(client.Screen(UIReconnectingTemplate.Name));

        // The lobby is back too: a match now lands in a new room.
        Assert.True(Live(() => lobby.IsOpen && client.Global.ClientId != null, 15, client));
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(Live(() => client.Screen("UISelectGame") != null && Rooms(client).RoomInfo?.roomInfo.roomId is { } id && id != room, 15, client));
        var matching = restarted.Elapsed.TotalSeconds;
        output.WriteLine($"outage {downSeconds:0.0} s: room channel {roomDuring} attempts ({roomDuring / downSeconds:0.00}/s), lobby {lobbyDuring} attempts ({lobbyDuring / downSeconds:0.00}/s); home {home:0.00} s after the restart, in a new room {matching:0.00} s after it");
        Assert.True((roomDuring + lobbyDuring) / downSeconds <= 4, $"{roomDuring + lobbyDuring} attempts in {downSeconds:0.0} s");
    }

    // The room server's refusals: 403 when the seat is no longer the player's (left from another
    // device here), 401 when the token is not valid; each takes the player where it should.
    [Theory]
    [InlineData(403)]
    [InlineData(401)]
    public async Task ARefusedRoomSocketTakesThePlayerHomeOrToLogin(int status)
    {
        await StartBackendAsync();
        var client = NewClient("refused-" + status + "-" + Guid.NewGuid().ToString("N")[..6]);
        IntoARoom(client);
        var rooms = Rooms(client);
        var url = rooms.RoomInfo!.serverUrl + "?token=";
        if (status == 403)
        {
            // The same account leaves the room from elsewhere: the server cuts this client's
            // socket for the newer one, and lets it in no more.
            using var other = new System.Net.WebSockets.ClientWebSocket();
            await other.ConnectAsync(new Uri(url + client.Global.token), CancellationToken.None);
            await other.SendAsync(System.Text.Encoding.UTF8.GetBytes(RoomRequests.Leave), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
            // The selection's progress (seq 2009) greets a socket that joins during the selection.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            System.Net.WebSockets.WebSocketReceiveResult answer;
            do answer = await other.ReceiveAsync(new byte[4096], wait.Token);
            while (answer.MessageType == System.Net.WebSockets.WebSocketMessageType.Text);
            Assert.Equal(System.Net.WebSockets.WebSocketMessageType.Close, answer.MessageType);
        }
        else
        {
            client.Global.token = "forged-" + Guid.NewGuid().ToString("N");
            rooms.Connect();
        }
        if (status == 403)
        {
            Assert.True(Live(() => AtHomeWith(client, RoomExit.NotMember), 15, client), "stack " + string.Join(",", client.Stack));
            // Free to match again at once.
            client.Click(client.Screen("UIHome")!.Object, "btnMatch");
            Assert.True(Live(() => client.Screen("UISelectGame") != null && RoomChannelOpen(client), 15, client));
        }
        else
        {
            Assert.True(Live(() => client.Stack.SequenceEqual(["UILogin"]) && client.Toasts().Contains(RoomExit.SignInAgain), 15, client),
                "stack " + string.Join(",", client.Stack));
            Assert.Null(rooms.RoomInfo);
            Assert.False(client.Services.Preferences!.HasKey("token"));
        }
    }

    /// <summary>A ban reaches a player in a room: both sockets are closed for it, and the player reads why on the login screen.</summary>
    [Fact]
    public async Task ABanInTheMiddleOfARoomTakesThePlayerToLoginWithTheBanText()
    {
        await StartBackendAsync();
        var client = NewClient("banned-" + Guid.NewGuid().ToString("N")[..8]);
        IntoARoom(client);
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={options.Store.Database};Pooling=False"))
        {
            connection.Open();
            using var ban = connection.CreateCommand();
            ban.CommandText = $"UPDATE users SET ban_time = {DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds()} WHERE id = {client.Global.user!.id}";
            Assert.Equal(1, ban.ExecuteNonQuery());
        }
        Assert.True(Live(() => client.Stack.SequenceEqual(["UILogin"]) && client.Toasts().Contains(RoomExit.Banned), 10, client),
            "stack " + string.Join(",", client.Stack) + "; toasts " + string.Join(",", client.Toasts()));
        Assert.Null(Rooms(client).RoomInfo);
        Assert.False(client.Services.Preferences!.HasKey("token"));
        // Whichever socket told first, the lobby stays closed until the next login.
        client.Settle(300);
        Assert.True(client.Global.websocketUtil.IsForceClose);
        Assert.False(client.Global.websocketUtil.IsOpen);
    }

    [Fact]
    public async Task ARoomChannelDownForHalfAMinuteSendsThePlayerHome()
    {
        await StartBackendAsync();
        var client = NewClient("gone-" + Guid.NewGuid().ToString("N")[..8]);
        IntoARoom(client);
        client.Reachability.IsReachable = false;
        client.Seconds(GlobalManager.RoomGiveUpSeconds - 1);
        Assert.NotNull(client.Screen(UIReconnectingTemplate.Name));
        Assert.NotNull(Rooms(client).RoomInfo);
        client.Seconds(1.5);
        Assert.True(Run(() => AtHomeWith(client, RoomExit.ConnectionLost), 5, client), "stack " + string.Join(",", client.Stack));
        Assert.Null(client.Screen(UIReconnectingTemplate.Name));
    }

    /// <summary>Runs an action of the test on the client's scene, as a frame of it would.</summary>
    private static void Act(ClientHarness client, Action action)
    {
        var previous = client.Scene.Enter();
        try { action(); }
        finally { Engine.Scene.Leave(previous); }
    }

    /// <summary>Answers a question of the test on the client's scene (the screens are looked up through the current one).</summary>
    private static T On<T>(ClientHarness client, Func<T> question)
    {
        var previous = client.Scene.Enter();
        try { return question(); }
        finally { Engine.Scene.Leave(previous); }
    }

    private static Dictionary<(long Game, int LockFrame), ulong> TraceHashes(ClientHarness client)
    {
        var hashes = new Dictionary<(long, int), ulong>();
        var rooms = Rooms(client);
        rooms.LockFrameHook = (sync, lockFrame) => hashes[(rooms.CurGame?.id ?? -1, lockFrame)] = sync.ComputeStateHash();
        return hashes;
    }

    private static bool ShowsResult(ClientHarness client) => On(client, () => client.Screen("UIGameOver") is { } over && over.Object.ActiveSelf);

    /// <summary>
    /// One of two players' client is stopped in the middle of the first game and started again
    /// with the same profile: it signs in by its token, is offered its seat, goes from the
    /// selection screen into the running game, catches up and ends the game with the same state
    /// hash as the other player at every lock frame, early in the game or late.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(1500)]
    public async Task AClientRestartedInItsRoomRejoinsTheRunningGameAndEndsItHashIdentical(int restartAtFrame)
    {
        await StartBackendAsync(roomSize: 2, botFill: false, lockFrameRate: 120);
        var tag = Guid.NewGuid().ToString("N")[..6];
        var a = NewClient("rejoin-a-" + tag);
        Act(a, () => a.Click(a.Screen("UILogin")!.Object, "btnLogin"));
        Assert.True(a.WaitFor(() => a.Global.user != null && a.Global.ClientId != null && Rooms(a).Games.Count == 6));
        var b = NewClient("rejoin-b-" + tag);
        Act(b, () => b.Click(b.Screen("UILogin")!.Object, "btnLogin"));
        Assert.True(b.WaitFor(() => b.Global.user != null && b.Global.ClientId != null && Rooms(b).Games.Count == 6));
        var hashesA = TraceHashes(a);
        var hashesB = TraceHashes(b);
        foreach (var c in new[] { a, b }) Act(c, () => c.Click(c.Screen("UIHome")!.Object, "btnMatch"));
        Assert.True(Run(() => new[] { a, b }.All(c => On(c, () => c.Screen("UISelectGame")) != null && RoomChannelOpen(c)), 15, a, b));
        foreach (var c in new[] { a, b })
        {
            var select = On(c, () => c.Logic<UISelectGameLogic>("UISelectGame"))!;
            Assert.True(Run(() => select.GameButtons.Count == 6, 5, c));
            Act(c, () =>
            {
                foreach (var i in new[] { 0, 1, 2 }) Assert.True(select.GameButtons[i].Click());
            });
        }
        Assert.True(Run(() => Rooms(a).CurFrameIndex >= restartAtFrame, 30, a, b), $"client A reached frame {Rooms(a).CurFrameIndex}");
        var game = Rooms(a).CurGame!.id;
        var token = On(a, () => a.Global.token)!;
        var device = "rejoin-a-" + tag;

        // The process stops: its sockets go with it.
        Act(a, () =>
        {
            Rooms(a).WsUtil?.Close();
            a.Global.websocketUtil.Close();
        });
        a.Dispose();
        clients.Remove(a);
        var again = NewClient(device, token);
        var hashesAgain = TraceHashes(again);
        var sawSelection = false;
        Assert.True(Run(() =>
        {
            sawSelection |= On(again, () => again.Screen("UISelectGame")) != null;
            return ShowsResult(again) && ShowsResult(b);
        }, 60, again, b), "the game did not end on both; stack " + string.Join(",", On(again, () => again.Stack))
            + $" frames {Rooms(again).CurFrameIndex}/{Rooms(again).RunMaxCount}, other {Rooms(b).CurFrameIndex}/{Rooms(b).RunMaxCount}\n"
            + string.Join("\n", again.Log.Messages().Where(m => !m.Contains("GET") && !m.Contains("POST")).TakeLast(40)));
        Assert.True(sawSelection);
        Assert.Contains(again.Log.Messages(), m => m.StartsWith("开始小游戏: ", StringComparison.Ordinal));

        var mine = hashesAgain.Where(h => h.Key.Game == game).OrderBy(h => h.Key.LockFrame).ToList();
        var theirs = hashesB.Where(h => h.Key.Game == game).OrderBy(h => h.Key.LockFrame).ToList();
        Assert.True(mine.Count > restartAtFrame / GameManager.LockFrameCount, $"{mine.Count} lock frames after the restart");
        Assert.Equal(theirs, mine);
        Assert.All(hashesA.Where(h => h.Key.Game == game), h => Assert.Equal(hashesB[h.Key], h.Value));
    }

    /// <summary>
    /// The room channel goes down (the device lost its network) in the middle of a game: the
    /// overlay shows the time down and the way out; leaving frees the seat as soon as the room
    /// server can be told, and the next match is a new room.
    /// </summary>
    [Fact]
    public async Task WhileTheChannelIsDownTheOverlayOffersToLeaveAndLeavingFreesTheSeat()
    {
        await StartBackendAsync();
        var client = NewClient("leave-" + Guid.NewGuid().ToString("N")[..8]);
        IntoARoom(client);
        var rooms = Rooms(client);
        var room = rooms.RoomInfo!.roomInfo.roomId;
        var select = client.Logic<UISelectGameLogic>("UISelectGame")!;
        foreach (var i in new[] { 0, 1, 2 }) Assert.True(select.GameButtons[i].Click());
        Assert.True(Run(() => SyncMgr.Instance != null && rooms.CurFrameIndex > 40, 20, client));

        client.Reachability.IsReachable = false;
        client.Seconds(1.5);
        Assert.Null(client.Screen(UIReconnectingTemplate.Name));
        client.Seconds(2);
        var overlay = client.Screen(UIReconnectingTemplate.Name)!;
        Assert.True(overlay.Object.ActiveSelf);
        var down = overlay.Object.FindChild("txtDown")!.GetComponent<Text>()!.Content;
        Assert.Contains(down, new[] { "已断开 2 秒", "已断开 3 秒" });

        client.Click(overlay.Object, "btnLeave");
        Assert.True(Run(() => AtHomeWith(client, UIReconnectingTexts.Left), 5, client), "stack " + string.Join(",", client.Stack));
        Assert.Null(SyncMgr.Instance);
        client.Reachability.IsReachable = true;
        // The leave goes out on a socket of its own as soon as one opens.
        Assert.True(Live(() => rooms.LeavingRoomId == -1, 10, client));
        Assert.True(Live(() => client.Global.websocketUtil.IsOpen && client.Global.ClientId != null, 10, client));
        Assert.True(client.WaitFor(() => client.Log.Messages().Any(m => m.Contains("已发送离开房间请求: " + room, StringComparison.Ordinal))));
        client.Settle(100);
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(Live(() => client.Screen("UISelectGame") != null && rooms.RoomInfo?.roomInfo.roomId is { } id && id != room, 15, client),
            "no new room; stack " + string.Join(",", client.Stack));
    }
}
