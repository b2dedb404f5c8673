using Hubbub.Engine.Platform;
using Hubbub.Engine.UI;
using Hubbub.Game.Net;
using Hubbub.Game.Platform;

namespace Hubbub.Client.App.Screens;

public class UILoginViewModel : ViewModelBase
{
    /// <summary>The shared password the backend expects with every device login.</summary>
    private string password = ClientSettings.Current.LoginPassword;

    /// <summary>Device login: the device id is the account.</summary>
    public void Login()
    {
        var device = PlatformServices.DeviceUniqueIdentifier;
        var body = new OrderedDictionary<string, object?>
        {
            ["account"] = device,
            ["password"] = password,
            ["deviceId"] = device,
        };
        HttpUtil.POST<LoginData>("/api/sys/accountLogin", body, answer =>
        {
            Log.Info("登录返回: " + Describe(answer));
            if (answer.result != 0)
            {
                UIManagerTa.ShowToast(answer.desc);
                return;
            }
            var newToken = answer.data?.token ?? "";
            var global = GlobalManager.Instance();
            if (global != null) global.token = newToken;
            var prefs = PlatformServices.Preferences;
            if (prefs != null)
            {
                prefs.SetString("token", newToken);
                prefs.Save();
            }
            loginSuccess();
        });
    }

    /// <summary>Token login: the token in the request header is the whole credential.</summary>
    public void LoginByToken()
    {
        HttpUtil.POST<EmptyData>("/api/sys/tokenLogin", null, answer =>
        {
            if (answer.result != 0)
            {
                UIManagerTa.ShowToast(answer.desc);
                return;
            }
            loginSuccess();
        });
    }

    private static void loginSuccess()
    {
        UIManagerTa.PopUI();
        UIManagerTa.OpenUI("UIHome");
        GlobalManager.Instance()?.websocketUtil.Connect();
    }

    /// <summary>The answer for the log, with the token masked: it is a credential.</summary>
    public static string Describe(ResponseData<LoginData> answer)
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
