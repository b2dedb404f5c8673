/*
 * Pins how the room's frame loop paces itself, applies server frames and ends a game. A test
 * either sets up a room with SetRoom or stays in local mode, then loads the probe logic and lets
 * engine frames tick the driver, whose callbacks step the logic as far as the manager's
 * RunMaxCount allows. SetRoom has to come before Load. Results are read from the manager's
 * counters, the driver and the calls that the probe recorded.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Presentation;
using Hubbub.Game;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Room;

public sealed class SyncMgrTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Usable once ProbeGameLogic.Path has been loaded, as the cast fails for other logic.
    /// </summary>
    private ProbeGameLogic Probe => (ProbeGameLogic)world.Logic;

    /// <summary>
    /// Starts a room of players 11 and 22 that has received no server frames, so the one engine
    /// frame leaves CurFrameIndex at 0 and a test can set the index and limit itself.
    /// </summary>
    private void loadRoom()
    {
        world.SetRoom(5, 11, 22);
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(1);
    }

    /// <summary>
    /// At 3 or 4 frames behind the limit a callback takes two steps, at 1 or 2 it takes one and at
    /// 0 none, so a lagging room catches up without passing RunMaxCount. Local mode takes one step
    /// even at 3.
    /// </summary>
    [Theory]
    [InlineData(3, false, 2)]
    [InlineData(4, false, 2)]
    [InlineData(2, false, 1)]
    [InlineData(1, false, 1)]
    [InlineData(0, false, 0)]
    [InlineData(3, true, 1)]
    public void StepsPerCallbackFollowTheDistanceToTheLimit(int distance, bool local, int expected)
    {
        if (!local) world.SetRoom(5, 11, 22);
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(1);
        var start = world.Manager.CurFrameIndex;
        // The local game has already stepped frame 0 here, which Skip(start) leaves out below.
        Assert.Equal(local ? 1 : 0, start);
        world.Manager.RunMaxCount = start + distance;
        world.Engine.Frames(1);
        Assert.Equal(start + expected, world.Manager.CurFrameIndex);
        Assert.Equal(Enumerable.Range(start, expected), Probe.SteppedFrames.Skip(start));
    }

    [Fact]
    public void TickerGivesOneCallbackPerTickWithAConstantDeltaWhileSwitchedOn()
    {
        world.Load(ProbeGameLogic.Path);
        var ticker = world.Driver.Ticker!;
        var deltas = new List<Fixed>();
        ticker.onFrameCallback += deltas.Add;
        Assert.Equal(0, ticker.startState);
        Assert.True(ticker.IsSwitch);
        world.Engine.Frames(1);
        Assert.Equal(1, ticker.startState);
        world.Engine.Frames(9);
        Assert.Equal(2, ticker.startState);
        Assert.Equal(10, deltas.Count);
        Assert.All(deltas, d => Assert.Equal(64424508L, d.Raw));
        ticker.IsSwitch = false;
        world.Engine.Frames(5);
        Assert.Equal(10, deltas.Count);
        Assert.Equal(10, world.Manager.CurFrameIndex);
    }

    /// <summary>
    /// The limit of 1802 is 3 ahead of 1799, so the first callback steps 1799 and 1800 without
    /// ending the game. The second finds the end before stepping: one more frame is allowed, yet
    /// the index stays at 1801.
    /// </summary>
    [Fact]
    public void EndAtTheBudgetIsFoundInTheCallbackAfterFrame1800()
    {
        using var log = new LogCapture();
        loadRoom();
        world.Manager.CurFrameIndex = 1799;
        world.Manager.RunMaxCount = 1802;
        world.Engine.Frames(1);
        Assert.Equal([1799, 1800], Probe.SteppedFrames);
        Assert.Equal(1801, world.Manager.CurFrameIndex);
        Assert.Equal(0, world.Driver.MakeOverCount);
        world.Engine.Frames(1);
        Assert.Equal(1801, world.Manager.CurFrameIndex);
        Assert.Equal(1, Probe.SyncFinishCalls);
        Assert.Equal(1, world.Driver.MakeOverCount);
        Assert.False(world.Driver.Ticker!.IsSwitch);
        Assert.Contains("所有帧播放完了", log.Messages(LogLevel.Warning));
        world.Engine.Frames(10);
        Assert.Equal(2, Probe.SteppedFrames.Count);
        Assert.Equal(1, world.Driver.MakeOverCount);
    }

    /// <summary>
    /// Server frame k is read once logic frame 4k has stepped, so its input moves the player from
    /// frame 4k + 1 on. Right moves frames 1 to 4, then Left acts in frame 5 and brings the offset
    /// from 4 steps back to 3.
    /// </summary>
    [Fact]
    public void ServerFrameKIsAppliedAfterFrame4kAndActsFromTheNextFrame()
    {
        world.SetRoom(5, 11, 22);
        // The empty frame 2 matters for its id: the limit is four times the highest id received, 8
        // here, and with id 1 as the highest the run would halt at 4.
        world.Manager.ReceiveFrames([
            TestWorld.Frame(0, (11, PlayerAction.Right)),
            TestWorld.Frame(1, (11, PlayerAction.Left)),
            TestWorld.Frame(2),
        ]);
        world.Load(ProbeGameLogic.Path);
        var p0 = world.Player(0);
        var x0 = p0.Rigidbody!.Position.X.Raw;
        var step = BasePlayerLogic.MoveStep.Raw;

        world.StepTo(1);
        Assert.Equal(1, world.Manager.LockFrameIndex);
        Assert.Equal(PlayerAction.Right, p0.CurMoveAction);
        Assert.Equal(x0, p0.Rigidbody.Position.X.Raw);

        world.StepTo(4);
        Assert.Equal(x0 + 3 * step, p0.Rigidbody.Position.X.Raw);
        world.StepTo(5);
        Assert.Equal(PlayerAction.Left, p0.CurMoveAction);
        Assert.Equal(x0 + 4 * step, p0.Rigidbody.Position.X.Raw);
        world.StepTo(6);
        Assert.Equal(x0 + 3 * step, p0.Rigidbody.Position.X.Raw);
        Assert.Equal(PlayerAction.None, world.Player(1).CurMoveAction);
    }

    [Fact]
    public void AMissingFrameIsSkippedForGoodAndDuplicatesApplyOnce()
    {
        world.SetRoom(5, 11, 22);
        world.Manager.ReceiveFrames([
            TestWorld.Frame(0, (11, PlayerAction.Left), (22, PlayerAction.Right)),
            TestWorld.Frame(0, (11, PlayerAction.Right), (22, PlayerAction.Left)),
            TestWorld.Frame(1, (11, PlayerAction.Stop)),
            TestWorld.Frame(3, (11, PlayerAction.Left)),
        ]);
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(1);
        Assert.Equal(PlayerAction.Left, world.Player(0).CurMoveAction);
        Assert.Equal(PlayerAction.Right, world.Player(1).CurMoveAction);

        // Id 3 is the highest, so the run halts at 3 * 4 = 12 however many engine frames pass.
        // Server frame 2 was absent when due after logic frame 8, yet LockFrameIndex moved on and
        // the player kept its Stop.
        world.Engine.Frames(30);
        Assert.Equal(12, world.Manager.CurFrameIndex);
        Assert.Equal(3, world.Manager.LockFrameIndex);
        Assert.Equal(PlayerAction.Stop, world.Player(0).CurMoveAction);

        // The late frame 2 is not looked at again, as LockFrameIndex has passed it. Frame 4 raises
        // the limit to 16, so logic frame 12 steps and server frame 3 brings Left.
        world.Manager.ReceiveFrames([TestWorld.Frame(2, (11, PlayerAction.Right)), TestWorld.Frame(4)]);
        world.RunTo(16);
        Assert.Equal(4, world.Manager.LockFrameIndex);
        Assert.Equal(PlayerAction.Left, world.Player(0).CurMoveAction);
    }

    /// <summary>
    /// Player 99 is not in the room, 7 is no known action and None changes nothing, so the Attack
    /// of player 22 alone leaves a mark. A bad entry must not stop those after it.
    /// </summary>
    [Fact]
    public void InputsForUnknownPlayersAndUnknownActionsAreIgnored()
    {
        world.SetRoom(5, 11, 22);
        world.Manager.ReceiveFrames([
            TestWorld.Frame(0, (99, PlayerAction.Right), (11, (PlayerAction)7), (11, PlayerAction.None), (22, PlayerAction.Attack)),
            TestWorld.Frame(1),
        ]);
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(2);
        Assert.Equal(PlayerAction.None, world.Player(0).CurMoveAction);
        Assert.Equal([(0, 22L)], Probe.Attacks);
    }

    [Fact]
    public void JumpInputJumpsWhateverCanJumpSays()
    {
        // The rules of before, which a room script that names no version still plays.
        world.Scene.SetSingle(new GameRules(SimulationVersion.PlainScript));
        world.SetRoom(5, 11, 22);
        world.Manager.ReceiveFrames([
            TestWorld.Frame(0, (11, PlayerAction.Jump)),
            TestWorld.Frame(1, (11, PlayerAction.Jump)),
            TestWorld.Frame(2),
        ]);
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(1);
        var p0 = world.Player(0);
        Assert.False(p0.CanJump);
        world.StepTo(5);
        // Server frame 1 has just handed over the second jump, but its force is not in the
        // velocity yet, so this is the value to compare against.
        var vy = p0.Rigidbody!.Velocity.Y;
        world.StepTo(6);
        // The second jump's force arrives in the step after frame 4 although the player could not jump.
        Assert.True(p0.Rigidbody.Velocity.Y > vy + 10, $"{vy} then {p0.Rigidbody.Velocity.Y}");
    }

    /// <summary>
    /// Sixty engine frames make a second: the ranking appears on frame 60 after MakeOver and the
    /// settlement on frame 180. These waits run on engine time, since the ticker is off and
    /// CurFrameIndex stays at 3. With nobody dead the four players tie at 5.
    /// </summary>
    [Fact]
    public void SettlementWaitsOneSecondForTheRankingAndTwoMoreForTheSend()
    {
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(3);
        world.Driver.MakeOver();
        Assert.False(world.Driver.Ticker!.IsSwitch);
        world.Engine.Frames(59);
        Assert.Null(world.Driver.Ranking);
        world.Engine.Frames(1);
        Assert.NotNull(world.Driver.Ranking);
        world.Engine.Frames(119);
        Assert.Equal(0, world.Manager.SettlementCount);
        world.Engine.Frames(1);
        Assert.Equal(1, world.Manager.SettlementCount);
        Assert.Equal([5L, 5, 5, 5], world.Manager.LastSettlement);
        Assert.Equal(3, world.Manager.CurFrameIndex);
    }

    [Fact]
    public void NearCameraFollowsASoleWinner()
    {
        loadRoom();
        var near = world.Scene.Find("CM vcam - Near")!;
        Probe.OnAttack(world.Player(1), 100);
        world.Engine.Seconds(1);
        Assert.True(near.ActiveSelf);
        var camera = near.GetComponent<VirtualCamera>()!;
        Assert.True(camera.Enabled);
        Assert.Same(world.Player(0).Transform, camera.Follow);
        world.Engine.Seconds(2);
        Assert.Equal([5L, 3], world.Manager.LastSettlement);
    }

    [Fact]
    public void NearCameraStaysOffWhenTheWinningTeamHasTwoPlayers()
    {
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(2);
        // Joining queue 0 before the deaths makes two living players share the win. The ranking
        // lists queues, not players, with 3 ahead of 2 because it died later.
        world.Player(1).QueueId = 0;
        Probe.OnAttack(world.Player(2), 100);
        Probe.OnAttack(world.Player(3), 100);
        world.Engine.Seconds(3);
        Assert.Equal([[0], [3], [2]], world.Driver.Ranking);
        Assert.False(world.Scene.Find("CM vcam - Near")!.ActiveSelf);
        Assert.Equal(1, world.Manager.SettlementCount);
    }

    [Fact]
    public void AnEndInTheFirstOfTwoStepsSkipsTheSecondSoThePaceCannotChangeTheResult()
    {
        loadRoom();
        world.Manager.RunMaxCount = 20;
        world.RunTo(20);
        // The limit of 23 allows steps 20 and 21, but the death in step 20 ends the game, so 21
        // must not run; its own attack would show if it did. A client one frame behind the limit
        // would step 20 alone, and both must end alike.
        Probe.OnStep = (logic, f) =>
        {
            if (f is 20 or 21) logic.OnAttack(logic.Players[1], 100);
        };
        world.Manager.RunMaxCount = 23;
        world.Engine.Frames(1);
        Assert.Equal(21, world.Manager.CurFrameIndex);
        Assert.Equal(1, world.Driver.MakeOverCount);
        Assert.Equal([1], Probe.DeadQueue);
        world.Engine.Seconds(3);
        Assert.Equal(1, world.Manager.SettlementCount);
        Assert.Equal(21, world.Manager.CurFrameIndex);
    }

    [Fact]
    public void LocalModeRunsTheWholeBudgetAndDealsLocalInputAtOnce()
    {
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(1);
        Assert.True(Probe.IsDebug);
        Assert.Equal(GameManager.MaxFrame, world.Manager.RunMaxCount);
        var p0 = world.Player(0);
        var x = p0.Rigidbody!.Position.X;
        // With no server to wait for, the action is dealt inside SendAction, while the position
        // changes with the next step.
        world.Driver.SendAction(PlayerAction.Left);
        Assert.Equal(PlayerAction.Left, p0.CurMoveAction);
        Assert.Equal(x, p0.Rigidbody.Position.X);
        world.Driver.SendAction(PlayerAction.Attack);
        Assert.Equal([(1, 0L)], Probe.Attacks);
        world.RunTo(1800);
        world.Engine.Frames(1);
        Assert.Equal(1, world.Driver.MakeOverCount);
    }

    [Fact]
    public void DriverOpensTheGameScreensAndSendsReadyOnItsFirstFrameAndClosesThemWhenDestroyed()
    {
        world.Load(ProbeGameLogic.Path);
        Assert.Same(world.Driver, SyncMgr.Instance);
        Assert.False(world.IsOpen("UIGameInfo"));
        world.Engine.Frames(1);
        Assert.True(world.IsOpen("UIGameInfo"));
        Assert.True(world.IsOpen("UIPlayerController"));
        world.Manager.CleanChild();
        // CleanChild gets one engine frame to take effect before the instance and screens are
        // checked.
        world.Engine.Frames(1);
        Assert.Null(SyncMgr.Instance);
        Assert.False(world.IsOpen("UIGameInfo"));
        Assert.False(world.IsOpen("UIPlayerController"));
    }
}
