using Hubbub.Client.Tests.Sim;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;

namespace Hubbub.Client.Tests.Games;

/// <summary>
/// Each of the five games, fed a room of four whose players run, jump and attack at random for
/// the whole game, gives the same state hash at every lock frame in two `hubbub simulate`
/// processes, and the same as this process computes.
/// </summary>
[Collection("Statics")]
public sealed class GamesDeterminismTests
{
    /// <summary>Random input for four players over a whole game, attacks included.</summary>
    internal static SimulationScript RandomScript(int seed, int frames = 451) => SimulatorTests.RandomScript(seed, frames, attacks: true);

    [Theory]
    [InlineData("CandyRain")]
    [InlineData("PaintMaster")]
    [InlineData("FlashingFloor")]
    [InlineData("Shooting")]
    [InlineData("Collapse")]
    public void TwoProcessesGiveIdenticalHashesAtEveryLockFrame(string game)
    {
        var hubbub = HubbubTool.Locate();
        var script = RandomScript(game.Length * 7919 + 2026);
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
            Assert.True(linesA.Length > 10, a.Output);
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

    [Theory]
    [InlineData("CandyRain")]
    [InlineData("PaintMaster")]
    [InlineData("FlashingFloor")]
    [InlineData("Shooting")]
    [InlineData("Collapse")]
    public void AnotherSeedGivesAnotherGame(string game)
    {
        var script = RandomScript(99);
        var first = GameSimulator.Run(game, script, collectHashes: true)!;
        Assert.True(first.Finished);
        script.randomSeed ^= 0x5bd1e995;
        var other = GameSimulator.Run(game, script, collectHashes: true)!;
        Assert.NotEqual(first.LockFrameHashes.Select(h => h.Hash), other.LockFrameHashes.Select(h => h.Hash));
    }



}
