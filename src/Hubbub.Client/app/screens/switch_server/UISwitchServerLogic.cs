namespace Hubbub.Client.App.Screens;

/// <summary>The server-switch screen: a notice without behaviour of its own.</summary>
public class UISwitchServerLogic : UIView
{
    public override void Awake() => DataContext = new UISwitchServerViewModel();
}
