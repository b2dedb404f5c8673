namespace Hubbub.Client.App.Screens;

/// <summary>The screen-stack component of "UISwitchServer": no transitions, so push and pop finish at once.</summary>
public class UISwitchServerScreen : UIScreen
{
}
