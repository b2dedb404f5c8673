/*
 * Turns the process's arguments into one run of the client or of a subcommand. Main builds the
 * command tree, parses the arguments against it and invokes the match; with no subcommand named,
 * the root action copies the parsed values into one ClientOptions and hands it to the headless or
 * the window host. The host blocks until play ends, and the number it returns becomes the
 * process's exit code. Building the tree starts nothing, so it can be parsed without running a
 * client.
 */
using System.CommandLine;
using Hubbub.Desktop.Commands;
using Hubbub.Desktop.Hosts;
using Hubbub.Desktop.Replay;

namespace Hubbub.Desktop;

/// <summary>The `hubbub` command line.</summary>
public static class Program
{
    /// <summary>
    /// Arguments that do not parse never reach a host: Invoke prints the errors and returns a
    /// non-zero code instead.
    /// </summary>
    public static int Main(string[] args) => BuildCommand().Parse(args).Invoke();

    public static RootCommand BuildCommand()
    {
        var serverTls = new Option<bool>("--server-tls") { Description = "Reach the backend over TLS (https, wss); HUBBUB_SERVER_TLS or \"serverTls\" in hubbub.json do the same." };
        var serverHost = new Option<string?>("--server-host") { Description = "Play against the backend on this host (REST :8081, lobby :7000) instead of starting one in-process." };
        var headless = new Option<bool>("--headless") { Description = "Run the client without a window." };
        var bot = new Option<bool>("--bot") { Description = "Let a bot brain play instead of the controls." };
        // Three bots and this client's own player make the four that the root description gives as
        // the limit.
        var bots = new Option<int>("--bots") { Description = "Bot players started beside the embedded backend.", DefaultValueFactory = _ => 3 };
        var deviceId = new Option<string?>("--device-id") { Description = "Device identity to sign in with (default: derived from the machine and profile)." };
        var profile = new Option<string?>("--profile") { Description = "Folder of this client's preferences (token) and identity." };
        var font = new Option<string?>("--font") { Description = "Font file (TTF, OTF, or the first face of a TTC/OTC collection) to draw text with, tried before the fonts that come with the game." };
        var traceHashes = new Option<string?>("--trace-hashes") { Description = "Write the simulation state hash of every lock frame to this file." };
        var virtualClock = new Option<bool>("--virtual-clock") { Description = "Headless only: run on a virtual clock as fast as possible." };
        // Null means no limit. HeadlessHost measures it on scene time under the virtual clock, so
        // 60 there is 60 simulated seconds however quickly they pass, and on wall time otherwise.
        var maxSeconds = new Option<double?>("--max-seconds") { Description = "Stop after this many seconds (bots and tests)." };
        var width = new Option<int>("--width") { Description = "Window width.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height.", DefaultValueFactory = _ => 720 };
        var screenshot = new Option<string?>("--screenshot") { Description = "Window only: save a PNG of the back buffer to this path at each screen change, then keep running; \"{screen}\" in the path becomes the top screen's name." };
        var noVSync = new Option<bool>("--no-vsync") { Description = "Window only: draw as fast as possible instead of at the display rate (benchmarks)." };
        var localGame = new Option<string?>("--local-game") { Description = "Window only: play one mini-game alone in local test mode, no backend (BombTag, CandyRain, PaintMaster, FlashingFloor, Shooting, Collapse, or a template path)." };
        var frameStats = new Option<string?>("--frame-stats") { Description = "Window only: write frame-time figures (fps, p50, p99, bytes per frame) to this JSON file on exit." };
        // Nullable, so that frame 0 can be told from no drop asked for. Hidden options still
        // parse; they are only left out of the help.
        var dropRoomAt = new Option<int?>("--drop-room-at-frame") { Description = "Test aid: lose the room connection at this frame of the first game, then reconnect.", Hidden = true };
        var dropRoomSeconds = new Option<double>("--drop-room-seconds") { Description = "Test aid: seconds the room connection stays lost.", DefaultValueFactory = _ => 3, Hidden = true };

        // An option is recognised only once it is in this list, so a new one must be added here as
        // well as read in the action below. None is recursive: they belong to the root and are not
        // passed down to the subcommands.
        var root = new RootCommand("Hubbub: an online party game for up to four players.")
        {
            serverHost, serverTls, headless, bot, bots, deviceId, profile, font, traceHashes, virtualClock, maxSeconds, width, height, screenshot, noVSync, frameStats, localGame,
            dropRoomAt, dropRoomSeconds,
        };
        root.SetAction(parse =>
        {
            // ServerTls has three states: null when the parser holds no result for the option,
            // otherwise the parsed value. SizeGiven has to look at Implicit because width and
            // height have defaults, which look like typed values. One typed size is enough:
            // `--width 1600` alone gives 1600 by 720 and SizeGiven true, and WindowHost then
            // replaces both sides of the remembered placement.
            var options = new ClientOptions
            {
                ServerHost = parse.GetValue(serverHost),
                ServerTls = parse.GetResult(serverTls) is null ? null : parse.GetValue(serverTls),
                Headless = parse.GetValue(headless),
                Bot = parse.GetValue(bot),
                Bots = parse.GetValue(bots),
                DeviceId = parse.GetValue(deviceId),
                Profile = parse.GetValue(profile),
                Font = parse.GetValue(font),
                TraceHashes = parse.GetValue(traceHashes),
                VirtualClock = parse.GetValue(virtualClock),
                MaxSeconds = parse.GetValue(maxSeconds),
                Width = parse.GetValue(width),
                Height = parse.GetValue(height),
                SizeGiven = parse.GetResult(width) is { Implicit: false } || parse.GetResult(height) is { Implicit: false },
                Screenshot = parse.GetValue(screenshot),
                NoVSync = parse.GetValue(noVSync),
                FrameStats = parse.GetValue(frameStats),
                LocalGame = parse.GetValue(localGame),
                DropRoomAtFrame = parse.GetValue(dropRoomAt),
                DropRoomSeconds = parse.GetValue(dropRoomSeconds),
            };
            // Both hosts return 0 after a normal run and 1 when the embedded backend cannot start;
            // only WindowHost returns 3, for no display or no window.
            return options.Headless ? HeadlessHost.Run(options) : WindowHost.Run(options);
        });
        // Naming a subcommand runs its own action in place of the root's, so no ClientOptions is
        // made and neither host is started from here.
        root.Subcommands.Add(SimulateCommand.Build());
        root.Subcommands.Add(ReplayCommand.Build());
        return root;
    }
}
