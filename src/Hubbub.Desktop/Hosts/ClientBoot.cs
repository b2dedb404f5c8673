using Hubbub.Bots;
using Hubbub.Client.App;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.Platform;
using Hubbub.Engine;
using Hubbub.Engine.Platform;

namespace Hubbub.Desktop.Hosts;

/// <summary>
/// What every client process does before its first frame, window or headless: profile folder,
/// preferences, device identity, reachability, then the start scene with what the command line
/// adds to it (hash trace, replays, bot).
/// </summary>
public static class ClientBoot
{
    /// <summary>Gives <paramref name="scene"/> the settings and platform services of <paramref name="options"/> and builds the start scene in it.</summary>
    public static void Prepare(ClientOptions options, Scene scene, string serverHost, bool isDebug = false)
    {
        var profile = options.Profile ?? Preferences.DefaultProfileDirectory();
        OwnerOnly.CreateOwnFolder(profile);
        var preferences = Preferences.ForProfile(profile);
        var device = string.IsNullOrWhiteSpace(options.DeviceId) ? DeviceIdentity.Get(profile) : options.DeviceId;
        // Settings first: the lobby channel takes its address when the application manager wakes.
        // The embedded backend speaks plain http and ws, whatever the settings say of TLS.
        var settings = ClientSettings.Resolve(serverHost, options.Font, profile, EmbeddedPlay.Backend != null ? false : options.ServerTls);
        scene.SetSingle(settings);
        scene.SetSingle(new PlatformServices { Preferences = preferences, DeviceUniqueIdentifier = device, Reachability = new NetworkReachability(IsLoopback(settings.ServerHost)) });
        ClientApp.CreateStartScene(scene, isDebug);
        AttachExtras(options, scene);
    }

    /// <summary>What every client, window or headless, adds to its scene: the own player's tag, the hash trace, the replays, the bot in place of the controls, test aids.</summary>
    public static void AttachExtras(ClientOptions options, Scene scene)
    {
        LocalPlayerMarker.Attach(scene);
        HashTrace.Attach(scene, options.TraceHashes);
        ReplayRecorder.Attach(scene, options.Profile ?? Preferences.DefaultProfileDirectory());
        if (options.DropRoomAtFrame is int dropAt) RoomDrop.Attach(scene, dropAt, options.DropRoomSeconds);
        if (options.Bot) BotDriver.Attach(scene, options.DeviceId);
    }

    private static bool IsLoopback(string host) =>
        host == "localhost" || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip));
}
