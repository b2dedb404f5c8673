/*
 * Plays recorded rooms in a ReplayPlayback without a window and checks it against two references:
 * GameSimulator run on the same script, and a second playback that went straight through. Open
 * turns a script from ReplayRooms into a playback, and PlayStraight gives the state hash of each
 * frame, which seeking and stepping must reproduce. Time enters only through Advance, while Seek
 * and the step methods move by frame number. One lock frame spans four frames, which is where the
 * factors of 4 come from.
 */
using Hubbub.Client.App;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Replay;
using Hubbub.Client.Content;
using Hubbub.Engine.Content;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;
using Hubbub.Game;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;

namespace Hubbub.Desktop.Tests;

public sealed class ReplayPlaybackTests
{
    /// <summary>
    /// Registered once and shared by the tests of this class; both the source and the playback are
    /// built from it.
    /// </summary>
    private static readonly TemplateRegistry templates = ClientContent.RegisterAll();

    /// <summary>
    /// A viewer of 0 leaves the source without a watching player; another id goes through
    /// WatchedBy. The script is handed out so that a caller can run the simulator on the very same
    /// input. Should the source be refused, the assertion shows the reason in error.
    /// </summary>
    private static ReplayPlayback Open(string game, out SimulationScript script, long viewer = 0, int lockFrames = 451)
    {
        script = ReplayRooms.Recorded(game, lockFrames: lockFrames);
        var source = ReplaySource.From(script, null, templates, out var error);
        Assert.True(source != null, error);
        return new ReplayPlayback(viewer == 0 ? source : source.WatchedBy(viewer), templates);
    }

    /// <summary>Plays at 1× to the end, noting the state hash at every frame reached.</summary>
    private static List<ulong> PlayStraight(ReplayPlayback playback)
    {
        // The index in the list is the frame number: entry 0 is the state before anything has run.
        // The first Advance reaches frame 1 while the list holds one entry, so its hash is added.
        // Once the frame number stops growing, further calls add nothing, and the last index is
        // the end frame. The loop's limit keeps a playback that never finishes from hanging the
        // test.
        var hashes = new List<ulong> { playback.Hash };
        for (var i = 0; i < 3 * GameManager.MaxFrame && !playback.Finished; i++)
        {
            playback.Advance(EngineTime.UnitsPerTick);
            if (playback.Frame == hashes.Count) hashes.Add(playback.Hash);
        }
        return hashes;
    }

    [Theory]
    [InlineData("BombTag")]
    [InlineData("CandyRain")]
    [InlineData("PaintMaster")]
    [InlineData("FlashingFloor")]
    [InlineData("Shooting")]
    [InlineData("Collapse")]
    public void PlayingAReplayEndsWithTheSimulatorsSettlementAndEveryLockFrameHash(string game)
    {
        // Watched by a player, as in the client: the tag and the camera on that player change no hash.
        using var playback = Open(game, out var script, viewer: 202);
        var expected = GameSimulator.Run(game, script, collectHashes: true)!;
        var lockHashes = new List<(int, ulong)>();
        // Has to be set before the first Advance, or the early lock frames would be missing from
        // the comparison with the simulator's list.
        playback.Run.Manager.LockFrameHook = (driver, frame) => lockHashes.Add((frame, driver.ComputeStateHash()));

        PlayStraight(playback);

        Assert.True(playback.Finished);
        Assert.Equal(expected.Frames, playback.Frame);
        Assert.Equal(expected.Settlement, playback.Run.Driver.SettlementScores);
        Assert.Equal(expected.Ranking, playback.Run.Driver.Ranking);
        Assert.Equal(SimulationResult.FormatHash(expected.Hash), SimulationResult.FormatHash(playback.Hash));
        Assert.Equal(expected.LockFrameHashes, lockHashes);
        Assert.Equal(expected.Frames, playback.Length);
        Assert.True(playback.Scene.Find(LocalPlayerMarker.ObjectName)!.GetComponent<LocalPlayerMarker>()!.Target is IPlayerLogic { PlayerID: 202 });
    }

