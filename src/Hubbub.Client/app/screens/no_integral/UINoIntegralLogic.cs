namespace Hubbub.Client.App.Screens;

/// <summary>The no-points screen: a notice without behaviour of its own.</summary>
public class UINoIntegralLogic : UIView
{
    public override void Awake() => DataContext = new UINoIntegralViewModel();
}
