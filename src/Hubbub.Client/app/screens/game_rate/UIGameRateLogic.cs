namespace Hubbub.Client.App.Screens;

/// <summary>The rate screen: its close button leads home like the result screen's.</summary>
public class UIGameRateLogic : UIView
{
    private UIGameRateViewmodel viewModel = null!;

    public override void Awake()
    {
        viewModel = new UIGameRateViewmodel();
        DataContext = viewModel;
        Object.FindChild("btnClose")?.GetComponent<Button>()?.OnClick.AddListener(OnClose);
    }

    public void OnClose() => ResultScreens.BackHome();
}
