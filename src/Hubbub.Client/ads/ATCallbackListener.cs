using Hubbub.Client.App;
using Hubbub.Engine.Platform;

namespace Hubbub.Client.Ads;

/// <summary>
/// The game's rewarded-video listener. It runs on the advert SDK's thread, so it touches no screen:
/// it logs, and after every viewing asks its application manager for the next advert to be
/// loaded. The manager is given, not looked up: the current scene belongs to a frame thread.
/// </summary>
public class ATCallbackListener(GlobalManager owner) : IRewardedVideoListener
{
    public void onRewardedVideoAdLoaded(string placementId) =>
        Log.Info("Developer onRewardedVideoAdLoaded------");

    public void onRewardedVideoAdLoadFail(string placementId, string code, string message) =>
        Log.Info("Developer onRewardedVideoAdLoadFail------:code" + code + "--message:" + message);

    public void onRewardedVideoAdPlayStart(string placementId, AdCallbackInfo callbackInfo) =>
        Log.Info("Developer onRewardedVideoAdPlayStart------");

    public void onRewardedVideoAdPlayEnd(string placementId, AdCallbackInfo callbackInfo) =>
        Log.Info("Developer onRewardedVideoAdPlayEnd------");

    public void onRewardedVideoAdPlayFail(string placementId, string code, string message) =>
        Log.Info("Developer onRewardedVideoAdPlayFail------code:" + code + "---message:" + message);

    public void onRewardedVideoAdPlayClosed(string placementId, bool isReward, AdCallbackInfo callbackInfo)
    {
        Log.Info("Developer onRewardedVideoAdPlayClosed------isReward:" + (isReward ? "True" : "False"));
        owner.loadAd();
    }

    public void onRewardVideoAdPlayClicked(string placementId, AdCallbackInfo callbackInfo) =>
        Log.Info("Developer onRewardVideoAdPlayClicked------");

    public void onReward(string placementId, AdCallbackInfo callbackInfo) =>
        Log.Info("Developer onReward------");
}
