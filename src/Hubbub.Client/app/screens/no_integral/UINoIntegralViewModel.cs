/*
 * Adds no state to ViewModelBase; UINoIntegralLogic.Awake creates it as DataContext.
 */
namespace Hubbub.Client.App.Screens;

public class UINoIntegralViewModel : ViewModelBase
{
}
