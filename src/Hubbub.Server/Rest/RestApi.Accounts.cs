using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hubbub.Game.Net;
using Hubbub.Server.Operations;
using Hubbub.Server.Store;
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
        Post(app, "/api/act/user/deviceSecret", ClaimDeviceSecret);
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
            badRequests.Record(BadInputKey(context, "/api/sys/accountLogin"));
            if (WarnAbout(address, out var held)) Log.MalformedLogin(logger, address, held);
            return Refuse(ResultCode.BadRequest, "请求格式错误");
        }
        // Compare digests so that the comparison takes the same time whatever the length or content.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(password));
        if (!CryptographicOperations.FixedTimeEquals(given, passwordHash))
        {
            limiter.Record(address);
            if (WarnAbout(address, out var held)) Log.WrongPassword(logger, address, held);
            return Refuse(ResultCode.BadLogin, "账号或密码错误");
        }

        // Asked on the store's login thread only when the account is about to be made, so that a
        // burst from one address cannot all pass the count before any of them is counted.
        var login = await store.LoginDeviceAsync(account, deviceId!, TimeSpan.FromHours(options.TokenLifetimeHours), DeviceSecretOf(context),
            () => newAccounts.TryTake(address)).ConfigureAwait(false);
        switch (login.Outcome)
        {
            case DeviceLoginOutcome.CreationRefused:
                if (WarnAbout(address, out var creations)) Log.TooManyNewAccounts(logger, address, options.NewAccountsPerMinute, creations);
                return Refuse(ResultCode.TooManyAttempts, "此网络新建账号过于频繁，请稍后再试");
            case DeviceLoginOutcome.SecretRefused:
                // As a wrong password: someone who guessed an account's device id does not get to
                // try without end.
                limiter.Record(address);
                if (WarnAbout(address, out var refusals)) Log.DeviceSecretRefused(logger, login.User!.Id, address, refusals);
                return Refuse(ResultCode.DeviceSecretRequired, "该账号已绑定原设备，无法在此设备登录；如需找回账号请联系客服");
            case DeviceLoginOutcome.Banned:
                Log.Banned(logger, login.User!.Id);
                return Refuse(ResultCode.Banned, "账号已被封禁");
        }
        var user = login.User!;
        Log.SignedInByDevice(logger, user.Id, login.Created ? " (new account)" : login.DeviceSecret is null ? "" : " (device secret renewed)");
        metrics.Login();
        return Ok(login.DeviceSecret is { } secret ? new DeviceLoginData { token = login.Token!, deviceSecret = secret } : new LoginData { token = login.Token! });
    }

    /// <summary>The device secret the login carries in its header; null when it carries none (or none that could be one).</summary>
    private static string? DeviceSecretOf(HttpContext context)
    {
        var secret = context.Request.Headers[AccountWire.DeviceSecretHeader].ToString();
        return secret.Length is 0 or > 256 ? null : secret;
    }

    private ResponseData<object> TokenLogin(HttpContext context, JsonElement body)
    {
        var address = RemoteAddress(context);
        if (limiter.IsBlocked(address))
        {
            if (WarnAbout(address, out var held)) Log.TooManyAttempts(logger, address, held);
            return Refuse(ResultCode.TooManyAttempts, "登录尝试过于频繁，请稍后再试");
        }
        var owner = TokenOwnerOf(context);
        if (owner is null)
        {
            limiter.Record(address);
            Log.UnknownToken(logger, address);
            return Refuse(ResultCode.BadToken, "登录已过期，请重新登录");
        }
        if (SignedInRefusal(owner) is { } refusal) return refusal;
        Log.SignedInByToken(logger, owner.Value.UserId);
        metrics.Login();
        return Ok(new EmptyData());
    }

    /// <summary>
    /// A signed-in device asks for the device secret of an account made before there were any (or
    /// reset by an operator), to keep and show at its next device login.
    /// </summary>
    private ResponseData<object> ClaimDeviceSecret(HttpContext context, JsonElement body)
    {
        var userId = UserOf(context);
        var outcome = store.ClaimDeviceSecret(context.Request.Headers["token"].ToString(), out var secret);
        Log.DeviceSecretClaim(logger, userId, outcome);
        return outcome switch
        {
            SecretClaim.Claimed => Ok(new DeviceSecretData { deviceSecret = secret! }),
            SecretClaim.Taken => Refuse(ResultCode.DeviceSecretTaken, "该账号已绑定设备"),
            _ => Refuse(ResultCode.DeviceSecretTaken, "本次登录无法绑定设备，请在原设备上登录"),
        };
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

/// <summary>A device login's answer when it hands the device its secret: the login's record and one member more, which other clients skip.</summary>
internal sealed class DeviceLoginData
{
    public string token = "";
    public string deviceSecret = "";
}

/// <summary>The answer to a claim of the device secret.</summary>
internal sealed class DeviceSecretData
{
    public string deviceSecret = "";
}
