/*
 * Gives the rate screen a data context without state.
 */
namespace Hubbub.Client.App.Screens;

public class UIGameRateViewmodel : ViewModelBase
{
}
