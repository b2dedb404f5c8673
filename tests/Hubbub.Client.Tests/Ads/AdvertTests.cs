/*
 * Checks rewarded adverts at two levels: the whole client with its configuration, home button and
 * reward flow, and the network SDK on its own. The client tests take one of two routes. Scripted
 * answers with a recording SDK show which SDK calls a configuration leads to, while a real
 * in-process backend with a real overlay shows what a viewing earns. The harness clock is virtual
 * but the backend judges advert length in real time, so a rewarded viewing has to satisfy both
 * clocks.
 */
using Hubbub.Client.Ads;
using Hubbub.Client.App.Screens;
using Hubbub.Client.Tests.App;
using Hubbub.Engine.UI;
using Hubbub.Server;

namespace Hubbub.Client.Tests.Ads;

public sealed class AdvertTests
{
    /// <summary>
    /// The appKey value is a phrase that occurs nowhere else, so searching the log for it proves
    /// whether the key leaked.
    /// </summary>
    private const string Config = "{\"isOpen\":true,\"appId\":\"app-1\",\"appKey\":\"very-secret-key\",\"matchAdvId\":\"place-1\"}";

    /// <summary>
    /// Scripts the replies a client with a stored token needs to reach the home screen. The configs
    /// are answers for successive configuration requests, which lets a test change the
    /// configuration while the client runs. The caller disposes the server.
    /// </summary>
    private static async Task<ScriptedServer> Scripted(params string[] configs)
    {
        var server = await ScriptedServer.StartAsync();
        server.Answer("/api/sys/adviseConfig", configs);
        server.Answer("/api/sys/tokenLogin", ScriptedServer.Envelope(0, ""));
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", "{\"id\":1024,\"nickname\":\"小红\",\"integral\":50,\"score\":9,\"banTime\":0}"));
        server.Answer("/api/act/game/list", ScriptedServer.Envelope(0, "", "{\"list\":[]}"));
        return server;
    }

    /// <summary>
    /// The stored token signs the client in without a click, and the id 1024 from the scripted
    /// profile must then turn up in the load extras and in the log.
    /// </summary>
    [Fact]
    public async Task EveryLoadCarriesTheUserIdAndTheConfigLogHidesTheKey()
    {
        await using var server = await Scripted(ScriptedServer.Envelope(0, "", Config));
        var sdk = new RecordingAdSdk();
        using var client = new ClientHarness(server.Host, storedToken: "tok", adSdk: _ => sdk);
        Assert.True(client.WaitFor(() => sdk.Loads.Count == 1));
        Assert.Equal("place-1", sdk.Loads[0].Placement);
        Assert.Equal(new Dictionary<string, string> { ["UserId"] = "1024" }, sdk.Loads[0].Extras);
        Assert.Contains("加载激励广告用户id: 1024", client.Log.Messages());
        // The exact sequence matters: the listener is registered before the first load, so the
        // result of that load has somewhere to go. Equality also rules out a second load.
        Assert.Equal(["debug:True", "init:app-1", "listener", "load:place-1"], sdk.Calls);
        Assert.True(client.Global.IsInitAtSuccess);
        Assert.Contains(client.Log.Messages(), m => m.StartsWith("获得广告配置: {", StringComparison.Ordinal) && m.Contains("\"appKey\":\"****\""));
        Assert.DoesNotContain(client.Log.Messages(), m => m.Contains("very-secret-key"));
    }

    [Fact]
    public async Task ARefusedConfigurationLeavesTheAppWithoutAdverts()
    {
        await using var server = await Scripted(ScriptedServer.Envelope(7, "广告未开启", "null"));
        // Ready is set so that isReadAd returning false below is due to the refused configuration
        // and not to an SDK without an advert.
        var sdk = new RecordingAdSdk { Ready = true };
        using var client = new ClientHarness(server.Host, storedToken: "tok", adSdk: _ => sdk);
        Assert.True(client.WaitFor(() => client.Global.user != null));
        client.Settle(100);
        Assert.Contains("获得广告配置: null", client.Log.Messages());
        Assert.False(client.Global.isReadAd());
        // Load and show are called directly, past any button, to prove that without a
        // configuration they do not reach the SDK.
        client.Global.loadAd();
        client.Global.showAd();
        Assert.Empty(sdk.Calls);
        Assert.Single(server.RequestsTo("/api/sys/adviseConfig"));
    }

    /// <summary>
    /// Keeps the ids of the open configuration but has isOpen false, so the switch decides the
    /// outcome and not a missing placement.
    /// </summary>
    private const string Closed = "{\"isOpen\":false,\"appId\":\"app-1\",\"appKey\":\"k\",\"matchAdvId\":\"place-1\"}";

    /// <summary>
    /// The last row is a refused request with no data, which must hide the button just like an
    /// explicit isOpen of false. For that row shown is false, so the second answer is the open
    /// configuration and the button has to appear.
    /// </summary>
    [Theory]
    [InlineData(0, Config, true)]
    [InlineData(0, Closed, false)]
    [InlineData(7, "null", false)]
    public async Task TheHomeAdvertButtonShowsOnlyWhileTheConfigurationSaysAdvertsAreOn(int result, string data, bool shown)
    {
        // The configuration asked again later says the opposite, and the button follows it.
        await using var server = await Scripted(ScriptedServer.Envelope(result, "", data),
            ScriptedServer.Envelope(0, "", shown ? Closed : Config));
        using var client = new ClientHarness(server.Host, storedToken: "tok", adSdk: _ => new RecordingAdSdk());
        Assert.True(client.WaitFor(() => client.Stack.SequenceEqual(["UIHome"]) && client.Global.user != null));
        Assert.True(client.WaitFor(() => server.RequestsTo("/api/sys/adviseConfig").Count == 1));
        // The request count shows that the server was asked, not that the client has handled the
        // reply, so a few more frames run before the button is read.
        client.Settle(100);
        var button = client.Screen("UIHome")!.Object.FindChild("btnAd")!;
        Assert.Equal(shown, button.ActiveSelf);
        // Every other home control stays where it is.
        Assert.All(["btnMatch", "btnCancelMatch", "btnLoginOut"], n => Assert.True(client.Screen("UIHome")!.Object.FindChild(n)!.ActiveSelf));

        client.Global.reqAdviseConfig();
        Assert.True(client.WaitFor(() => server.RequestsTo("/api/sys/adviseConfig").Count == 2));
        client.Settle(100);
        Assert.Equal(!shown, button.ActiveSelf);
    }

    [Fact]
    public async Task TwoConfigurationsInitialiseTheSdkOnce()
    {
        // A single scripted answer serves both requests, so the second configuration equals the
        // first and must not start the SDK again.
        await using var server = await Scripted(ScriptedServer.Envelope(0, "", Config));
        var sdk = new RecordingAdSdk();
        using var client = new ClientHarness(server.Host, storedToken: "tok", adSdk: _ => sdk);
        Assert.True(client.WaitFor(() => client.Global.Advise != null));
        client.Global.reqAdviseConfig();
        Assert.True(client.WaitFor(() => server.RequestsTo("/api/sys/adviseConfig").Count == 2));
        client.Settle(100);
        Assert.Equal(1, sdk.InitCount);
    }

    /// <summary>
    /// Closes the advert partway through, then follows the log to see that no reward is given and
    /// that a replacement advert becomes ready.
    /// </summary>
    [Fact]
    public async Task AViewingClosedEarlyIsNotRewardedAndTheNextAdvertIsLoaded()
    {
        await using var backend = await BackendFor(requireAdvert: false);
        using var client = SignedIn(backend.Address);
        Assert.True(client.WaitFor(() => client.Global.isReadAd()));
        // Taken before the show, so the load that follows the closing can be recognised as exactly
        // one more line with the same text.
        var loads = client.CountLog("加载激励广告用户id: " + client.Global.user!.id);
        client.Global.showAd();
        Assert.True(client.WaitFor(() => client.Scene.Find(AdOverlay.ObjectName) != null));
        // Half a virtual second is a quarter of the 2 second advert, so the button still offers to
        // skip.
        client.Seconds(0.5);
        var overlay = client.Scene.Find(AdOverlay.ObjectName)!;
        Assert.Equal("跳过", overlay.FindPath("panel/btnClose/text")!.GetComponent<Text>()!.Content);
        client.Click(overlay, "panel/btnClose");
        Assert.True(client.WaitFor(() => client.Log.Messages().Contains("Developer onRewardedVideoAdPlayClosed------isReward:False")));
        Assert.True(client.WaitFor(() => client.CountLog("加载激励广告用户id: " + client.Global.user!.id) == loads + 1));
        Assert.Contains("Developer onRewardedVideoAdPlayStart------", client.Log.Messages());
        Assert.DoesNotContain("Developer onReward------", client.Log.Messages());
        Assert.True(client.WaitFor(() => client.Global.isReadAd()));
        Assert.Null(client.Scene.Find(AdOverlay.ObjectName));
    }

    /// <summary>
    /// Walks the full circle: a refused match shows the advert, watching it to the end earns the
    /// reward, and the same button then starts matching.
    /// </summary>
    [Fact]
    public async Task AWatchedAdvertIsRewardedByTheBackendAndLetsTheNextMatchThrough()
    {
        await using var backend = await BackendFor(requireAdvert: true);
        using var client = SignedIn(backend.Address);
        Assert.True(client.WaitFor(() => client.Global.isReadAd()));
        // The network rewards an advert only once its length has passed on the server's own clock.
        var loaded = System.Diagnostics.Stopwatch.StartNew();

        // No reward yet: the backend refuses the match, and the ready advert is shown.
        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(client.WaitFor(() => client.Scene.Find(AdOverlay.ObjectName) != null));
        // The overlay came up in place of the match screen, which shows that the click was refused
        // and not merely delayed.
        Assert.Null(client.Screen("UIMatch"));
        var overlay = client.Scene.Find(AdOverlay.ObjectName)!;
        // Moves the overlay's virtual clock past the 2 second length. The frames run without
        // waiting, so far less real time may have passed.
        client.Seconds(2.1);
        Assert.True(overlay.GetComponent<AdOverlay>()!.IsFinished);
        Assert.Equal("关闭", overlay.FindPath("panel/btnClose/text")!.GetComponent<Text>()!.Content);
        // Waits out the rest of 2.1 real seconds since the advert was ready. If 300 ms have gone
        // by, it settles for 1800 ms; if 2500 have, the value is clamped to 0 and no frame runs.
        // Closing sooner could leave the viewing unrewarded.
        client.Settle((int)Math.Max(0, 2100 - loaded.ElapsedMilliseconds));
        client.Click(overlay, "panel/btnClose");
        Assert.True(client.WaitFor(() => client.Log.Messages().Contains("Developer onRewardedVideoAdPlayClosed------isReward:True")));
        Assert.Contains("Developer onReward------", client.Log.Messages());
        Assert.Contains("Developer onRewardedVideoAdPlayEnd------", client.Log.Messages());

        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        // A positive waiting time shows the backend accepted this match, and the zero retry time
        // below shows it was not a refusal in disguise.
        Assert.True(client.WaitFor(() => client.Logic<UIMatchLogic>("UIMatch")?.viewModel.MayMatchTime > 0));
        Assert.Equal(0, client.Logic<UIMatchLogic>("UIMatch")!.viewModel.retryMatchTime);
    }

    /// <summary>
    /// Starts a real backend with 2 second adverts. Rooms need four players and the match wait is
    /// 600 seconds, so a lone client stays in matching while a test looks at it. The caller
    /// disposes the result.
    /// </summary>
    private static async Task<BackendRun> BackendFor(bool requireAdvert)
    {
        var (host, address, folder) = await Backend.StartAsync(o =>
        {
            o.Adverts.AdvertsEnabled = true;
            o.Adverts.RequireAdvertBeforeMatch = requireAdvert;
            o.Adverts.AdvertSeconds = 2;
            o.Rooms.RoomSize = 4;
            o.Rooms.MinRoomPlayers = 4;
            o.Rooms.MatchWaitSeconds = 600;
        });
        return new BackendRun(host, address, folder);
    }

    /// <summary>
    /// Brings a new client to the home screen through the login button. No token is stored, so it
    /// starts at the login screen, and the random device suffix gives it an identity of its own.
    /// The caller disposes the client.
    /// </summary>
    private static ClientHarness SignedIn(string address)
    {
        var client = new ClientHarness(address, device: "advert-device-" + Guid.NewGuid().ToString("N")[..8]);
        client.Frames(2);
        client.Click(client.Screen("UILogin")!.Object, "btnLogin");
        Assert.True(client.WaitFor(() => client.Screen("UIHome") != null && client.Global.user != null));
        return client;
    }

    private sealed record BackendRun(BackendHost Host, string Address, string Folder) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // The host goes first because its database lies in the folder. An IOException while
            // deleting is swallowed, so a file still held open does not fail a test that has
            // passed.
            await Host.DisposeAsync();
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// Runs the SDK without the client around it, so its threading and error codes are seen directly.
/// </summary>
public sealed class AdNetworkSdkTests
{
    /// <summary>
    /// Takes both kinds of callback into one queue, which makes their relative order visible. The
    /// queue is concurrent because the SDK's thread adds to it while the test thread polls its
    /// count.
    /// </summary>
    private sealed class Recorder : IRewardedVideoListener, IAdInitListener
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<(string Event, int Thread)> Events = new();

