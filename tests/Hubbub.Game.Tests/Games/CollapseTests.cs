/*
 * Pins the timing and contact rules of the hazard blocks: switching, vanishing, spike and spring.
 * Most tests register a small field through load, fetch the block's component by name, and run to
 * chosen frames; players are parked first where their contacts would disturb the result. RunTo(n)
 * completes frames 0 to n - 1, so a change made in frame f is visible after RunTo(f + 1) and not
 * after RunTo(f). Two tests read the real field instead, to check its mix of blocks and its random
 * draws.
 */
using Hubbub.Engine;
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Presentation;
using Hubbub.Game;
using Hubbub.Game.Games;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;
using Direction = Hubbub.Game.Games.Collapse.SpringBlockLogic.SpringDirection;

namespace Hubbub.Game.Tests.Games;

public sealed class CollapseTests : IDisposable
{
    private readonly TestWorld world = GameFixtures.NewWorld();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Registers a field with the given blocks under "map" and loads it, so block and the players
    /// can be used only after this call. A seed matters only to tests whose blocks draw random
    /// numbers.
    /// </summary>
    private void load(string name, IEnumerable<FieldBlock> blocks, int? seed = null)
    {
        var path = "Test/Collapse/" + name;
        GameFixtures.RegisterField<CollapseLogic>(world, path, "map", blocks, seed: seed);
        world.Load(path);
    }

    /// <summary>
    /// A misspelt block name throws a null reference here, while a missing component comes back as
    /// null in spite of the return type and fails at its first use.
    /// </summary>
    private T block<T>(string name) where T : class => world.Game!.FindChild("map")!.FindChild(name)!.GetComponent<T>()!;

    /// <summary>
    /// Gives each player its own parking index. Players must already be loaded, and a test that
    /// needs one of them in play places it again afterwards.
    /// </summary>
    private void parkAll()
    {
        for (var i = 0; i < world.Logic.Players.Count; i++) GameFixtures.Park(world.Player(i), i);
    }

    [Theory]
    [InlineData(60, 120)]
    [InlineData(0, 120)]
    [InlineData(100, 50)]
    public void ASwitchingBlockIsSolidUntilDelayPlusSpaceThenFlipsEverySpaceFrames(int delay, int space)
    {
        load("Switch", [GameFixtures.Block(BlockKind.Switch, "bridge", 0, 0, delay: delay, space: space)]);
        var bridge = block<AutoBombBlockLogic>("bridge");
        var collider = bridge.GetComponent<SyncedBoxCollider>()!;
        var animator = bridge.GetComponent<Animator>()!;
        for (var f = 0; f < 480; f++)
        {
            world.RunTo(f + 1);
            // With delay 60 and space 120 the first flip comes at frame 180 and the next at 300.
            // The guard is needed for delay 100 and space 50: at frame 50 the division alone would
            // give -1, an odd count, and wrongly expect a passable block.
            var flips = f <= delay ? 0 : (f - delay) / space;
            var solid = flips % 2 == 0;
            Assert.True(solid == bridge.CurState, $"frame {f}");
            Assert.Equal(!solid, collider.IsTrigger);
            // The animator's state is compared only from the first flip on; before that the test
            // makes no claim about it.
            if (flips > 0) Assert.Equal(solid ? 1 : 0, animator.GetInteger("state"));
        }
    }

    [Fact]
    public void WithTheDefaultsASwitchingBlockIsSolidTo179Passable180To299AndSolidFrom300()
    {
        load("SwitchDefaults", [GameFixtures.Block(BlockKind.Switch, "bridge", 0, 0)]);
        var collider = block<SyncedBoxCollider>("bridge");
        // Frames 0 to 179 are done here, so the next call runs frame 180, the first passable one.
        // The calls for 300 and 301 bracket the switch back in the same way.
        world.RunTo(180);
        Assert.False(collider.IsTrigger);
        world.RunTo(181);
        Assert.True(collider.IsTrigger);
        Assert.False(world.Game!.FindChild("map")!.FindChild("bridge")!.FindChild("state1")!.ActiveSelf);
        world.RunTo(300);
        Assert.True(collider.IsTrigger);
        world.RunTo(301);
        Assert.False(collider.IsTrigger);
    }

    [Fact]
    public void APlayerFallsThroughAPassableBlockAndStandsOnASolidOne()
    {
        load("SwitchFall", [GameFixtures.Block(BlockKind.Switch, "bridge", 0, 0, w: 3, h: 0.5)]);
        parkAll();
        var player = world.Player(0);
        GameFixtures.Place(player, 0, 1);
        player.Rigidbody!.GravityScale = Fixed.One;
        // With the default timing the block is solid up to frame 179, so the player still rests on
        // it here. By the next check it has been passable for 60 frames, long enough to drop below
        // -3.
        world.RunTo(170);
        Assert.True(player.Rigidbody.Position.Y > Fixed.Zero);
        world.RunTo(240);
        Assert.True(player.Rigidbody.Position.Y < (Fixed)(-3));
    }

