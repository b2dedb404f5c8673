/*
 * Checks the HTTP helper against a real server on a loopback port: the addresses, headers and
 * bodies it sends, which answers reach the callback, on which thread, and what is logged. Requests
 * are started from the test thread, and their completions wait in the scene's dispatcher until a
 * frame runs, so tests pump frames until the expected answer, request or log line appears.
 * InitializeAsync starts the server and points HttpUtil.baseUrl at it before each test. The
 * server's Seen queue holds the requests as they arrived.
 */
using Hubbub.Client.App;
using Hubbub.Client.Net;
using Hubbub.Client.Platform;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;
using Hubbub.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Hubbub.Client.Tests.Net;

public sealed class HttpUtilTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// The masking test searches the log for the last part of this value, so that part must not
    /// occur in any other logged text.
    /// </summary>
    private const string LoginToken = "tok-3f9a.SECRET";
    private readonly HeadlessEngine engine = new();
    private readonly LogCapture log = new();
    private LoopbackServer server = null!;

    /// <summary>
    /// xUnit makes a new instance for each test and awaits this before the test body, so the server
    /// and its list of seen requests start fresh.
    /// </summary>
    public Task InitializeAsync()
    {
        // No lobby traffic while these run: the manager's network watch sees no network.
        engine.Scene.SetSingle(new PlatformServices { Reachability = new SettableReachability(false) });
        server = LoopbackServer.Start((app, _) =>
        {
            // The catch-all takes any path under /rec/, so tests can give each request its own
            // path and find it again by that.
            app.MapGet("/rec/{**rest}", () => Results.Text("{\"desc\":\"seen\",\"result\":0,\"data\":{\"time\":12}}", "application/json"));
            app.MapPost("/rec/{**rest}", () => Results.Text("{\"desc\":\"seen\",\"result\":0,\"data\":{\"time\":12}}", "application/json"));
            app.MapPost("/api/sys/accountLogin", () => Results.Text("{\"desc\":\"\",\"result\":0,\"data\":{\"token\":\"" + LoginToken + "\"}}", "application/json"));
            app.MapPost("/fail", () => Results.Text("boom", statusCode: 500));
            app.MapGet("/html", () => Results.Text("<html>not an envelope</html>", "text/html"));
            app.MapPost("/refused", () => Results.Text("{\"desc\":\"匹配中\",\"result\":45}", "application/json"));
        });
        HttpUtil.baseUrl = server.HttpBase;
        return Task.CompletedTask;
    }

    /// <summary>
    /// xUnit awaits this before it calls Dispose, so the server stops while the engine and the log
    /// capture still exist.
    /// </summary>
    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Runs frames until a request whose raw target starts with the prefix has arrived, and fails
    /// the test if none comes in time. The raw target includes the query, so "/rec/login" also
    /// finds "/rec/login?x". With several matches the earliest is returned.
    /// </summary>
    private SeenRequest WaitFor(string pathPrefix)
    {
        SeenRequest? found = null;
        Assert.True(Pump.Until(engine, () => (found = server.Seen.FirstOrDefault(r => r.RawTarget.StartsWith(pathPrefix, StringComparison.Ordinal))) != null), $"no request to {pathPrefix}");
        return found!;
    }

    private bool Logged(string text) => log.Messages().Any(m => m.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void GetBuildsTheAddressWithAQueryOnlyWhenTheMapHasEntries()
    {
        var answers = new List<ResponseData<MatchData>>();
        HttpUtil.GET<MatchData>("/rec/none", null, answers.Add);
        HttpUtil.GET<MatchData>("/rec/empty", new(), answers.Add);
        HttpUtil.GET<MatchData>("/rec/list", new() { ["page"] = 0, ["pageCount"] = 40 }, answers.Add);
        HttpUtil.GET<MatchData>("/rec/nullonly", new() { ["page"] = null }, answers.Add);

        Assert.True(Pump.Until(engine, () => answers.Count == 4));
        // The four requests run side by side and may arrive in any order, so the targets are
        // sorted before they are compared.
        var targets = server.Seen.Select(r => r.RawTarget).Order(StringComparer.Ordinal).ToList();
        // The question mark depends on the map having entries, not on text coming out of them: the
        // map with only a null value gives "?" and nothing after it.
        Assert.Equal(new[] { "/rec/empty", "/rec/list?page=0&pageCount=40", "/rec/none", "/rec/nullonly?" }, targets);
        Assert.All(server.Seen, r => Assert.Null(r.ContentType));
        Assert.All(answers, a => Assert.Equal(12, a.data!.time));
        Assert.True(Logged("GET请求/rec/list"));
        Assert.Contains("GET 返回：{\"desc\":\"seen\",\"result\":0,\"data\":{\"time\":12}}", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void PostAlwaysCarriesJsonContentTypeAndADictionaryBodyWhenThereAreParameters()
    {
        var answers = 0;
        HttpUtil.POST<EmptyData>("/rec/nobody", null, _ => answers++);
        HttpUtil.POST<EmptyData>("/rec/client", new() { ["clientId"] = "c-é 1" }, _ => answers++);
        // Passing no callback is allowed, which is why the count awaited below stops at 2 for
        // three requests.
        HttpUtil.POST<EmptyData>("/rec/login?x", new() { ["account"] = "dev", ["password"] = "pw", ["deviceId"] = "dev" }, null);

        var nobody = WaitFor("/rec/nobody");
        Assert.Equal("application/json", nobody.ContentType);
        Assert.Equal(0, nobody.ContentLength ?? 0);
        Assert.Equal("", nobody.Body);

        var client = WaitFor("/rec/client");
        Assert.Equal("application/json", client.ContentType);
        Assert.Equal("{\"clientId\":\"c-\\u00e9 1\"}", client.Body);

        Assert.Equal("{\"account\":\"dev\", \"password\":\"pw\", \"deviceId\":\"dev\"}", WaitFor("/rec/login").Body);
        Assert.True(Pump.Until(engine, () => answers == 2));
        Assert.True(Logged("POST请求/rec/client"));
    }

    [Fact]
    public void TokenHeaderIsReadWhenTheRequestIsMade()
    {
        // No GlobalManager exists yet when this request is made, so it carries no token header.
        HttpUtil.GET<MatchData>("/rec/before", null, _ => { });
        var manager = engine.Scene.CreateObject("Global").AddComponent<GlobalManager>();
        // Set before the first answer arrives: the request above must still go without it.
        manager.token = LoginToken;
        HttpUtil.POST<EmptyData>("/rec/after", null, _ => { });

        Assert.Null(WaitFor("/rec/before").Token);
        Assert.Equal(LoginToken, WaitFor("/rec/after").Token);
    }

    [Fact]
    public void LoginAnswerReachesTheCallerWholeButTheLogMasksItsToken()
    {
        ResponseData<LoginData>? answer = null;
        HttpUtil.POST<LoginData>("/api/sys/accountLogin", new() { ["account"] = "a", ["password"] = "p", ["deviceId"] = "a" }, a => answer = a);

        Assert.True(Pump.Until(engine, () => answer != null));
        Assert.Equal(LoginToken, answer!.data!.token);
        // Only the logged copy is masked; the answer object checked above holds the full token.
        Assert.Contains("POST返回：{\"desc\":\"\",\"result\":0,\"data\":{\"token\":\"****\"}}", log.Messages(LogLevel.Info));
        Assert.DoesNotContain(log.Messages(), m => m.Contains("SECRET", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyA200EnvelopeReachesTheCallbackWhateverItsResult()
    {
        var calls = new List<string>();
        HttpUtil.POST<EmptyData>("/fail", null, _ => calls.Add("fail"));
        HttpUtil.GET<EmptyData>("/html", null, _ => calls.Add("html"));
        HttpUtil.POST<MatchData>("/refused", null, a => calls.Add("refused " + a.result + " " + a.desc));
        // Changed only after the three requests above were made. Their addresses were already
        // built, so just the next request goes to the port where nothing listens.
        HttpUtil.baseUrl = "http://127.0.0.1:" + LoopbackPort.Free();
        HttpUtil.GET<EmptyData>("/unreachable", null, _ => calls.Add("unreachable"));

        Assert.True(Pump.Until(engine, () =>
            Logged("POST请求错误:500") && Logged("GET 返回：<html>") && calls.Count > 0 && Logged("GET请求无响应:/unreachable")));
        // A few more frames give a wrongly queued callback the chance to run before the list is
        // checked.
        engine.Frames(5);

        // A result of 45 still calls back, because the status was 200 and the body an envelope.
        // The 500, the HTML page and the unreachable port leave only log lines.
        Assert.Equal(new[] { "refused 45 匹配中" }, calls);
        Assert.Contains("POST请求错误:500", log.Messages(LogLevel.Error));
        Assert.Contains("POST返回：boom", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void CompletionsRunOnTheFrameThreadAtAFrame()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        HttpUtil.GET<MatchData>("/rec/thread", null, _ => ranOn = Environment.CurrentManagedThreadId);
        // The answer waits in the frame queue, without running, until the next frame drains it.
        Drain.UntilPending(engine.Scene.Dispatcher);
        // Exactly one completion is queued, and the null below shows that it has not run early on
        // a network thread.
        Assert.Equal(1, engine.Scene.Dispatcher.Pending);
        Assert.Null(ranOn);
        engine.Frames(1);
        Assert.Equal(frameThread, ranOn);
    }

    [Theory]
    [InlineData("example.test", "http://example.test:8081")]
    [InlineData("10.1.2.3", "http://10.1.2.3:8081")]
    [InlineData("::1", "http://[::1]:8081")]
    public void BaseAddressComesOnceFromTheServerHostSettingOfEachScene(string host, string expected)
    {
        using var scene = new Scene();
        scene.SetSingle(new ClientSettings { ServerHost = host });
        // A new scene becomes the current one and starts without a base address, although
        // InitializeAsync set one for the engine's scene.
        Assert.Null(HttpUtil.baseUrl);
        Assert.Equal(expected, HttpUtil.initBaseUrl());
        scene.SetSingle(new ClientSettings { ServerHost = "other.test" });
        // The first call stored the address, so replacing the settings afterwards has no effect
        // within this scene.
        Assert.Equal(expected, HttpUtil.initBaseUrl());

        using (var other = new Scene())
        {
            other.SetSingle(new ClientSettings { ServerHost = "other.test" });
            Assert.Equal("http://other.test:8081", HttpUtil.initBaseUrl());
        }
        // Makes the first scene current again; its stored address has outlived the other scene's.
        scene.Enter();
        Assert.Equal(expected, HttpUtil.baseUrl);
    }

    /// <summary>
    /// Maps and the query text expected from each. In the last one the blank keys drop out although
    /// they have values, "a" drops out for its null, and only "b" and "c" are joined.
    /// </summary>
    public static TheoryData<OrderedDictionary<string, object?>, string> QueryCases => new()
    {
        { new() { ["page"] = 0, ["pageCount"] = 40 }, "page=0&pageCount=40" },
        { new(), "" },
        { new() { ["only"] = null }, "" },
        { new() { [" "] = 1, [""] = 2, ["a"] = null, ["b"] = "x y&z", ["c"] = -7L }, "b=x y&z&c=-7" },
    };

    [Theory]
    [MemberData(nameof(QueryCases))]
    public void QueryTextSkipsNullValuesAndBlankKeysUnescaped(OrderedDictionary<string, object?> param, string expected) =>
        Assert.Equal(expected, HttpUtil.DictionaryTostr(param));
}
