/*
 * Stands in for the advert SDK in tests. Calls from the game are appended to one ordered list, so
 * a test can check their sequence, and Ready is set by the test to decide what HasAdReady answers.
 */
using Hubbub.Client.Ads;

namespace Hubbub.Client.Tests.Ads;

/// <summary>An advert SDK that records what the game asks of it and answers at once.</summary>
public sealed class RecordingAdSdk : IRewardedVideoSdk
{
    public List<string> Calls { get; } = new();

    public List<(string Placement, Dictionary<string, string> Extras)> Loads { get; } = new();

    public bool Ready { get; set; }

    public IRewardedVideoListener? Listener { get; private set; }

    public int InitCount => Calls.Count(c => c.StartsWith("init", StringComparison.Ordinal));

    public void SetLogDebug(bool on) => Calls.Add("debug:" + on);

    public void InitSdk(string appId, string appKey, IAdInitListener listener)
    {
        Calls.Add("init:" + appId);
        // Reports success before InitSdk returns, so the caller's callback runs inside its own
        // call.
        listener.initSuccess();
    }

    public void SetListener(IRewardedVideoListener listener)
    {
        Calls.Add("listener");
        Listener = listener;
    }

    public void LoadVideoAd(string placementId, IReadOnlyDictionary<string, string> extras)
    {
        Calls.Add("load:" + placementId);
        // The extras are copied, so later changes to the caller's dictionary leave the record as
        // it was.
        Loads.Add((placementId, new Dictionary<string, string>(extras)));
    }

    public bool HasAdReady(string placementId) => Ready;

    public void ShowAd(string placementId) => Calls.Add("show:" + placementId);

    public void Dispose()
    {
    }
}
