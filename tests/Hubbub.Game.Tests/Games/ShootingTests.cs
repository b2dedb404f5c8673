/*
 * Checks bullets at two scales: single shots on a bare range, and scripted duels on the real
 * field. The range tests register a field in the constructor, load it, place or park the players,
 * fire through Attack or a queued frame, then step the engine and look at the bullets. The duels
 * feed a list of inputs to a ScriptedRoom and compare its bullets, deaths and ranking. Spent
 * bullets stay in Bullets, so both kinds of test can still find them in firing order.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using Hubbub.Engine.Presentation;
using Hubbub.Game;
using Hubbub.Game.Games.Shooting;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Games;

public sealed class ShootingTests : IDisposable
{
    private const string Range = "Test/Shooting/Range";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no bullets or deaths carry
    /// over from one test to the next.
    /// </summary>
    private readonly TestWorld world = GameFixtures.NewWorld();

    /// <summary>
    /// Only registers the range; nothing is loaded yet. That leaves a test free to set the room,
    /// the frames or the rules before loading.
    /// </summary>
    public ShootingTests()
    {
        // A floor with walls at ±10 and nothing else: a shooting range.
        GameFixtures.RegisterField<ShootGameLogic>(world, Range, "blocks", [], walls: true,
            configure: l => l.bulletPerfab = world.Scene.Templates.Load(ShootingContent.BulletPath));
    }

    public void Dispose() => world.Dispose();

    private ShootGameLogic Logic => (ShootGameLogic)world.Logic;

    /// <summary>
    /// Loads the range and runs to frame 1. A test that needs its own frames played from the start
    /// calls world.Load itself instead.
    /// </summary>
    private void load()
    {
        world.Load(Range);
        world.RunTo(1);
    }

    /// <summary>
    /// Turns a player by letting it walk for one frame and then stopping it; the facing outlasts
    /// the stop. The player may have moved a little, so read its position after this call.
    /// </summary>
    private void face(BasePlayerLogic player, PlayerAction dir)
    {
        player.CurMoveAction = dir;
        world.RunTo(world.Manager.CurFrameIndex + 1);
        player.CurMoveAction = PlayerAction.Stop;
    }

    /// <summary>
    /// d is the sign of the facing: for Left, -1 gives a start 2 units to the left and a speed of 5
    /// to the left, while the upward parts stay the same.
    /// </summary>
    [Theory]
    [InlineData(PlayerAction.Right, 1)]
    [InlineData(PlayerAction.Left, -1)]
    public void ABulletStartsTwoUnitsAheadAndALittleUpAndFliesTheWayTheShooterFaces(PlayerAction facing, int d)
    {
        load();
        var shooter = world.Player(0);
        for (var i = 1; i < 4; i++) GameFixtures.Park(world.Player(i), i);
        face(shooter, facing);
        var from = shooter.Rigidbody!.Position;
        Logic.Attack(shooter);
        var bullet = Assert.Single(Logic.Bullets);
        Assert.Equal(from + new FixedVector2(2 * d, Fixed.FromRaw(1717986918)), bullet.Position);
        Assert.Equal(new FixedVector2(5 * d, Fixed.FromRaw(1717986918)), bullet.Velocity);
        Assert.Same(shooter, bullet.owner);
        Assert.Same(world.GameRoot, bullet.Object.Parent);
        Assert.Equal(0, bullet.GetComponent<Animator>()!.GetInteger("state"));
        Assert.True(bullet.Object.FindChild("state0")!.ActiveSelf);
    }

    /// <summary>
    /// Room and frames are set before loading, so this test skips load(). Seats follow the order of
    /// the ids: 11 is player 0 and 22 is player 1. The relayed order 11, 22, 11 must therefore give
    /// owners 0, 1, 0, though player 0 has no health left when the frame is played.
    /// </summary>
    [Fact]
    public void EveryAttackFiresOneBulletAlsoForADeadShooterAndRelayedAttacksFireInOrder()
    {
        world.SetRoom(GameFixtures.LocalSeed, 11, 22);
        world.Manager.Frames.Add(TestWorld.Frame(0, (11, PlayerAction.Attack), (22, PlayerAction.Attack), (11, PlayerAction.Attack)));
        world.Manager.Frames.Add(TestWorld.Frame(1));
        world.Load(Range);
        world.Player(0).HpValue = 0;
        world.StepTo(1);
        Assert.Equal(3, Logic.Bullets.Count);
        Assert.Equal([world.Player(0), world.Player(1), world.Player(0)], Logic.Bullets.Select(b => b.owner));
    }

    [Fact]
    public void ABulletPassesItsOwnShooterAndKillsTheNextPlayerItMeets()
    {
        load();
        var shooter = world.Player(0);
        var target = world.Player(1);
        GameFixtures.Park(world.Player(2), 2);
        GameFixtures.Park(world.Player(3), 3);
        GameFixtures.Place(shooter, -8, -4.5);
        GameFixtures.Place(target, -2, -4.5);
        world.RunTo(3);
        Logic.Attack(shooter);
        var bullet = Logic.Bullets[0];
        // The shooter jumps into its own bullet's path.
        GameFixtures.Place(shooter, bullet.Position.X.ToDouble() + 0.3, bullet.Position.Y.ToDouble());
        // Without gravity the shooter stays in the bullet's path instead of falling out of it.
        shooter.Rigidbody!.GravityScale = Fixed.Zero;
        world.RunTo(5);
        // The animator can show state 1 while the bullet still flies, so IsFlying is what tells a
        // spent bullet from a live one, not the state.
        Assert.Equal(1, bullet.GetComponent<Animator>()!.GetInteger("state"));
        Assert.True(bullet.IsFlying);
        Assert.False(shooter.IsDead);
        // The shooter leaves the path, so the next player the bullet can meet is the target.
        GameFixtures.Park(shooter, 0);
        Assert.True(world.Engine.RunUntil(() => target.IsDead, 600));
        Assert.False(bullet.IsFlying);
        Assert.False(bullet.Rigidbody!.IsSimulated);
        Assert.Equal([1], world.Logic.DeadQueue);
    }

    [Fact]
    public void AWallSpendsABulletWithoutDamageAndItStaysWhereItStopped()
    {
        load();
        for (var i = 1; i < 4; i++) GameFixtures.Park(world.Player(i), i);
        var shooter = world.Player(0);
        // From x = 6 the bullet starts near 8 and has only the wall at 10 ahead of it. Its centre
        // must stop between 9 and 10, short of the wall.
        GameFixtures.Place(shooter, 6, -4.5);
        world.RunTo(3);
        Logic.Attack(shooter);
        var bullet = Logic.Bullets[0];
        Assert.True(world.Engine.RunUntil(() => !bullet.IsFlying, 600));
        var stopped = bullet.Position;
        Assert.True(stopped.X > (Fixed)9 && stopped.X < (Fixed)10);
        world.Engine.Frames(30);
        Assert.Equal(stopped, bullet.Position);
        Assert.Equal(1, bullet.GetComponent<Animator>()!.GetInteger("state"));
        Assert.True(bullet.Object.FindChild("state1")!.ActiveSelf);
        // A spent bullet is kept in the scene, not removed.
        Assert.False(bullet.IsDestroyed);
        Assert.Empty(world.Logic.DeadQueue);
    }

    [Fact]
    public void TwoBulletsThatMeetAreBothSpent()
    {
        load();
        for (var i = 2; i < 4; i++) GameFixtures.Park(world.Player(i), i);
        var left = world.Player(0);
        var right = world.Player(1);
        GameFixtures.Place(left, -4, -4.5);
        GameFixtures.Place(right, 4, -4.5);
        // Only the right player has to turn; a player that has not moved yet shoots to the right.
        face(right, PlayerAction.Left);
        Logic.Attack(left);
        Logic.Attack(right);
        // The wait ends as soon as one of the two is spent, so the checks below demand that both
        // are spent by that same moment and not one after the other.
        Assert.True(world.Engine.RunUntil(() => !Logic.Bullets[0].IsFlying || !Logic.Bullets[1].IsFlying, 300));
        Assert.False(Logic.Bullets[0].IsFlying);
        Assert.False(Logic.Bullets[1].IsFlying);
        Assert.All(Logic.Bullets, b => Assert.Equal(1, b.GetComponent<Animator>()!.GetInteger("state")));
        Assert.Empty(world.Logic.DeadQueue);
    }

    [Fact]
    public void ABulletHittingADeadPlayerAttacksItAgain()
    {
        // The rules of before, which a room script that names no version still plays.
        world.Scene.SetSingle(new GameRules(SimulationVersion.PlainScript));
        // The rules must be in the scene before the range is loaded.
        load();
        GameFixtures.Park(world.Player(2), 2);
        GameFixtures.Park(world.Player(3), 3);
        var shooter = world.Player(0);
        var dead = world.Player(1);
        GameFixtures.Place(shooter, -6, -4.5);
        GameFixtures.Place(dead, -1, -4.5);
        // 100 damage kills at once and records seat 1; the bullet's hit on the body then records
        // it a second time.
        world.Logic.OnAttack(dead, 100);
        Assert.Equal([1], world.Logic.DeadQueue);
        Logic.Attack(shooter);
        Assert.True(world.Engine.RunUntil(() => !Logic.Bullets[0].IsFlying, 300));
        Assert.Equal([1, 1], world.Logic.DeadQueue);
    }
}

/// <summary>
/// Duels in whole games on the real field: 2 walks off its ledge and the step beyond it to the
/// low cover, turns, and stands on the ground facing 0, about seven units away; 1 and 3 stay
/// where they spawn, out of the line of fire. Both open fire in lock frame 60.
/// </summary>
public sealed class ShootingRankingTests
{
    private const PlayerAction Fire = PlayerAction.Attack;

    /// <summary>
    /// An action holds until the next one: 2 walks right from lock frame 1 to 38, then a single
    /// lock frame of Left turns it towards 0 before it stops.
    /// </summary>
    private static readonly (int, int, PlayerAction)[] toTheCover =
        [(1, 2, PlayerAction.Right), (38, 2, PlayerAction.Left), (39, 2, PlayerAction.Stop)];

    /// <summary>
    /// A label, the shots, the expected deaths in order, and the ranking as groups with the best
    /// first; survivors share the first group. In the second duel the two shots of lock frame 60
    /// cancel out, 0's shot of 61 finds 2 unprotected, and 2 drops to a group of its own.
    /// </summary>
    public static TheoryData<string, (int LockFrame, int Player, PlayerAction Action)[], int[], List<List<int>>> Duels => new()
    {
        { "one shot each: the bullets meet and are both spent",
            [(60, 0, Fire), (60, 2, Fire)], [], [[0, 1, 2, 3]] },
        { "two shots a lock frame apart against one: the first trades with 2's, the second flies on",
            [(60, 0, Fire), (61, 0, Fire), (60, 2, Fire)], [2], [[0, 1, 3], [2]] },
        { "the same the other way round",
            [(60, 0, Fire), (60, 2, Fire), (61, 2, Fire)], [0], [[1, 2, 3], [0]] },
        { "two attacks in one lock frame against one shot: two bullets, one trades, one flies on",
            [(60, 0, Fire), (60, 0, Fire), (60, 2, Fire)], [2], [[0, 1, 3], [2]] },
        { "three attacks in one lock frame against three shots in a row: all trade",
            [(60, 0, Fire), (60, 0, Fire), (60, 0, Fire), (60, 2, Fire), (61, 2, Fire), (62, 2, Fire)], [], [[0, 1, 2, 3]] },
    };

    [Theory]
    [MemberData(nameof(Duels))]
    public void EveryShotFliesUntilItMeetsSomethingOtherThanItsShootersShots(string duel,
        (int LockFrame, int Player, PlayerAction Action)[] shots, int[] dead, List<List<int>> ranking)
    {
        using var room = new ScriptedRoom("Shooting", 5, [.. toTheCover, .. shots]);
        var logic = (ShootGameLogic)room.Logic;
        // One bullet per attack, even for several attacks by one player in the same lock frame.
        Assert.True(shots.Length == logic.Bullets.Count, duel);
        Assert.All(logic.Bullets, b => Assert.False(b.IsFlying));
        Assert.Equal(dead, room.Logic.DeadQueue);
        Assert.Equal(ranking, room.Ranking);
    }
}
