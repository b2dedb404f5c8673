using System.CommandLine;
using Hubbub.Client.App.Replay;
using Hubbub.Client.Content;
using Hubbub.Desktop.Rendering;
using Hubbub.Engine.Platform;
using Hubbub.Server.Rooms;

namespace Hubbub.Desktop.Replay;

/// <summary>What `hubbub replay` was asked.</summary>
public sealed record ReplayOptions
{
    public required FileInfo File { get; init; }
    public string? Game { get; init; }
    public int Frame { get; init; }
    public bool Paused { get; init; }
    public bool Verbose { get; init; }
    public WindowSettings Window { get; init; } = new();
}

/// <summary>
/// `hubbub replay FILE`: opens the window and plays a saved game from its frames, as the clients
/// played it, with the viewer's controls. A file that cannot be read, is no replay, was recorded
/// under another simulation or names no game this build has is refused with one line on standard
/// error and exit code 2 before any window opens.
/// </summary>
public static class ReplayCommand
{
    public const int Refused = 2;

    /// <summary>No display, or the window could not be opened.</summary>
    public const int NoWindow = 3;

    public static Command Build()
    {
        var file = new Argument<FileInfo>("file") { Description = "The replay: a room script with its game, as clients save it and the backend serves it." };
        var game = new Option<string?>("--game") { Description = "The game's prefab name (e.g. BombTag), for a script that names none; it wins over the one the script names." };
        var frame = new Option<int>("--frame") { Description = "Start at this simulation frame (0 to 1800)." };
        var paused = new Option<bool>("--paused") { Description = "Start paused." };
        var verbose = new Option<bool>("--verbose") { Description = "Show the game's information log on standard error." };
        var width = new Option<int>("--width") { Description = "Window width.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height.", DefaultValueFactory = _ => 720 };
        var font = new Option<string?>("--font") { Description = "Font file (TTF, OTF, or the first face of a TTC/OTC collection) to draw text with." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window to this path once the replay shows (\"{screen}\" becomes \"replay\")." };
        var maxSeconds = new Option<double?>("--max-seconds") { Description = "Close the window after this many seconds." };
        var noVSync = new Option<bool>("--no-vsync") { Description = "Draw as fast as possible instead of at the display rate." };
        var command = new Command("replay", "Play a saved game in the window: pause, speed, frame steps and a scrub bar.")
        {
            file, game, frame, paused, verbose, width, height, font, screenshot, maxSeconds, noVSync,
        };
        command.SetAction(parse => Run(new ReplayOptions
        {
            File = parse.GetValue(file)!,
            Game = parse.GetValue(game),
            Frame = parse.GetValue(frame),
            Paused = parse.GetValue(paused),
            Verbose = parse.GetValue(verbose),
            Window = new WindowSettings
            {
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                FontPath = parse.GetValue(font),
                Screenshot = parse.GetValue(screenshot),
                MaxSeconds = parse.GetValue(maxSeconds),
                VSync = !parse.GetValue(noVSync),
            },
        }, Console.Error));
        return command;
    }

    /// <summary>Checks the file and plays it in a window; returns 0, <see cref="Refused"/> or <see cref="NoWindow"/>.</summary>
    public static int Run(ReplayOptions options, TextWriter errors)
    {
        var quiet = Log.ConsoleFrom(options.Verbose ? LogLevel.Info : LogLevel.Error);
        try
        {
            var source = Load(options.File, options.Game, out var error);
            if (source == null)
            {
                errors.WriteLine($"replay: {error}");
                return Refused;
            }
            if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                errors.WriteLine("replay: no display (DISPLAY is not set); start an X server or Xvfb, or use `hubbub simulate`");
                return NoWindow;
            }
            try
            {
                HubbubGame? window = null;
                using var game = new HubbubGame(options.Window, _ =>
                {
                    window!.OpenReplay(source, exitWhenClosed: true);
                    var playback = window.Replay!.Playback;
                    if (options.Frame > 0) playback.Seek(options.Frame);
                    playback.Paused = options.Paused;
                });
                window = game;
                game.Run();
                return 0;
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or TypeInitializationException)
            {
                Log.Error($"the window could not be opened: {e.Message}");
                errors.WriteLine($"replay: the window could not be opened ({e.Message}); try `hubbub simulate`");
                return NoWindow;
            }
        }
        finally
        {
            quiet.Dispose();
        }
    }

    /// <summary>The replay in <paramref name="file"/>, or null with the one-line reason it is refused.</summary>
    public static ReplaySource? Load(FileInfo file, string? game, out string error)
    {
        string text;
        try
        {
            text = ReadLimited(file.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read {file.FullName}: {e.Message}";
            return null;
        }
        var source = ReplaySource.Read(text, game, ClientContent.RegisterAll(), out var reason);
        if (source != null)
        {
            error = "";
            return source.Titled(TitleOf(source.GameName));
        }
        var hint = string.IsNullOrWhiteSpace(game) && reason == ReplaySource.NamesNoGame ? " (give --game)" : "";
        error = $"{file.FullName}: {reason}{hint}";
        return null;
    }

    /// <summary>What the app calls a game: its name in the catalogue the backend serves ("炸弹传递" for "BombTag"), or the prefab name for a game the catalogue lacks.</summary>
    public static string TitleOf(string gameName)
    {
        foreach (var game in GameCatalogue.Games)
        {
            if (game.prefabName == gameName && !string.IsNullOrEmpty(game.name)) return game.name;
        }
        return gameName;
    }

    /// <summary>Far more than a whole game's frames (about 60 KB): what is larger is no replay, and is not read to its end.</summary>
    public const int MaxFileBytes = 16 << 20;

    private static string ReadLimited(string path)
    {
        using var stream = File.OpenRead(path);
        using var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (bytes.Length + read > MaxFileBytes) throw new IOException($"larger than {MaxFileBytes >> 20} MiB, too large for a replay");
            bytes.Write(buffer, 0, read);
        }
        var data = bytes.GetBuffer().AsSpan(0, (int)bytes.Length);
        // A byte-order mark, as some editors write, is no part of the JSON.
        if (data.StartsWith("\uFEFF"u8)) data = data[3..];
        return System.Text.Encoding.UTF8.GetString(data);
    }
}
