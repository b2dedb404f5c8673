using Hubbub.Client.Net;
using Hubbub.Client.Platform;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;

namespace Hubbub.Client.App.Screens;

public class UILoginViewModel : ViewModelBase
{
    /// <summary>The shared password the backend expects with every device login.</summary>
    private string password = ClientSettings.Of(Scene.Current).LoginPassword;

    /// <summary>The toast when a login gets no answer in time.</summary>
    public const string NoAnswerToast = "无法连接服务器，请检查网络";

    /// <summary>How long a login may wait for its answer before the player is told.</summary>
    public static readonly long AnswerWaitUnits = 5 * EngineTime.UnitsPerSecond;

    // The request layer drops a login that ends without an answer (no server, a refused
    // connection, an error status), so the screen keeps its own deadline: otherwise the button
    // would seem to do nothing at all. Each login replaces the one before; only the newest one's
    // answer clears the deadline.
    private long? deadlineUnits;
    private int attempt;

    /// <summary>The engine time the view model reads when a login is sent; the screen sets it to its scene's.</summary>
    public Func<long> Now { get; set; } = () => 0;

    /// <summary>True while a login waits for its answer.</summary>
    public bool Waiting => deadlineUnits != null;

    /// <summary>
    /// Device login: the device id is the account, and the device secret the server handed this
    /// profile for it goes in a header (the body keeps its three members). A secret in the answer
    /// (a new account's) is kept for the next time.
    /// </summary>
    public void Login()
    {
        var device = PlatformServices.Of(Scene.Current).DeviceUniqueIdentifier;
        var body = new OrderedDictionary<string, object?>
        {
            ["account"] = device,
            ["password"] = password,
            ["deviceId"] = device,
        };
        var profile = profileDirectory();
        var secret = profile == null ? null : DeviceIdentity.ReadSecret(profile, device);
        var headers = secret == null ? null : new[] { KeyValuePair.Create(AccountWire.DeviceSecretHeader, secret) };
        var sent = startWaiting();
        HttpUtil.POST<SignInData>("/api/sys/accountLogin", body, answer =>
        {
            answered(sent);
            Log.Info("登录返回: " + Describe(answer));
            if (answer.result != 0)
            {
                UIManagerTa.ShowToast(answer.desc);
                return;
            }
            var newToken = answer.data?.token ?? "";
            if (!string.IsNullOrEmpty(answer.data?.deviceSecret)) keepSecret(profile, device, answer.data.deviceSecret);
            var global = GlobalManager.Instance();
            if (global != null) global.token = newToken;
            var prefs = PlatformServices.Of(Scene.Current).Preferences;
            if (prefs != null)
            {
                prefs.SetString("token", newToken);
                prefs.Save();
            }
            loginSuccess();
        }, headers);
    }

    /// <summary>Token login: the token in the request header is the whole credential.</summary>
    public void LoginByToken()
    {
        var sent = startWaiting();
        HttpUtil.POST<EmptyData>("/api/sys/tokenLogin", null, answer =>
        {
            answered(sent);
            if (answer.result != 0)
            {
                UIManagerTa.ShowToast(answer.desc);
                return;
            }
            loginSuccess();
            claimSecret();
        });
    }

    /// <summary>
    /// A profile signed in by token without a device secret for its account (made before there
    /// were secrets) asks for one while the token proves who it is, so that the next device login
    /// can show it; the server refuses when the account has one already.
    /// </summary>
    private static void claimSecret()
    {
        var device = PlatformServices.Of(Scene.Current).DeviceUniqueIdentifier;
        var profile = profileDirectory();
        if (profile == null || DeviceIdentity.ReadSecret(profile, device) != null) return;
        HttpUtil.POST<SignInData>("/api/act/user/deviceSecret", null, answer =>
        {
            if (answer.result != 0 || string.IsNullOrEmpty(answer.data?.deviceSecret))
            {
                Log.Info("未领取设备密钥: " + answer.desc);
                return;
            }
            keepSecret(profile, device, answer.data.deviceSecret);
        });
    }

    private static void keepSecret(string? profile, string device, string secret)
    {
        if (profile == null)
        {
            Log.Warning("没有配置目录，设备密钥未保存");
            return;
        }
        if (DeviceIdentity.KeepSecret(profile, device, secret)) Log.Info("设备密钥已保存");
    }

    /// <summary>The profile folder, where the preferences file lives; null when the host set none.</summary>
    private static string? profileDirectory() =>
        PlatformServices.Of(Scene.Current).Preferences is { } prefs ? Path.GetDirectoryName(Path.GetFullPath(prefs.FilePath)) : null;

    /// <summary>A login answer as this client reads it: the token, and the device secret when the server hands one out.</summary>
    public sealed class SignInData
    {
        public string token = "";
        public string deviceSecret = "";
    }

    /// <summary>Tells the player once when the login sent last has had no answer by its deadline.</summary>
    public void Tick()
    {
        if (deadlineUnits is not { } deadline || Now() < deadline) return;
        deadlineUnits = null;
        Log.Warning("登录无响应: " + NoAnswerToast);
        UIManagerTa.ShowToast(NoAnswerToast);
    }

    private int startWaiting()
    {
        deadlineUnits = Now() + AnswerWaitUnits;
        return ++attempt;
    }

    private void answered(int sent)
    {
        if (sent == attempt) deadlineUnits = null;
    }

    private static void loginSuccess()
    {
        UIManagerTa.PopUI();
        UIManagerTa.OpenUI("UIHome");
        GlobalManager.Instance()?.websocketUtil.Connect();
    }

    /// <summary>The answer for the log, with the token masked and the device secret left out: both are credentials.</summary>
    public static string Describe(ResponseData<SignInData> answer)
    {
        var masked = new ResponseData<LoginData>
        {
            desc = answer.desc,
            result = answer.result,
            data = answer.data == null ? null : new LoginData { token = string.IsNullOrEmpty(answer.data.token) ? "" : "****" },
        };
        return JsonRecord.Write(masked);
    }
}
