using System.Collections;
using Hubbub.Client.Ads;
using Hubbub.Client.App.Screens;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;
using Hubbub.Game;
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

    private readonly WebsocketUtil _wsUtil = new(null);

    public bool isDebug;

    private string? clientId;

    private object? context;

    private bool hasNetwork;

    private bool isInitAT;

    private volatile bool isInitAtSuccess;

    private IRewardedVideoSdk? adSdk;

    /// <summary>Makes the advert SDK for a scene; tests put a recording one in its place.</summary>
    public static Func<Scene, IRewardedVideoSdk> AdSdkFactory { get; set; } = DefaultAdSdk;

    public static IRewardedVideoSdk DefaultAdSdk(Scene scene) => new AdNetworkSdk(HttpUtil.initBaseUrl, () => GameShell.SessionOf(scene)?.Token, scene);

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
        // Before any screen binds a view model.
        var app = ApplicationContext.Current;
        context = app;
        BindingServiceBundle.Start(app);
        adSdk = AdSdkFactory(Scene!);
    }

    public override void Start()
    {
        _wsUtil.onMessage += onWsMessage;
        reqAdviseConfig();
        StartCoroutine(networkWatch());
    }

    public override void OnDestroy()
    {
        _wsUtil.onMessage -= onWsMessage;
        // Released first, so no late event of the socket can reopen it; then marked closed.
        _wsUtil.Destroy();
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
            if (!PlatformServices.Reachability.IsReachable)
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
        if (room != null && rooms != null) rooms.RoomInfo = room;
        UIManagerTa.HideAllUI();
        UIManagerTa.CloseUI("UIMatch");
        UIManagerTa.OpenUI("UISelectGame");
        rooms?.Connect();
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
