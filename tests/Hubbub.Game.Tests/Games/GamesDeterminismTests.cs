using Hubbub.Game.Net;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Sim;

namespace Hubbub.Game.Tests.Games;

/// <summary>
/// Each of the five games, fed a room of four whose players run, jump and attack at random for
/// the whole game, depends on its seed.
/// </summary>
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
