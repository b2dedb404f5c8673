using Hubbub.Game.Room;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The overlay over a room whose channel is down: how long it has been down, counted on the
/// engine clock, and the way out. The application manager opens and closes it.
/// </summary>
public class UIReconnectingLogic : UIView
{
    private Text? txtDown;
    private UIReconnectingViewModel viewModel = null!;

    public UIReconnectingViewModel ViewModel => viewModel;

    public override void Awake()
    {
        viewModel = new UIReconnectingViewModel();
        txtDown = Object.FindChild("txtDown")?.GetComponent<Text>();
        DataContext = viewModel;
        if (txtDown != null) Bind(txtDown, nameof(UIReconnectingViewModel.DownSeconds), v => UIReconnectingViewModel.FormatDown(v is int s ? s : 0));
    }

    public override void Update() => viewModel.DownSeconds = (int)(GameManager.Instance?.ChannelDownSeconds ?? 0);

    /// <summary>The leave button: gives up the seat and goes home.</summary>
    public void Leave() => RoomExit.ToHome(UIReconnectingTexts.Left);
}
