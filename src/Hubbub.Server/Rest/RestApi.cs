using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;
using Hubbub.Server.Adverts;
using Hubbub.Server.Cluster;
using Hubbub.Server.Matching;
using Hubbub.Server.Operations;
using Hubbub.Server.Rooms;
using Hubbub.Server.Store;
using Hubbub.Server.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Rest;

/// <summary>Result codes of the REST envelope.</summary>
internal static class ResultCode
{
    public const int Ok = 0;
    public const int BadRequest = 1;
    public const int BadLogin = 2;
    public const int TooManyAttempts = 3;
    public const int BadToken = 4;
    public const int Banned = 5;
    public const int NoSuchClient = 6;
    public const int AdvertsOff = 7;
    public const int AdvertRefused = 8;
    public const int InRoom = 9;
    public const int OtherSimulationVersion = 10;
    public const int NoReplay = 11;
    public const int ServerError = 500;
    public const int AdvertRequired = 45;
    public const int AlreadyMatching = 48;
}

/// <summary>
/// The REST endpoints. Every answer is an HTTP 200 with the envelope, so that a refusal reaches
/// the caller with its message; every /api/act/ path needs a valid token in the "token" header.
/// </summary>
internal sealed class RestApi
{
    private const string UserKey = "hubbub.user";
    private const string WarmUpToken = "warm-up";

    private readonly RestOptions options;
    private readonly AdvertOptions advertOptions;
    private readonly ServerMetrics metrics;
    private readonly AccountStore store;
    private readonly LobbyRouting lobby;
    private readonly Matchmaker matchmaker;
    private readonly AdvertSides adverts;
    private readonly LoginRateLimiter limiter;
    private readonly SourceLogThrottle badInputLog;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly byte[] passwordHash;

    public RestApi(RestOptions options, AdvertOptions advertOptions, AccountStore store, LobbyRouting lobby, Matchmaker matchmaker, AdvertSides adverts,
        ServerMetrics metrics, ILogger<RestApi> logger, TimeProvider? time = null)
    {
        this.options = options;
        this.advertOptions = advertOptions;
        this.metrics = metrics;
        this.store = store;
        this.lobby = lobby;
        this.matchmaker = matchmaker;
        this.adverts = adverts;
        this.logger = logger;
        this.time = time ?? TimeProvider.System;
        limiter = new LoginRateLimiter(options.LoginAttemptsPerMinute, this.time);
        badInputLog = new SourceLogThrottle(TimeSpan.FromSeconds(options.BadInputLogSeconds), this.time);
        passwordHash = SHA256.HashData(Encoding.UTF8.GetBytes(options.LoginPassword));
    }

    /// <summary>
    /// Where the handlers and the token checks run: they call the store synchronously, so never
    /// on the thread that read the request. Without it (a test's own host), on the caller's thread.
    /// </summary>
    public StoreThreads? StoreThreads { get; init; }

    /// <summary>The certificate the listener serves, when TLS is on: the warm-up requests trust exactly it.</summary>
    public TlsCertificate? Tls { get; init; }

    /// <summary>
    /// The bytes the warm-up opens its connections with: a PROXY protocol LOCAL header when the
    /// listener expects one from this very address (the front door shares it), else null.
    /// </summary>
    public byte[]? ProxyHeader { get; init; }

