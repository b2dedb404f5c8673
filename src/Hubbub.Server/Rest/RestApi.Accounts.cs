using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hubbub.Game.Net;
using Hubbub.Server.Operations;
using static Hubbub.Server.Rest.Envelope;

namespace Hubbub.Server.Rest;

/// <content>Accounts: the device and token logins, the user record and the lobby client id.</content>
internal sealed partial class RestApi
{
    private void MapAccounts(WebApplication app)
    {
        PostAsync(app, "/api/sys/accountLogin", AccountLogin);
        Post(app, "/api/sys/tokenLogin", TokenLogin);
        Get(app, "/api/act/user/userInfo", (c, _) => UserInfo(UserOf(c)));
        PostAsync(app, "/api/act/user/setClientId", SetClientId);
    }

    private async Task<ResponseData<object>> AccountLogin(HttpContext context, JsonElement body)
    {
        var address = RemoteAddress(context);
        if (limiter.IsBlocked(address))
        {
            if (WarnAbout(address, out var held)) Log.TooManyAttempts(logger, address, held);
            return Refuse(ResultCode.TooManyAttempts, "登录尝试过于频繁，请稍后再试");
        }
        var account = StringMember(body, "account", 128);
        var password = StringMember(body, "password", 256);
        var deviceId = StringMember(body, "deviceId", 128) ?? account;
        if (account is null || password is null || account.Any(char.IsControl))
        {
            limiter.RecordFailure(address);
            if (WarnAbout(address, out var held)) Log.MalformedLogin(logger, address, held);
            return Refuse(ResultCode.BadRequest, "请求格式错误");
        }
        // Compare digests so that the comparison takes the same time whatever the length or content.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(password));
        if (!CryptographicOperations.FixedTimeEquals(given, passwordHash))
        {
            limiter.RecordFailure(address);
            if (WarnAbout(address, out var held)) Log.WrongPassword(logger, address, held);
            return Refuse(ResultCode.BadLogin, "账号或密码错误");
        }

        var login = await store.LoginDeviceAsync(account, deviceId!, TimeSpan.FromHours(options.TokenLifetimeHours)).ConfigureAwait(false);
        var user = login.User;
        if (login.Token is not { } token)
        {
            Log.Banned(logger, user.Id);
            return Refuse(ResultCode.Banned, "账号已被封禁");
        }
        Log.SignedInByDevice(logger, user.Id, login.Created ? " (new account)" : "");
        metrics.Login();
        return Ok(new LoginData { token = token });
    }

    private ResponseData<object> TokenLogin(HttpContext context, JsonElement body)
    {
        var address = RemoteAddress(context);
        if (limiter.IsBlocked(address))
        {
            if (WarnAbout(address, out var held)) Log.TooManyAttempts(logger, address, held);
            return Refuse(ResultCode.TooManyAttempts, "登录尝试过于频繁，请稍后再试");
        }
        var userId = Authenticate(context);
        if (userId is null)
        {
            limiter.RecordFailure(address);
            Log.UnknownToken(logger, address);
            return Refuse(ResultCode.BadToken, "登录已过期，请重新登录");
        }
        var user = store.GetUser(userId.Value);
        if (user is null) return Refuse(ResultCode.BadToken, "登录已过期，请重新登录");
        if (user.BanTime > time.GetUtcNow().ToUnixTimeMilliseconds()) return Refuse(ResultCode.Banned, "账号已被封禁");
        Log.SignedInByToken(logger, user.Id);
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
            Log.ClientIdNotConnected(logger, userId);
            return Refuse(ResultCode.NoSuchClient, "大厅连接不存在");
        }
        return Ok(new EmptyData());
    }
}
