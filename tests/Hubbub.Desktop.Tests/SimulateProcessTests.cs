using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// Determinism across processes: the built `hubbub simulate` run twice on one script gives the
/// same hash at every lock frame, and the same as this process computes; for bomb tag, and for
/// each of the five other games fed a room of four whose players run, jump and attack at random.
/// </summary>
public sealed class SimulateProcessTests
{
    [Fact]
    public void TwoProcessesGiveIdenticalHashesAtEveryLockFrameOfARandomGame() =>
        assertTwoProcessesAgree("BombTag", Scripts.Random(20261222, attacks: false), moreLinesThan: 100);

    [Fact]
    public void LocalModeInTwoProcessesAgreesAndBadArgumentsFailCleanly()
    {
        var hubbub = HubbubTool.Locate();
        var a = HubbubTool.Run("dotnet", [hubbub, "simulate", "--game", "BombTag", "--hashes"]);
        var b = HubbubTool.Run("dotnet", [hubbub, "simulate", "--game", "BombTag", "--hashes"]);
        Assert.Equal(0, a.Code);
        Assert.Equal(a.Output, b.Output);
        Assert.Contains("\"frames\":1798", a.Output);

        var unknown = HubbubTool.Run("dotnet", [hubbub, "simulate", "--game", "../../etc/passwd"]);
        Assert.Equal(2, unknown.Code);
        Assert.Contains("no game named", unknown.Errors);
        var missing = HubbubTool.Run("dotnet", [hubbub, "simulate", "--game", "BombTag", "--inputs", "/nonexistent/script.json"]);
        Assert.Equal(2, missing.Code);
        Assert.Empty(missing.Output);
    }

    [Theory]
    [InlineData("CandyRain")]
    [InlineData("PaintMaster")]
    [InlineData("FlashingFloor")]
    [InlineData("Shooting")]
    [InlineData("Collapse")]
    public void TwoProcessesGiveIdenticalHashesAtEveryLockFrame(string game) =>
        assertTwoProcessesAgree(game, Scripts.Random(game.Length * 7919 + 2026), moreLinesThan: 10);

    /// <summary>Runs <paramref name="game"/> on <paramref name="script"/> in two `hubbub simulate` processes and compares their lines.</summary>
    private static void assertTwoProcessesAgree(string game, SimulationScript script, int moreLinesThan)
    {
        var hubbub = HubbubTool.Locate();
        var file = Path.Combine(Path.GetTempPath(), $"hubbub-{game}-{Environment.ProcessId}-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, script.ToJson());
        try
        {
            var a = HubbubTool.Run("dotnet", [hubbub, "simulate", "--game", game, "--inputs", file, "--hashes"]);
            var b = HubbubTool.Run("dotnet", [hubbub, "simulate", "--game", game, "--inputs", file, "--hashes"]);
            Assert.True(a.Code == 0, a.Errors);
            Assert.True(b.Code == 0, b.Errors);
            var linesA = a.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var linesB = b.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(linesA.Length > moreLinesThan, a.Output);
            Assert.Equal(linesA, linesB);
            Assert.StartsWith("{\"ranking\":", linesA[^1]);
            Assert.All(linesA[..^1], l => Assert.StartsWith("{\"frame\":", l));

            if (HubbubTool.SameBuild(hubbub))
            {
                var here = GameSimulator.Run(game, script, collectHashes: true)!;
                Assert.Equal(here.LockFrameHashes.Select(h => SimulationResult.HashLine(h.Frame, h.Hash)), linesA[..^1]);
                Assert.Equal(here.ToJsonLine(), linesA[^1]);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }
}
