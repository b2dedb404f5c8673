using Hubbub.Desktop.Commands;
using Hubbub.Desktop.Replay;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// Frames no room would have sent — ids that go back beyond a rejoin's repeat, inputs of players
/// not in the room — are refused by `simulate` and `replay` alike, in one line with exit code 2;
/// and a room script plays the rules of the version it names.
/// </summary>
public sealed class DamagedRoomFileTests
{
    private static SimulationScript Damaged(string how)
    {
        var script = ReplayRooms.Recorded("BombTag", lockFrames: 40);
        switch (how)
        {
            case "back":
                // 0 to 19, 21, then 20: a frame the room had not sent yet.
                (script.frameDatas[20], script.frameDatas[21]) = (script.frameDatas[21], script.frameDatas[20]);
                break;
            case "stranger":
                script.frameDatas[7].inputDatas.Add(new FrameInputData { playerID = 999, actionID = 3 });
                break;
            case "rejoin":
                // A client that came back at lock frame 20 gets every frame so far once more.
                script.frameDatas.InsertRange(20, script.frameDatas.Take(20).ToList());
                break;
        }
        return script;
    }

    [Theory]
    [InlineData("back", "has its frames out of order: frame 20 after frame 21")]
    [InlineData("stranger", "has an input of player 999 in frame 7, who is not in the room")]
    public void BothCommandsRefuseFramesNoRoomSentInOneLineWithCodeTwo(string how, string says)
    {
        var path = ReplayRooms.File(Damaged(how).ToJson());

        var errors = new StringWriter();
        var output = new StringWriter();
        Assert.Equal(2, SimulateCommand.Run(null, new FileInfo(path), printHashes: true, verbose: false, output, errors));
        Assert.Empty(output.ToString());
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"simulate: {path} {says}", line);

        errors = new StringWriter();
        Assert.Equal(ReplayCommand.Refused, ReplayCommand.Run(new ReplayOptions { File = new FileInfo(path) }, errors));
        line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"replay: {path}: the replay {says}", line);
    }

    [Fact]
    public void TheReplayViewerTakesARejoinsRepeatOfTheFramesSoFar()
    {
        var source = ReplayCommand.Load(new FileInfo(ReplayRooms.File(Damaged("rejoin").ToJson())), null, out var error);
        Assert.True(source != null, error);
    }

    [Fact]
    public void AScriptThatNamesNoVersionPlaysTheRulesOfBeforeAndOneNamingThisBuildsPlaysItsOwn()
    {
        // Collapse, seed 42: 1 dies at frame 343 on two spikes at once, then its ghost jumps and
        // lands on the spikes again.
        var script = new SimulationScript { players = [11, 22, 33, 44], randomSeed = 42 };
        for (var k = 0; k <= 450; k++) script.frameDatas.Add(new FrameData { frameID = k });
        script.frameDatas[200].inputDatas.Add(new FrameInputData { playerID = 22, actionID = 3 });
        string Result(int version)
        {
            script.simulationVersion = version;
            var output = new StringWriter();
            Assert.Equal(0, SimulateCommand.Run("Collapse", new FileInfo(ReplayRooms.File(script.ToJson())), false, false, output, TextWriter.Null));
            return output.ToString().Trim();
        }

        Assert.StartsWith("{\"ranking\":[[3],[0],[1],[2]],\"settlement\":[3,2,1,5],", Result(0));
        Assert.StartsWith("{\"ranking\":[[3],[0],[2],[1]],\"settlement\":[3,1,2,5],", Result(SimulationVersion.Current));
    }
}
