using System.Collections;
using Hubbub.Client.Ads;
using Hubbub.Client.App.Audio;
using Hubbub.Client.App.Screens;
using Hubbub.Client.Net;
using Hubbub.Client.Platform;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Client.App;

/// <summary>
/// The application-wide manager: login token, signed-in user, advert configuration and the lobby
/// channel. It turns lobby messages into state and screen changes, keeps the lobby connected while
/// the network is up, and is the advert SDK's initialisation listener.
/// </summary>
public class GlobalManager : Component, IAdInitListener, IPlayerSession
{
    public string? token;

    public User? user;

    private AdviseConfig? adviseConfig;

    // The lobby channel, made when the manager wakes in its scene: the address is the scene's settings'.
    private WebsocketUtil _wsUtil = null!;

    public bool isDebug;

    private string? clientId;

    private object? context;

    private bool hasNetwork;

    private bool isInitAT;

    private volatile bool isInitAtSuccess;

    private IRewardedVideoSdk? adSdk;

    private GameManager? watchedRooms;

    private bool overlayShown;

    private bool rematchAfterLeave;

    /// <summary>Seconds the room channel may be down before the reconnecting overlay shows.</summary>
    public const double OverlayAfterSeconds = 2;

    /// <summary>
    /// Seconds the room channel may be down before the player is sent home. A room whose server
    /// died never comes back, and its players should be matching again well within half a
    /// minute; a player cut off this long who comes back to a room still running gets the seat
    /// again on the next match request.
    /// </summary>
    public const double RoomGiveUpSeconds = 20;

    /// <summary>Makes the advert SDK of this manager's scene when it wakes; tests give a recording one.</summary>
    public Func<Scene, IRewardedVideoSdk> AdSdkFactory { get; init; } = DefaultAdSdk;

    public static IRewardedVideoSdk DefaultAdSdk(Scene scene) => new AdNetworkSdk(() => HttpUtil.initBaseUrl(scene), () => GameShell.SessionOf(scene)?.Token, scene);

    /// <summary>The application manager of the current scene.</summary>
    public static GlobalManager? Instance() => Scene.Current?.GetSingle<GlobalManager>();

    string? IPlayerSession.Token => token;

    long IPlayerSession.UserId => user?.id ?? 0;

    public AdviseConfig? Advise => adviseConfig;

    public WebsocketUtil websocketUtil => _wsUtil;

    public bool IsInitAtSuccess => isInitAtSuccess;

    /// <summary>The lobby connection's client id as last announced.</summary>
    public string? ClientId => clientId;

    /// <summary>The advert SDK this manager drives.</summary>
    public IRewardedVideoSdk? AdSdk => adSdk;

    public override void Awake()
    {
        Scene!.SetSingle(this);
        Scene.SetSingle<IPlayerSession>(this);
        _wsUtil = new WebsocketUtil(ClientSettings.Of(Scene).LobbyUrl);
        // Before any screen binds a view model.
        var app = ApplicationContext.Of(Scene);
        context = app;
        BindingServiceBundle.Start(app);
        adSdk = AdSdkFactory(Scene);
    }

    public override void Start()
    {
        _wsUtil.onMessage += onWsMessage;
        _wsUtil.onRefused += onLobbyRefused;
        watchedRooms = Scene!.GetSingle<GameManager>();
        if (watchedRooms != null)
        {
            watchedRooms.RoomRefused += onRoomRefused;
            watchedRooms.LeaveSent += onLeaveSent;
        }
        reqAdviseConfig();
        StartCoroutine(networkWatch());
    }

    public override void Update()
    {
        _wsUtil.Tick();
        watchRoomChannel();
    }

    public override void OnDestroy()
    {
        _wsUtil.onMessage -= onWsMessage;
        _wsUtil.onRefused -= onLobbyRefused;
        if (watchedRooms != null)
        {
            watchedRooms.RoomRefused -= onRoomRefused;
            watchedRooms.LeaveSent -= onLeaveSent;
        }
        // Stopped for good: no late event of the socket reaches the manager or reopens it.
        _wsUtil.Close();
        adSdk?.Dispose();
        Scene?.ClearSingle(this);
        Scene?.ClearSingle<IPlayerSession>(this);
    }

