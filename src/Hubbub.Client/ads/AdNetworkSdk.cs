using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Hubbub.Client.App;
using Hubbub.Engine.Platform;

namespace Hubbub.Client.Ads;

/// <summary>One advert fetched from the network, waiting to be shown.</summary>
public sealed record ReadyAdvert(string PlacementId, string AdId, string Title, int Seconds, string UserId);

/// <summary>What the overlay reports back while an advert plays; called on the frame thread.</summary>
public interface IAdViewing
{
    void Started();

    void Clicked();

    void Finished();

    void Closed(bool watchedToEnd);
}

/// <summary>
/// Our rewarded-video SDK. It talks to the backend's advert network as the signed-in user (the
/// token provider's token goes with every request; the app key only names the app and signs
/// nothing): a load fetches a creative ("/api/adnet/creative"), a show plays it as a full-screen
/// overlay over the canvas, and a viewing watched to the end is reported to the network
/// ("/api/adnet/reward"), which answers a reward receipt once the advert's length has passed on
/// its own clock. The receipt goes to the game's server ("/api/act/advert/reward"), which checks
/// it with a key only the servers hold, before the listener hears that the viewing was rewarded.
/// Like a real SDK it answers on a thread of its own; only the overlay is made on the frame
/// thread, through the scene's dispatcher.
/// </summary>
public sealed class AdNetworkSdk : IRewardedVideoSdk
{
    private readonly BlockingCollection<Action> work = new();
    private readonly object gate = new();
    private readonly Dictionary<string, ReadyAdvert> ready = new(StringComparer.Ordinal);
    private readonly Func<string> baseUrl;
    private readonly Func<string?> token;
    private readonly Scene scene;
    private readonly HttpClient http;
    private Thread? thread;
    private volatile bool debug;
    private volatile bool initialised;
    private volatile IRewardedVideoListener? listener;
    private string appId = "";
    private bool showing;
    private bool disposed;

    /// <summary>
    /// An SDK reaching the advert network under <paramref name="baseUrl"/> as the user whose token
    /// <paramref name="token"/> gives (read on the caller's thread when an advert is loaded or
    /// closed), showing adverts in <paramref name="scene"/>.
    /// </summary>
    public AdNetworkSdk(Func<string> baseUrl, Func<string?> token, Scene scene, HttpMessageHandler? handler = null)
    {
        this.baseUrl = baseUrl;
        this.token = token;
        this.scene = scene;
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = TimeSpan.FromSeconds(10);
    }

    /// <summary>The managed id of the SDK's event thread (tests check where events come from).</summary>
    public int? ThreadId => thread?.ManagedThreadId;

    public void SetLogDebug(bool on) => debug = on;

