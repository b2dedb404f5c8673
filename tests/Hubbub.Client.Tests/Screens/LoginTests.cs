/*
 * Drives the login screen of a headless client against a scripted HTTP server and checks the
 * requests, toasts, stored token and screen stack that result. xUnit builds a new instance for
 * each test, so InitializeAsync gives each one its own server, with answers for the start and for
 * the home screen but none for the login routes, which a test scripts itself where it needs them.
 * A test then starts a ClientHarness with or without a stored token: without one the login waits
 * for the button, with one it goes out by itself. Answers must be scripted before the client
 * starts, since it begins talking to the server at once.
 */
using Hubbub.Client.App.Screens;
using Hubbub.Client.Net;
using Hubbub.Client.Tests.App;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;
using Hubbub.TestSupport;

namespace Hubbub.Client.Tests.Screens;

public sealed class LoginTests : IAsyncLifetime
{
    private ScriptedServer server = null!;

    public async Task InitializeAsync()
    {
        server = await ScriptedServer.StartAsync();
        // A non-zero code with null data turns adverts off, so the only toasts these tests can
        // meet come from the login itself.
        server.Answer("/api/sys/adviseConfig", ScriptedServer.Envelope(7, "广告未开启", "null"));
        server.Answer("/api/act/user/userInfo", ScriptedServer.Envelope(0, "", "{\"id\":7,\"nickname\":\"阿明\",\"integral\":50,\"score\":9,\"banTime\":0}"));
        server.Answer("/api/act/game/list", ScriptedServer.Envelope(0, "", "{\"list\":[]}"));
        server.Answer("/api/act/user/setClientId", ScriptedServer.Envelope(0, ""));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void FirstStartSendsNoLoginUntilTheButtonAndTheBodyRepeatsTheDevice()
    {
        server.Answer("/api/sys/accountLogin", ScriptedServer.Envelope(0, "", "{\"token\":\"tok-new\"}"));
        using var client = new ClientHarness(server.Host, device: "dev-é1");
        client.Seconds(2);
        // Seeing the advert request proves that the start-up traffic has reached the server;
        // without it the empty login lists below would also pass on a client that had sent nothing
        // yet.
        Assert.True(client.WaitFor(() => server.RequestsTo("/api/sys/adviseConfig").Count == 1));
        client.Settle();
        Assert.Equal(["UILogin"], client.Stack);
        Assert.Empty(server.RequestsTo("/api/sys/tokenLogin"));
        Assert.Empty(server.RequestsTo("/api/sys/accountLogin"));
        Assert.Contains("设备唯一id: dev-é1", client.Log.Messages());

        client.Click(client.Screen("UILogin")!.Object, "btnLogin");
        Assert.True(client.WaitFor(() => client.Stack.SequenceEqual(["UIHome"])));
        var login = Assert.Single(server.RequestsTo("/api/sys/accountLogin"));
        Assert.Equal("{\"account\":\"dev-\\u00e91\", \"password\":\"kqmrtoy5818pwzxuv@h\", \"deviceId\":\"dev-\\u00e91\"}", login.Body);
        Assert.Null(login.Token);
        Assert.Equal("tok-new", client.Global.token);
        // A new Preferences reads the file again, so this passes only if the token reached the
        // disk and not just the client's memory.
        Assert.Equal("tok-new", new Preferences(client.PreferencesFile).GetString("token"));
    }

    [Fact]
    public void AStoredTokenLogsInByTokenInTheHeader()
    {
        // The envelope has no data and so no new token: the client has to go on with the stored
        // one, as the checks on Global.token and on the profile request show.
        server.Answer("/api/sys/tokenLogin", ScriptedServer.Envelope(0, ""));
        using var client = new ClientHarness(server.Host, storedToken: "tok-stored");
        Assert.True(client.WaitFor(() => client.Stack.SequenceEqual(["UIHome"])));
        var request = Assert.Single(server.RequestsTo("/api/sys/tokenLogin"));
        Assert.Equal("tok-stored", request.Token);
        Assert.Equal("", request.Body);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal("tok-stored", client.Global.token);
        // The profile request that follows carries the same token.
        Assert.True(client.WaitFor(() => server.RequestsTo("/api/act/user/userInfo").Count > 0));
        Assert.Equal("tok-stored", server.RequestsTo("/api/act/user/userInfo")[0].Token);
    }

    [Fact]
    public void ARefusedLoginShowsExactlyTheDescAndStays()
    {
        // The two routes refuse with different texts, so each toast can be traced to the login
        // that caused it: first the automatic one, then the button's.
        server.Answer("/api/sys/tokenLogin", ScriptedServer.Envelope(4, "登录已失效，请重新登录"));
        server.Answer("/api/sys/accountLogin", ScriptedServer.Envelope(2, "密码错误 <x>"));
        using var client = new ClientHarness(server.Host, storedToken: "tok-old");
        Assert.True(client.WaitFor(() => client.Toasts().Count == 1));
        Assert.Equal(["登录已失效，请重新登录"], client.Toasts());
        client.Click(client.Screen("UILogin")!.Object, "btnLogin");
        Assert.True(client.WaitFor(() => client.Toasts().Count == 2));
        Assert.Equal("密码错误 <x>", client.Toasts()[1]);
        Assert.Equal(["UILogin"], client.Stack);
        Assert.Equal("tok-old", new Preferences(client.PreferencesFile).GetString("token"));
        Assert.Equal("tok-old", client.Global.token);
        // An answered login leaves no deadline behind to toast about later.
        client.Seconds(UILoginViewModel.AnswerWaitUnits / (double)EngineTime.UnitsPerSecond + 1);
        Assert.Empty(client.Toasts());
    }

    [Theory]
    [InlineData(null, "/api/sys/accountLogin")]
    [InlineData("tok-stored", "/api/sys/tokenLogin")]
    public void ALoginWithNoServerToAnswerToastsOnceAtItsDeadlineAndStays(string? storedToken, string path)
    {
        using var client = new ClientHarness(server.Host, storedToken: storedToken);
        // Nobody listens on this port: the connection is refused and the request layer drops it.
        client.InScene(() => HttpUtil.baseUrl = $"http://127.0.0.1:{LoopbackPort.Free()}");
        client.Frames(1);
        if (storedToken == null) client.Click(client.Screen("UILogin")!.Object, "btnLogin");
        Assert.True(client.WaitFor(() => client.Log.Messages().Contains($"POST请求无响应:{path}")));
        var wait = UILoginViewModel.AnswerWaitUnits / (double)EngineTime.UnitsPerSecond;
        // The two steps bracket the deadline: at 0.1 s before it there is no toast, at 0.1 s after
        // it there is exactly one. The refused connection alone, already in the log by now, shows
        // the player nothing.
        client.Seconds(wait - 0.1);
        Assert.Empty(client.Toasts());
        client.Seconds(0.2);
        Assert.Equal([UILoginViewModel.NoAnswerToast], client.Toasts());
        client.Seconds(wait + 1);
        Assert.Empty(client.Toasts());
        Assert.Equal(["UILogin"], client.Stack);
        Assert.Empty(server.Requests);

        // A second press starts a fresh wait of its own.
        client.Click(client.Screen("UILogin")!.Object, "btnLogin");
        client.Seconds(wait + 0.1);
        Assert.Equal([UILoginViewModel.NoAnswerToast], client.Toasts());
    }

    [Fact]
    public void TheTokenIsStoredBeforeTheHomeScreenOpensAndNeverLogged()
    {
        server.Answer("/api/sys/accountLogin", ScriptedServer.Envelope(0, "", "{\"token\":\"secret-token-xyz\"}"));
        string? storedWhenHomeBuilt = null;
        using var client = new ClientHarness(server.Host, beforeStart: engine =>
        {
            // The real template is loaded before its name is registered again, so the replacement
            // can still build it. The wrapper reads the preferences file at the moment the home
            // screen is built, which turns the order of storing and opening into a value the test
            // can check.
            var home = engine.Scene.Templates.Load("UIHome")!;
            engine.Scene.Templates.Register("UIHome", () =>
            {
                storedWhenHomeBuilt = new Preferences(PlatformServices.Of(engine.Scene).Preferences!.FilePath).GetString("token");
                return home.Build();
            });
        });
        client.Frames(2);
        client.Click(client.Screen("UILogin")!.Object, "btnLogin");
        Assert.True(client.WaitFor(() => client.Screen("UIHome") != null));
        Assert.Equal("secret-token-xyz", storedWhenHomeBuilt);
        // The login answer is still logged, with asterisks in it; the next check makes sure that
        // no message holds the token in clear.
        Assert.Contains(client.Log.Messages(), m => m.StartsWith("登录返回: ", StringComparison.Ordinal) && m.Contains("****"));
        Assert.DoesNotContain(client.Log.Messages(), m => m.Contains("secret-token-xyz"));
    }

    [Fact]
    public void LogOutForgetsTheTokenSoTheNextStartShowsTheLoginScreen()
    {
        server.Answer("/api/sys/tokenLogin", ScriptedServer.Envelope(0, ""));
        // The client lives in a block of its own, so it is disposed before the requests are
        // counted: one token login in all means that logging out did not start another.
        using (var client = new ClientHarness(server.Host, storedToken: "tok-stored"))
        {
            Assert.True(client.WaitFor(() => client.Stack.SequenceEqual(["UIHome"])));
            client.Click(client.Screen("UIHome")!.Object, "btnLoginOut");
            Assert.Equal(["UILogin"], client.Stack);
            Assert.False(new Preferences(client.PreferencesFile).HasKey("token"));
        }
        Assert.Single(server.RequestsTo("/api/sys/tokenLogin"));
    }
}