    private IEnumerator networkWatch()
    {
        // One wait for every second of the app's life: a new one each second is garbage all game long.
        var second = new WaitForSeconds(1);
        while (true)
        {
            yield return second;
            if (!PlatformServices.Of(Scene).Reachability.IsReachable)
            {
                Log.Warning(string.Format("当前没有网络:{0}", hasNetwork ? "True" : "False"));
                if (hasNetwork)
                {
                    hasNetwork = false;
                    Log.Info("关闭网络");
                    _wsUtil.Close();
                }
            }
            else if (!hasNetwork)
            {
                hasNetwork = true;
                _wsUtil.Connect();
            }
        }
    }

    public void onWsMessage(string message)
    {
        var obj = LobbyMessages.Parse(message);
        if (obj == null) return;
        Log.Info("ws 消息回调: " + LobbyMessages.ToLogText(obj));
        if (obj.ContainsKey("seq"))
        {
            if (!LobbyMessages.TryGetSeq(obj, out var seq)) return;
            switch (seq)
            {
                case Seq.MatchAwardNotify:
                    onMatchAward(obj);
                    break;
                case Seq.RoomAssignment:
                    onRoomAssigned(obj);
                    break;
            }
            return;
        }
        var id = LobbyMessages.ReadClientId(obj);
        if (id == null) return;
        clientId = id;
        Log.Info(string.Format("客户端id:{0}", id));
        reqSetClientId();
    }

    private void onMatchAward(OrderedDictionary<string, object?> obj)
    {
        if (!obj.ContainsKey("data") || !LobbyMessages.TryReadData<MatchAwardNotify>(obj, out var award) || award == null) return;
        if (user == null) return;
        user.integral = unchecked((int)award.integral);
        if (UIManagerTa.GetUI("UIHome")?.Object.GetComponent<UIHomeLogic>()?.ViewModel is { } home)
        {
            home.HomeUser = user;
            home.reqUserInfo();
        }
    }

    private void onRoomAssigned(OrderedDictionary<string, object?> obj)
    {
        // Without "data" the previous room stays; a "data" that holds no room is no assignment.
        if (!LobbyMessages.TryReadData<WsRoom>(obj, out var room)) return;
        var rooms = GameManager.Instance;
        if (room != null && rooms != null)
        {
            var id = room.roomInfo.roomId;
            if (id == rooms.LeavingRoomId)
            {
                // The room still keeps the seat that was left: the leave has not arrived yet.
                // The server is there now, so try to deliver it, then match again.
                Log.Info(string.Format("忽略已离开的房间的分配: {0}", id));
                rematchAfterLeave = true;
                rooms.RetryLeave();
                return;
            }
            if (rooms.RoomInfo?.roomInfo.roomId == id && rooms.WsUtil != null)
            {
                // The room offers the seat again (the lobby reconnected); this client is in it.
                Log.Info(string.Format("已在房间中，忽略重复的分配: {0}", id));
                return;
            }
        }
        if (room != null && rooms != null) rooms.RoomInfo = room;
        AudioCues.Ui(Scene, Cue.MatchFound);
        UIManagerTa.HideAllUI();
        UIManagerTa.CloseUI("UIMatch");
        UIManagerTa.OpenUI("UISelectGame");
        rooms?.Connect();
    }