    [Fact]
    public void TheReplayRunsOverTheGamesOwnLengthAndEndsWithItsResultInSeatColours()
    {
        using var playback = Open("BombTag", out _, viewer: 303);
        // The upper bound shows that the game is over before MaxFrame, so the Seek to MaxFrame
        // below asks for more than there is and must stop at Length.
        Assert.InRange(playback.Length, 60, GameManager.MaxFrame - 1);
        Assert.False(playback.Ended);
        Assert.Empty(ReplayLooks.Result(playback));
        playback.Seek(GameManager.MaxFrame);
        Assert.Equal((playback.Length, true, true), (playback.Frame, playback.Over, playback.Ended));
        // At the end frame the game is over but its settlement may still be running, so time goes
        // on until Finished; the result rows are read only after that.
        for (var i = 0; i < 600 && !playback.Finished; i++) playback.Advance(EngineTime.UnitsPerTick);
        var rows = ReplayLooks.Result(playback);
        var driver = playback.Run.Driver;
        Assert.Equal(4, rows.Count);
        Assert.Equal(rows.Select(r => r.Place).Order(), rows.Select(r => r.Place));
        foreach (var row in rows)
        {
            // Rows carry a queue id while the scores are listed by seat, so the seat is looked up
            // through the queue's only player.
            var seat = driver.gameLogic!.CheckoutQueue(row.QueueId).Single().PlayerIdx;
            Assert.Equal(driver.SettlementScores![seat], row.Points);
            // Viewer 303 is the third of the recorded players 101, 202, 303 and 404, hence queue
            // 2.
            Assert.Equal(row.QueueId == 2, row.IsViewer);
            // Ranking is a list of groups, and players in one group share a place. With groups [1,
            // 3] and [0], queues 1 and 3 are both first and queue 0 is second, not third.
            Assert.Equal(driver.Ranking!.FindIndex(g => g.Contains(row.QueueId)) + 1, row.Place);
        }
        Assert.Equal(CommonUtil.GetColorByQueueID(3), ReplayLooks.SeatColor(3));
        Assert.Equal("玩家404", rows.Single(r => r.QueueId == 3).Name);
        // Back from the end: not ended any more.
        playback.Seek(10);
        Assert.False(playback.Ended);
    }

    [Fact]
    public void ARecordingThatStopsBeforeTheGameEndsEndsWhereItStops()
    {
        using var playback = Open("Collapse", out _, lockFrames: 40);
        // Lock frames have ids 0 to 39 and the last one begins at frame 39 × 4 = 156, where the
        // recording ends. Ended is then true though Over is false, and without a settlement there
        // are no result rows.
        Assert.Equal(39 * 4, playback.Length);
        playback.Seek(500);
        Assert.Equal((156, false, true), (playback.Frame, playback.Over, playback.Ended));
        Assert.Empty(ReplayLooks.Result(playback));
    }

