using Hubbub.Engine;
using Hubbub.Engine.Math;
using Hubbub.Engine.Presentation;
using Hubbub.Game;
using Hubbub.Game.Games;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Games.FlashingFloor;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Games;

public sealed class FlashingFloorTests : IDisposable
{
    private const string SmallField = "Test/FlashingFloor/Small";
    private const string WideBlock = "Test/FlashingFloor/Wide";

    private readonly TestWorld world = GameFixtures.NewWorld();

    public FlashingFloorTests()
    {
        // Twelve blocks after one child that is no block, on no floor of its own.
        GameFixtures.RegisterField<FlashingFloorLogic>(world, SmallField, "map",
            Enumerable.Range(0, 12).Select(i => GameFixtures.Block(BlockKind.Flash, "b" + i, -5.5 + i, -5.5)),
            floor: false, beforeBlocks: map => new SceneObject("decor").SetParent(map));
        GameFixtures.RegisterField<FlashingFloorLogic>(world, WideBlock, "map",
            [GameFixtures.Block(BlockKind.Flash, "wide", 0, -5.5, w: 8)], floor: false);
    }

    public void Dispose() => world.Dispose();

    private FlashingFloorLogic Logic => (FlashingFloorLogic)world.Logic;

    /// <summary>What the cycle with loop index <paramref name="loop"/> selects from <paramref name="random"/>, and its runs.</summary>
    private static (List<int> Selected, List<int> Runs) expectedSelection(SyncRandom random, int loop, int count)
    {
        var selected = new List<int>();
        var runs = new List<int>();
        for (var start = 0; start < count;)
        {
            var a = random.Range(0, 10);
            var b = random.Range(4, 2 * loop + 6);
            var run = Math.Min(count - start, b);
            runs.Add(run);
            if (a < 2 * loop + 2) selected.AddRange(Enumerable.Range(start, run));
            start += run;
        }
        return (selected, runs);
    }

    private void keepEveryoneAlive()
    {
        for (var i = 0; i < world.Logic.Players.Count; i++) world.Player(i).HpValue = 1_000_000;
    }

    [Theory]
    [InlineData(FlashingFloorContent.GamePath)]
    [InlineData(SmallField)]
    public void EachCycleSelectsRunsFromTheRecordedDrawsThenWarnsHurtsAndCalmsThem(string path)
    {
        world.Load(path);
        keepEveryoneAlive();
        var oracle = new SyncRandom(GameFixtures.LocalSeed);
        var n = Logic.Blocks.Count;
        world.RunTo(120);
        Assert.Empty(Logic.FlashBlock);
        Assert.Equal(0, Logic.LoopIdx);
        for (var loop = 0; loop < 5; loop++)
        {
            var cycle = 360 * loop;
            var (selected, runs) = expectedSelection(oracle, loop, n);
            world.RunTo(cycle + 120);
            Assert.All(Logic.Blocks, b => Assert.Equal(0, b.State));
            world.RunTo(cycle + 121);
            Assert.Equal(loop + 1, Logic.LoopIdx);
            Assert.Equal(selected, Logic.FlashBlock);
            // Every run but the field's last one is 4 to 2L + 5 blocks long.
            Assert.All(runs.Take(runs.Count - 1), r => Assert.InRange(r, 4, 2 * loop + 5));
            Assert.Equal(n, runs.Sum());
            // Two draws per run, the short last one included, and nothing else.
            Assert.Equal(stateOf(oracle), stateOf(world.Logic.Random));
            for (var i = 0; i < n; i++) Assert.Equal(selected.Contains(i) ? 1 : 0, Logic.Blocks[i].State);
            world.RunTo(cycle + 300);
            Assert.All(selected, i => Assert.Equal(1, Logic.Blocks[i].State));
            world.RunTo(cycle + 301);
            Assert.All(selected, i => Assert.Equal(2, Logic.Blocks[i].State));
            Assert.All(selected, i => Assert.Equal(2, Logic.Blocks[i].GetComponent<Animator>()!.GetInteger("state")));
            if (loop < 4)
            {
                world.RunTo(cycle + 361);
                Assert.Empty(Logic.FlashBlock);
                Assert.All(Logic.Blocks, b => Assert.Equal(0, b.State));
            }
        }
        // The fifth cycle takes every run.
        Assert.Equal(Enumerable.Range(0, n), Logic.FlashBlock);
    }

