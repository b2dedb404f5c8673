using System.Globalization;

namespace Hubbub.Client.App.Screens;

public class UIReconnectingViewModel : ViewModelBase
{
    private int downSeconds;

    /// <summary>Whole seconds the room channel has been down.</summary>
    public int DownSeconds
    {
        get => downSeconds;
        set => SetProperty(ref downSeconds, value);
    }

    /// <summary>The line under the title: how long the connection has been gone.</summary>
    public static string FormatDown(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, UIReconnectingTexts.Down, seconds);
}
