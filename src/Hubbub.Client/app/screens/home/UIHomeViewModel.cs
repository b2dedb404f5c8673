/*
 * Holds the user record the home screen's labels bind to and makes its server calls. The user
 * request stores a good answer in GlobalManager and then in HomeUser, whose change notice
 * refreshes the labels.
 */
using Hubbub.Client.Net;
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;

namespace Hubbub.Client.App.Screens;

public class UIHomeViewModel : ViewModelBase
{
    private User? user;

    /// <summary>The user shown; a change is announced only for a different record.</summary>
    public User? HomeUser
    {
        get => user;
        set
        {
            if (ReferenceEquals(user, value)) return;
            user = value;
            OnPropertyChanged(nameof(HomeUser));
        }
    }

    public void reqUserInfo()
    {
        HttpUtil.GET<User>("/api/act/user/userInfo", null, answer =>
        {
            // A failed or empty answer changes nothing, so the user shown before stays and no
            // message appears.
            if (answer.result != 0 || answer.data == null) return;
            var global = GlobalManager.Instance();
            if (global != null) global.user = answer.data;
            global?.loadAd();
            HomeUser = answer.data;
            global?.reqSetClientId();
        });
    }

    public void reqCancelMatch()
    {
        HttpUtil.POST<EmptyData>("/api/act/match/cancelMatch", null, answer =>
        {
            if (answer.result != 0) UIManagerTa.ShowToast(answer.desc);
        });
    }

    public void LoginOut()
    {
        var prefs = PlatformServices.Of(Scene.Current).Preferences;
        if (prefs != null)
        {
            // Save follows the delete to persist it; without a preferences service only the
            // screens change.
            prefs.DeleteKey("token");
            prefs.Save();
        }
        UIManagerTa.PopUI();
        UIManagerTa.OpenUI("UILogin");
    }
}
