using Hubbub.Client.Net;
using Hubbub.Engine;

namespace Hubbub.Client.App;

// Placeholder with the members other parts read; the application-shell work fills it in.
public class GlobalManager : Component
{
    private static GlobalManager? _instance;

    public string? token;

    public User? user;

    public bool isDebug;

    private readonly WebsocketUtil _wsUtil = new(null);

    public static GlobalManager? Instance() => _instance;

    public WebsocketUtil websocketUtil => _wsUtil;

    public override void Awake() => _instance ??= this;

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void reqSetClientId() { }

    public void loadAd() { }

    public bool isReadAd() => false;

    public void showAd() { }
}
