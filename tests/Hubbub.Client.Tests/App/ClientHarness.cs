using System.Diagnostics;
using Hubbub.Client.Ads;
using Hubbub.Client.App;
using Hubbub.Client.Net;
using Hubbub.Client.Platform;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;
using Hubbub.Game.Net;
using Hubbub.TestSupport;

namespace Hubbub.Client.Tests.App;

/// <summary>
/// One headless client against a server host: fresh engine, scene, profile folder, settings and
/// platform services, all its own, so clients of several tests run side by side.
/// Virtual time moves only through <see cref="Seconds"/> and <see cref="Frames"/>; <see cref="WaitFor"/>
/// runs frames with the clock standing still while real network work completes.
/// </summary>
public sealed class ClientHarness : IDisposable
{
    private readonly string profile;
    private readonly bool ownsProfile;

    /// <param name="profile">A profile folder the test keeps (to start a client on it again); a fresh one of the harness's own when null.</param>
    public ClientHarness(string host, string device = "device-test-1", string? storedToken = null,
        Func<Scene, IRewardedVideoSdk>? adSdk = null, Action<HeadlessEngine>? beforeStart = null, string? profile = null)
    {
        ownsProfile = profile == null;
        this.profile = profile ??= Path.Combine(Path.GetTempPath(), "hubbub-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        Log = new LogCapture();
        var preferences = Preferences.ForProfile(profile);
        if (storedToken != null)
        {
            preferences.SetString("token", storedToken);
            preferences.Save();
        }
        Reachability = new SettableReachability(true);
        Services = new PlatformServices { Preferences = preferences, DeviceUniqueIdentifier = device, Reachability = Reachability };
        Engine = new HeadlessEngine();
        Engine.Scene.SetSingle(new ClientSettings { ServerHost = host, ServerHostConfigured = true });
        Engine.Scene.SetSingle(Services);
        ClientApp.CreateStartScene(Engine.Scene, adSdk: adSdk);
        beforeStart?.Invoke(Engine);
    }

    public HeadlessEngine Engine { get; }

    public Scene Scene => Engine.Scene;

    public LogCapture Log { get; }

    public SettableReachability Reachability { get; }

    public PlatformServices Services { get; }

    public GlobalManager Global => InScene(() => GlobalManager.Instance()!);

    public string PreferencesFile => Services.Preferences!.FilePath;

    /// <summary>Runs frames of 1/60 s each, the clock moving before every frame.</summary>
    public void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.Clock.AdvanceTicks(1);
            Frame();
        }
    }

    // One frame, after which this client's scene is the current one of the test's thread: after an
    // await that thread may be one where another test's client was current.
    private void Frame()
    {
        Scene.Enter();
        Engine.Loop.RunFrame();
    }

    public void Seconds(double s) => Frames((int)Math.Ceiling(s * 60 - 1e-9));

    /// <summary>Runs frames without moving the clock until <paramref name="condition"/> holds or real time runs out.</summary>
    public bool WaitFor(Func<bool> condition, int timeoutMs = 10000) =>
        Eventually.Holds(() =>
        {
            Frame();
            return condition();
        }, TimeSpan.FromMilliseconds(timeoutMs), Drain.Every);

    /// <summary>Runs still frames for a short real while, for "nothing more happens" checks.</summary>
    public void Settle(int ms = 300)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms)
        {
            Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>The screen names in the stack, top first.</summary>
    public IReadOnlyList<string> Stack => InScene<IReadOnlyList<string>>(() => UIManagerTa.Stack?.Screens.Select(s => s.Id.Name).ToArray() ?? []);

    public UIScreen? Screen(string name) => InScene(() => UIManagerTa.GetUI(name));

    public T? Logic<T>(string screen) where T : class => Screen(screen)?.Object.GetComponent<T>();

    public bool IsVisible(string screen) => Screen(screen)?.Object.ActiveSelf == true;

    /// <summary>Texts of the toasts now on screen, oldest first.</summary>
    public IReadOnlyList<string> Toasts() => InScene<IReadOnlyList<string>>(() =>
    {
        var node = UIManagerTa.Instance?.toastNode;
        if (node == null) return [];
        return node.Children.Where(c => !c.IsDestroyed && c.Name.StartsWith("toast", StringComparison.Ordinal))
            .Select(c => c.FindChild("content")?.GetComponent<Text>()?.Content ?? "").ToArray();
    });

    public int CountLog(string text) => Log.Messages().Count(m => m == text);

    public void Click(SceneObject root, string path)
    {
        var button = root.FindPath(path)?.GetComponent<Button>() ?? throw new InvalidOperationException("no button " + path);
        InScene(() => { button.Click(); return true; });
    }

    /// <summary>
    /// Runs <paramref name="query"/> with this client's scene current: the game's statics reach the
    /// scene of the calling thread, and a test's thread may be another after an await, or carry
    /// another client's scene.
    /// </summary>
    public T InScene<T>(Func<T> query)
    {
        var previous = Scene.Enter();
        try { return query(); }
        finally { global::Hubbub.Engine.Scene.Leave(previous); }
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
        if (ownsProfile)
        {
            try { Directory.Delete(profile, true); } catch (IOException) { }
        }
    }
}
