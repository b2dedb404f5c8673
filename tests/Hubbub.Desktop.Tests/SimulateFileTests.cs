/*
 * Runs the simulate command inside the test process on replay files written to a temporary folder,
 * and checks its exit code, output and error text. Replay builds a sound script that a test can
 * alter, and simulate writes it to disk and captures what the command prints. The refusal tests
 * expect code 2 and a message starting with "simulate: ", while the replay test compares whole
 * results with one another.
 */
using Hubbub.Desktop.Commands;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;

namespace Hubbub.Desktop.Tests;

/// <summary>`hubbub simulate --inputs FILE` on replays: what it runs, and the files it refuses in one line.</summary>
public sealed class SimulateFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("hubbub-simulate-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The defaults give a complete BombTag replay of frames 0 to 19; passing frameIds replaces
    /// that list, in the order given and with repeats kept.
    /// </summary>
    private static SimulationScript Replay(Action<SimulationScript>? change = null, params int[] frameIds)
    {
        var script = new SimulationScript
        {
            players = [11, 22, 33, 44],
            randomSeed = 77,
            gameName = "BombTag",
            roomId = 5,
            gameId = 3,
            date = "2026-12-24T10:15:00Z",
            simulationVersion = SimulationVersion.Current,
        };
        var ids = frameIds.Length > 0 ? frameIds : Enumerable.Range(0, 20).ToArray();
        foreach (var id in ids)
        {
            var frame = new FrameData { frameID = id };
            // Player and action follow from the id alone, so a repeated frame carries the same
            // input. Id 6 gives player 11 + 11 * 2 = 33 and action 1.
            frame.inputDatas.Add(new FrameInputData { playerID = 11 + 11 * (id % 4), actionID = id % 5 });
            script.frameDatas.Add(frame);
        }
        // Runs last, so a change can override any default, the frames included.
        change?.Invoke(script);
        return script;
    }

    private (int Code, string Output, string Errors) simulate(string text, string? game = null)
    {
        // A new name for each call lets one test simulate several files without overwriting.
        var file = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, text);
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = SimulateCommand.Run(game, new FileInfo(file), printHashes: true, verbose: false, output, errors);
        // A value tuple compares by content, so one Assert.Equal covers code, output and errors
        // together.
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Static because MemberData reads it without an instance, so the rows hold file text and leave
    /// the writing to the test.
    /// </summary>
    public static TheoryData<string, string, string?, string> Refused
    {
        get
        {
            // The sound replay serves two rows: cut in half it is broken JSON, and left whole it
            // is refused only because another game is asked for.
            var whole = Replay().ToJson();
            return new()
            {
                // what, file text, --game, what the one line says
                { "not JSON", "replay of a good game", null, "is not a room script" },
                { "truncated", whole[..(whole.Length / 2)], null, "is not a room script" },
                { "not a script", "[1,2,3]", null, "is not a room script" },
                { "no object", "null", null, "is not a room script" },
                { "another version", Replay(s => s.simulationVersion = SimulationVersion.Current + 1).ToJson(), null,
                    $"was made by simulation version {SimulationVersion.Current + 1}; this build is {SimulationVersion.Current}" },
                { "frames out of order", Replay(null, 0, 1, 2, 5, 3, 4).ToJson(), null, "has its frames out of order: frame 3 after frame 5" },
                { "no players", Replay(s => s.players.Clear()).ToJson(), null, "has 0 players; a room has 1 to 4" },
                { "five players", Replay(s => s.players.Add(55)).ToJson(), null, "has 5 players; a room has 1 to 4" },
                { "an unknown game", Replay(s => s.gameName = "NoSuchGame").ToJson(), null, "no game named 'NoSuchGame'" },
                { "another game asked for", whole, "Shooting", "is a game of BombTag, not Shooting" },
                { "a plain script without --game", Replay(s => s.gameName = null).ToJson(), null, "names no game; give --game" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ADamagedOrForeignFileIsRefusedInOneLineWithCodeTwo(string what, string text, string? game, string says)
    {
        var (code, output, errors) = simulate(text, game);
        // The row's label is the failure message, which tells which kind of file was not refused.
        Assert.True(code == 2, what);
        Assert.Empty(output);
        // Dropping empty entries ignores the final line break, so Single fails on a second line of
        // text or on none.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("simulate: ", line);
        Assert.Contains(says, line);
    }

    [Fact]
    public void AMissingFileAndNoGameAtAllAreRefusedToo()
    {
        var errors = new StringWriter();
        Assert.Equal(2, SimulateCommand.Run(null, new FileInfo(Path.Combine(folder, "gone.json")), false, false, TextWriter.Null, errors));
        Assert.StartsWith("simulate: cannot read ", errors.ToString());
        // A fresh writer keeps the first message out of the exact comparison below.
        errors = new StringWriter();
        Assert.Equal(2, SimulateCommand.Run(null, null, false, false, TextWriter.Null, errors));
        Assert.Equal("simulate: --game is required without --inputs", errors.ToString().Trim());
    }

    [Fact]
    public void AReplayNamesItsGameAndAResentRunOfFramesChangesNothing()
    {
        // The baseline takes its game from the argument, since the script names none; the later
        // runs must match it exactly.
        var plain = simulate(Replay(s => s.gameName = null).ToJson(), "BombTag");
        Assert.Equal(0, plain.Code);
        Assert.Equal(20, plain.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        Assert.Equal(plain, simulate(Replay().ToJson()));
        Assert.Equal(plain, simulate(Replay().ToJson(), "BombTag"));
        // As a client that came back has it: every frame so far once more, then the rest.
        var resent = Replay(null, [.. Enumerable.Range(0, 12), .. Enumerable.Range(0, 16), .. Enumerable.Range(16, 4)]);
        // The list holds 12 + 16 + 4 = 32 entries for 20 distinct frames. Going back to frame 0 is
        // accepted here, whereas the refused row steps from 5 back to 3.
        Assert.Equal(plain, simulate(resent.ToJson()));
    }
}