        /// <summary>
        /// The thread id is read inside the callback, since that is the thread under test.
        /// </summary>
        private void add(string e) => Events.Enqueue((e, Environment.CurrentManagedThreadId));

        public void initSuccess() => add("init");
        public void initFail(string message) => add("initFail:" + message);
        public void onRewardedVideoAdLoaded(string placementId) => add("loaded:" + placementId);
        public void onRewardedVideoAdLoadFail(string placementId, string code, string message) => add("loadFail:" + code);
        public void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo) => add("start");
        public void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo) => add("end");
        public void onRewardedVideoAdPlayFail(string placementId, string code, string message) => add("playFail:" + code);
        public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo) => add("closed:" + isReward);
        public void onRewardVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo) => add("clicked");
        public void onReward(string placementId, AdCallbackInfo callbackInfo) => add("reward");
    }

    [Fact]
    public async Task EventsComeOnTheSdkThreadAndAWrongPlacementFailsToLoad()
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Answer("/api/adnet/creative", ScriptedServer.Envelope(8, "广告位不存在"));
        using var engine = new Hubbub.Engine.Runtime.HeadlessEngine();
        var url = $"http://{server.Host}:8081";
        using var sdk = new AdNetworkSdk(() => url, () => "tok", engine.Scene);
        var recorder = new Recorder();
        // Registered before initialisation, or the failure of the early load below would go
        // unseen.
        sdk.SetListener(recorder);
        // Loading before InitSdk is refused with code -1, and the same call after it gets as far
        // as the server, which answers 8.
        sdk.LoadVideoAd("p", new Dictionary<string, string> { ["UserId"] = "5" });
        sdk.InitSdk("app", "key", recorder);
        sdk.LoadVideoAd("p", new Dictionary<string, string> { ["UserId"] = "5" });
        // Issued without waiting for the load. Its failure, -2, still arrives after the load's,
        // which shows that the calls are worked off in order.
        sdk.ShowAd("p");
        // A real-time limit: if fewer than four events come, the loop ends and the comparison
        // below fails showing those that did.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (recorder.Events.Count < 4 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal(["loadFail:-1", "init", "loadFail:8", "playFail:-2"], recorder.Events.Select(e => e.Event));
        Assert.All(recorder.Events, e => Assert.Equal(sdk.ThreadId, e.Thread));
        Assert.NotEqual(Environment.CurrentManagedThreadId, sdk.ThreadId);
        Assert.False(sdk.HasAdReady("p"));
        // The query carries the app id and placement but not the UserId extra; the token comes
        // from the delegate given to the constructor.
        Assert.Equal("/api/adnet/creative?appId=app&placementId=p", server.RequestsTo("/api/adnet/creative")[0].PathAndQuery);
        Assert.Equal("tok", server.RequestsTo("/api/adnet/creative")[0].Token);
    }
}
