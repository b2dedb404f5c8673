/*
 * Checks the home screen's profile and the whole life of the matching screen: the estimate, the
 * running counter, refusals with their re-sends, the advert demanded before a match, and
 * cancelling. Each test gets a scripted server from InitializeAsync, scripts the match route, and
 * calls Home, which returns a client already signed in with its profile loaded. A click on
 * btnMatch then opens UIMatch and sends the request, and the test follows toasts, screen stack and
 * recorded requests. Several answers given to one route are used in turn, and the last one goes on
 * answering.
 */
using System.Globalization;
using Hubbub.Client.App.Screens;
using Hubbub.Client.Tests.Ads;
using Hubbub.Client.Tests.App;
using Hubbub.Engine.UI;
using Hubbub.Game.Sim;

namespace Hubbub.Client.Tests.Screens;

public sealed class MatchTests : IAsyncLifetime
{
    /// <summary>
    /// Adverts are open here, and matchAdvId is the placement that comes back in the recorded call
    /// "show:place-1".
    /// </summary>
    private const string Config = "{\"isOpen\":true,\"appId\":\"app-1\",\"appKey\":\"key-1\",\"matchAdvId\":\"place-1\"}";
    private ScriptedServer server = null!;

    public async Task InitializeAsync()
    {
        server = await ScriptedServer.StartAsync();
        server.Answer("/api/sys/adviseConfig", ScriptedServer.Envelope(0, "", Config));
        server.Answer("/api/sys/tokenLogin", ScriptedServer.Envelope(0, ""));
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", "{\"id\":1024,\"nickname\":\"小红\",\"integral\":50,\"score\":9,\"banTime\":0}"));
        server.Answer("/api/act/game/list", ScriptedServer.Envelope(0, "", "{\"list\":[]}"));
        server.Answer("/api/act/user/setClientId", ScriptedServer.Envelope(0, ""));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Signs in with a stored token and returns once the home screen stands alone and the profile
    /// has arrived, so a test can click at once. Without an sdk the harness gets no advert factory
    /// at all. The caller owns the client and must dispose it.
    /// </summary>
    private static ClientHarness Home(ScriptedServer server, RecordingAdSdk? sdk = null)
    {
        var client = new ClientHarness(server.Host, storedToken: "tok", adSdk: sdk == null ? null : _ => sdk);
        Assert.True(client.WaitFor(() => client.Stack.SequenceEqual(["UIHome"]) && client.Global.user != null));
        return client;
    }

    /// <summary>
    /// Reads a label of the open matching screen. It throws when UIMatch is not on the stack or the
    /// path is wrong, so call it only while the screen is up.
    /// </summary>
    private static string Text(ClientHarness client, string path) =>
        client.Screen("UIMatch")!.Object.FindPath(path)!.GetComponent<Text>()!.Content;

    [Fact]
    public void TheHomeScreenShowsTheProfile()
    {
        using var client = Home(server);
        var home = client.Screen("UIHome")!.Object;
        Assert.Equal("小红", home.FindPath("profile/tNickname")!.GetComponent<Text>()!.Content);
        Assert.Equal("9", home.FindPath("profile/tScore")!.GetComponent<Text>()!.Content);
        Assert.Equal("50", home.FindPath("profile/tIntegral")!.GetComponent<Text>()!.Content);
        Assert.Single(server.RequestsTo("/api/act/game/list"));
        // The list is asked for once and as a single page, with the paging in the query string
        // rather than in a body.
        Assert.Equal("/api/act/game/list?page=0&pageCount=40", server.RequestsTo("/api/act/game/list")[0].PathAndQuery);
    }

    [Fact]
    public void TheEstimateIsShownAndTheCounterGrowsEverySecond()
    {
        server.Answer("/api/act/match/match", ScriptedServer.Envelope(0, "", "{\"time\":30}"));
        using var client = Home(server);
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(client.WaitFor(() => Text(client, "pEstimate/txtMayMatchTime") == "30"));
        // The counter still reads 0 although the answer has arrived: it follows the engine's
        // clock, so 1 s shows 1 and another 2 s show 3, while only one request is sent.
        Assert.Equal("0", Text(client, "txtRecord"));
        client.Seconds(1);
        Assert.Equal("1", Text(client, "txtRecord"));
        client.Seconds(2);
        Assert.Equal("3", Text(client, "txtRecord"));
        Assert.Single(server.RequestsTo("/api/act/match/match"));
        Assert.Equal(["UIMatch", "UIHome"], client.Stack);
    }

