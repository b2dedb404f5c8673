using Hubbub.Engine.Platform;

namespace Hubbub.Client.App.Screens;

/// <summary>The login screen: signs in by the stored token at once, or by device on the button.</summary>
public class UILoginLogic : UIView
{
    // Located for the template's sake; no typed account or password takes part in a login.
    private InputField? ifAccount;
    private InputField? ifPsw;
    private UILoginViewModel viewModel = null!;

    public UILoginViewModel ViewModel => viewModel;

    public override void Awake()
    {
        ifAccount = Object.FindChild("ifAccount")?.GetComponent<InputField>();
        ifPsw = Object.FindChild("ifPsw")?.GetComponent<InputField>();
        viewModel = new UILoginViewModel { Now = () => Scene?.TimeUnits ?? 0 };
        Log.Info("设备唯一id: " + PlatformServices.Of(Scene).DeviceUniqueIdentifier);
    }

    public override void Start()
    {
        DataContext = viewModel;
        var prefs = PlatformServices.Of(Scene).Preferences;
        if (prefs != null && prefs.HasKey("token"))
        {
            var global = GlobalManager.Instance();
            if (global != null) global.token = prefs.GetString("token");
            viewModel.LoginByToken();
        }
    }

    public override void Update() => viewModel.Tick();

    /// <summary>The login button.</summary>
    public void login() => viewModel.Login();

    public void Close() => UIManagerTa.PopUI();

    public void OpenHome() => UIManagerTa.OpenUI("UIHome");
}
