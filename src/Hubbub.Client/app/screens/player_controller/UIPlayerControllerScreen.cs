namespace Hubbub.Client.App.Screens;

/// <summary>The controls' screen component: push and pop finish at once.</summary>
public class UIPlayerControllerScreen : UIScreen
{
}