    public void Map(WebApplication app)
    {
        app.Lifetime.ApplicationStarted.Register(() => _ = Task.Run(() => WarmUpAsync(app)));
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.StartsWithSegments("/api/act"))
            {
                long? user;
                try
                {
                    user = await OnStoreThread(() => Task.FromResult(Authenticate(context))).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    // The store failed the token check: an answer in the usual envelope, never a bare 500.
                    logger.LogError(ex, "REST {Path}: the token check failed", context.Request.Path);
                    await Write(context, Refuse(ResultCode.ServerError, "服务器内部错误")).ConfigureAwait(false);
                    return;
                }
                if (user is null)
                {
                    await Write(context, Refuse(ResultCode.BadToken, "登录已失效，请重新登录")).ConfigureAwait(false);
                    return;
                }
                context.Items[UserKey] = user.Value;
            }
            await next(context).ConfigureAwait(false);
        });

        PostAsync(app, "/api/sys/accountLogin", AccountLogin);
        Post(app, "/api/sys/tokenLogin", TokenLogin);
        Get(app, "/api/sys/adviseConfig", (_, _) => AdviseConfigAnswer());
        Get(app, "/api/act/user/userInfo", (c, _) => UserInfo(UserOf(c)));
        PostAsync(app, "/api/act/user/setClientId", SetClientId);
        PostAsync(app, "/api/act/match/match", (c, _) => Match(UserOf(c), c.Request.Headers[SimulationVersion.Header].ToString()));
        PostAsync(app, "/api/act/match/cancelMatch", (c, _) => CancelMatch(UserOf(c)));
        Get(app, "/api/act/game/list", (c, _) => GameListAnswer(c.Request.Query));
        Post(app, "/api/act/game/replay", (c, body) => Replay(UserOf(c), body));
        Post(app, "/api/act/advert/reward", RedeemReward);
        GetAsync(app, "/api/adnet/creative", Creative);
        PostAsync(app, "/api/adnet/reward", CompleteAdvert);
    }

    /// <summary>
    /// A few requests to ourselves as soon as we listen: the first burst of players after a start
    /// would otherwise wait for the request path to be compiled all at once. They are refused
    /// for want of a valid token, so they change nothing and count against nobody.
    /// </summary>
    private async Task WarmUpAsync(WebApplication app)
    {
        try
        {
            var bound = new Uri(app.Urls.First());
            var host = System.Net.IPAddress.TryParse(bound.Host.Trim('[', ']'), out var ip) && (ip.Equals(System.Net.IPAddress.Any) || ip.Equals(System.Net.IPAddress.IPv6Any))
                ? "127.0.0.1"
                : bound.Host;
            using var handler = new SocketsHttpHandler();
            if (Tls is { } served)
            {
                // A request to ourselves by address, not by the certificate's name: what it must
                // meet is this very certificate.
                handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) => served.IsServed(presented);
            }
            if (ProxyHeader is { } header)
            {
                handler.ConnectCallback = async (target, ct) =>
                {
                    var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        await socket.ConnectAsync(target.DnsEndPoint, ct).ConfigureAwait(false);
                        var stream = new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                        await stream.WriteAsync(header, ct).ConfigureAwait(false);
                        return stream;
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                };
            }
            using var http = new HttpClient(handler) { BaseAddress = new Uri($"{bound.Scheme}://{host}:{bound.Port}"), Timeout = TimeSpan.FromSeconds(5) };
            for (var i = 0; i < 3; i++)
            {
                using var read = new HttpRequestMessage(HttpMethod.Get, "/api/act/user/userInfo");
                read.Headers.TryAddWithoutValidation("token", WarmUpToken);
                using var readAnswer = await http.SendAsync(read).ConfigureAwait(false);
                // A body is read and checked before the advert network finds the token unknown.
                using var post = new HttpRequestMessage(HttpMethod.Post, "/api/adnet/reward")
                {
                    Content = new StringContent("{\"account\":\"warm-up\",\"password\":\"-\",\"deviceId\":\"-\"}", Encoding.UTF8, "application/json"),
                };
                post.Headers.TryAddWithoutValidation("token", WarmUpToken);
                using var postAnswer = await http.SendAsync(post).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            logger.LogDebug("REST warm-up did not complete: {Reason}", ex.Message);
        }
    }

    private static long UserOf(HttpContext context) => (long)context.Items[UserKey]!;

    private long? Authenticate(HttpContext context)
    {
        var token = context.Request.Headers["token"].ToString();
        return store.ValidateToken(token);
    }

    private void Post(WebApplication app, string path, Func<HttpContext, JsonElement, ResponseData<object>> handler) =>
        app.MapPost(path, context => Handle(context, Answered(handler), readBody: true));

    private void PostAsync(WebApplication app, string path, Func<HttpContext, JsonElement, Task<ResponseData<object>>> handler) =>
        app.MapPost(path, context => Handle(context, handler, readBody: true));

    private void Get(WebApplication app, string path, Func<HttpContext, JsonElement, ResponseData<object>> handler) =>
        app.MapGet(path, context => Handle(context, Answered(handler), readBody: false));

    private void GetAsync(WebApplication app, string path, Func<HttpContext, JsonElement, Task<ResponseData<object>>> handler) =>
        app.MapGet(path, context => Handle(context, handler, readBody: false));

    private static Func<HttpContext, JsonElement, Task<ResponseData<object>>> Answered(Func<HttpContext, JsonElement, ResponseData<object>> handler) =>
        (context, body) => Task.FromResult(handler(context, body));

    private async Task Handle(HttpContext context, Func<HttpContext, JsonElement, Task<ResponseData<object>>> handler, bool readBody)
    {
        ResponseData<object> answer;
        try
        {
            var body = default(JsonElement);
            JsonDocument? document = null;
            if (readBody)
            {
                (document, var problem) = await ReadBody(context).ConfigureAwait(false);
                if (problem is not null)
                {
                    // Bad input counts against the sender's login attempts like a wrong password:
                    // a client that sends nothing but malformed bodies is soon refused outright.
                    var address = RemoteAddress(context);
                    limiter.RecordFailure(address);
                    if (badInputLog.Allow(address, out var held))
                    {
                        logger.LogWarning("REST {Path}: refused a request body from {Address}: {Problem}{Held}", context.Request.Path,
                            address, problem, SourceLogThrottle.Suffix(held));
                    }
                    // The rest of an unread body would be taken for the next request: end this connection.
                    context.Response.Headers.Connection = "close";
                    await Write(context, Refuse(ResultCode.BadRequest, "请求格式错误")).ConfigureAwait(false);
                    return;
                }
                body = document!.RootElement;
            }
            using (document)
            {
                answer = await OnStoreThread(() => handler(context, body)).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            // The caller hung up: nobody is left to answer.
            return;
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "REST {Path}: request failed", context.Request.Path);
            answer = Refuse(ResultCode.ServerError, "服务器内部错误");
        }
        await Write(context, answer).ConfigureAwait(false);
    }

    private Task<T> OnStoreThread<T>(Func<Task<T>> work) => StoreThreads is { } threads ? threads.RunAsync(work) : work();

    private async Task<(JsonDocument? Document, string? Problem)> ReadBody(HttpContext context)
    {
        var limit = options.MaxRequestBytes;
        if (context.Request.ContentLength > limit) return (null, "body too large");
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit) return (null, "body too large");
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException ex)
        {
            return (null, ex.Message);
        }
        return Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length));
    }

    /// <summary>
    /// A request body as the handlers read it: a JSON object (an empty body is an empty object)
    /// whose every string reads as text, or why it is refused. Nothing in a body can make it throw.
    /// </summary>
    internal static (JsonDocument? Document, string? Problem) Parse(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Span.IndexOfAnyExcept(" \r\n\t"u8) < 0) return (JsonDocument.Parse("{}"), null);
        if (JsonText.Problem(bytes.Span, WireJson.ReadOptions.MaxDepth) is { } problem)
        {
            return (null, problem == JsonText.NotJson ? "body is not JSON" : problem);
        }
        try
        {
            var document = JsonDocument.Parse(bytes, WireJson.ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                return (null, "body is not a JSON object");
            }
            return (document, null);
        }
        catch (JsonException)
        {
            return (null, "body is not JSON");
        }
    }

    private async Task Write(HttpContext context, ResponseData<object> answer)
    {
        // The warm-up's own requests are refused by design: no player was.
        if (answer.result is not ResultCode.Ok and not ResultCode.ServerError && context.Request.Headers["token"] != WarmUpToken)
        {
            metrics.Refusal(RefusalKind(context.Request.Path, answer.result));
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        var bytes = WireJson.SerializeToUtf8(answer);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The metrics' word for a refusal: what was refused, or why.</summary>
    private static string RefusalKind(PathString path, int result) => result switch
    {
        _ when path.StartsWithSegments("/api/sys/accountLogin") || path.StartsWithSegments("/api/sys/tokenLogin") => "login",
        ResultCode.BadToken => "token",
        ResultCode.BadRequest => "request",
        _ when path.StartsWithSegments("/api/act/match") => "match",
        _ when path.StartsWithSegments("/api/adnet") || path.StartsWithSegments("/api/act/advert") || path.StartsWithSegments("/api/sys/adviseConfig") => "advert",
        _ => "other",
    };

    private static ResponseData<object> Ok(object data) => new() { desc = "成功", result = ResultCode.Ok, data = data };

    private static ResponseData<object> Refuse(int result, string desc) => new() { desc = desc, result = result, data = new EmptyData() };

    private static string RemoteAddress(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private static string? StringMember(JsonElement body, string name, int maxLength)
    {
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        var text = value.GetString();
        return string.IsNullOrEmpty(text) || text.Length > maxLength ? null : text;
    }

    /// <summary>Writes a warning about bad input from <paramref name="address"/>, at most one per address per interval.</summary>
    private void WarnAbout(string address, string message, params object?[] args)
    {
        if (!badInputLog.Allow(address, out var held)) return;
#pragma warning disable CA2254 // the templates are this class's own constants
        logger.LogWarning(message + SourceLogThrottle.Suffix(held).Replace("{", "{{", StringComparison.Ordinal), args);
#pragma warning restore CA2254
    }

    private async Task<ResponseData<object>> AccountLogin(HttpContext context, JsonElement body)
    {
        var address = RemoteAddress(context);
        if (limiter.IsBlocked(address))
        {
            WarnAbout(address, "Login: too many failed attempts from {Address}", address);
            return Refuse(ResultCode.TooManyAttempts, "登录尝试过于频繁，请稍后再试");
        }
        var account = StringMember(body, "account", 128);
        var password = StringMember(body, "password", 256);
        var deviceId = StringMember(body, "deviceId", 128) ?? account;
        if (account is null || password is null || account.Any(char.IsControl))
        {
            limiter.RecordFailure(address);
            WarnAbout(address, "Login: malformed device login from {Address}", address);
            return Refuse(ResultCode.BadRequest, "请求格式错误");
        }
        // Compare digests so that the comparison takes the same time whatever the length or content.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(password));
        if (!CryptographicOperations.FixedTimeEquals(given, passwordHash))
        {
            limiter.RecordFailure(address);
            WarnAbout(address, "Login: wrong password for a device login from {Address}", address);
            return Refuse(ResultCode.BadLogin, "账号或密码错误");
        }

        var login = await store.LoginDeviceAsync(account, deviceId!, TimeSpan.FromHours(options.TokenLifetimeHours)).ConfigureAwait(false);
        var user = login.User;
        if (login.Token is not { } token)
        {
            logger.LogWarning("Login: user {UserId} is banned", user.Id);
            return Refuse(ResultCode.Banned, "账号已被封禁");
        }
        logger.LogInformation("Login: user {UserId} signed in by device{Created}", user.Id, login.Created ? " (new account)" : "");
        metrics.Login();
        return Ok(new LoginData { token = token });
    }

    private ResponseData<object> TokenLogin(HttpContext context, JsonElement body)
    {
        var address = RemoteAddress(context);
        if (limiter.IsBlocked(address))
        {
            WarnAbout(address, "Login: too many failed attempts from {Address}", address);
            return Refuse(ResultCode.TooManyAttempts, "登录尝试过于频繁，请稍后再试");
        }
        var userId = Authenticate(context);
        if (userId is null)
        {
            limiter.RecordFailure(address);
            logger.LogInformation("Login: unknown or expired token from {Address}", address);
            return Refuse(ResultCode.BadToken, "登录已过期，请重新登录");
        }
        var user = store.GetUser(userId.Value);
        if (user is null) return Refuse(ResultCode.BadToken, "登录已过期，请重新登录");
        if (user.BanTime > time.GetUtcNow().ToUnixTimeMilliseconds()) return Refuse(ResultCode.Banned, "账号已被封禁");
        logger.LogInformation("Login: user {UserId} signed in by token", user.Id);
        metrics.Login();
        return Ok(new EmptyData());
    }

    private ResponseData<object> UserInfo(long userId)
    {
        var user = store.GetUser(userId);
        if (user is null) return Refuse(ResultCode.BadToken, "登录已失效，请重新登录");
        return Ok(new User { id = user.Id, nickname = user.Nickname, integral = user.Integral, score = user.Score, banTime = user.BanTime });
    }

    private async Task<ResponseData<object>> SetClientId(HttpContext context, JsonElement body)
    {
        var userId = UserOf(context);
        var clientId = StringMember(body, "clientId", 64);
        if (clientId is null) return Refuse(ResultCode.BadRequest, "请求格式错误");
        if (!await lobby.BindAsync(clientId, userId).ConfigureAwait(false))
        {
            logger.LogInformation("Lobby: user {UserId} named a client id that is not connected", userId);
            return Refuse(ResultCode.NoSuchClient, "大厅连接不存在");
        }
        return Ok(new EmptyData());
    }

    private async Task<ResponseData<object>> Match(long userId, string version)
    {
        var answer = await MatchOrRefuse(userId, version).ConfigureAwait(false);
        if (answer.result != ResultCode.Ok) metrics.Refusal("match");
        return answer;
    }

    private async Task<ResponseData<object>> MatchOrRefuse(long userId, string version)
    {
        // A client of another simulation would disagree with the server on every game it plays.
        if (!int.TryParse(version, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var given)
            || given != SimulationVersion.Current)
        {
            logger.LogInformation("Match: user {UserId} runs simulation version {Given}, the server {Current}", userId,
                version.Length == 0 ? "(none)" : version.Length > 16 ? version[..16] : version, SimulationVersion.Current);
            return Refuse(ResultCode.OtherSimulationVersion, "游戏版本与服务器不一致，请更新游戏");
        }
        // A user whose room still runs gets the seat back: the assignment comes on the lobby.
        var rejoin = await matchmaker.RejoinAsync(userId).ConfigureAwait(false);
        if (rejoin.Kind == RejoinKind.Offered) return Ok(new MatchData { time = 0 });
        if (rejoin.Kind == RejoinKind.Busy) return Refuse(ResultCode.AlreadyMatching, "正在匹配中");
        if (advertOptions.RequireAdvertBeforeMatch && !store.ConsumeAdReward(userId))
        {
            logger.LogInformation("Match: user {UserId} has no unused advert reward", userId);
            return Refuse(ResultCode.AdvertRequired, "请先观看一段广告再匹配");
        }
        var queued = await matchmaker.EnqueueAsync(userId).ConfigureAwait(false);
        if (queued.Outcome == MatchOutcome.AlreadyMatching)
        {
            return Refuse(ResultCode.AlreadyMatching, "正在匹配中");
        }
        return Ok(new MatchData { time = queued.EstimateSeconds });
    }

    private async Task<ResponseData<object>> CancelMatch(long userId) => await matchmaker.CancelAsync(userId).ConfigureAwait(false) switch
    {
        CancelOutcome.InRoom => Refuse(ResultCode.InRoom, "已匹配成功，无法取消"),
        _ => Ok(new EmptyData()),
    };

    /// <summary>
    /// A replay of an archived game, for its human members only. A game that is not theirs and
    /// one that is not archived get the same answer, so that nobody learns which rooms exist.
    /// </summary>
    private ResponseData<object> Replay(long userId, JsonElement body)
    {
        if (!body.TryGetProperty("roomId", out var roomMember) || !WireJson.TryGetInt64(roomMember, out var roomId)
            || !body.TryGetProperty("gameId", out var gameMember) || !WireJson.TryGetInt64(gameMember, out var gameId))
        {
            logger.LogInformation("Replay: user {UserId} sent a request without a numeric roomId and gameId", userId);
            return Refuse(ResultCode.BadRequest, "请求格式错误");
        }
        var game = store.FindGame(roomId, gameId);
        if (game is null || !game.Players.Contains(userId))
        {
            logger.LogInformation("Replay: user {UserId} asked for room {RoomId} game {GameId}: {Reason}", userId, roomId, gameId,
                game is null ? "not archived" : "not a member");
            return Refuse(ResultCode.NoReplay, "没有找到这局游戏的回放");
        }
        // The simulator's own reader takes the frames, so the replay holds them as a simulator reads them.
        var frames = SimulationScript.Parse("{\"frameDatas\":" + Encoding.UTF8.GetString(game.FramesJson) + "}", out var error);
        if (frames is null)
        {
            logger.LogError("Replay: room {RoomId} game {GameId} has unreadable frames: {Error}", roomId, gameId, error);
            return Refuse(ResultCode.ServerError, "服务器内部错误");
        }
        return Ok(new SimulationScript
        {
            players = [.. game.Players],
            randomSeed = game.Seed,
            frameDatas = frames.frameDatas,
            gameName = game.GameName,
            roomId = game.RoomId,
            gameId = game.GameId,
            date = game.EndedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture),
            simulationVersion = game.SimulationVersion,
        });
    }

    private ResponseData<object> GameListAnswer(IQueryCollection query)
    {
        var page = 0;
        var pageCount = 40;
        if ((query.ContainsKey("page") && !int.TryParse(query["page"], out page)) ||
            (query.ContainsKey("pageCount") && !int.TryParse(query["pageCount"], out pageCount)) || page < 0 || pageCount < 1)
        {
            return Refuse(ResultCode.BadRequest, "请求格式错误");
        }
        pageCount = Math.Min(pageCount, 100);
        var list = GameCatalogue.Games.Skip((int)Math.Min((long)page * pageCount, int.MaxValue)).Take(pageCount).ToList();
        return Ok(new GameList { list = list });
    }

    private ResponseData<object> AdviseConfigAnswer()
    {
        if (!advertOptions.AdvertsEnabled) return Refuse(ResultCode.AdvertsOff, "广告未开启");
        return Ok(new AdviseConfig
        {
            isOpen = true,
            appId = advertOptions.AdvertAppId,
            appKey = advertOptions.AdvertAppKey,
            matchAdvId = advertOptions.AdvertPlacementId,
        });
    }

    /// <summary>
    /// The advert network serves a creative to the signed-in user only: it must know whom it
    /// served, to reward that user and nobody else.
    /// </summary>
    private async Task<ResponseData<object>> Creative(HttpContext context, JsonElement body)
    {
        if (!advertOptions.AdvertsEnabled) return Refuse(ResultCode.AdvertsOff, "广告未开启");
        if (Authenticate(context) is not { } userId) return Refuse(ResultCode.BadToken, "登录已失效，请重新登录");
        var query = context.Request.Query;
        var placementId = query["placementId"].ToString();
        if (!adverts.Network.Matches(query["appId"].ToString(), placementId))
        {
            return Refuse(ResultCode.AdvertRefused, "广告位不存在");
        }
        var advert = await adverts.Network.Serve(userId, placementId).ConfigureAwait(false);
        if (advert is null) return Refuse(ResultCode.AdvertRefused, "暂无广告");
        return Ok(new AdCreative { adId = advert.AdId, title = "欢乐派对 新游戏上线", seconds = advert.Seconds });
    }

    /// <summary>The advert network's answer to a viewing watched to its end: the reward receipt.</summary>
    private async Task<ResponseData<object>> CompleteAdvert(HttpContext context, JsonElement body)
    {
        if (!advertOptions.AdvertsEnabled) return Refuse(ResultCode.AdvertsOff, "广告未开启");
        if (Authenticate(context) is not { } userId) return Refuse(ResultCode.BadToken, "登录已失效，请重新登录");
        var appId = StringMember(body, "appId", 128);
        var placementId = StringMember(body, "placementId", 128);
        var adId = StringMember(body, "adId", 64);
        if (adId is null || !adverts.Network.Matches(appId, placementId))
        {
            WarnAbout(RemoteAddress(context), "Adverts: user {UserId} reported a viewing without a known app, placement and advert id", userId);
            return Refuse(ResultCode.BadRequest, "请求格式错误");
        }
        var (outcome, receipt) = await adverts.Network.Complete(userId, placementId!, adId).ConfigureAwait(false);
        if (outcome != RewardOutcome.Rewarded)
        {
            WarnAbout(RemoteAddress(context), "Adverts: reward for advert {AdId} refused: {Outcome}", adId, outcome);
            return RefuseReward(outcome);
        }
        return Ok(new RewardReceiptData { receipt = receipt! });
    }

    /// <summary>The game's side: a receipt of the advert network becomes one reward of the user who holds it.</summary>
    private ResponseData<object> RedeemReward(HttpContext context, JsonElement body)
    {
        if (!advertOptions.AdvertsEnabled) return Refuse(ResultCode.AdvertsOff, "广告未开启");
        var userId = UserOf(context);
        var receipt = StringMember(body, "receipt", RewardReceipt.MaxLength);
        var outcome = receipt is null ? RewardOutcome.BadRequest : adverts.Rewards.Redeem(userId, receipt);
        if (outcome != RewardOutcome.Rewarded)
        {
            WarnAbout(RemoteAddress(context), "Adverts: receipt of user {UserId} refused: {Outcome}", userId, outcome);
            return RefuseReward(outcome);
        }
        return Ok(new EmptyData());
    }

    private static ResponseData<object> RefuseReward(RewardOutcome outcome) => outcome switch
    {
        RewardOutcome.AlreadyRewarded => Refuse(ResultCode.AdvertRefused, "该广告奖励已发放"),
        RewardOutcome.BadSignature => Refuse(ResultCode.AdvertRefused, "签名错误"),
        RewardOutcome.UnknownAdvert => Refuse(ResultCode.AdvertRefused, "广告不存在或已过期"),
        RewardOutcome.NotWatched => Refuse(ResultCode.AdvertRefused, "广告尚未播放完毕"),
        RewardOutcome.Expired => Refuse(ResultCode.AdvertRefused, "奖励凭证已过期"),
        RewardOutcome.OtherUser => Refuse(ResultCode.AdvertRefused, "奖励凭证不属于该用户"),
        _ => Refuse(ResultCode.BadRequest, "请求格式错误"),
    };
}