    [Theory]
    [InlineData("BombTag")]
    [InlineData("Shooting")]
    public void SeekingAndSteppingReachTheStateOfPlayingStraightThere(string game)
    {
        List<ulong> straight;
        using (var reference = Open(game, out _)) straight = PlayStraight(reference);
        var end = straight.Count - 1;
        using var playback = Open(game, out _);
        // Starting from the end makes target 0 a real step back, which raises Generation by one.
        // Target 1 then lies ahead of frame 0, where the round before left off, and so needs no
        // new start.
        playback.Seek(end);
        Assert.Equal(straight[end], playback.Hash);

        foreach (var target in new[] { 0, 1, end / 3, end - 9 })
        {
            // Back means playing again from frame 0; forward runs on.
            var expectedGeneration = playback.Generation + (target < playback.Frame ? 1 : 0);
            playback.Seek(target);
            Assert.Equal(expectedGeneration, playback.Generation);
            Assert.Equal((target, straight[target]), (playback.Frame, playback.Hash));
            playback.StepFrames(1);
            Assert.Equal((target + 1, straight[target + 1]), (playback.Frame, playback.Hash));
            playback.StepLockFrames(1);
            // The next multiple of 4 above target + 1. For target 1 the playback stands at 2, a
            // lock step leads to 4, one frame back to 3, and a lock step back to 0, the start of
            // the lock frame that holds 3. With end − 9 as the last target, all these steps stay
            // before the end.
            var lockStart = (target + 1) / 4 * 4 + 4;
            Assert.Equal((lockStart, straight[lockStart]), (playback.Frame, playback.Hash));
            playback.StepFrames(-1);
            Assert.Equal((lockStart - 1, straight[lockStart - 1]), (playback.Frame, playback.Hash));
            playback.StepLockFrames(-1);
            Assert.Equal((lockStart - 4, straight[lockStart - 4]), (playback.Frame, playback.Hash));
            Assert.True(playback.Paused);
        }

        // Forward from where it stands: the game runs on, nothing is set up again.
        var before = playback.Generation;
        playback.Seek(end - 2);
        Assert.Equal((before, end - 2, straight[end - 2]), (playback.Generation, playback.Frame, playback.Hash));
        // Past the end it stops at the end, and the settlement follows as in the game.
        playback.Seek(99_999);
        Assert.Equal(end, playback.Frame);
        // The steps above left the playback paused, and a paused Advance would run nothing.
        playback.Paused = false;
        for (var i = 0; i < 600 && !playback.Finished; i++) playback.Advance(EngineTime.UnitsPerTick);
        Assert.True(playback.Finished);
        Assert.Equal(end, playback.Frame);
    }

    [Fact]
    public void PausedTimeRunsNothingWhileStepsStillMoveAndTheHudCountsDown()
    {
        using var playback = Open("BombTag", out _);
        Assert.NotNull(playback.Scene.Find("UIGameInfo"));
        Assert.Null(playback.Scene.Find("UIPlayerController"));
        // Advance returns the number of frames it ran: one second is 60.
        Assert.Equal(60, playback.Advance(EngineTime.UnitsPerSecond));
        Assert.Equal(60, playback.Frame);

        playback.Paused = true;
        var engineFrames = playback.Scene.FrameCount;
        Assert.Equal(0, playback.Advance(10 * EngineTime.UnitsPerSecond));
        Assert.Equal((60, engineFrames), (playback.Frame, playback.Scene.FrameCount));

        playback.StepFrames(1);
        Assert.Equal(61, playback.Frame);
        Assert.Equal("29", playback.Scene.Find("txtTime")!.GetComponent<Text>()!.Content);

        playback.Paused = false;
        Assert.Equal(30, playback.Advance(EngineTime.UnitsPerSecond / 2));
        // 61 + 30: the ten seconds that passed during the pause are not made up afterwards.
        Assert.Equal(91, playback.Frame);
    }

    [Theory]
    [InlineData(-9, "0.25×", 15)]
    [InlineData(-1, "0.5×", 30)]
    [InlineData(0, "1×", 60)]
    [InlineData(1, "2×", 120)]
    [InlineData(2, "4×", 240)]
    [InlineData(9, "8×", 480)]
    public void SpeedHalvesAndDoublesBetweenAQuarterAndEightTimes(int presses, string shown, int framesPerSecond)
    {
        using var playback = Open("CandyRain", out _);
        var changes = 0;
        for (var i = 0; i < Math.Abs(presses); i++)
        {
            if (presses < 0 ? playback.Slower() : playback.Faster()) changes++;
        }
        // From 1× there are two steps down (0.5, 0.25) and three up (2, 4, 8); presses beyond that
        // return false. Nine presses of Faster thus count as three changes.
        Assert.Equal(Math.Min(Math.Abs(presses), presses < 0 ? 2 : 3), changes);
        Assert.Equal(shown, playback.SpeedText);
        // One second of display frames at 60 a second.
        for (var i = 0; i < 60; i++) playback.Advance(EngineTime.UnitsPerTick);
        // Parts of a frame must add up between calls: at 0.25× a single tick is a quarter frame,
        // and 60 of them make 15 frames.
        Assert.Equal(framesPerSecond, playback.Frame);
    }
}
