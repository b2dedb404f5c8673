using Hubbub.Game;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Sim;

public sealed class SimulatorTests
{
    /// <summary>A room of four whose players run and jump (and, with <paramref name="attacks"/>, attack) at random for the whole game.</summary>
    internal static SimulationScript RandomScript(int seed, int frames = 451, bool attacks = false) => Scripts.Random(seed, frames, attacks);

    [Fact]
    public void LocalTestModeRunsFourPlayersToTheLastExplosion()
    {
        var result = GameSimulator.Run("BombTag", collectHashes: true)!;
        Assert.True(result.Finished);
        Assert.Equal(1798, result.Frames);
        Assert.Equal(4, result.Settlement.Count);
        Assert.Equal([5L, 3, 2, 1], result.Settlement.Order().Reverse());
        Assert.Equal(4, result.Ranking.Count);
        Assert.Equal(Enumerable.Range(0, 450), result.LockFrameHashes.Select(h => h.Frame));
        Assert.Equal(450, result.LockFrameHashes.Select(h => h.Hash).Distinct().Count());
    }

    [Fact]
    public void TheSameScriptGivesTheSameHashesInOneProcessAndAnotherSeedDiffers()
    {
        var script = RandomScript(7);
        var first = GameSimulator.Run("BombTag", script, collectHashes: true)!;
        var again = GameSimulator.Run("BombTag", SimulationScript.Parse(script.ToJson(), out _), collectHashes: true)!;
        Assert.Equal(first.LockFrameHashes, again.LockFrameHashes);
        Assert.Equal(first.ToJsonLine(), again.ToJsonLine());
        script.randomSeed++;
        var other = GameSimulator.Run("BombTag", script, collectHashes: true)!;
        Assert.NotEqual(first.LockFrameHashes[^1], other.LockFrameHashes[^1]);
    }

    /// <summary>
    /// The golden game: a fixed random room, its result and final hash pinned. A change to the
    /// physics, the framework or bomb tag that alters play changes this on purpose, and then the
    /// figures here are updated with it; a change that was not meant to alter play must leave
    /// them as they are, on every machine.
    /// </summary>
    [Fact]
    public void TheGoldenGameEndsAsItAlwaysHas()
    {
        var result = GameSimulator.Run("BombTag", RandomScript(20261222))!;
        Assert.Equal(GoldenLine, result.ToJsonLine());
    }

    /// <summary>
    /// Every game's golden room: the same random room with attacks, so that bullets fly, candies
    /// fall and blocks switch and vanish; pinned like the bomb-tag game above.
    /// </summary>
    [Theory]
    [InlineData("BombTag", "{\"ranking\":[[0],[2],[1],[3]],\"settlement\":[5,2,3,1],\"frames\":1798,\"hash\":\"1a2285f7751577e1\",\"finished\":true}")]
    [InlineData("CandyRain", "{\"ranking\":[[0],[2,3],[1]],\"settlement\":[5,2,3,3],\"frames\":1800,\"hash\":\"396b8ccdd9ea95cc\",\"finished\":true}")]
    [InlineData("PaintMaster", "{\"ranking\":[[0],[1],[2,3]],\"settlement\":[5,3,2,2],\"frames\":1800,\"hash\":\"b6adf78756d8ecde\",\"finished\":true}")]
    [InlineData("FlashingFloor", "{\"ranking\":[[2],[1],[3],[0]],\"settlement\":[1,3,5,2],\"frames\":505,\"hash\":\"d4b8aae3ba3099ed\",\"finished\":true}")]
    [InlineData("Shooting", "{\"ranking\":[[1],[2],[3],[0]],\"settlement\":[1,5,3,2],\"frames\":1056,\"hash\":\"0ba133d810ac506e\",\"finished\":true}")]
    [InlineData("Collapse", "{\"ranking\":[[0],[3],[2],[1]],\"settlement\":[5,1,2,3],\"frames\":459,\"hash\":\"82688ee492194cb6\",\"finished\":true}")]
    public void EveryGoldenGameEndsAsItAlwaysHas(string game, string golden)
    {
        var result = GameSimulator.Run(game, RandomScript(20261222, attacks: true))!;
        Assert.Equal(golden, result.ToJsonLine());
    }

