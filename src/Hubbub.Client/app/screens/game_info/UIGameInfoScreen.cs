namespace Hubbub.Client.App.Screens;

/// <summary>The HUD's screen component: push and pop finish at once.</summary>
public class UIGameInfoScreen : UIScreen
{
}

/// <summary>The HUD's view model: the HUD writes its texts itself, nothing is bound.</summary>
public class UIGameInfoViewmodel : ViewModelBase
{
}
