using CommunityToolkit.Mvvm.ComponentModel;

namespace Hubbub.Client.App.Screens;

public class UIGameOverViewModel : ObservableObject
{
}
