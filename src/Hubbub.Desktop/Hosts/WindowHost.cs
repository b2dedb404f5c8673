using Hubbub.Client.App;
using Hubbub.Desktop.Rendering;
using Hubbub.Engine;
using Hubbub.Engine.Platform;

namespace Hubbub.Desktop.Hosts;

/// <summary>Opens the game window: starts what one-command play needs, runs the window until it closes, stops it again.</summary>
public static class WindowHost
{
    public static int Run(ClientOptions options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // SDL would fall back to its invisible offscreen driver: nobody would see the game.
            Console.Error.WriteLine("hubbub: no display (DISPLAY is not set); start an X server or Xvfb, or use --headless");
            return 3;
        }
        var local = options.LocalGame;
        string serverHost;
        try
        {
            serverHost = local == null ? EmbeddedPlay.Start(options) : options.ServerHost ?? "127.0.0.1";
        }
        catch (Exception ex) when (EmbeddedPlay.CannotStart(ex))
        {
            Console.Error.WriteLine($"hubbub: cannot start the embedded backend: {ex.Message}");
            return 1;
        }
        try
        {
            var profile = options.Profile ?? Preferences.DefaultProfileDirectory();
            // As the player left it, unless the command line asks for a size.
            var placement = WindowPlacement.Read(Preferences.ForProfile(profile));
            if (placement is { } kept && options.SizeGiven) placement = kept with { Width = options.Width, Height = options.Height };
            HubbubGame? window = null;
            var settings = new WindowSettings
            {
                Width = options.Width,
                Height = options.Height,
                FontPath = options.Font,
                Screenshot = options.Screenshot,
                MaxSeconds = options.MaxSeconds,
                VSync = !options.NoVSync,
                FrameStats = options.FrameStats,
                Placement = placement,
                FitPlacement = !options.SizeGiven,
                PlacementChanged = placement => Remember(window?.Scene, placement),
            };
            using var game = new HubbubGame(settings, scene =>
            {
                if (local == null) ClientBoot.Prepare(options, scene, serverHost);
                else PrepareLocalGame(options, scene, serverHost, local);
                if (scene.GetSingle<Hubbub.Bots.BotDriver>() is { } bot) bot.FramesShown = () => window!.FramesDrawn;
            });
            window = game;
            game.Run();
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException)
        {
            Log.Error($"the window could not be opened: {e.Message}");
            Console.Error.WriteLine($"hubbub: the window could not be opened ({e.Message}); try --headless");
            return 3;
        }
        finally
        {
            if (local == null) EmbeddedPlay.Stop();
        }
    }

    /// <summary>The template path of a mini-game name ("BombTag" → "Prefabs/BombTag/BombTag"); a path is kept.</summary>
    public static string LocalGamePath(string name) => name.Contains('/') ? name : $"Prefabs/{name}/{name}";

    /// <summary>
    /// The scene of a local game: the client in local test mode with the mini-game started, and
    /// nothing that talks to a backend. The application manager is what does (the advert
    /// configuration, the lobby channel), so it is made but never started: awake, it still tells
    /// the screens that this is local test mode.
    /// </summary>
    private static void PrepareLocalGame(ClientOptions options, Scene scene, string serverHost, string name)
    {
        ClientBoot.Prepare(options, scene, serverHost, isDebug: true);
        if (scene.GetSingle<GlobalManager>() is { } global) global.Enabled = false;
        StartLocalGame(scene, name);
    }

    // Kept in the profile's preferences at once: a crash later must not lose it.
    private static void Remember(Scene? scene, WindowPlacement placement)
    {
        var preferences = PlatformServices.Of(scene).Preferences;
        if (preferences == null) return;
        placement.Write(preferences);
        preferences.Save();
    }

    /// <summary>Starts the mini-game <paramref name="name"/> in the local test mode scene, to end on its result.</summary>
    internal static void StartLocalGame(Scene scene, string name)
    {
        var path = LocalGamePath(name);
        if (!scene.Templates.Contains(path))
        {
            Log.Error($"no mini-game template {path}");
            return;
        }
        LocalGameResult.Attach(scene);
        scene.Instantiate(path, scene.Find("GameRoot"));
    }
}