    /// <summary>
    /// Once a frame: the reconnecting overlay while the room channel is down for more than a
    /// moment, and the way home once it has been down too long.
    /// </summary>
    private void watchRoomChannel()
    {
        var rooms = watchedRooms;
        if (rooms == null) return;
        var down = rooms.ChannelDownSeconds;
        if (down >= RoomGiveUpSeconds)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "房间连接断开超过{0}秒，返回大厅", RoomGiveUpSeconds));
            overlayShown = false;
            RoomExit.ToHome(RoomExit.ConnectionLost);
            return;
        }
        if (down >= OverlayAfterSeconds && !overlayShown)
        {
            overlayShown = true;
            UIManagerTa.OpenUI(UIReconnectingTemplate.Name);
        }
        else if (down < OverlayAfterSeconds && overlayShown)
        {
            overlayShown = false;
            UIManagerTa.CloseUI(UIReconnectingTemplate.Name);
        }
    }

    private void onRoomRefused(int status)
    {
        overlayShown = false;
        switch (status)
        {
            case AccountWire.BannedClose:
                SignOutBanned();
                break;
            case 401:
                RoomExit.ToLogin(RoomExit.SignInAgain);
                break;
            case 403:
                RoomExit.ToHome(RoomExit.NotMember);
                break;
            default:
                RoomExit.ToHome(RoomExit.RoomGone);
                break;
        }
    }

    private void onLobbyRefused(int status)
    {
        if (status == AccountWire.BannedClose) SignOutBanned();
    }

    /// <summary>
    /// The account is banned (a socket closed with the ban's close status, or a request answered
    /// with the ban's result): the player is told and goes to the login screen, whose device login
    /// will say the same until the ban ends. The lobby stays closed until the next login. Several
    /// of these may arrive for one ban; the first one signs out.
    /// </summary>
    public void SignOutBanned()
    {
        if (token == null) return;
        Log.Warning("账号已被封禁，返回登录界面");
        overlayShown = false;
        _wsUtil.Close();
        RoomExit.ToLogin(RoomExit.Banned);
    }

    private void onLeaveSent(long roomId)
    {
        if (!rematchAfterLeave) return;
        rematchAfterLeave = false;
        UIManagerTa.GetUI("UIMatch")?.Object.GetComponent<UIMatchLogic>()?.Match();
    }

    public void reqSetClientId()
    {
        if (clientId == null) return;
        var body = new OrderedDictionary<string, object?> { ["clientId"] = clientId };
        HttpUtil.POST<EmptyData>("/api/act/user/setClientId", body, _ => { });
    }

    public void reqAdviseConfig()
    {
        HttpUtil.GET<AdviseConfig>("/api/sys/adviseConfig", null, answer =>
        {
            Log.Info(string.Format("获得广告配置: {0}", DescribeConfig(answer.data)));
            if (answer.result != 0) return;
            if (answer.data == null) return;
            adviseConfig = answer.data;
            initAt();
        });
    }

    /// <summary>The configuration as JSON for the log, its app key masked.</summary>
    public static string DescribeConfig(AdviseConfig? config)
    {
        if (config == null) return "null";
        var masked = new AdviseConfig
        {
            isOpen = config.isOpen,
            appId = config.appId,
            appKey = string.IsNullOrEmpty(config.appKey) ? config.appKey : "****",
            matchAdvId = config.matchAdvId,
        };
        return JsonRecord.Write(masked);
    }

    public void initAt()
    {
        if (isInitAT) return;
        if (adviseConfig == null || adSdk == null) return;
        isInitAT = true;
        adSdk.SetLogDebug(true);
        adSdk.InitSdk(adviseConfig.appId, adviseConfig.appKey, this);
    }

    public void initSuccess()
    {
        isInitAtSuccess = true;
        adSdk?.SetListener(new ATCallbackListener(this));
    }

    public void initFail(string message)
    {
    }

    public void loadAd()
    {
        var signedIn = user;
        var config = adviseConfig;
        if (signedIn == null || config == null || adSdk == null) return;
        var id = signedIn.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var extras = new Dictionary<string, string> { ["UserId"] = id };
        Log.Info(string.Format("加载激励广告用户id: {0}", id));
        adSdk.LoadVideoAd(config.matchAdvId, extras);
    }

    public bool isReadAd()
    {
        if (!isInitAT || adviseConfig == null || adSdk == null) return false;
        return adSdk.HasAdReady(adviseConfig.matchAdvId);
    }

    public void showAd()
    {
        if (adviseConfig == null || adSdk == null) return;
        adSdk.ShowAd(adviseConfig.matchAdvId);
    }
}