    private static ulong stateOf(SyncRandom random)
    {
        var hasher = new StateHasher();
        random.WriteStateHash(ref hasher);
        return hasher.Value;
    }

    [Fact]
    public void TheSelectionHoldsListPositionsAndTheBlocksKeepTheirChildIndex()
    {
        world.Load(SmallField);
        world.RunTo(1);
        Assert.Equal(12, Logic.Blocks.Count);
        for (var i = 0; i < 12; i++) Assert.Equal(i + 1, Logic.Blocks[i].idx);
    }

    [Fact]
    public void AHurtingBlockKillsTheFirstLivePlayerOnlyThenVanishesAndSparesTheDead()
    {
        world.Load(WideBlock);
        world.RunTo(1);
        var block = Logic.Blocks[0];
        var dead = world.Player(0);
        dead.HpValue = 0;
        GameFixtures.Place(dead, -3, -4.5);
        GameFixtures.Park(world.Player(1), 1);
        GameFixtures.Place(world.Player(2), -1, -4.5);
        GameFixtures.Place(world.Player(3), 1, -4.5);

        // Warning hurts nobody.
        block.UpdateState(1);
        world.RunTo(5);
        Assert.False(world.Player(2).IsDead);
        Assert.False(world.Player(3).IsDead);

        block.UpdateState(2);
        world.RunTo(6);
        Assert.Single(world.Logic.DeadQueue);
        Assert.True(world.Player(2).IsDead ^ world.Player(3).IsDead);
        Assert.False(block.Object.ActiveSelf);
        world.RunTo(10);
        Assert.Single(world.Logic.DeadQueue);
        Assert.DoesNotContain(0, world.Logic.DeadQueue);
    }

    [Fact]
    public void ADeadPlayerOnAHurtingBlockLeavesItStanding()
    {
        world.Load(WideBlock);
        world.RunTo(1);
        var block = Logic.Blocks[0];
        for (var i = 1; i < 4; i++) GameFixtures.Park(world.Player(i), i);
        world.Player(0).HpValue = 0;
        GameFixtures.Place(world.Player(0), 0, -4.5);
        block.UpdateState(2);
        world.RunTo(10);
        Assert.True(block.Object.ActiveSelf);
        Assert.Empty(world.Logic.DeadQueue);
    }

    [Fact]
    public void TheFieldHasEnoughBlocksForTheLongestRuns()
    {
        var blocks = BlockLayout.Load(FlashingFloorContent.FieldFile);
        Assert.True(blocks.OfKind(BlockKind.Flash).Count() >= 40);
    }
}

/// <summary>
/// Whole games on the real field with seed 1110, whose first cycle hurts the four ground blocks
/// at each end and the four left blocks of the low left ledge. The death record holds every
/// player once, in the order they died, and so ranks them.
/// </summary>
public sealed class FlashingFloorRankingTests
{
    private const long Seed = 1110;

    [Fact]
    public void APlayerWhoOutlivesAnotherRanksAboveIt()
    {
        // 0 and 3 walk two blocks left: 0 onto a single hurting block, 3 onto a calm one. 0 dies
        // and falls through the hole its block leaves. 1 walks left and steps onto the edge of
        // the hurting run a few frames later, dies and stays standing on the calm block beside
        // it. 2 stays and dies in the second cycle, leaving 3.
        using var room = new ScriptedRoom("FlashingFloor", Seed,
            (0, 0, PlayerAction.Left), (7, 0, PlayerAction.Stop),
            (0, 3, PlayerAction.Left), (7, 3, PlayerAction.Stop),
            (65, 1, PlayerAction.Left), (77, 1, PlayerAction.Stop));
        Assert.Equal([0, 1, 2], room.Logic.DeadQueue);
        Assert.Equal([[3], [2], [1], [0]], room.Ranking);
        Assert.Equal([1L, 2, 3, 5], room.Settlement);
    }

    [Fact]
    public void PlayersWhoDieOnVanishingBlocksAndFallAreRecordedOnce()
    {
        // Nobody moves: 0 and 3 die in the first cycle and fall through their blocks, 1 and 2 in
        // the second.
        using var room = new ScriptedRoom("FlashingFloor", Seed);
        Assert.Equal([0, 3, 1, 2], room.Logic.DeadQueue);
        Assert.True(room.Logic.Players.All(p => p.IsDead));
    }
}
