using System.CommandLine;
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;

namespace Hubbub.Desktop.Commands;

/// <summary>
/// `hubbub simulate`: runs one game headless on the virtual clock as fast as it can and prints
/// its result; with --hashes also the state hash of every lock frame. Determinism checks,
/// benchmarks and desync hunts run it; on a client's replay it verifies what the client computed.
/// It never opens a window.
/// </summary>
public static class SimulateCommand
{
    /// <summary>Most players a room seats.</summary>
    public const int MaxPlayers = 4;

    public static Command Build()
    {
        var game = new Option<string?>("--game") { Description = "The game's prefab name, e.g. BombTag. Optional with a replay, which names its game." };
        var inputs = new Option<FileInfo?>("--inputs") { Description = "A room as JSON: {\"players\":[ids],\"randomSeed\":S,\"frameDatas\":[...]}, or a replay a client saved. A room that names no \"simulationVersion\" plays the rules of version " + SimulationVersion.PlainScript + "; with \"simulationVersion\":" + SimulationVersion.Current + " it plays this build's. Without it the game runs in local test mode." };
        var hashes = new Option<bool>("--hashes") { Description = "Print {\"frame\":k,\"hash\":\"...\"} after every lock frame." };
        var verbose = new Option<bool>("--verbose") { Description = "Show the game's information log on standard error." };
        var command = new Command("simulate", "Run one game headless on the virtual clock and print its result.")
        {
            game, inputs, hashes, verbose,
        };
        command.SetAction(parse => Run(parse.GetValue(game), parse.GetValue(inputs), parse.GetValue(hashes), parse.GetValue(verbose), Console.Out, Console.Error));
        return command;
    }

    public static int Run(string? gameName, FileInfo? inputs, bool printHashes, bool verbose, TextWriter output, TextWriter errors)
    {
        using var quiet = Log.ConsoleFrom(verbose ? LogLevel.Info : LogLevel.Error);
        SimulationScript? script = null;
        if (inputs != null)
        {
            script = Read(inputs.FullName, gameName, out var problem);
            if (script == null)
            {
                errors.WriteLine("simulate: " + problem);
                return 2;
            }
            if (!string.IsNullOrEmpty(script.gameName)) gameName = script.gameName;
        }
        if (string.IsNullOrEmpty(gameName))
        {
            errors.WriteLine(inputs == null ? "simulate: --game is required without --inputs" : $"simulate: {inputs.FullName} names no game; give --game");
            return 2;
        }
        Action<int, ulong>? onLockFrame = printHashes ? (frame, hash) => output.WriteLine(SimulationResult.HashLine(frame, hash)) : null;
        var result = GameSimulator.Run(gameName, script, collectHashes: false, onLockFrame: onLockFrame);
        if (result == null)
        {
            errors.WriteLine($"simulate: no game named '{gameName}'");
            return 2;
        }
        output.WriteLine(result.ToJsonLine());
        output.Flush();
        return 0;
    }

    /// <summary>
    /// Reads a room script or a replay and checks that this build can run it as its client did;
    /// null with one line saying why not. A <paramref name="gameName"/> given must agree with the
    /// game a replay names.
    /// </summary>
    public static SimulationScript? Read(string path, string? gameName, out string problem)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"cannot read {path}: {oneLine(e.Message)}";
            return null;
        }
        var script = SimulationScript.Parse(text, out var error);
        if (script == null)
        {
            problem = $"{path} is not a room script: {oneLine(error ?? "unreadable")}";
            return null;
        }
        var fault = Check(script, gameName);
        problem = fault == null ? "" : $"{path} {fault}";
        return fault == null ? script : null;
    }

    /// <summary>What keeps <paramref name="script"/> from replaying as its client played it; null when nothing does.</summary>
    public static string? Check(SimulationScript script, string? gameName)
    {
        if (script.simulationVersion != 0 && script.simulationVersion != SimulationVersion.Current)
            return $"was made by simulation version {script.simulationVersion}; this build is {SimulationVersion.Current}";
        if (!string.IsNullOrEmpty(gameName) && !string.IsNullOrEmpty(script.gameName) && gameName != script.gameName)
            return $"is a game of {script.gameName}, not {gameName}";
        if (script.players.Count == 0 || script.players.Count > MaxPlayers)
            return $"has {script.players.Count} players; a room has 1 to {MaxPlayers}";
        return script.FramesFault();
    }

    private static string oneLine(string text) => text.ReplaceLineEndings(" ");
}
