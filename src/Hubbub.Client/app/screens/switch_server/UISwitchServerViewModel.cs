/*
 * Adds nothing to ViewModelBase; UISwitchServerLogic creates it as its data context.
 */
namespace Hubbub.Client.App.Screens;

public class UISwitchServerViewModel : ViewModelBase
{
}
