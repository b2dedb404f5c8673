using Hubbub.Engine.UI;

namespace Hubbub.Client.App.Screens;

/// <summary>The rate screen: its close button leads home like the result screen's.</summary>
public class UIGameRateLogic : BindableView
{
    private UIGameRateViewmodel viewModel = null!;

    public override void Awake()
    {
        viewModel = new UIGameRateViewmodel();
        DataContext = viewModel;
        Object.FindChild("btnClose")?.GetComponent<Button>()?.AddListener(OnClose);
    }

    public void OnClose() => ResultScreens.BackHome();
}
