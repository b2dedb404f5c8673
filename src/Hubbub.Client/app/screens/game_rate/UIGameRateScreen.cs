namespace Hubbub.Client.App.Screens;

/// <summary>The screen-stack component of "UIGameRate": no transitions, so push and pop finish at once.</summary>
public class UIGameRateScreen : UIScreen
{
}
