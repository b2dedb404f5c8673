using Hubbub.Desktop.Rendering;
using Hubbub.Engine.Platform;

namespace Hubbub.Desktop.Hosts;

/// <summary>Opens the game window: starts what one-command play needs, runs the window until it closes, stops it again.</summary>
public static class WindowHost
{
    public static int Run(ClientOptions options)
    {
        var serverHost = EmbeddedPlay.Start(options);
        try
        {
            var settings = new WindowSettings
            {
                Width = options.Width,
                Height = options.Height,
                FontPath = options.Font,
                Screenshot = options.Screenshot,
                MaxSeconds = options.MaxSeconds,
                VSync = !options.NoVSync,
                FrameStats = options.FrameStats,
            };
            using var game = new HubbubGame(settings, scene => ClientBoot.Prepare(options, scene, serverHost));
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
            EmbeddedPlay.Stop();
        }
    }
}