    public void InitSdk(string appId, string appKey, IAdInitListener initListener)
    {
        var url = baseUrl();
        Post(() =>
        {
            if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(appKey))
            {
                Trace("init refused: app id or key missing");
                initListener.initFail("app id or app key missing");
                return;
            }
            lock (gate) this.appId = appId;
            initialised = true;
            Trace($"init ok for app {appId} at {url}");
            initListener.initSuccess();
        });
    }

    public void SetListener(IRewardedVideoListener rewardedListener) => listener = rewardedListener;

    public void LoadVideoAd(string placementId, IReadOnlyDictionary<string, string> extras)
    {
        var url = baseUrl();
        var signedIn = token();
        var userId = extras.TryGetValue("UserId", out var id) ? id : "";
        Post(() => load(url, signedIn, placementId, userId));
    }

    public bool HasAdReady(string placementId)
    {
        lock (gate) return !showing && ready.ContainsKey(placementId);
    }

    public void ShowAd(string placementId)
    {
        ReadyAdvert? creative;
        lock (gate)
        {
            if (showing || !ready.Remove(placementId, out creative)) creative = null;
            else showing = true;
        }
        if (creative == null)
        {
            Post(() => listener?.onRewardedVideoAdPlayFail(placementId, "-2", "no advert ready"));
            return;
        }
        var url = baseUrl();
        // The overlay is a scene object, so it is made on the frame thread.
        scene.Dispatcher.Post(() =>
        {
            if (Scene.Current != scene || AdOverlay.Open(scene, creative, new Viewing(this, url, creative)) == null)
            {
                lock (gate) showing = false;
                Post(() => listener?.onRewardedVideoAdPlayFail(placementId, "-3", "no canvas to show the advert on"));
            }
        });
    }

    private void load(string url, string? signedIn, string placementId, string userId)
    {
        string id;
        ReadyAdvert? held;
        lock (gate)
        {
            // One advert per placement is kept; a later load only hands it to the newest user.
            if (ready.TryGetValue(placementId, out held)) ready[placementId] = held with { UserId = userId };
            id = appId;
        }
        if (held != null)
        {
            Trace($"advert {held.AdId} already loaded for {placementId}");
            listener?.onRewardedVideoAdLoaded(placementId);
            return;
        }
        if (!initialised)
        {
            listener?.onRewardedVideoAdLoadFail(placementId, "-1", "sdk not initialised");
            return;
        }
        var address = $"{url}/api/adnet/creative?appId={Uri.EscapeDataString(id)}&placementId={Uri.EscapeDataString(placementId)}";
        var answer = request(HttpMethod.Get, address, signedIn, null);
        if (answer.error != null)
        {
            listener?.onRewardedVideoAdLoadFail(placementId, answer.code, answer.error);
            return;
        }
        var data = answer.data;
        if (data.ValueKind != JsonValueKind.Object
            || !data.TryGetProperty("adId", out var adId) || adId.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(adId.GetString())
            || !data.TryGetProperty("seconds", out var seconds) || !seconds.TryGetInt32(out var secs))
        {
            listener?.onRewardedVideoAdLoadFail(placementId, "-4", "malformed creative");
            return;
        }
        var title = data.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? "" : "";
        var creative = new ReadyAdvert(placementId, adId.GetString()!, title, Math.Clamp(secs, 1, 120), userId);
        lock (gate) ready[placementId] = creative;
        Trace($"advert {creative.AdId} loaded for {placementId}");
        listener?.onRewardedVideoAdLoaded(placementId);
    }

    private bool reportReward(string url, string? signedIn, ReadyAdvert creative)
    {
        if (string.IsNullOrEmpty(creative.UserId))
        {
            Trace("no user id with the advert; no reward reported");
            return false;
        }
        string id;
        lock (gate) id = appId;
        var body = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["appId"] = id,
            ["placementId"] = creative.PlacementId,
            ["adId"] = creative.AdId,
        });
        var answer = request(HttpMethod.Post, url + "/api/adnet/reward", signedIn, body);
        if (answer.error == null)
        {
            var receipt = answer.data.ValueKind == JsonValueKind.Object && answer.data.TryGetProperty("receipt", out var r)
                && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
            answer = string.IsNullOrEmpty(receipt)
                ? (default, "-4", "malformed receipt")
                : request(HttpMethod.Post, url + "/api/act/advert/reward", signedIn,
                    JsonSerializer.Serialize(new Dictionary<string, string> { ["receipt"] = receipt }));
        }
        if (answer.error != null)
        {
            Log.Warning($"advert reward not recorded: {answer.code} {answer.error}");
            return false;
        }
        return true;
    }

    private (JsonElement data, string code, string? error) request(HttpMethod method, string address, string? signedIn, string? body)
    {
        try
        {
            using var message = new HttpRequestMessage(method, address);
            if (!string.IsNullOrEmpty(signedIn)) message.Headers.TryAddWithoutValidation("token", signedIn);
            if (body != null)
            {
                message.Content = new StringContent(body, Encoding.UTF8);
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }
            using var response = http.Send(message);
            using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
            var text = reader.ReadToEnd();
            if ((int)response.StatusCode != 200) return (default, ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture), "http status");
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("result", out var result) || !result.TryGetInt32(out var code))
                return (default, "-4", "malformed answer");
            if (code != 0)
            {
                var desc = root.TryGetProperty("desc", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() ?? "" : "";
                return (default, code.ToString(CultureInfo.InvariantCulture), desc);
            }
            var data = root.TryGetProperty("data", out var dataElement) ? dataElement.Clone() : default;
            return (data, "0", null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException or InvalidOperationException)
        {
            return (default, "-5", e.Message);
        }
    }

    private void Trace(string text)
    {
        if (debug) Log.Info("[advert sdk] " + text);
    }

    private void Post(Action action)
    {
        lock (gate)
        {
            if (disposed) return;
            if (thread == null)
            {
                thread = new Thread(run) { IsBackground = true, Name = "advert-sdk" };
                thread.Start();
            }
            work.Add(action);
        }
    }

    private void run()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { Log.Error($"advert sdk event failed: {e}"); }
        }
    }

    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            work.CompleteAdding();
            t = thread;
        }
        if (t != null && t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(5));
        http.Dispose();
    }

    /// <summary>One viewing: the overlay's reports, moved onto the SDK's thread.</summary>
    private sealed class Viewing(AdNetworkSdk sdk, string url, ReadyAdvert creative) : IAdViewing
    {
        private AdCallbackInfo Info => new(creative.PlacementId, creative.AdId, creative.Title);

        public void Started() => sdk.Post(() => sdk.listener?.onRewardedVideoAdPlayStart(creative.PlacementId, Info));

        public void Clicked() => sdk.Post(() => sdk.listener?.onRewardVideoAdPlayClicked(creative.PlacementId, Info));

        public void Finished() => sdk.Post(() => sdk.listener?.onRewardedVideoAdPlayEnd(creative.PlacementId, Info));

        public void Closed(bool watchedToEnd)
        {
            lock (sdk.gate) sdk.showing = false;
            var signedIn = sdk.token();
            sdk.Post(() =>
            {
                var rewarded = watchedToEnd && sdk.reportReward(url, signedIn, creative);
                if (rewarded) sdk.listener?.onReward(creative.PlacementId, Info);
                sdk.listener?.onRewardedVideoAdPlayClosed(creative.PlacementId, rewarded, Info);
            });
        }
    }
}
