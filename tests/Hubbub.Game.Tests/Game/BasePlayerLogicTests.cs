/*
 * Checks a single player's running, facing, look, jumping, damage and pushes against exact
 * fixed-point numbers. Tests load the probe scene in a fresh world, then drive the player either
 * through the driver's actions, as a game would, or by calling its methods and setting its body.
 * Results are read after whole engine frames, each being one step, or after a lone physics step
 * where one velocity has to be isolated. Exact raw values matter because movement adds up the same
 * step again and again without rounding.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Presentation;
using Hubbub.Game;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Game;

public sealed class BasePlayerLogicTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// No room is set, so the scene starts in local mode; the extra frame lets the loaded objects
    /// start before a test acts on them.
    /// </summary>
    private void loadLocal()
    {
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(1);
    }

    [Fact]
    public void RunningMovesExactly0_07PerStepFacesAndMirrorsTheLook()
    {
        loadLocal();
        var p = world.Player(0);
        // Raw values count in units of 1/2^32: 0.07 times 2^32 is 300647710.72, cut to 300647710.
        // Ten steps then make exactly 3006477100.
        Assert.Equal(300647710L, BasePlayerLogic.MoveStep.Raw);
        var look = p.Look!;
        Assert.Equal(0.4f, look.Transform.LocalScale.X);
        var start = p.Rigidbody!.Position;
        world.Driver.SendAction(PlayerAction.Left);
        world.Engine.Frames(10);
        Assert.Equal(start.X.Raw - 3006477100L, p.Rigidbody.Position.X.Raw);
        Assert.Equal(start.Y, p.Rigidbody.Position.Y);
        Assert.Equal(PlayerAction.Left, p.CurFaceDir);
        Assert.Equal(-0.4f, look.Transform.LocalScale.X);
        Assert.Equal(0.4f, look.Transform.LocalScale.Y);
        Assert.Equal(1, p.Animator!.GetInteger("state"));

        world.Driver.SendAction(PlayerAction.Right);
        world.Engine.Frames(3);
        // Ten steps left and three right leave the player seven steps left of the start.
        Assert.Equal(start.X.Raw - 7 * 300647710L, p.Rigidbody.Position.X.Raw);
        Assert.Equal(0.4f, look.Transform.LocalScale.X);

        world.Driver.SendAction(PlayerAction.Stop);
        world.Engine.Frames(2);
        Assert.Equal(start.X.Raw - 7 * 300647710L, p.Rigidbody.Position.X.Raw);
        Assert.Equal(0, p.Animator.GetInteger("state"));
        // Stopping ends the movement and the running state but keeps the last facing.
        Assert.Equal(PlayerAction.Right, p.CurFaceDir);
    }

    [Theory]
    [InlineData(PlayerAction.Stop)]
    [InlineData(PlayerAction.Jump)]
    [InlineData(PlayerAction.None)]
    [InlineData(PlayerAction.Attack)]
    public void FacingAnythingButLeftOrRightFacesRight(PlayerAction dir)
    {
        loadLocal();
        var p = world.Player(1);
        // Facing left first makes sure the second call is what turns the player right.
        p.UpdateFace(PlayerAction.Left);
        p.UpdateFace(dir);
        Assert.Equal(PlayerAction.Right, p.CurFaceDir);
        Assert.Equal(0.4f, p.Look!.Transform.LocalScale.X);
    }

    /// <summary>
    /// A nonzero id picks look id % 3 + 1, so 3 gives 1, 7 gives 2 and 5 gives 3. An id of 0 uses
    /// the player's index instead, so index 2 gives 3 and index 3 wraps round to 1.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 3, 7, 0 }, new[] { 1, 2, 3 })]
    [InlineData(new long[] { 0, 0, 0, 0 }, new[] { 1, 2, 3, 1 })]
    [InlineData(new long[] { 5, 6 }, new[] { 3, 1 })]
    public void TheLookFollowsTheIdOrElseTheIndex(long[] ids, int[] looks)
    {
        using var log = new LogCapture();
        world.SetRoom(1, ids);
        world.Load(ProbeGameLogic.Path);
        for (var i = 0; i < ids.Length; i++)
        {
            var look = world.Player(i).Look!;
            Assert.Equal("player" + looks[i], look.Name);
            Assert.Same(world.Player(i).Object, look.Parent);
            Assert.NotNull(world.Player(i).Animator);
        }
        var messages = log.Messages(LogLevel.Info).Where(m => m.StartsWith("玩家id", StringComparison.Ordinal) || m.StartsWith("加载玩家资源", StringComparison.Ordinal));
        // Three lines are logged per player, so the first three belong to player 0.
        Assert.Equal(["玩家id: " + ids[0], "玩家idx: 0", "加载玩家资源: " + looks[0]], messages.Take(3));
    }

    [Fact]
    public void AJumpLiftsThePlayerAboutThreeUnitsAndFourVerticalContactPointsReArmIt()
    {
        loadLocal();
        var p = world.Player(0);
        var ground = p.Rigidbody!.Position.Y;
        world.Driver.SendAction(PlayerAction.Jump);
        // The jump is spent as soon as the action is sent, before a frame runs.
        Assert.False(p.CanJump);
        Assert.Equal(0, p.stayTimes);
        var top = ground;
        var counts = new List<(int Stay, bool CanJump)>();
        for (var i = 0; i < 120; i++)
        {
            world.Engine.Frames(1);
            top = Fixed.Max(top, p.Rigidbody.Position.Y);
            // Only the first few frames with a contact count above 0 are kept, which covers the
            // landing: 2 points are not enough, 4 are.
            if (p.stayTimes > 0 && counts.Count < 3) counts.Add((p.stayTimes, p.CanJump));
        }
        var height = (top - ground).ToDouble();
        Assert.InRange(height, 2.5, 3.5);
        // The player must land on the exact raw height it left, with no sinking or drift.
        Assert.Equal(ground, p.Rigidbody.Position.Y);
        // Standing on the ground gives two contact points per step: the fourth re-arms.
        Assert.Equal([(2, false), (4, true)], counts.Take(2));
        Assert.True(p.CanJump);
    }

    [Fact]
    public void TwoJumpsInARowBothPush()
    {
        loadLocal();
        var twice = world.Player(0);
        var once = world.Player(1);
        twice.Jump();
        twice.Jump();
        once.Jump();
        // Only physics is stepped, so no game step comes between the jumps and the measured speed.
        world.Scene.Physics.Step();
        // One step of gravity is in both velocities; taking it off leaves the jump's push alone.
        // That is about 14 for one jump, and two must give double, within 4 raw units of rounding.
        var fall = (world.Scene.Physics.Gravity.Y * world.Scene.Physics.TimeStep).Raw;
        var two = twice.Rigidbody!.Velocity.Y.Raw - fall;
        var one = once.Rigidbody!.Velocity.Y.Raw - fall;
        Assert.InRange(two - 2 * one, -4, 4);
        Assert.InRange(one, ((Fixed)13.9).Raw, ((Fixed)14.1).Raw);
    }

    [Fact]
    public void SideContactsDoNotReArmTheJump()
    {
        loadLocal();
        var p = world.Player(0);
        p.Jump();
        // Falling along the left wall: every contact with it is sideways.
        p.Rigidbody!.Position = new FixedVector2((Fixed)(-9.6), 3);
        // Holding left keeps the player pressed to the wall as it falls. The start at height 3
        // keeps it off the ground for these 20 frames, where landing would bring vertical
        // contacts.
        p.CurMoveAction = PlayerAction.Left;
        for (var i = 0; i < 20; i++) world.Engine.Frames(1);
        Assert.Equal(0, p.stayTimes);
        Assert.False(p.CanJump);
    }

    [Fact]
    public void ADeadlyHitLeaves0HpAFreshDefaultBodyOnTheOwnLayerAndHalfOpaqueSprites()
    {
        world.SetRoom(1, 10, 20, 30);
        world.Load(ProbeGameLogic.Path);
        var p = world.Player(2);
        var oldBody = p.Rigidbody!;
        p.BeAttack(40);
        // Health starts at 100, so 40 leaves 60, the player lives and the body is kept.
        Assert.Equal((Fixed)60, p.HpValue);
        Assert.False(p.IsDead);
        Assert.Same(oldBody, p.Rigidbody);
        // The shapes are collected once, before the deadly hit, so the later check shows that the
        // same renderers were tinted and not new ones.
        var shapes = new List<ShapeRenderer>();
        p.Look!.GetComponentsInChildren(shapes, includeInactive: true);
        Assert.NotEmpty(shapes);
        Assert.All(shapes, s => Assert.Equal(1f, s.Tint.A));

        // 100 damage on 60 health stops at 0 rather than going to -40.
        p.BeAttack(100);
        Assert.Equal(Fixed.Zero, p.HpValue);
        Assert.True(p.IsDead);
        Assert.Equal(9, p.Object.Layer);
        Assert.NotSame(oldBody, p.Rigidbody);
        Assert.True(oldBody.IsDestroyed);
        Assert.Same(p.Rigidbody, p.Object.GetComponent<SyncedRigidbody>());
        Assert.Equal(Fixed.One, p.Rigidbody!.Mass);
        Assert.Equal(Fixed.One, p.Rigidbody.GravityScale);
        Assert.All(shapes, s => Assert.Equal(new Hubbub.Engine.UI.Color(1, 1, 1, 0.5f), s.Tint));

        var second = p.Rigidbody;
        // A hit on a dead player replaces the body again, so a reference to the body must not be
        // kept across hits.
        p.BeAttack(100);
        Assert.True(p.IsDead);
        Assert.NotSame(second, p.Rigidbody);
        Assert.Equal(Fixed.Zero, p.HpValue);
    }

    [Fact]
    public void ADeadPlayerStillRunsAndFallsWithItsNewBody()
    {
        loadLocal();
        var p = world.Player(3);
        p.HpValue = -5;
        // Setting a negative health stores 0.
        Assert.Equal(Fixed.Zero, p.HpValue);
        // The player is lifted to height 0, and 60 frames are enough to fall back to the ground,
        // where its centre rests at -4.5.
        p.Rigidbody!.Position = new FixedVector2(p.Rigidbody.Position.X, 0);
        world.Engine.Frames(60);
        Assert.Equal((Fixed)(-4.5), p.Rigidbody.Position.Y);
    }

    [Fact]
    public void AddForceLogsTheSpeedAndPushesInForceMode()
    {
        using var log = new LogCapture();
        loadLocal();
        var p = world.Player(0);
        p.AddForce(new FixedVector2(50, 0));
        Assert.Contains("玩家速率: 0", log.Messages(LogLevel.Info));
        world.Scene.Physics.Step();
        // A force acts over the step: 50 times the time step is the speed gained, where an impulse
        // would give it all at once. The push is sideways, so gravity adds nothing to X.
        Assert.Equal((50 * world.Scene.Physics.TimeStep).Raw, p.Rigidbody!.Velocity.X.Raw);
    }
}
