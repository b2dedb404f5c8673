/*
 * Adds nothing to ViewModelBase: it has no properties of its own to bind.
 */
namespace Hubbub.Client.App.Screens;

public class UISelectGameViewModel : ViewModelBase
{
}
