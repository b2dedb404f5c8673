/*
 * Serves as the no-points screen's DataContext and adds no state.
 */
using Hubbub.Engine.UI;

namespace Hubbub.Client.App.Screens;

public class UINoIntegralViewModel : ViewModelBase
{
}
