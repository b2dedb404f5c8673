using Hubbub.Engine.UI;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>The home screen: the profile, the catalogue request and the player's actions.</summary>
public class UIHomeLogic : UIView
{
    public Text? tNickname;
    public Text? tScore;
    public Text? tIntegral;
    private UIHomeViewModel viewModel = null!;

    public UIHomeViewModel ViewModel => viewModel;

    public override void Awake()
    {
        viewModel = new UIHomeViewModel();
        DataContext = viewModel;
        if (tNickname != null) Bind(tNickname, "HomeUser.nickname");
        if (tScore != null) Bind(tScore, "HomeUser.score");
        if (tIntegral != null) Bind(tIntegral, "HomeUser.integral");
    }

    // Every activation asks again: this is how the balance is refreshed after a room.
    public override void OnEnable() => viewModel.reqUserInfo();

    public override void Start() => GameManager.Instance?.RequestGames();

    public void Match() => UIManagerTa.OpenUI("UIMatch");

    public void CancelMatch() => viewModel.reqCancelMatch();

    public void LoginOut() => viewModel.LoginOut();

    public void LoadGame() => UIManagerTa.OpenUI("UILoadingGame");

    public void OpenAD()
    {
        var global = GlobalManager.Instance();
        global?.loadAd();
        global?.showAd();
    }
}