    /// <summary>
    /// The flag may be missing, false or true. The first two must act alike, so an answer without
    /// the field still shows its number; with true the 12 is not shown, because the estimate is
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData("{\"time\":30}", false)]
    [InlineData("{\"time\":30,\"waitingForPlayers\":false}", false)]
    [InlineData("{\"time\":12,\"waitingForPlayers\":true}", true)]
    public void AQueueThatWaitsForMorePlayersSaysSoInsteadOfANumber(string answer, bool waiting)
    {
        server.Answer("/api/act/match/match", ScriptedServer.Envelope(0, "", answer));
        using var client = Home(server);
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        // Waits for the request as well as the visibility, because pEstimate may already be in the
        // expected state before any answer. For the same reason the last line waits for the number
        // itself in the cases that show one.
        Assert.True(client.WaitFor(() => server.RequestsTo("/api/act/match/match").Count == 1 && client.Screen("UIMatch")!.Object.FindChild("pEstimate")!.ActiveSelf == !waiting));
        client.Frames(2);
        var match = client.Screen("UIMatch")!.Object;
        Assert.Equal(!waiting, match.FindChild("pEstimate")!.ActiveSelf);
        Assert.Equal(waiting, match.FindChild("txtWaitingForPlayers")!.ActiveSelf);
        Assert.Equal("正在等待更多玩家", Text(client, "txtWaitingForPlayers"));
        if (!waiting) Assert.True(client.WaitFor(() => Text(client, "pEstimate/txtMayMatchTime") == "30"));
    }

    [Fact]
    public void ThreeRefusalsGiveThreeToastsTwoResendsAndAPop()
    {
        server.Answer("/api/act/match/match", ScriptedServer.Envelope(9, "匹配失败"));
        using var client = Home(server);
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(client.WaitFor(() => client.Screen("UIMatch") == null));
        // Leaves time for a stray request after the screen has closed, so that the count of three
        // also proves there is no fourth: one first send, two re-sends, and the third refusal
        // pops.
        client.Settle();
        Assert.Equal(3, server.RequestsTo("/api/act/match/match").Count);
        Assert.True(client.WaitFor(() => client.Toasts().Count == 3));
        Assert.Equal(["匹配失败", "匹配失败", "匹配失败"], client.Toasts());
        Assert.Equal(["UIHome"], client.Stack);
    }

    [Fact]
    public void TheRequestNamesTheSimulationVersionAndARefusalOfItIsToldAndLeavesTheHomeScreenUsable()
    {
        const string refusal = "客户端版本过旧，请更新后再匹配";
        // Code 47 takes the same road as an ordinary refusal: three requests, three toasts with
        // the server's own text, then back to the home screen.
        server.Answer("/api/act/match/match", ScriptedServer.Envelope(47, refusal));
        using var client = Home(server);
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(client.WaitFor(() => client.Screen("UIMatch") == null));
        Assert.True(client.WaitFor(() => client.Toasts().Count == 3));
        Assert.Equal([refusal, refusal, refusal], client.Toasts());
        Assert.Equal(["UIHome"], client.Stack);

        // Replaces the refusal, so the next click must succeed. The total becomes 3 + 1 = 4
        // requests, which shows that the new attempt did not inherit the used-up retries.
        server.Answer("/api/act/match/match", ScriptedServer.Envelope(0, "", "{\"time\":7}"));
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(client.WaitFor(() => Text(client, "pEstimate/txtMayMatchTime") == "7"));
        var requests = server.RequestsTo("/api/act/match/match");
        Assert.Equal(4, requests.Count);
        // Each request, re-sends included, must carry the version header and the token. The header
        // is looked up in lower case, the form in which the recorded request keeps its names.
        Assert.All(requests, r => Assert.Equal(SimulationVersion.Current.ToString(CultureInfo.InvariantCulture), r.Headers[SimulationVersion.Header.ToLowerInvariant()]));
        Assert.All(requests, r => Assert.Equal("tok", r.Token));
    }

    [Fact]
    public void Refusal48ShowsOneToastAndStaysAndCountsTowardsTheRetries()
    {
        // The first request gets 48 and the later ones get 9, so the run below is 48, 9, 9.
        server.Answer("/api/act/match/match", ScriptedServer.Envelope(48, "正在匹配中"), ScriptedServer.Envelope(9, "匹配失败"));
        using var client = Home(server);
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(client.WaitFor(() => client.Toasts().Count == 1));
        client.Settle();
        // After 48 the client must not re-send by itself: one request, the screen still open and
        // the counter still running, but one retry used.
        Assert.Single(server.RequestsTo("/api/act/match/match"));
        Assert.Equal(["UIMatch", "UIHome"], client.Stack);
        client.Seconds(2);
        Assert.Equal("2", Text(client, "txtRecord"));
        Assert.Equal(1, client.Logic<UIMatchLogic>("UIMatch")!.viewModel.retryMatchTime);

        // The 48 counted: this refusal is the second, so one re-send, then the third pops.
        client.Logic<UIMatchLogic>("UIMatch")!.Match();
        Assert.True(client.WaitFor(() => client.Screen("UIMatch") == null));
        client.Settle();
        // One request answered 48, the one sent by the direct call to Match, and one automatic
        // re-send make three.
        Assert.Equal(3, server.RequestsTo("/api/act/match/match").Count);
        Assert.Equal(["UIHome"], client.Stack);
    }

    [Fact]
    public void Refusal45WithAnAdvertReadyPopsAndShowsIt()
    {
        var sdk = new RecordingAdSdk { Ready = true };
        server.Answer("/api/act/match/match", ScriptedServer.Envelope(45, "请先观看一段广告再匹配"));
        using var client = Home(server, sdk);
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(client.WaitFor(() => client.Screen("UIMatch") == null));
        Assert.True(client.WaitFor(() => client.Toasts().Count == 1));
        client.Settle();
        Assert.Equal(["请先观看一段广告再匹配"], client.Toasts());
        // Looks at the last recorded call, since start-up may have made others on the advert SDK
        // before it. The single request below shows that 45 is not retried.
        Assert.Equal("show:place-1", sdk.Calls[^1]);
        Assert.Single(server.RequestsTo("/api/act/match/match"));
    }

    [Fact]
    public void Refusal45WithoutAnAdvertReadySaysSoLoadsOneAndPops()
    {
        var sdk = new RecordingAdSdk { Ready = false };
        server.Answer("/api/act/match/match", ScriptedServer.Envelope(45, "请先观看一段广告再匹配"));
        using var client = Home(server, sdk);
        // Start-up may already have loaded an advert, so the test compares with the count before
        // the click and expects exactly one more.
        var loadsBefore = sdk.Loads.Count;
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(client.WaitFor(() => client.Screen("UIMatch") == null));
        Assert.True(client.WaitFor(() => client.Toasts().Count == 2));
        Assert.Equal(["请先观看一段广告再匹配", "广告加载中...请稍后再试"], client.Toasts());
        Assert.Equal(loadsBefore + 1, sdk.Loads.Count);
        Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
    }

    [Fact]
    public void ASuccessfulCancelClosesTheScreenAndARefusedOneStays()
    {
        server.Answer("/api/act/match/match", ScriptedServer.Envelope(0, "", "{\"time\":12}"));
        // The first cancel is refused and the second accepted, so one run covers both outcomes on
        // the same open screen.
        server.Answer("/api/act/match/cancelMatch", ScriptedServer.Envelope(9, "已匹配成功，无法取消"), ScriptedServer.Envelope(0, ""));
        using var client = Home(server);
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(client.WaitFor(() => Text(client, "pEstimate/txtMayMatchTime") == "12"));
        client.Click(client.Screen("UIMatch")!.Object, "btnCancel");
        Assert.True(client.WaitFor(() => client.Toasts().Count == 1));
        Assert.Equal(["已匹配成功，无法取消"], client.Toasts());
        // A refused cancel leaves the match running, so the screen has to stay open with its
        // button usable for the next press.
        Assert.Equal(["UIMatch", "UIHome"], client.Stack);
        client.Click(client.Screen("UIMatch")!.Object, "btnCancel");
        Assert.True(client.WaitFor(() => client.Screen("UIMatch") == null));
        Assert.Equal(["UIHome"], client.Stack);
    }
}
