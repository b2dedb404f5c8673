using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>The home screen: the profile, the catalogue request and the player's actions.</summary>
public class UIHomeLogic : UIView
{
    public Text? tNickname;
    public Text? tScore;
    public Text? tIntegral;
    private SceneObject? btnAd;
    private UIHomeViewModel viewModel = null!;

    public UIHomeViewModel ViewModel => viewModel;

    public override void Awake()
    {
        viewModel = new UIHomeViewModel();
        btnAd = Object.FindChild("btnAd");
        showAdvertButton();
        DataContext = viewModel;
        if (tNickname != null) Bind(tNickname, "HomeUser.nickname");
        if (tScore != null) Bind(tScore, "HomeUser.score");
        if (tIntegral != null) Bind(tIntegral, "HomeUser.integral");
    }

    // Every activation asks again: this is how the balance is refreshed after a room.
    public override void OnEnable() => viewModel.reqUserInfo();

    // The advert configuration may arrive after the screen opens, or change with a later request.
    public override void Update() => showAdvertButton();

    public override void Start() => GameManager.Instance?.RequestGames();

    public void Match() => UIManagerTa.OpenUI("UIMatch");

    public void CancelMatch() => viewModel.reqCancelMatch();

    public void LoginOut() => viewModel.LoginOut();

    public void LoadGame() => UIManagerTa.OpenUI("UILoadingGame");

    public void OpenSettings() => UIManagerTa.OpenUI(UISettingsTemplate.Name);

    /// <summary>True when the backend's advert configuration says adverts are on.</summary>
    public static bool AdvertsOn => GlobalManager.Instance()?.Advise?.isOpen == true;

    private void showAdvertButton()
    {
        if (btnAd != null && btnAd.ActiveSelf != AdvertsOn) btnAd.SetActive(AdvertsOn);
    }

    public void OpenAD()
    {
        var global = GlobalManager.Instance();
        global?.loadAd();
        global?.showAd();
    }
}
