/*
 * Checks how the replay command takes or refuses a file, using a recorded BombTag room that each
 * case alters and writes to disk. Tests of refusals go through Run for the exit code and the
 * single error line, while the others call Load directly to see the parsed source or the error
 * text.
 */
using Hubbub.Desktop.Replay;
using Hubbub.Game.Sim;

namespace Hubbub.Desktop.Tests;

public sealed class ReplayCommandTests
{
    /// <summary>
    /// The change is made on the script before it is serialised, so a case spoils one property of
    /// an otherwise whole recording of 40 lock frames.
    /// </summary>
    private static string Valid(Action<SimulationScript>? change = null)
    {
        var script = ReplayRooms.Recorded("BombTag", lockFrames: 40);
        change?.Invoke(script);
        return script.ToJson();
    }

    public static TheoryData<string, string, string?, string> BadFiles()
    {
        // Cutting this text in half leaves its outermost JSON object unclosed, which makes the
        // "cut short" case unparsable.
        var whole = Valid();
        return new()
        {
            // what the file is, its text ("": no file there), --game -> what the refusal says
            { "missing", "", null, "cannot read" },
            { "empty", "<empty>", null, "not a replay" },
            { "a picture", "\u0089PNG\r\n\u001a\n\0\0\0\rIHDR", null, "not a replay" },
            { "cut short", whole[..(whole.Length / 2)], null, "not a replay" },
            { "a list", "[1,2,3]", null, "not a replay" },
            { "null", "null", null, "not a replay: the script is empty" },
            { "another record", "{\"seq\":2005,\"data\":{}}", null, "names no game (give --game)" },
            { "no game, none given", Valid(s => s.gameName = null), null, "names no game (give --game)" },
            { "an unknown game", Valid(s => s.gameName = "Chess"), null, "no game named 'Chess'" },
            { "an unknown game given", Valid(s => s.gameName = null), "Chess", "no game named 'Chess'" },
            { "a game name with a line break", Valid(s => s.gameName = "Bomb\nTag"), null, "no game named 'Bomb Tag'" },
            { "another simulation", Valid(s => s.simulationVersion = SimulationVersion.Current + 1), null, $"simulation version {SimulationVersion.Current + 1}, this build plays version {SimulationVersion.Current}" },
            { "no players", Valid(s => s.players.Clear()), null, "no players" },
            { "no frames", Valid(s => s.frameDatas.Clear()), null, "no frames" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithOneLineAndExitCodeTwoBeforeAnyWindow(string what, string text, string? game, string says)
    {
        var path = ReplayRooms.File("{}");
        // The two markers differ: "" removes the file just made, so the path leads nowhere, while
        // "<empty>" leaves a file of zero length.
        if (text == "") File.Delete(path);
        else File.WriteAllText(path, text == "<empty>" ? "" : text);
        var errors = new StringWriter();
        var status = ReplayCommand.Run(new ReplayOptions { File = new FileInfo(path), Game = game }, errors);
        Assert.Equal(ReplayCommand.Refused, status);
        // Empty entries are dropped, so the final line end does not count, but a second line of
        // text fails here. That is why the name "Bomb\nTag" is expected back with a space.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("replay: ", line);
        Assert.True(line.Contains(says, StringComparison.Ordinal), $"{what}: {line}");
    }

    [Fact]
    public void ADirectoryAndAnOversizedFileAreRefusedUnread()
    {
        var directory = Path.GetDirectoryName(ReplayRooms.File("{}"))!;
        // A load that wrongly succeeds yields "read", which lacks the expected words and so fails
        // the assertion.
        Assert.Contains("cannot read", ReplayCommand.Load(new FileInfo(directory), null, out var error) == null ? error : "read");
        var big = ReplayRooms.File("");
        // SetLength brings the file to one byte over the limit without the test having to write
        // that much content.
        using (var file = File.OpenWrite(big)) file.SetLength(ReplayCommand.MaxFileBytes + 1);
        Assert.Null(ReplayCommand.Load(new FileInfo(big), null, out error));
        Assert.Contains("too large", error);
    }

    [Theory]
    [InlineData(null, "BombTag", "炸弹传递", 202L)]      // the game the replay names, by the name the app shows
    [InlineData("FlashingFloor", "FlashingFloor", "闪烁地板", null)] // the one given wins
    public void AGoodFileIsTakenWithItsGameOrTheOneGivenTitledAsInTheAppAndWatchedByWhoSavedIt(string? game, string plays, string title, long? recordedBy)
    {
        // With a byte-order mark, as some editors save it.
        var path = ReplayRooms.File("\uFEFF" + Valid(s => s.recordedBy = recordedBy));
        var source = ReplayCommand.Load(new FileInfo(path), game, out var error);
        Assert.True(source != null, error);
        // A recording without a recorder gives viewer 0, and one saved by 202 gives viewer 202. In
        // the second case the script still names BombTag, so FlashingFloor can only come from the
        // argument.
        Assert.Equal((plays, title, recordedBy ?? 0), (source.GameName, source.Title, source.Viewer));
        Assert.Equal(40, source.Script.frameDatas.Count);
    }

    [Fact]
    public void TheCommandLineHasTheReplayCommand()
    {
        var missing = Path.Combine(Path.GetTempPath(), "hubbub-no-such-replay-" + Guid.NewGuid().ToString("N") + ".json");
        // Goes through the program's own command tree, so it also covers the registration of
        // "replay" and the passing on of its exit code.
        Assert.Equal(ReplayCommand.Refused, Program.BuildCommand().Parse(["replay", missing]).Invoke());
    }
}