    /// <summary>
    /// The server follows each game as its frames arrive, in whatever chunks the relay hands
    /// over, and must reach the very result a client gets from the whole game at once; and the
    /// frames it says a client needs must be exactly enough, and no fewer.
    /// </summary>
    [Theory]
    [InlineData("BombTag")]
    [InlineData("CandyRain")]
    [InlineData("PaintMaster")]
    [InlineData("FlashingFloor")]
    [InlineData("Shooting")]
    [InlineData("Collapse")]
    public void AGameFollowedFrameByFrameEndsAsTheWholeGameDoesWithTheFramesItNeeds(string game)
    {
        var script = RandomScript(20261222, attacks: true);
        var whole = GameSimulator.Run(game, script)!;
        foreach (var chunks in new[] { 1, 3, 7 })
        {
            using var live = LiveSimulation.Start(game, script.players, script.randomSeed)!;
            var dice = new Random(chunks);
            for (var next = 0; !live.Finished && next < script.frameDatas.Count;)
            {
                var take = Math.Min(1 + dice.Next(chunks), script.frameDatas.Count - next);
                for (var i = 0; i < take; i++) live.Add(script.frameDatas[next++]);
                live.Advance();
            }
            Assert.True(live.Finished);
            Assert.Equal(whole.Settlement, live.Settlement);
            Assert.Equal(whole.Ranking, live.Ranking);
            Assert.Equal(whole.Frames, live.Frames);
        }

        using var probe = LiveSimulation.Start(game, script.players, script.randomSeed)!;
        foreach (var frame in script.frameDatas) probe.Add(frame);
        probe.Advance();
        var needed = probe.FramesNeeded;
        Assert.InRange(needed, 1, 451);
        var enough = new SimulationScript { players = script.players, randomSeed = script.randomSeed, simulationVersion = script.simulationVersion, frameDatas = script.frameDatas.Take(needed).ToList() };
        Assert.Equal(whole.ToJsonLine(), GameSimulator.Run(game, enough)!.ToJsonLine());
        enough.frameDatas.RemoveAt(needed - 1);
        Assert.False(GameSimulator.Run(game, enough)!.Finished);
    }

    /// <summary>
    /// Every golden result under one simulation version: clients and server compare versions, so
    /// a change that alters any game must come with a new version. When this fails after an
    /// intended change, raise SimulationVersion.Current and add its fingerprint below.
    /// </summary>
    [Fact]
    public void TheGoldenGamesArePinnedToTheSimulationVersion()
    {
        var lines = new List<string> { GameSimulator.Run("BombTag", RandomScript(20261222))!.ToJsonLine() };
        foreach (var game in new[] { "BombTag", "CandyRain", "PaintMaster", "FlashingFloor", "Shooting", "Collapse" })
        {
            lines.Add(GameSimulator.Run(game, RandomScript(20261222, attacks: true))!.ToJsonLine());
        }
        var fingerprint = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines))))[..16];
        var pinned = new Dictionary<int, string>
        {
            [1] = "e210d18355985e0f",
            // The flashing floor lost the spike pit under its ground; a shooter's bullets pass each other.
            [2] = "a4dc0ffdd973d30b",
            // A death is recorded once and a game ends once; a jump needs footing; the flashing
            // floor has its pit again; the shooting game's cover is as wide as the muzzle's reach.
            [3] = "e985a95c419a2588",
        };
        Assert.True(pinned.ContainsKey(SimulationVersion.Current), $"version {SimulationVersion.Current} has no fingerprint; pin {fingerprint}");
        Assert.True(pinned[SimulationVersion.Current] == fingerprint,
            $"the golden games changed under simulation version {SimulationVersion.Current}: raise the version and pin {fingerprint}");
        Assert.Equal(pinned.Count, pinned.Values.Distinct().Count());
    }

    internal const string GoldenLine = "{\"ranking\":[[1],[0],[2],[3]],\"settlement\":[3,5,2,1],\"frames\":1798,\"hash\":\"362bf6afc8981074\",\"finished\":true}";

    [Fact]
    public void FramesRunningOutStopTheGameUnfinished()
    {
        var script = RandomScript(3, frames: 20);
        var result = GameSimulator.Run("BombTag", script)!;
        Assert.False(result.Finished);
        Assert.Equal(19 * 4, result.Frames);
        Assert.Empty(result.Settlement);
        Assert.EndsWith("\"finished\":false}", result.ToJsonLine());

        var empty = GameSimulator.Run("BombTag", new SimulationScript { players = [1, 2], randomSeed = 5 })!;
        Assert.Equal(0, empty.Frames);
    }

    [Theory]
    [InlineData("Prefabs/BombTag/BombTag")]
    [InlineData("../BombTag")]
    [InlineData("NoSuchGame")]
    [InlineData("")]
    [InlineData("bombtag")]
    public void OnlyRegisteredGameNamesSelectATemplate(string name)
    {
        Assert.Null(GameSimulator.TemplatePathOf(GameContent.RegisterAll(), name));
        Assert.Null(GameSimulator.Run(name));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"players\":\"x\"}")]
    public void ABadScriptIsRefusedWithAReason(string text)
    {
        Assert.Null(SimulationScript.Parse(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void AScriptInRecordFormReadsBack()
    {
        var script = SimulationScript.Parse("{\"players\":[5,6],\"randomSeed\":-9,\"frameDatas\":[{\"frameID\":0,\"inputDatas\":[{\"playerID\":5,\"actionID\":2}]},null]}", out _)!;
        Assert.Equal([5L, 6], script.players);
        Assert.Equal(-9, script.randomSeed);
        Assert.Single(script.frameDatas);
        Assert.Equal(PlayerAction.Right, (PlayerAction)script.frameDatas[0].inputDatas[0].actionID);
    }
}
