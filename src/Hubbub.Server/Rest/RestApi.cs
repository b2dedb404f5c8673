using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;
using Hubbub.Server.Adverts;
using Hubbub.Server.Lobby;
using Hubbub.Server.Matching;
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

    private readonly BackendOptions options;
    private readonly AccountStore store;
    private readonly LobbyHub lobby;
    private readonly Matchmaker matchmaker;
    private readonly AdvertNetwork adverts;
    private readonly LoginRateLimiter limiter;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly byte[] passwordHash;

    public RestApi(BackendOptions options, AccountStore store, LobbyHub lobby, Matchmaker matchmaker, AdvertNetwork adverts,
        ILogger<RestApi> logger, TimeProvider? time = null)
    {
        this.options = options;
        this.store = store;
        this.lobby = lobby;
        this.matchmaker = matchmaker;
        this.adverts = adverts;
        this.logger = logger;
        this.time = time ?? TimeProvider.System;
        limiter = new LoginRateLimiter(options.LoginAttemptsPerMinute, this.time);
        passwordHash = SHA256.HashData(Encoding.UTF8.GetBytes(options.LoginPassword));
    }

    public void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            if (context.Request.Path.StartsWithSegments("/api/act"))
            {
                var user = Authenticate(context);
                if (user is null)
                {
                    await Write(context, Refuse(ResultCode.BadToken, "登录已失效，请重新登录")).ConfigureAwait(false);
                    return;
                }
                context.Items[UserKey] = user.Value;
            }
            await next(context).ConfigureAwait(false);
        });

        Post(app, "/api/sys/accountLogin", AccountLogin);
        Post(app, "/api/sys/tokenLogin", TokenLogin);
        Get(app, "/api/sys/adviseConfig", (_, _) => AdviseConfigAnswer());
        Get(app, "/api/act/user/userInfo", (c, _) => UserInfo(UserOf(c)));
        Post(app, "/api/act/user/setClientId", SetClientId);
        Post(app, "/api/act/match/match", (c, _) => Match(UserOf(c), c.Request.Headers[SimulationVersion.Header].ToString()));
        Post(app, "/api/act/match/cancelMatch", (c, _) => CancelMatch(UserOf(c)));
        Get(app, "/api/act/game/list", (c, _) => GameListAnswer(c.Request.Query));
        Post(app, "/api/act/game/replay", (c, body) => Replay(UserOf(c), body));
        Get(app, "/api/adnet/creative", (c, _) => Creative(c.Request.Query));
        Post(app, "/api/adnet/reward", Reward);
    }

    private static long UserOf(HttpContext context) => (long)context.Items[UserKey]!;

    private long? Authenticate(HttpContext context)
    {
        var token = context.Request.Headers["token"].ToString();
        return store.ValidateToken(token);
    }

    private void Post(WebApplication app, string path, Func<HttpContext, JsonElement, ResponseData<object>> handler) =>
        app.MapPost(path, context => Handle(context, handler, readBody: true));

    private void Get(WebApplication app, string path, Func<HttpContext, JsonElement, ResponseData<object>> handler) =>
        app.MapGet(path, context => Handle(context, handler, readBody: false));

    private async Task Handle(HttpContext context, Func<HttpContext, JsonElement, ResponseData<object>> handler, bool readBody)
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
                    logger.LogWarning("REST {Path}: refused a request body from {Address}: {Problem}", context.Request.Path,
                        RemoteAddress(context), problem);
                    // The rest of an unread body would be taken for the next request: end this connection.
                    context.Response.Headers.Connection = "close";
                    await Write(context, Refuse(ResultCode.BadRequest, "请求格式错误")).ConfigureAwait(false);
                    return;
                }
                body = document!.RootElement;
            }
            using (document)
            {
                answer = handler(context, body);
            }
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "REST {Path}: request failed", context.Request.Path);
            answer = Refuse(ResultCode.ServerError, "服务器内部错误");
        }
        await Write(context, answer).ConfigureAwait(false);
    }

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

        if (buffer.Length == 0 || buffer.ToArray().All(b => b is (byte)' ' or (byte)'\r' or (byte)'\n' or (byte)'\t'))
        {
            return (JsonDocument.Parse("{}"), null);
        }
        try
        {
            var document = JsonDocument.Parse(buffer.ToArray(), WireJson.ReadOptions);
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

    private static async Task Write(HttpContext context, ResponseData<object> answer)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        var bytes = WireJson.SerializeToUtf8(answer);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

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

    private ResponseData<object> AccountLogin(HttpContext context, JsonElement body)
    {
        var address = RemoteAddress(context);
        if (limiter.IsBlocked(address))
        {
            logger.LogWarning("Login: too many failed attempts from {Address}", address);
            return Refuse(ResultCode.TooManyAttempts, "登录尝试过于频繁，请稍后再试");
        }
        var account = StringMember(body, "account", 128);
        var password = StringMember(body, "password", 256);
        var deviceId = StringMember(body, "deviceId", 128) ?? account;
        if (account is null || password is null || account.Any(char.IsControl))
        {
            limiter.RecordFailure(address);
            logger.LogWarning("Login: malformed device login from {Address}", address);
            return Refuse(ResultCode.BadRequest, "请求格式错误");
        }
        // Compare digests so that the comparison takes the same time whatever the length or content.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(password));
        if (!CryptographicOperations.FixedTimeEquals(given, passwordHash))
        {
            limiter.RecordFailure(address);
            logger.LogWarning("Login: wrong password for a device login from {Address}", address);
            return Refuse(ResultCode.BadLogin, "账号或密码错误");
        }

        var (user, created) = store.LoginDevice(account, deviceId!);
        if (user.BanTime > time.GetUtcNow().ToUnixTimeMilliseconds())
        {
            logger.LogWarning("Login: user {UserId} is banned", user.Id);
            return Refuse(ResultCode.Banned, "账号已被封禁");
        }
        var token = store.IssueToken(user.Id, TimeSpan.FromHours(options.TokenLifetimeHours));
        logger.LogInformation("Login: user {UserId} signed in by device{Created}", user.Id, created ? " (new account)" : "");
        return Ok(new LoginData { token = token });
    }

    private ResponseData<object> TokenLogin(HttpContext context, JsonElement body)
    {
        var address = RemoteAddress(context);
        if (limiter.IsBlocked(address))
        {
            logger.LogWarning("Login: too many failed attempts from {Address}", address);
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
        return Ok(new EmptyData());
    }

    private ResponseData<object> UserInfo(long userId)
    {
        var user = store.GetUser(userId);
        if (user is null) return Refuse(ResultCode.BadToken, "登录已失效，请重新登录");
        return Ok(new User { id = user.Id, nickname = user.Nickname, integral = user.Integral, score = user.Score, banTime = user.BanTime });
    }

    private ResponseData<object> SetClientId(HttpContext context, JsonElement body)
    {
        var userId = UserOf(context);
        var clientId = StringMember(body, "clientId", 64);
        if (clientId is null) return Refuse(ResultCode.BadRequest, "请求格式错误");
        if (!lobby.Bind(clientId, userId))
        {
            logger.LogInformation("Lobby: user {UserId} named a client id that is not connected", userId);
            return Refuse(ResultCode.NoSuchClient, "大厅连接不存在");
        }
        return Ok(new EmptyData());
    }

    private ResponseData<object> Match(long userId, string version)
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
        if (matchmaker.Rejoin(userId)) return Ok(new MatchData { time = 0 });
        if (matchmaker.RoomOf(userId) is not null || matchmaker.IsQueued(userId))
        {
            return Refuse(ResultCode.AlreadyMatching, "正在匹配中");
        }
        if (options.RequireAdvertBeforeMatch && !store.ConsumeAdReward(userId))
        {
            logger.LogInformation("Match: user {UserId} has no unused advert reward", userId);
            return Refuse(ResultCode.AdvertRequired, "请先观看一段广告再匹配");
        }
        if (matchmaker.Enqueue(userId, out var estimate) == MatchOutcome.AlreadyMatching)
        {
            return Refuse(ResultCode.AlreadyMatching, "正在匹配中");
        }
        return Ok(new MatchData { time = estimate });
    }

    private ResponseData<object> CancelMatch(long userId) => matchmaker.Cancel(userId) switch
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
        if (!options.AdvertsEnabled) return Refuse(ResultCode.AdvertsOff, "广告未开启");
        return Ok(new AdviseConfig
        {
            isOpen = true,
            appId = options.AdvertAppId,
            appKey = options.AdvertAppKey,
            matchAdvId = options.AdvertPlacementId,
        });
    }

    private ResponseData<object> Creative(IQueryCollection query)
    {
        if (!options.AdvertsEnabled) return Refuse(ResultCode.AdvertsOff, "广告未开启");
        if (!adverts.Matches(query["appId"].ToString(), query["placementId"].ToString()))
        {
            return Refuse(ResultCode.AdvertRefused, "广告位不存在");
        }
        var adId = adverts.IssueCreative();
        if (adId is null) return Refuse(ResultCode.AdvertRefused, "暂无广告");
        return Ok(new AdCreative { adId = adId, title = "欢乐派对 新游戏上线", seconds = options.AdvertSeconds });
    }

    private ResponseData<object> Reward(HttpContext context, JsonElement body)
    {
        if (!options.AdvertsEnabled) return Refuse(ResultCode.AdvertsOff, "广告未开启");
        string? Text(string name)
        {
            if (!body.TryGetProperty(name, out var value)) return null;
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Number => value.GetRawText(),
                _ => null,
            };
        }
        var appId = Text("appId");
        var placementId = Text("placementId");
        var adId = Text("adId");
        var userId = Text("userId");
        var ts = Text("ts");
        var sign = Text("sign");
        if (appId is null || placementId is null || adId is null || userId is null || ts is null || sign is null)
        {
            return Refuse(ResultCode.BadRequest, "请求格式错误");
        }
        var outcome = adverts.Reward(appId, placementId, adId, userId, ts, sign);
        if (outcome != RewardOutcome.Rewarded)
        {
            logger.LogWarning("Adverts: reward for advert {AdId} refused: {Outcome}", adId.Length > 64 ? adId[..64] : adId, outcome);
        }
        return outcome switch
        {
            RewardOutcome.Rewarded => Ok(new EmptyData()),
            RewardOutcome.AlreadyRewarded => Refuse(ResultCode.AdvertRefused, "该广告奖励已发放"),
            RewardOutcome.BadSignature => Refuse(ResultCode.AdvertRefused, "签名错误"),
            RewardOutcome.UnknownAdvert => Refuse(ResultCode.AdvertRefused, "广告不存在或已过期"),
            RewardOutcome.UnknownUser => Refuse(ResultCode.AdvertRefused, "用户不存在"),
            _ => Refuse(ResultCode.BadRequest, "请求格式错误"),
        };
    }
}