    [Fact]
    public void ABlockWithNoSpacingNeverSwitches()
    {
        load("SwitchZero", [GameFixtures.Block(BlockKind.Switch, "bridge", 0, 0, space: 0)]);
        // Runs well past frames 180 and 300, where a block with the default spacing would have
        // switched.
        world.RunTo(400);
        Assert.True(block<AutoBombBlockLogic>("bridge").CurState);
        Assert.False(block<SyncedBoxCollider>("bridge").IsTrigger);
    }

    // Seeds whose first draw in [0, 1680) is 0 and 1679.
    [Theory]
    [InlineData(1590, 0)]
    [InlineData(2738, 1679)]
    public void AVanishingBlockWarnsAtItsDrawnFrameAndVanishes120FramesLater(int seed, int drawn)
    {
        load("Vanish" + seed, [GameFixtures.Block(BlockKind.Vanish, "plank", 0, 0)], seed);
        var plank = block<AutoDismissBlock>("plank");
        var animator = plank.GetComponent<Animator>()!;
        var collider = plank.GetComponent<SyncedBoxCollider>()!;
        // The block makes its draw when it starts, so one engine frame must run before the two
        // fields can be read.
        world.Engine.Frames(1);
        Assert.Equal(drawn, plank.delayWarnAnim);
        Assert.Equal(drawn + 120, plank.delayDismiss);

        // The block's start and frame 0 come in the same engine frame.
        if (drawn > 0)
        {
            world.RunTo(drawn);
            Assert.Equal(0, animator.GetInteger("state"));
        }
        // Frame drawn itself has now run. For a draw of 1679 the warning shows in frame 1679 and
        // the block vanishes in frame 1799, the latest possible; a draw of 0 gives frames 0 and
        // 120.
        world.RunTo(drawn + 1);
        Assert.Equal(1, animator.GetInteger("state"));
        Assert.True(plank.Object.FindChild("state1")!.ActiveSelf);
        world.RunTo(drawn + 120);
        Assert.True(plank.Object.ActiveSelf);
        Assert.False(collider.IsTrigger);
        world.RunTo(drawn + 121);
        Assert.False(plank.Object.ActiveSelf);
        Assert.True(collider.IsTrigger);
        // A vanished block is inactive but stays registered with the logic, so code walking
        // Playables must expect such blocks.
        Assert.Contains(plank, ((BaseGameLogic)world.Logic).Playables.OfType<AutoDismissBlock>());
    }

    [Fact]
    public void VanishingBlocksTakeOneDrawEachInTemplateOrderBeforeTheFirstFrame()
    {
        world.Load(CollapseContent.GamePath);
        world.RunTo(1);
        var planks = world.Game!.FindChild("map")!.Children.Select(c => c.GetComponent<AutoDismissBlock>()).OfType<AutoDismissBlock>().ToList();
        // Keeps the loop below from passing on an empty or nearly empty list.
        Assert.True(planks.Count > 10);
        var oracle = new SyncRandom(GameFixtures.LocalSeed);
        // The second generator starts from the same seed and draws once per plank in child order.
        // A further draw before or between the planks, or another child order, would put the
        // values out of step.
        foreach (var plank in planks) Assert.Equal(oracle.Range(0, 1680), plank.delayWarnAnim);
    }

    [Fact]
    public void TheCollapseFieldUsesAllFourHazardBlocks()
    {
        var kinds = BlockLayout.Load(CollapseContent.FieldFile).Blocks.Select(b => b.Kind).Distinct().ToList();
        Assert.Contains(BlockKind.Prick, kinds);
        Assert.Contains(BlockKind.Spring, kinds);
        Assert.Contains(BlockKind.Switch, kinds);
        Assert.Contains(BlockKind.Vanish, kinds);
    }

    [Fact]
    public void ASpikeKillsAPlayerWhoLandsOnItAndHitsADeadOneAgain()
    {
        // The rules of before, which a room script that names no version still plays.
        world.Scene.SetSingle(new GameRules(SimulationVersion.PlainScript));
        load("Spike", [GameFixtures.Block(BlockKind.Prick, "spike", 0, 0, w: 2, h: 1)]);
        parkAll();
        var player = world.Player(1);
        using var log = new LogCapture();
        GameFixtures.Place(player, 0, 1.5);
        player.Rigidbody!.GravityScale = Fixed.One;
        // RunUntil returns false if the condition has not come true within the limit, so a player
        // that misses the spike fails the test here.
        Assert.True(world.Engine.RunUntil(() => player.IsDead, 120));
        Assert.Equal([1], world.Logic.DeadQueue);
        Assert.Contains(log.Messages(), m => m == "伤害玩家" + player);

        GameFixtures.Place(player, 0, 2);
        Assert.True(world.Engine.RunUntil(() => world.Logic.DeadQueue.Count == 2, 120));
        // The queue holds player 1 twice: under these rules a dead player's second hit is recorded
        // again and not filtered out.
        Assert.Equal([1, 1], world.Logic.DeadQueue);
    }

