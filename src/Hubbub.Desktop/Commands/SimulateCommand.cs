using System.CommandLine;
using Hubbub.Engine.Platform;
using Hubbub.Game.Sim;

namespace Hubbub.Desktop.Commands;

/// <summary>
/// `hubbub simulate`: runs one game headless on the virtual clock as fast as it can and prints
/// its result; with --hashes also the state hash of every lock frame. Determinism checks,
/// benchmarks and desync hunts run it. It never opens a window.
/// </summary>
public static class SimulateCommand
{
    public static Command Build()
    {
        var game = new Option<string>("--game") { Description = "The game's prefab name, e.g. BombTag.", Required = true };
        var inputs = new Option<FileInfo?>("--inputs") { Description = "A room as JSON: {\"players\":[ids],\"randomSeed\":S,\"frameDatas\":[...]}. Without it the game runs in local test mode." };
        var hashes = new Option<bool>("--hashes") { Description = "Print {\"frame\":k,\"hash\":\"...\"} after every lock frame." };
        var verbose = new Option<bool>("--verbose") { Description = "Show the game's information log on standard error." };
        var command = new Command("simulate", "Run one game headless on the virtual clock and print its result.")
        {
            game, inputs, hashes, verbose,
        };
        command.SetAction(parse => Run(parse.GetValue(game)!, parse.GetValue(inputs), parse.GetValue(hashes), parse.GetValue(verbose), Console.Out, Console.Error));
        return command;
    }

    public static int Run(string gameName, FileInfo? inputs, bool printHashes, bool verbose, TextWriter output, TextWriter errors)
    {
        var previousLevel = Log.ConsoleLevel;
        Log.ConsoleLevel = verbose ? LogLevel.Info : LogLevel.Error;
        try
        {
            SimulationScript? script = null;
            if (inputs != null)
            {
                string text;
                try
                {
                    text = File.ReadAllText(inputs.FullName);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    errors.WriteLine($"simulate: cannot read {inputs.FullName}: {e.Message}");
                    return 2;
                }
                script = SimulationScript.Parse(text, out var error);
                if (script == null)
                {
                    errors.WriteLine($"simulate: {inputs.FullName} is not a room script: {error}");
                    return 2;
                }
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
        finally
        {
            Log.ConsoleLevel = previousLevel;
        }
    }
}
