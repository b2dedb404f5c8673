using Hubbub.Game.Sim;

namespace Hubbub.Game.Tests.Sim;

/// <summary>
/// A room script that names no version, as one written by hand, plays the rules of
/// <see cref="SimulationVersion.PlainScript"/> — field, deaths, jumps and all — and so gives
/// exactly the results the golden games had under that version, to the last bit of their hash.
/// </summary>
public sealed class PlainScriptTests
{
    [Theory]
    [InlineData("BombTag", false, "{\"ranking\":[[3],[0],[1],[2]],\"settlement\":[3,2,1,5],\"frames\":1798,\"hash\":\"7f0d3c9db152013a\",\"finished\":true}")]
    [InlineData("BombTag", true, "{\"ranking\":[[3],[0],[2],[1]],\"settlement\":[3,1,2,5],\"frames\":1798,\"hash\":\"534b643b144ad85f\",\"finished\":true}")]
    [InlineData("CandyRain", true, "{\"ranking\":[[0],[2,3],[1]],\"settlement\":[5,2,3,3],\"frames\":1800,\"hash\":\"dbab92dd9ef51f38\",\"finished\":true}")]
    [InlineData("PaintMaster", true, "{\"ranking\":[[0],[2],[1],[3]],\"settlement\":[5,2,3,1],\"frames\":1800,\"hash\":\"8e767a8c706d53ba\",\"finished\":true}")]
    [InlineData("FlashingFloor", true, "{\"ranking\":[[1],[2],[3],[0]],\"settlement\":[1,5,3,2],\"frames\":661,\"hash\":\"9987e016051e31be\",\"finished\":true}")]
    [InlineData("Shooting", true, "{\"ranking\":[[1],[3],[0],[2]],\"settlement\":[2,5,1,3],\"frames\":794,\"hash\":\"a452e9a51de68f36\",\"finished\":true}")]
    [InlineData("Collapse", true, "{\"ranking\":[[0],[3],[2],[1]],\"settlement\":[5,1,2,3],\"frames\":459,\"hash\":\"0491068f872f2c29\",\"finished\":true}")]
    public void APlainScriptPlaysTheGoldenGameOfItsRulesToTheBit(string game, bool attacks, string golden)
    {
        var script = SimulatorTests.RandomScript(20261222, attacks: attacks);
        script.simulationVersion = 0;
        Assert.Equal(golden, GameSimulator.Run(game, script)!.ToJsonLine());
        // As written by hand: no version at all.
        var plain = script.ToJson().Replace(",\"simulationVersion\":0", "");
        Assert.DoesNotContain("simulationVersion", plain);
        Assert.Equal(golden, GameSimulator.Run(game, SimulationScript.Parse(plain, out _))!.ToJsonLine());
    }
}
