/*
 * Checks what is drawn on and around the players: seat colours and marks, the character rig's
 * poses, the bomb's fuse, fading bullets and trembling blocks. Some tests load a world, step it
 * and read the look's shapes, scale and active children. Others call the drawing formulas directly
 * with numbers, without loading a game. The rig moves only when Effects is attached to the scene
 * before loading, and two tests compare a jump with and without it.
 */
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.Game;
using Hubbub.Game.Games;
using Hubbub.Game.Games.BombTag;
using Hubbub.Game.Games.Shooting;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Looks;

/// <summary>The seats' colours and marks, the characters' looks and what brings them to life: all drawn, none read by the rules.</summary>
[Collection("Statics")]
public sealed class LookTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The block colours must equal the seat colours, so that a block and its owner match. Seats
    /// outside 0 to 3 get the neutral NoSeat colour instead of failing.
    /// </summary>
    [Fact]
    public void EverySeatHasTheTablesColourAndAMarkOfItsOwn()
    {
        Color[] table = [Color.FromBytes(0, 222, 33), Color.FromBytes(0, 33, 222), Color.FromBytes(222, 22, 0), Color.FromBytes(222, 100, 10)];
        Assert.Equal(table, Enumerable.Range(0, SeatLook.Count).Select(SeatLook.ColorOf));
        Assert.Equal(SeatLook.Count, Enumerable.Range(0, SeatLook.Count).Select(SeatLook.MarkOf).Distinct().Count());
        Assert.Equal(BlockBuilder.TeamColors, table);
        Assert.Equal(SeatLook.NoSeat, SeatLook.ColorOf(4));
        Assert.Equal(SeatLook.NoSeat, SeatLook.ColorOf(-1));
    }

    /// <summary>
    /// Looks repeat after three: seat % 3 + 1 gives look 1 for both seat 0 and seat 3. Only the
    /// ring and the mark tell those two apart.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void EachPlayerWearsItsSeatsRingAndMarkWhateverItsLook(int seat)
    {
        world.Load();
        world.Engine.Frames(1);
        var player = world.Player(seat);
        var shapes = new List<ShapeRenderer>();
        // Inactive children count too, so shapes in poses that are not showing are checked as
        // well.
        player.Look!.GetComponentsInChildren(shapes, includeInactive: true);
        var rings = shapes.Where(s => s.Object.Name == SeatLook.RingName).ToList();
        var marks = shapes.Where(s => s.Object.Name == SeatLook.MarkName).ToList();
        Assert.NotEmpty(rings);
        Assert.All(rings, r => Assert.Equal(SeatLook.ColorOf(seat), r.Color));
        var mark = Assert.Single(marks);
        Assert.Equal(SeatLook.MarkOf(seat), mark.Shape);
        Assert.Equal(SeatLook.ColorOf(seat), mark.Color);
        // Painting again changes nothing more.
        var size = mark.Size;
        SeatLook.Paint(player.Look!, seat);
        Assert.Equal(size, mark.Size);
        // The look is still the one its id picks, and drawn larger than its box.
        Assert.Equal(CharacterLooks.PathOf(seat % 3 + 1)[^7..], player.Look!.Name);
        // The absolute value accepts a look that is mirrored on x.
        Assert.Equal(0.4f, System.Math.Abs(player.Look!.Transform.LocalScale.X));
    }

    [Fact]
    public void AWatchedLookGoesUpArmsUpLandsSquashedAndKeepsItsFeetOnTheBoxBottom()
    {
        // Attached before loading; without it the look keeps its plain scale and pose, as the next
        // test shows.
        Effects.Attach(world.Scene);
        world.Load();
        world.RunTo(30);
        var player = world.Player(0);
        var rig = player.Look!.GetComponent<CharacterRig>()!;
        Assert.False(rig.Airborne);
        Assert.True(player.Look!.FindChild("state0")!.ActiveSelf);
        player.Jump();
        var stretched = false;
        var rose = false;
        for (var i = 0; i < 8; i++)
        {
            world.Engine.Frames(1);
            // Squash is negative while stretched and positive while squashed. The flags gather
            // over the frames because stretch and pose need not show in the same one.
            stretched |= rig.Squash < 0;
            rose |= player.Look!.FindChild("airUp")!.ActiveSelf && !player.Look!.FindChild("state0")!.ActiveSelf;
        }
        Assert.True(stretched, "no stretch on take-off");
        Assert.True(rose, "no arms-up pose going up");
        var squashed = false;
        // Stops at the first squashed frame, so the size and feet below are measured while the
        // squash still lasts.
        for (var i = 0; i < 120 && !squashed; i++)
        {
            world.Engine.Frames(1);
            squashed = rig.Squash > 0;
        }
        Assert.True(squashed, "no squash on landing");
        Assert.False(rig.Airborne);
        Assert.True(player.Look!.FindChild("state0")!.ActiveSelf);
        // Squashed about the feet: the look's bottom is where the box's bottom is.
        var look = player.Look!.Transform;
        var feet = look.Position.Y + CharacterLooks.FeetBottom * look.LossyScale.Y;
        // The box is one unit high, so its bottom lies 0.5 below its centre.
        Assert.Equal(player.Transform.Position.Y - 0.5f, feet, 3);
        Assert.True(look.LossyScale.Y < 0.4f && look.LossyScale.X > 0.4f);
    }

    [Fact]
    public void AnUnwatchedLookStaysAsTheRulesLeaveIt()
    {
        world.Load();
        world.RunTo(30);
        var player = world.Player(0);
        player.Jump();
        for (var i = 0; i < 60; i++) world.Engine.Frames(1);
        Assert.Equal(new System.Numerics.Vector3(0.4f, 0.4f, 1), player.Look!.Transform.LocalScale);
        Assert.False(player.Look!.FindChild("airUp")!.ActiveSelf);
    }

    /// <summary>
    /// Frames left are period - frame % period, so frame 599 starts a new fuse, and 1300 gives 599
    /// - 102 = 497. The fuse shrinks along two straight lines: from 1 to 0.45 until 120 frames are
    /// left, then from 0.45 to 0. With 60 left that is 0.45 * 60 / 120 = 0.225. A period of 100
    /// starts at 0.45, so 90 left gives 0.405.
    /// </summary>
    [Theory]
    // frame, period → frames left, fuse left
    [InlineData(0, 599, 599, 1f)]
    [InlineData(1, 599, 598, 0.9989)]
    [InlineData(479, 599, 120, 0.45)]
    [InlineData(539, 599, 60, 0.225)]
    [InlineData(598, 599, 1, 0.00375)]
    [InlineData(599, 599, 599, 1f)]
    [InlineData(1300, 599, 497, 0.8829)]
    [InlineData(10, 100, 90, 0.405)]  // a period shorter than the fast stretch burns fast all along
    public void TheFuseBurnsSlowlyThenFastOverTheLastTwoSeconds(int frame, int period, int left, double share)
    {
        Assert.Equal(left, BombFuse.FramesLeft(frame, period));
        Assert.Equal(share, BombFuse.Remaining(left, period), 3);
    }

    [Fact]
    public void TheLastTwoSecondsBurnSeveralTimesFasterAndBeatQuicker()
    {
        // One slow frame burns 0.55 / 479, about 0.00115, and one fast frame 0.45 / 120 = 0.00375,
        // a little over three times as much.
        var slow = BombFuse.Remaining(300, 599) - BombFuse.Remaining(299, 599);
        var fast = BombFuse.Remaining(60, 599) - BombFuse.Remaining(59, 599);
        Assert.True(fast > 3 * slow, $"{fast} against {slow}");
        Assert.Equal(2, BombFuse.BeatsPerSecond(400));
        Assert.True(BombFuse.BeatsPerSecond(60) > 5 && BombFuse.BeatsPerSecond(1) > BombFuse.BeatsPerSecond(60));
        Assert.Equal(0, BombFuse.Remaining(0, 599));
        // A period of zero gives 0 frames left instead of a division by zero.
        Assert.Equal(0, BombFuse.FramesLeft(5, 0));
    }

    [Fact]
    public void TheBombsFuseIsShorterJustBeforeTheBlastThanAfterIt()
    {
        world.Load();
        var fuse = world.Game!.FindInChildren("fuse")!.GetComponent<ShapeRenderer>()!;
        // With a period of 599, frame 590 leaves 9 frames and about 3% of the fuse; frame 604 is 5
        // frames into the next fuse, with about 99% left.
        world.RunTo(590);
        var before = fuse.Size.Y;
        world.RunTo(604);
        Assert.True(before < 0.1f * BombFuse.Length, $"{before}");
        Assert.True(fuse.Size.Y > 0.9f * BombFuse.Length, $"{fuse.Size.Y}");
    }

    /// <summary>
    /// Full until 0.35 seconds, then a straight fade over 0.6: at 0.65 half of it is done. Later
    /// times stay at 0 and do not go negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.35f, 1f)]
    [InlineData(0.65f, 0.5f)]
    [InlineData(0.95f, 0f)]
    [InlineData(5f, 0f)]
    public void ASpentBulletHoldsThenFades(float seconds, float alpha) =>
        Assert.Equal(alpha, SpentFade.AlphaAfter(seconds), 3);

    [Fact]
    public void ABlockTremblesMoreAsItsMomentNears()
    {
        // A negative value means the moment is not near yet, so the block is still; at 0 it
        // already trembles.
        Assert.Equal(0, BlockTremble.Swing(-1));
        Assert.True(BlockTremble.Swing(0) > 0);
        Assert.True(BlockTremble.Swing(0.5f) < BlockTremble.Swing(0.9f));
        Assert.Equal(BlockTremble.MaxSwing, BlockTremble.Swing(1), 4);
    }
}