    [Fact]
    public void ASpikeTouchedBySomethingThatIsNoPlayerHurtsNobody()
    {
        load("SpikeCrate", [GameFixtures.Block(BlockKind.Prick, "spike", 0, 0, w: 2, h: 1)]);
        parkAll();
        using var log = new LogCapture();
        var crate = new SceneObject("crate");
        crate.AddComponent(new SyncedTransform()).Position = new FixedVector2(0, 2);
        crate.AddComponent(new SyncedRigidbody());
        crate.AddComponent(new SyncedBoxCollider());
        world.Scene.Add(crate);
        // The bare message, with no player after it, proves that the crate really reached the
        // spike. Without this wait the empty death queue would prove nothing.
        Assert.True(world.Engine.RunUntil(() => log.Messages().Contains("伤害玩家"), 120));
        Assert.Empty(world.Logic.DeadQueue);
    }

    /// <summary>
    /// Up and Down need a normal with x = 0, so (1, -1) gives no push, while Right and Left look
    /// only at x and accept (-1, 1) and (1, -1). A value outside the enum, here 7, behaves as Up.
    /// The speed message appears only for vertical pushes.
    /// </summary>
    [Theory]
    [InlineData(Direction.Up, 0, -1, 0, 900, true)]
    [InlineData(Direction.Up, 0, 1, 0, 0, false)]
    [InlineData(Direction.Up, 1, -1, 0, 0, false)]
    [InlineData(Direction.Up, -1, 0, 0, 0, false)]
    [InlineData(Direction.Down, 0, 1, 0, -900, true)]
    [InlineData(Direction.Down, 0, -1, 0, 0, false)]
    [InlineData(Direction.Right, -1, 0, 900, 0, false)]
    [InlineData(Direction.Right, -1, 1, 900, 0, false)]
    [InlineData(Direction.Right, 1, 0, 0, 0, false)]
    [InlineData(Direction.Left, 1, 0, -900, 0, false)]
    [InlineData(Direction.Left, 1, -1, -900, 0, false)]
    [InlineData(Direction.Left, -1, 0, 0, 0, false)]
    [InlineData(Direction.Left, 0, 1, 0, 0, false)]
    [InlineData((Direction)7, 0, -1, 0, 900, true)]
    public void ASpringPushesOnlyOnANormalAgainstItsPush(Direction direction, int nx, int ny, int fx, int fy, bool speedLogged)
    {
        load("Spring" + (int)direction, [GameFixtures.Block(BlockKind.Spring, "spring", 0, -3, direction: Direction.Up)]);
        parkAll();
        world.RunTo(1);
        var spring = block<SpringBlockLogic>("spring");
        spring.Direction = direction;
        var player = world.Player(2);
        using var log = new LogCapture();
        // Calls the contact handler directly with a made-up normal, so the parked player never has
        // to touch the spring and diagonal normals can be tried.
        spring.onContact(player, new FixedVector2(nx, ny));
        Assert.Contains($"和玩家2的碰撞法线: x: {nx}, y: {ny}", log.Messages());
        Assert.Equal(speedLogged, log.Messages().Any(m => m.StartsWith("玩家速率: ", StringComparison.Ordinal)));
        world.RunTo(2);
        // Force mode: the next step adds F · dt / m, with dt = 0.02 and a mass of 1.
        var v = player.Rigidbody!.Velocity;
        // A force of 900 gives 900 · 0.02 / 1 = 18 units per second after one step. The rows
        // without a push also need the parked player to be at rest, since they expect a speed of
        // 0.
        Assert.InRange(v.X.ToDouble(), fx * 0.02 - 0.001, fx * 0.02 + 0.001);
        Assert.InRange(v.Y.ToDouble(), fy * 0.02 - 0.001, fy * 0.02 + 0.001);
    }

    [Fact]
    public void APlayerLandingOnAnUpSpringIsThrownUp()
    {
        load("SpringLanding", [GameFixtures.Block(BlockKind.Spring, "spring", 0, -3, w: 2, h: 0.5)]);
        parkAll();
        var player = world.Player(0);
        GameFixtures.Place(player, 0, -1);
        player.Rigidbody!.GravityScale = Fixed.One;
        using var log = new LogCapture();
        // Falling makes the vertical speed negative, so exceeding +10 can only come from an upward
        // push. This runs the real collision path that the direct calls above bypass.
        Assert.True(world.Engine.RunUntil(() => player.Rigidbody.Velocity.Y > (Fixed)10, 120));
        Assert.Contains("和玩家0的碰撞法线: x: 0, y: -1", log.Messages());
    }
}
