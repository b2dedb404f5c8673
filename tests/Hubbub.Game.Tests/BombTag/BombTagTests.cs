/*
 * Plays Bomb Tag in a test world and checks who holds the bomb, when it explodes, how it is passed
 * and how the game is settled. A test may first set up a room, then loads the world and runs
 * frames; the holder is drawn in frame 0, so tests that need one run that frame before reading
 * Bomb.Owner. Contacts come either from direct calls to the trigger callbacks or from received
 * player actions that move the bodies.
 */
using Hubbub.Engine.Math;
using Hubbub.Game;
using Hubbub.Game.Games.BombTag;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.BombTag;

public sealed class BombTagTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private BombTagLogic Logic => (BombTagLogic)world.Logic;

    private BombLogic Bomb => Logic.Bomb!;

    /// <summary>Runs the game frame by frame, noting at which simulation frame each death was recorded.</summary>
    private List<int> runNotingDeaths(int frames)
    {
        // The frame index is read before the step, which advances it, so a death is noted under
        // the frame that caused it. Two deaths in one step would be noted once.
        var deaths = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            var before = Logic.DeadQueue.Count;
            var frame = world.Manager.CurFrameIndex;
            // In a room the limit is held one frame ahead, so each callback runs one step.
            if (!Logic.IsDebug) world.Manager.RunMaxCount = frame + 1;
            world.Engine.Frames(1);
            if (Logic.DeadQueue.Count > before) deaths.Add(frame);
        }
        return deaths;
    }

    [Fact]
    public void Frame0DrawsALivingHolderWithoutAnExplosion()
    {
        world.Load();
        Assert.Null(Bomb.Owner);
        world.Engine.Frames(1);
        Assert.Equal(1, world.Manager.CurFrameIndex);
        var owner = Bomb.Owner;
        Assert.NotNull(owner);
        // The bomb hangs under its holder's object in the scene.
        Assert.Same(owner!.Object, Bomb.Object.Parent);
        Assert.Empty(Logic.DeadQueue);
        Assert.All(Logic.Players, p => Assert.False(p.IsDead));
        // The draw came from the game's generator: one draw, at position owner.PlayerIdx.
        var expected = new SyncRandom(1643362687).Range(0, 4);
        Assert.Equal(expected, owner.PlayerIdx);
    }

    [Fact]
    public void TwoPlayersTheHolderDiesAt599AndTheSurvivorWins()
    {
        world.SetRoom(99, 100, 200);
        world.Load();
        world.StepTo(1);
        var holder = Bomb.Owner!;
        var deaths = runNotingDeaths(600);
        // The count starts at frame 1 and 600 callbacks follow, yet the index below is 600 and not
        // 601: the game stops after the death.
        Assert.Equal([599], deaths);
        Assert.True(holder.IsDead);
        Assert.Same(holder, Bomb.Owner);
        Assert.Equal(1, world.Driver.MakeOverCount);
        Assert.Equal(600, world.Manager.CurFrameIndex);
        world.Engine.Seconds(3);
        // Scores are listed by PlayerIdx: the survivor gets 5 and the exploded holder 3, whichever
        // of them was drawn.
        var expected = holder.PlayerIdx == 0 ? new List<long> { 3, 5 } : new List<long> { 5, 3 };
        Assert.Equal(expected, world.Manager.LastSettlement);
    }

    [Fact]
    public void FourPlayersWithoutContactsExplodeAt599_1198_1797AndTheLastOneWins()
    {
        world.Load();
        var deaths = runNotingDeaths(1900);
        // Each bomb lasts 599 frames: 599, 2 × 599 = 1198, 3 × 599 = 1797. The third death leaves
        // one player, so the index stops at 1798 although 1900 callbacks run.
        Assert.Equal([599, 1198, 1797], deaths);
        Assert.Equal(1798, world.Manager.CurFrameIndex);
        Assert.Equal(1, world.Driver.MakeOverCount);
        Assert.Equal(3, Logic.DeadQueue.Distinct().Count());
        var survivor = Logic.Players.Single(p => !p.IsDead);
        world.Engine.Seconds(3);
        var ranking = world.Driver.Ranking!;
        Assert.Equal([survivor.QueueId], ranking[0]);
        // Behind the survivor the dead rank in reverse order of death, each in a group of one:
        // whoever died last comes second.
        Assert.Equal(Logic.DeadQueue.AsEnumerable().Reverse().Select(i => new[] { i }), ranking.Skip(1).Select(g => g.ToArray()));
        Assert.Equal(5, world.Manager.LastSettlement![survivor.PlayerIdx]);
    }

    [Fact]
    public void AOnePlayerRoomNeverDrawsAHolderAndRunsTheWholeBudget()
    {
        world.SetRoom(3, 77);
        world.Load();
        world.StepTo(1);
        Assert.Null(Bomb.Owner);
        // More callbacks than the budget has frames, so it is MaxFrame that stops the index and
        // not the end of this loop.
        var deaths = runNotingDeaths(1805);
        Assert.Empty(deaths);
        Assert.Null(Bomb.Owner);
        Assert.Equal(GameManager.MaxFrame, world.Manager.CurFrameIndex);
        Assert.Equal(1, world.Driver.MakeOverCount);
    }

    [Fact]
    public void PassingLooksOnlyAtTheTouchedPlayerAndReArmsOnAnExitFromANonHolder()
    {
        world.Load();
        world.Engine.Frames(1);
        var a = (BasePlayerLogic)Bomb.Owner!;
        var others = Logic.Players.Where(p => p != a).ToList();
        IPlayerLogic c = others[0], d = others[1], e = others[2];

        // The second argument is the touched player. Here it is the holder, so nothing is passed
        // and the right to pass is kept.
        Logic.OnSyncedTriggerEnter(c, a);
        Assert.Same(a, Bomb.Owner);
        Assert.True(Logic.CanChangePlayer);

        // The bomb goes to d although c, the first argument, does not hold it; the pass then locks
        // further ones.
        Logic.OnSyncedTriggerEnter(c, d);
        Assert.Same(d, Bomb.Owner);
        Assert.False(Logic.CanChangePlayer);

        Logic.OnSyncedTriggerEnter(d, c);
        Assert.Same(d, Bomb.Owner);
        // Leaving the holder d does not unlock passing; leaving c, who does not hold the bomb,
        // does.
        Logic.OnSyncedTriggerExit(c, d);
        Assert.False(Logic.CanChangePlayer);
        Logic.OnSyncedTriggerExit(d, c);
        Assert.True(Logic.CanChangePlayer);

        // A dead player cannot receive the bomb, but touching one still uses up the right to pass
        // that the exit had just given back.
        e.HpValue = 0;
        Logic.OnSyncedTriggerEnter(d, e);
        Assert.Same(d, Bomb.Owner);
        Assert.False(Logic.CanChangePlayer);
    }

    [Fact]
    public void TheHolderRunningIntoAnotherPlayerPassesTheBombOnceUntilTheyPart()
    {
        world.SetRoom(12345, 1, 2);
        world.Load();
        world.StepTo(1);
        var holder = (BasePlayerLogic)Bomb.Owner!;
        var other = (BasePlayerLogic)Logic.Players.Single(p => p != holder);
        // The start places decide the direction, since either player may have been drawn as
        // holder.
        var toward = other.Rigidbody!.Position.X > holder.Rigidbody!.Position.X ? PlayerAction.Right : PlayerAction.Left;
        var away = toward == PlayerAction.Right ? PlayerAction.Left : PlayerAction.Right;
        world.Manager.ReceiveFrames([TestWorld.Frame(1, (holder.PlayerID, toward))]);
        // The test counts four simulation steps to a received frame, so frame 25 below takes up
        // where step 100 ends.
        world.StepTo(4 * 25);
        // Still pressed together, the two have passed the bomb once and not back again, because
        // the lock holds until they part.
        Assert.Same(other, Bomb.Owner);
        Assert.False(Logic.CanChangePlayer);
        // Pressed together, the bodies stop each other: they touch and do not overlap.
        Assert.True(Fixed.Abs(other.Rigidbody.Position.X - holder.Rigidbody.Position.X) >= GameScene.PlayerSize.X - (Fixed)0.001);

        world.Manager.ReceiveFrames([TestWorld.Frame(25, (holder.PlayerID, away))]);
        world.StepTo(4 * 45);
        Assert.Same(other, Bomb.Owner);
        // Parting unlocks passing but leaves the bomb where it is.
        Assert.True(Logic.CanChangePlayer);
    }

    [Fact]
    public void TheBombGlidesHalfWayToItsHolderEveryRenderedFrame()
    {
        world.Load();
        world.Engine.Frames(1);
        var holder = (BasePlayerLogic)Bomb.Owner!;
        // Twenty halvings leave about a millionth of the gap, far below the tolerance of 0.001.
        world.Engine.Frames(20);
        var at = holder.Transform.Position;
        Assert.True((Bomb.Transform.Position - at).Length() < 0.001f);

        var next = (BasePlayerLogic)Logic.Players.First(p => p != holder);
        Bomb.ChangeOwner(next);
        // The next holder must stand still from here on: the gap is exactly halved and quartered
        // only if the bomb alone moves.
        world.Driver.Ticker!.IsSwitch = false;
        var gap = (next.Transform.Position - Bomb.Transform.Position).Length();
        world.Engine.Frames(1);
        Assert.Equal(gap / 2, (next.Transform.Position - Bomb.Transform.Position).Length(), 3);
        world.Engine.Frames(1);
        Assert.Equal(gap / 4, (next.Transform.Position - Bomb.Transform.Position).Length(), 3);
    }
}
