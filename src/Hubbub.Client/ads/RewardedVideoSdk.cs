namespace Hubbub.Client.Ads;

/// <summary>Receives the outcome of the advert SDK's initialisation, on the SDK's own thread.</summary>
public interface IAdInitListener
{
    void initSuccess();

    void initFail(string message);
}

/// <summary>What the SDK passes along with a played advert.</summary>
public sealed record AdCallbackInfo(string PlacementId, string AdId, string Title)
{
    // Written into log lines; nothing secret lives here.
    public override string ToString() => $"{{placementId:{PlacementId}, adId:{AdId}, title:{Title}}}";
}

/// <summary>The rewarded-video events, delivered on the SDK's own thread.</summary>
public interface IRewardedVideoListener
{
    void onRewardedVideoAdLoaded(string placementId);

    void onRewardedVideoAdLoadFail(string placementId, string code, string message);

    void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo);

    void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo);

    void onRewardedVideoAdPlayFail(string placementId, string code, string message);

    void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo);

    void onRewardVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo);

    void onReward(string placementId, AdCallbackInfo callbackInfo);
}

/// <summary>
/// The six operations the game needs of a rewarded-video advert SDK. Calls may come from any
/// thread; the SDK answers through its listeners on a thread of its own.
/// </summary>
public interface IRewardedVideoSdk : IDisposable
{
    void SetLogDebug(bool on);

    void InitSdk(string appId, string appKey, IAdInitListener listener);

    void SetListener(IRewardedVideoListener listener);

    void LoadVideoAd(string placementId, IReadOnlyDictionary<string, string> extras);

    bool HasAdReady(string placementId);

    void ShowAd(string placementId);
}
