/*
 * Checks the rules that games inherit: making players, seeding, the end test, ranking and scoring,
 * and the stepping of playables. Each test gets its own world, since xUnit builds a new instance
 * of the class per test, and loads the probe scene into it. A room has to be set, and templates or
 * rules replaced, before that load. Most tests then change players or call the logic directly; the
 * one on simultaneous deaths goes through the driver and acts from the probe's step hook.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using Hubbub.Engine.Platform;
using Hubbub.Game;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Game;

public sealed class BaseGameLogicTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private ProbeGameLogic Probe => (ProbeGameLogic)world.Logic;

    /// <summary>
    /// The count rises before the callback runs, so a callback that changes the list of playables
    /// does not affect this call's count.
    /// </summary>
    private sealed class CountingPlayable(Action? during = null) : IPlayable
    {
        public int Calls;

        public void OnSync(Fixed deltaFrame)
        {
            Calls++;
            during?.Invoke();
        }
    }

    [Fact]
    public void LocalModeMakesFourPlayersWithId0OnTheirMarkersAndSeedsTheDefault()
    {
        world.Load(ProbeGameLogic.Path);
        var logic = Probe;
        Assert.True(logic.IsDebug);
        Assert.Equal(4, logic.Players.Count);
        // Two generators with the same seed give the same first draw, so comparing one draw shows
        // which seed was used. Nothing may draw from the logic's generator before this, or the two
        // would be out of step.
        var expected = new SyncRandom(1643362687);
        Assert.Equal(expected.Next(), logic.Random.Next());
        var holder = world.Game!.FindChild("player")!;
        for (var i = 0; i < 4; i++)
        {
            var p = world.Player(i);
            Assert.Equal(0, p.PlayerID);
            Assert.Equal(i, p.PlayerIdx);
            Assert.Equal(i, p.QueueId);
            Assert.Equal("p" + i, p.Object.Name);
            Assert.Same(holder, p.Object.Parent);
            Assert.Equal(PlayerLayers.Own(i), p.Object.Layer);
            // The holder contains both the markers, named "player0" to "player3", and the players
            // made from them, named "p0" to "p3".
            var marker = holder.FindChild("player" + i)!.GetComponent<SyncedTransform>()!;
            Assert.Equal(marker.Position, p.Rigidbody!.Position);
            Assert.Equal(p.Rigidbody.Position, p.Object.FindChild("trigger")!.GetComponent<SyncedTransform>()!.Position);
        }
        // The four ids are all 0 and cannot tell the players apart, so the local player is
        // expected to be the one at index 0, which the far camera follows.
        Assert.Same(world.Player(0), logic.GetMyPlayer());
        Assert.Same(world.Player(0).Transform, logic.FarCamera!.Follow);
    }

    /// <summary>
    /// The seed is cut to its low 32 bits and read as signed: 0x1_0000_0005 loses its top bit and
    /// leaves 5, 0xFFFF_FFFF becomes -1, and -2 stays -2.
    /// </summary>
    [Theory]
    [InlineData(0x1_0000_0005L, 5)]
    [InlineData(0xFFFF_FFFFL, -1)]
    [InlineData(-2L, -2)]
    public void ARoomGivesItsPlayersIdsInRoomOrderAndTheLow32BitsOfItsSeed(long roomSeed, int seed)
    {
        world.SetRoom(roomSeed, 42, 43, 44);
        world.Load(ProbeGameLogic.Path);
        var logic = Probe;
        Assert.False(logic.IsDebug);
        Assert.Equal(seed, logic.randomSeed);
        Assert.Equal(new SyncRandom(seed).Next(), logic.Random.Next());
        Assert.Equal([42L, 43, 44], logic.Players.Select(p => p.PlayerID));
        Assert.Same(logic.Players[1], logic.GetPlayer(43));
        // Id 0 belongs to nobody in this room, so the lookup gives null and does not fall back to
        // a player.
        Assert.Null(logic.GetPlayer(0));
    }

    [Fact]
    public void SharedCollisionPutsEveryPlayerOnLayer6()
    {
        var registry = world.Scene.Templates;
        // The world has already registered this path without shared collision; registering it
        // again before the load makes the new setting count.
        ProbeGameLogic.Register(registry, playerCollission: true);
        world.Load(ProbeGameLogic.Path);
        Assert.All(Probe.Players, p => Assert.Equal(PlayerLayers.Shared, ((BasePlayerLogic)p).Object.Layer));
    }

    [Fact]
    public void EndTestNeedsTwoLivingTeamsToGoOn()
    {
        world.Load(ProbeGameLogic.Path);
        var logic = Probe;
        Assert.False(logic.CheckIsOver());
        world.Player(0).HpValue = 0;
        world.Player(1).HpValue = 0;
        Assert.False(logic.CheckIsOver());
        // Players 2 and 3 still live, but now both in team 3. The test counts living teams, not
        // living players, so one team left means the game is over.
        world.Player(2).QueueId = 3;
        Assert.True(logic.CheckIsOver());
        world.Player(2).QueueId = 2;
        world.Player(3).HpValue = 0;
        Assert.True(logic.CheckIsOver());
        // With nobody alive there are no living teams, which also counts as over.
        world.Player(2).HpValue = 0;
        Assert.True(logic.CheckIsOver());
    }

    [Fact]
    public void EndTestPassesAtTheBudgetWhoeverLives()
    {
        world.Load(ProbeGameLogic.Path);
        // The frame index is set by hand to reach the budget without playing. All four teams live,
        // so only the budget can end the game: one frame short is not over, the exact number is.
        world.Manager.CurFrameIndex = GameManager.MaxFrame - 1;
        Assert.False(Probe.CheckIsOver());
        world.Manager.CurFrameIndex = GameManager.MaxFrame;
        Assert.True(Probe.CheckIsOver());
    }

    [Fact]
    public void SurvivorsShareFirstPlaceAndTheDeadFollowInReverseOrderOfDeath()
    {
        using var log = new LogCapture();
        world.Load(ProbeGameLogic.Path);
        var logic = Probe;
        // Player 2 dies first and player 0 second. Survivors 1 and 3 share first place, then come
        // 0 and 2, the last to die ranking higher. Places are worth 5, 3 and 2, so in player order
        // the scores are 3, 5, 2, 5.
        logic.OnAttack(world.Player(2), 100);
        logic.OnAttack(world.Player(0), 100);
        Assert.Equal(0, world.Driver.MakeOverCount);
        Assert.Equal([[1, 3], [0], [2]], logic.CheckoutRate());
        // Clearing here leaves only the score lines of the next call to compare.
        log.Clear();
        Assert.Equal([3L, 5, 2, 5], logic.CheckoutScores());
        Assert.Equal(["队伍0 得分3", "队伍1 得分5", "队伍2 得分2", "队伍3 得分5"], log.Messages(LogLevel.Info).Where(m => m.StartsWith("队伍", StringComparison.Ordinal)));
        // Working out the scores must not use up the death record: asking again gives the same
        // list.
        Assert.Equal(logic.CheckoutScores(), logic.CheckoutScores());
    }

    [Fact]
    public void TwoPlayersDyingInOneStepLeaveFirstPlaceEmpty()
    {
        // The rules of before, which a room script that names no version still plays.
        world.Scene.SetSingle(new GameRules(SimulationVersion.PlainScript));
        world.SetRoom(1, 5, 6);
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(1);
        Probe.OnStep = (logic, f) =>
        {
            // The hook runs in every step, so the kills are limited to frame 0.
            if (f != 0) return;
            logic.OnAttack(logic.Players[1], 100);
            logic.OnAttack(logic.Players[0], 100);
        };
        world.StepTo(1);
        // Player 1 died before player 0, and nobody survived to take first place. The empty first
        // group still holds its rank, so player 0 gets the second place's 3 points and player 1
        // the third's 2.
        Assert.Equal([[], [0], [1]], Probe.CheckoutRate());
        Assert.Equal([3L, 2], Probe.CheckoutScores());
        Assert.Equal(2, world.Driver.MakeOverCount);
    }

    [Fact]
    public void ADeadPlayerHitAgainRanksByTheLaterHit()
    {
        // The rules of before, which a room script that names no version still plays.
        world.Scene.SetSingle(new GameRules(SimulationVersion.PlainScript));
        world.Load(ProbeGameLogic.Path);
        var logic = Probe;
        logic.OnAttack(world.Player(1), 100);
        logic.OnAttack(world.Player(2), 100);
        logic.OnAttack(world.Player(1), 100);
        // The second hit on player 1 adds another entry. Ranking goes by the last entry, so player
        // 1 counts as dying after player 2 and places above them.
        Assert.Equal([1, 2, 1], logic.DeadQueue);
        Assert.Equal([[0, 3], [1], [2]], logic.CheckoutRate());
        // A hit of 40 leaves player 3 alive, and only deadly hits enter the queue.
        logic.OnAttack(world.Player(3), 40);
        Assert.Equal([1, 2, 1], logic.DeadQueue);
    }

    [Fact]
    public void CheckoutQueueListsATeamsPlayersInOrder()
    {
        world.Load(ProbeGameLogic.Path);
        // Team 1 now holds player 1, its own, and player 3. A team without players, such as 9,
        // gives an empty list and not null.
        world.Player(3).QueueId = 1;
        Assert.Equal([world.Player(1), world.Player(3)], Probe.CheckoutQueue(1).Cast<BasePlayerLogic>());
        Assert.Empty(Probe.CheckoutQueue(9));
    }

    [Fact]
    public void PlayablesStepOncePerStepInOrderAndOneAddedDuringThePassStepsAtOnce()
    {
        world.Load(ProbeGameLogic.Path);
        var logic = Probe;
        var late = new CountingPlayable();
        // The first playable adds the late one from inside its own step, so the list grows while
        // it is being walked.
        var first = new CountingPlayable(() => logic.AddPlayable(late));
        logic.AddPlayable(first);
        // Adding the same playable twice must not make it step twice.
        logic.AddPlayable(first);
        logic.Sync(SimulationTicker.StepDelta);
        Assert.Equal(1, first.Calls);
        Assert.Equal(1, late.Calls);
        logic.RemovePlayable(first);
        // Removing one that is already gone has no effect. The next step then reaches only the
        // late playable, giving counts of 1 and 2.
        logic.RemovePlayable(first);
        logic.Sync(SimulationTicker.StepDelta);
        Assert.Equal(1, first.Calls);
        Assert.Equal(2, late.Calls);
        Assert.Equal(SimulationTicker.StepDelta.Raw * 2, logic.RunTime.Raw);
    }

    [Fact]
    public void BaseStepMovesDeadPlayersToo()
    {
        world.Load(ProbeGameLogic.Path);
        var p = world.Player(1);
        p.HpValue = 0;
        // The action is set on the player directly, so the one base step moves it by one move step
        // although its health is 0.
        p.CurMoveAction = PlayerAction.Right;
        var x = p.Rigidbody!.Position.X.Raw;
        Probe.Sync(SimulationTicker.StepDelta);
        Assert.Equal(x + BasePlayerLogic.MoveStep.Raw, p.Rigidbody.Position.X.Raw);
    }
}
