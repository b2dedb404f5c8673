/*
 * Drives a room through its whole life on the rig's virtual clock and checks the exact messages
 * that fake peers receive. Requests go in through Send or SendAll, and time moves when a test
 * calls Tick, Ticks or TickUntil, so most tests send first, tick next and then read the peers'
 * messages. The phases met on the way are selection, waiting for ready, an optional countdown,
 * frames, settling, a pause between games and, after the third game, awarding. FakeCheck objects
 * queued in the rig stand for the server's simulation and fix each game's result in advance. The
 * last two tests cover request parsing, one on the parser alone and one through a room.
 */
using System.Text;
using System.Text.Json;
using Hubbub.Server.Rooms;

namespace Hubbub.Server.Tests;

/// <summary>The room's road on a virtual clock: selection, ready, frames, settlements, awards.</summary>
public sealed class RoomTests
{
    /// <summary>
    /// Reads a JSON list of integers, whether game ids or points. GetInt64 throws on an element
    /// that is not an integer number, so a wrongly typed list fails the test instead of comparing
    /// unequal.
    /// </summary>
    private static long[] Ids(JsonElement list) => list.EnumerateArray().Select(e => e.GetInt64()).ToArray();

    /// <summary>A room of connected members whose first game waits for ready; the fake checks find <paramref name="outcomes"/> game by game.</summary>
    private static RoomRig Started(long[] players, Action<BackendOptions>? configure = null, params FakeCheck[] outcomes)
    {
        // The checks are queued before the first tick, in game order: the first outcome answers
        // for game 1, the second for game 2. A test that passes outcomes but needs no options has
        // to give null for configure.
        var rig = new RoomRig(players, configure);
        foreach (var outcome in outcomes) rig.Outcomes.Enqueue(outcome);
        rig.ConnectAll();
        // Identical picks make the ranking certain, so the games are 1, 2, 3 in that order. That
        // is why tests built on this helper expect gameID 1 in the first start message.
        rig.SendAll(RoomRig.Select(1, 2, 3));
        rig.Tick();
        // Guards the precondition of the callers: if selection did not close on this single tick,
        // the failure shows here and not in a later, misleading assertion.
        Assert.Equal(RoomPhase.WaitingReady, rig.Room.Phase);
        return rig;
    }

    /// <summary>
    /// Votes count first, and ties go to the game named earliest across the lists in arrival order.
    /// In 2,5,1|1,2,3 games 2 and 1 have two votes each and 2 was named before 1; games 5 and 3
    /// have one each and 5 came first, giving 2,1,5. In 1,2,3|4,5,6|6,5,4 the second list fixes the
    /// order of the three games with two votes.
    /// </summary>
    [Theory]
    [InlineData("1,2,3|1,2,3", "1,2,3")]
    [InlineData("1,2,3|4,5,6|6,5,4", "4,5,6")]
    [InlineData("2,5,1|1,2,3", "2,1,5")]
    [InlineData("6,1,4", "6,1,4")]
    [InlineData("3,4,5|5,4,3|1,2,6|6,2,1", "3,4,5")]
    public void SelectionRanksByVotesThenEarliestPick(string picks, string expected)
    {
        // Each part between bars is one member's pick; member ids are 1 to n in the same order, so
        // lists[i] belongs to member i + 1.
        var lists = picks.Split('|').Select(p => p.Split(',').Select(long.Parse).ToArray()).ToArray();
        var rig = new RoomRig(Enumerable.Range(1, lists.Length).Select(i => (long)i).ToArray());
        rig.ConnectAll();
        for (var i = 0; i < lists.Length; i++)
        {
            // Ticking before each pick proves that the room still waits while a pick is missing,
            // and sets the picks apart in time so that arrival order is definite.
            rig.Tick();
            Assert.Equal(RoomPhase.Selecting, rig.Room.Phase);
            rig.Send(i + 1, RoomRig.Select(lists[i]));
        }
        rig.Tick();

        var info = rig.Peers[1].Messages(2004).Single().GetProperty("data");
        Assert.Equal(RoomRig.RoomId, info.GetProperty("roomID").GetInt64());
        Assert.Equal(expected.Split(',').Select(long.Parse), Ids(info.GetProperty("games")));
        // Then the first game starts: 2006 followed by the state change to 1 (the picks'
        // progress, seq 2009, went out before).
        var texts = rig.Peers[1].Sent.Where(t => FakePeer.Parse(t).GetProperty("seq").GetInt32() != 2009).ToList();
        // After the 2009 messages are filtered out, index 0 holds the 2004 game list, so the start
        // is at 1 and the state change at 2. Comparing whole strings also pins the order of the
        // JSON fields.
        Assert.Equal($"{{\"seq\":2006,\"data\":{{\"gameID\":{expected.Split(',')[0]}}}}}", texts[1]);
        Assert.Equal($"{{\"seq\":2002,\"data\":{{\"roomID\":77,\"gameID\":{expected.Split(',')[0]},\"state\":1}}}}", texts[2]);
    }

    [Fact]
    public void SelectionWaitsForEveryMemberUntilTheTimeoutAndFillsRandomly()
    {
        // Member 1 alone attaches, so the timeout must end the selection. The three refused
        // requests before 6,2,1 must not use up the member's choice, while the later 3,4,5 must be
        // ignored because a valid choice is already held.
        var rig = new RoomRig([1, 2, 3]);
        Assert.True(rig.Room.Attach(1, rig.Peers[1], rig.Now));
        rig.Send(1, RoomRig.Select(4, 4, 4));  // not three distinct ids: dropped
        rig.Send(1, RoomRig.Select(1, 9, 2));  // not in the catalogue: dropped
        rig.Send(1, RoomRig.Select(5, 1));     // only two: dropped
        rig.Send(1, RoomRig.Select(6, 2, 1));
        rig.Send(1, RoomRig.Select(3, 4, 5));  // a second choice does not replace the first
        // Twenty ticks of 100 ms make 2000 ms, short of the 3000 ms that selection lasts here.
        rig.Ticks(20);
        Assert.Equal(RoomPhase.Selecting, rig.Room.Phase); // members 2 and 3 never came

        rig.TickUntil(() => rig.Room.Phase != RoomPhase.Selecting);
        // With a single voter the games have one vote each, so the result is the member's own
        // order and no random game is needed.
        Assert.Equal([6L, 2, 1], rig.Room.Games);

        // With no picks at all, the three games are filled in by the room. The choice is random,
        // so the test checks its rules, distinct ids taken from the catalogue, and not particular
        // values.
        var silent = new RoomRig([1, 2]);
        silent.ConnectAll();
        silent.TickUntil(() => silent.Room.Phase != RoomPhase.Selecting);
        var games = silent.Room.Games;
        Assert.Equal(3, games.Distinct().Count());
        Assert.All(games, g => Assert.True(GameCatalogue.Contains(g)));
        // The clock is measured from 1,000,000, the reading the rig starts at; the room must not
        // have stopped waiting before the full 3000 ms.
        Assert.True(silent.Now - 1_000_000 >= 3000);
    }

    [Fact]
    public void ALateFirstArrivalGetsTheGamesTheStartAndTheFramesSoFar()
    {
        // The one-second timeout lets the game begin without member 2. Member 1 is then the only
        // one connected, so its ready is enough, and three ticks give frames 0 to 2.
        var rig = new RoomRig([1, 2], o => o.Rooms.SelectionTimeoutSeconds = 1);
        Assert.True(rig.Room.Attach(1, rig.Peers[1], rig.Now));
        rig.Send(1, RoomRig.Select(2, 3, 4));
        rig.TickUntil(() => rig.Room.Phase == RoomPhase.WaitingReady);
        rig.Send(1, RoomRig.Ready);
        rig.Ticks(3);
        Assert.Equal(3, rig.Peers[1].Frames().Count);

        Assert.True(rig.Room.Attach(2, rig.Peers[2], rig.Now));
        // No tick lies between Attach and this check, so the catch-up is sent by Attach itself.
        // Its order matters to a client: games, start, state change, and then the frames that
        // belong to that game.
        var seqs = rig.Peers[2].Sent.Select(t => FakePeer.Parse(t).GetProperty("seq").GetInt32());
        Assert.Equal([2004, 2006, 2002, 2000], seqs);
        Assert.Equal([0, 1, 2], rig.Peers[2].Frames().Select(f => f.GetProperty("frameID").GetInt32()));
    }

    [Fact]
    public void FramesStartWhenEveryConnectedMemberIsReady()
    {
        var rig = Started([1, 2]);
        rig.Send(1, RoomRig.Ready);
        rig.Ticks(5);
        Assert.Empty(rig.Peers[1].Frames());
        // The request is written out by hand with nothing but its seq, which shows that ready
        // needs no data object. Until it arrives, member 1's ready alone releases no frame in five
        // ticks.
        rig.Send(2, "{\"seq\":1010}");
        rig.Tick();
        Assert.Equal([0], rig.Peers[1].Frames().Select(f => f.GetProperty("frameID").GetInt32()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void FramesStartAtTheReadyTimeoutWithoutTheSilentMember(int countdownSeconds)
    {
        // The ready timeout is 2000 ms and the countdown comes on top: 0 seconds gives 2000 ms, 3
        // seconds gives 2000 + 3000 = 5000 ms. The range allows one frame period more because the
        // room acts on ticks and not between them.
        var rig = Started([1, 2], o => o.Rooms.StartCountdownSeconds = countdownSeconds);
        var start = rig.Now;
        rig.Send(1, RoomRig.Ready);
        rig.TickUntil(() => rig.Peers[1].Frames().Count > 0);
        var due = 2000 + countdownSeconds * 1000;
        Assert.InRange(rig.Now - start, due, due + rig.Timings.FramePeriod);
        // The member who stayed silent is still connected and must receive as many frames as the
        // one who was ready.
        Assert.Equal(rig.Peers[1].Frames().Count, rig.Peers[2].Frames().Count);
    }

    /// <summary>
    /// Everyone ready, the room announces the countdown (state 2) to every member and nothing
    /// moves until frame 0 at its end, which carries what was pressed meanwhile. A seat taken up
    /// again mid-countdown hears the start, the wait and the countdown.
    /// </summary>
    [Fact]
    public void TheFirstFrameFollowsTheAnnouncedCountdown()
    {
        var rig = Started([1, 2], o => o.Rooms.StartCountdownSeconds = 3);
        rig.SendAll(RoomRig.Ready);
        rig.Tick();
        var announced = rig.Now;
        Assert.Equal(RoomPhase.CountingDown, rig.Room.Phase);
        const string countdown = "{\"seq\":2002,\"data\":{\"roomID\":77,\"gameID\":1,\"state\":2}}";
        Assert.All(rig.Peers.Values, p => Assert.Equal(countdown, p.Sent[^1]));
        // Pressed while the countdown runs. The action is neither dropped nor sent early; it waits
        // for frame 0, which is checked further down.
        rig.Send(2, RoomRig.Action(2, 2));

        rig.Ticks(10);
        Assert.Empty(rig.Peers[1].Frames());
        // Rejoin before Attach makes the new connection hear the whole start again. Compare the
        // test of a dropped socket during the frames, where Detach and Attach without Rejoin bring
        // the missed frames and nothing else.
        Assert.True(rig.Room.Rejoin(2));
        var again = new FakePeer("peer 2 again");
        Assert.True(rig.Room.Attach(2, again, rig.Now));
        Assert.Equal(["{\"seq\":2004,\"data\":{\"roomID\":77,\"games\":[1,2,3]}}", "{\"seq\":2006,\"data\":{\"gameID\":1}}",
            "{\"seq\":2002,\"data\":{\"roomID\":77,\"gameID\":1,\"state\":1}}", countdown], again.Sent);

        rig.TickUntil(() => rig.Peers[1].Frames().Count > 0);
        Assert.InRange(rig.Now - announced, 3000, 3000 + rig.Timings.FramePeriod);
        Assert.Equal("{\"frameID\":0,\"inputDatas\":[{\"playerID\":2,\"actionID\":2}]}", rig.Peers[1].Frames()[0].GetRawText());
        Assert.Equal(rig.Peers[1].Frames()[0].GetRawText(), again.Frames()[0].GetRawText());
        // Taking up seat 2 again repeats the countdown message for the new peer alone; member 1
        // must have heard state 2 a single time.
        Assert.Single(rig.Peers[1].Messages(2002), m => m.GetProperty("data").GetProperty("state").GetInt32() == 2);
    }

    /// <summary>
    /// Every pick goes to every member as it comes (seq 2009), with the time the selection has
    /// left; one who joins during the selection hears the picks so far; a refused pick and the
    /// games once chosen send none.
    /// </summary>
    [Fact]
    public void EachPickGoesToEveryMemberWithTheTimeLeft()
    {
        var rig = new RoomRig([1, 2, 3]);
        Assert.True(rig.Room.Attach(1, rig.Peers[1], rig.Now));
        // Attaching during selection answers at once with the progress so far, here an empty list
        // and the full 3000 ms.
        Assert.Equal(["{\"seq\":2009,\"data\":{\"roomID\":77,\"picks\":[],\"remainingMs\":3000}}"], rig.Peers[1].Sent);
        rig.Ticks(5);
        rig.Send(1, RoomRig.Select(4, 4, 4));
        // The refused 4,4,4 just before it must send nothing, so Skip(1), which passes over the
        // opening message, has to leave exactly one text. Five ticks of 100 ms bring the remaining
        // time from 3000 to 2500.
        rig.Send(1, RoomRig.Select(6, 2, 1));
        const string one = "{\"playerID\":1,\"games\":[6,2,1]}";
        Assert.Equal(["{\"seq\":2009,\"data\":{\"roomID\":77,\"picks\":[" + one + "],\"remainingMs\":2500}}"], rig.Peers[1].Sent.Skip(1));

        rig.Ticks(5);
        Assert.True(rig.Room.Attach(2, rig.Peers[2], rig.Now));
        Assert.Equal(["{\"seq\":2009,\"data\":{\"roomID\":77,\"picks\":[" + one + "],\"remainingMs\":2000}}"], rig.Peers[2].Sent);
        rig.Send(2, RoomRig.Select(3, 4, 5));
        // Picks are listed in the order they came, and the time is still 2000 because the clock
        // has not moved since member 2 attached.
        var both = "{\"seq\":2009,\"data\":{\"roomID\":77,\"picks\":[" + one + ",{\"playerID\":2,\"games\":[3,4,5]}],\"remainingMs\":2000}}";
        Assert.Equal(both, rig.Peers[1].Sent[^1]);
        Assert.Equal(both, rig.Peers[2].Sent[^1]);
        // The three are the opening message, member 1's own pick and member 2's pick. Member 2's
        // arrival and the refused pick add none for member 1.
        Assert.Equal(3, rig.Peers[1].Messages(2009).Count());
        Assert.Empty(rig.Peers[3].Sent);

        // Once the games are chosen, a first arrival gets no progress message and the others'
        // count stays at three.
        rig.TickUntil(() => rig.Room.Phase != RoomPhase.Selecting);
        Assert.True(rig.Room.Attach(3, rig.Peers[3], rig.Now));
        Assert.Empty(rig.Peers[3].Messages(2009));
        Assert.Equal(3, rig.Peers[1].Messages(2009).Count());
    }

    /// <summary>Unreadable messages spend the sender's message budget: a flood of them cannot come on top of a full rate of actions.</summary>
    [Fact]
    public void MalformedMessagesCountAgainstTheSendersActionRate()
    {
        var rig = Started([11, 22], o => o.Rooms.MaxActionsPerSecond = 3);
        rig.SendAll(RoomRig.Ready);
        rig.Tick(); // frame 0
        // Three unreadable texts, namely broken JSON, a lone surrogate in a member name and a root
        // that is no object, use up the budget of 3 at one instant of the clock. Player 11's valid
        // action then finds nothing left, while player 22 has a budget of its own.
        foreach (var text in new[] { "{{", "{\"seq\":1006,\"\\ud800\":1}", "[1]" }) rig.Send(11, text);
        rig.Send(11, RoomRig.Action(11, 1));
        rig.Send(22, RoomRig.Action(22, 2));
        rig.Tick(); // frame 1
        Assert.Equal("{\"frameID\":1,\"inputDatas\":[{\"playerID\":22,\"actionID\":2}]}", rig.Peers[11].Frames()[1].GetRawText());
        Assert.True(rig.Logs.Contains("action rate above the limit"));
    }

    [Fact]
    public void FramesCarryTheSendersIdInArrivalOrderAndStopAfterTheLastFrame()
    {
        var rig = Started([11, 22]);
        rig.SendAll(RoomRig.Ready);
        rig.Tick(); // frame 0
        // The sender is taken from the connection and not from the message, so this action must
        // appear in frame 1 under playerID 11.
        rig.Send(11, RoomRig.Action(22, 3));          // claims to be player 22
        rig.Send(22, RoomRig.Action(22, 1));
        // Extra members, other spacing and a missing playerID do not matter. A player may have
        // several actions in one frame, and they stay in arrival order.
        rig.Send(22, "{\"name\": \"GamePlayerActionReq\", \"seq\": 1006, \"data\": {\"inputData\": {\"actionID\": 2}}}");
        rig.Send(11, RoomRig.Action(11, 7));          // not an action: dropped
        rig.Send(11, RoomRig.Action(11, -1));
        rig.Tick(); // frame 1
        // Ten more ticks are far more than the game needs: the rig's games have five frames, so
        // the numbering must stop at 4 while the room moves on to settling.
        rig.Ticks(10);

        var frames = rig.Peers[11].Frames();
        Assert.Equal([0, 1, 2, 3, 4], frames.Select(f => f.GetProperty("frameID").GetInt32()));
        Assert.Equal(frames.Select(f => f.GetRawText()), rig.Peers[22].Frames().Select(f => f.GetRawText()));
        Assert.Equal("{\"frameID\":0,\"inputDatas\":[]}", frames[0].GetRawText());
        Assert.Equal("{\"frameID\":1,\"inputDatas\":[{\"playerID\":11,\"actionID\":3},{\"playerID\":22,\"actionID\":1},{\"playerID\":22,\"actionID\":2}]}",
            frames[1].GetRawText());
        Assert.Equal(RoomPhase.Settling, rig.Room.Phase);
    }

    [Fact]
    public void ActionsBeyondTheRateAreDropped()
    {
        var rig = Started([1, 2], o => o.Rooms.MaxActionsPerSecond = 5);
        rig.SendAll(RoomRig.Ready);
        rig.Tick();
        // All twelve arrive at the same virtual time, so no allowance can come back between them
        // and exactly five pass. At 5 a second, one comes back every 1000 / 5 = 200 ms.
        for (var i = 0; i < 12; i++) rig.Send(1, RoomRig.Action(1, 1));
        rig.Tick();
        Assert.Equal(5, rig.Peers[1].Frames()[1].GetProperty("inputDatas").GetArrayLength());
        rig.Ticks(2); // 200 ms later: one more token
        rig.Send(1, RoomRig.Action(1, 2));
        rig.Tick();
        // Index 4 follows from the ticks: frame 0, frame 1 with the burst, frames 2 and 3 from the
        // two ticks, then frame 4 with the single new action.
        Assert.Equal(1, rig.Peers[1].Frames()[4].GetProperty("inputDatas").GetArrayLength());
        Assert.True(rig.Logs.Contains("action rate above the limit"));
    }

    [Fact]
    public void ARejoiningMemberGetsEveryFrameSoFarInOneBatchThenTheLiveFrames()
    {
        // Fifty frames keep the game running throughout; with the rig's five it would already have
        // been over before the member returned.
        var rig = Started([1, 2], o => o.Rooms.LockFramesPerGame = 50);
        rig.SendAll(RoomRig.Ready);
        rig.Ticks(2);
        rig.Send(1, RoomRig.Action(1, 4));
        rig.Ticks(3);
        rig.Room.Detach(2, rig.Peers[2]);
        rig.Ticks(2);

        var again = new FakePeer("peer 2 again");
        Assert.True(rig.Room.Attach(2, again, rig.Now));
        // A seat that heard the start before gets a single message, the batch. It holds frames 0
        // to 6 from 2 + 3 + 2 ticks, including those it had already received, with the same text
        // member 1 got.
        Assert.Single(again.Sent);
        var batch = again.Messages(2000).Single().GetProperty("data").GetProperty("frameDatas");
        Assert.Equal(Enumerable.Range(0, 7), batch.EnumerateArray().Select(f => f.GetProperty("frameID").GetInt32()));
        Assert.Equal(rig.Peers[1].Frames().Select(f => f.GetRawText()), batch.EnumerateArray().Select(f => f.GetRawText()));
        rig.Tick();
        Assert.Equal(7, again.Frames().Last().GetProperty("frameID").GetInt32());
        // The frame after the batch comes in a message of its own that starts at frame 7, so a
        // client neither misses a frame nor gets one twice.
        Assert.Equal(7, again.Messages(2000).Last().GetProperty("data").GetProperty("frameDatas")[0].GetProperty("frameID").GetInt32());
    }

    /// <summary>
    /// The server's simulation decides; settlements are only compared with it, however many agree
    /// and whenever they come, and each one that differs is reported once with both values.
    /// </summary>
    [Theory]
    [InlineData("5,3,2|5,3,2|5,3,2", 0)]
    [InlineData("5,3,2|3,5,2|5,3,2", 1)]
    [InlineData("3,5,2|3,5,2|3,5,2", 3)]
    [InlineData("0,5,0||", 1)]
    [InlineData("||", 0)]
    public void TheServersResultDecidesAndEachDifferingSettlementIsReported(string reports, int desyncs)
    {
        // The check finishes after four frames, one short of the rig's five, which shows that the
        // simulation ends the game and not the frame limit.
        var rig = Started([1, 2, 3], null, new FakeCheck([5, 3, 2], framesNeeded: 4));
        rig.SendAll(RoomRig.Ready);
        rig.Tick();
        var lists = reports.Split('|');
        for (var i = 0; i < lists.Length; i++)
        {
            // An empty part means that this member sends no settlement. The row with three empty
            // parts proves that a game is scored without any.
            if (lists[i].Length > 0) rig.Send(i + 1, RoomRig.Settle(lists[i].Split(',').Select(long.Parse).ToArray()));
        }
        rig.TickUntil(() => rig.Peers[1].Messages(2005).Any());

        var scores = rig.Peers[1].Messages(2005).Single().GetProperty("data");
        Assert.Equal([5L, 3, 2], Ids(scores.GetProperty("originScores")));
        Assert.Equal([5L, 3, 2], Ids(scores.GetProperty("scores")));
        Assert.False(scores.GetProperty("isOver").GetBoolean());
        Assert.Equal(1, scores.GetProperty("gameID").GetInt64());
        // The points awarded stay zero until the last game; isOver false marks this as an interim
        // result.
        Assert.Equal([0L, 0, 0], Ids(scores.GetProperty("awradIntegrals")));
        Assert.Equal(4, rig.Peers[1].Frames().Count);
        Assert.Equal(desyncs, rig.Desyncs.Count);
        Assert.All(rig.Desyncs, d =>
        {
            // The settlements came right after frame 0, hence a lock frame of 1. The user id leads
            // back to the member's own list, so a report naming the wrong member fails here.
            Assert.Equal((RoomRig.RoomId, 1L, 1, "5,3,2"), (d.RoomId, d.GameId, d.LockFrame, d.Computed));
            Assert.Equal(lists[(int)d.UserId - 1], d.Reported);
        });
        Assert.Equal(desyncs, rig.Logs.Count("Desync in room 77 game 1"));
    }

    [Fact]
    public void SettlementsNeverEndAGameTheFramesGoOnUntilTheClientsCanReachTheEnd()
    {
        // With a limit of 100 frames and a check that needs 9, the end can come from neither the
        // settlements nor the limit.
        var rig = Started([1, 2], o => o.Rooms.LockFramesPerGame = 100, new FakeCheck([5, 3], framesNeeded: 9));
        rig.SendAll(RoomRig.Ready);
        rig.Ticks(3);
        rig.SendAll(RoomRig.Settle(5, 3)); // true, but far too early: it ends nothing
        // The first settlement of a member is the one that counts. If this 3,5 replaced it, a
        // desync would be reported, and the test expects none.
        rig.Send(1, RoomRig.Settle(3, 5)); // a repeated settlement changes nothing
        rig.Send(2, RoomRig.Settle(5, 3, 1)); // wrong length: dropped
        rig.Ticks(4);
        Assert.Empty(rig.Peers[1].Messages(2005));
        // Three ticks before the settlements and four after give seven frames, so the frames went
        // on undisturbed.
        Assert.Equal(7, rig.Peers[1].Frames().Count);
        rig.TickUntil(() => rig.Peers[1].Messages(2005).Any());
        Assert.Equal(9, rig.Peers[1].Frames().Count);
        Assert.Equal([5L, 3], Ids(rig.Peers[1].Messages(2005).Single().GetProperty("data").GetProperty("originScores")));
        Assert.Empty(rig.Desyncs);
        // The check saw exactly the frames the members got, and the archive keeps them.
        var check = (FakeCheck)rig.Checks.Single();
        Assert.Equal(rig.Peers[1].Frames().Select(f => f.GetProperty("frameID").GetInt32()), check.Frames.Select(f => f.frameID));
        Assert.True(check.Closed);
        var archived = rig.Archived.Single();
        Assert.Equal((RoomRig.RoomId, 0, 1L, "BombTag"), (archived.RoomId, archived.GameIndex, archived.GameId, archived.GameName));
        // The archive is a UTF-8 JSON array whose elements must equal the sent frames character
        // for character; a change in how frames are serialized has to reach both.
        Assert.Equal("[" + string.Join(",", rig.Peers[1].Frames().Select(f => f.GetRawText())) + "]", Encoding.UTF8.GetString(archived.FramesJson));
    }

    /// <summary>A game whose result the server cannot compute is void: zero for everyone, never the clients' word.</summary>
    [Theory]
    [InlineData(2, 100, "the simulation threw InvalidOperationException: test")]
    [InlineData(-1, 1000, "the simulation did not finish by the settlement timeout")]
    public void AGameTheServerCannotComputeIsVoid(int failAt, int framesNeeded, string why)
    {
        // In the first row the simulation throws early. In the second it never throws but needs
        // 1000 frames when the game has five, so the settlement timeout ends it. Both members
        // agree on 5,3 and still get zero, and no desync is reported since there is no computed
        // result to compare with.
        var rig = Started([1, 2], null, new FakeCheck([5, 3], framesNeeded, failAt));
        rig.SendAll(RoomRig.Ready);
        rig.TickUntil(() => rig.Peers[1].Frames().Count == 3);
        rig.SendAll(RoomRig.Settle(5, 3));
        rig.TickUntil(() => rig.Peers[1].Messages(2005).Any());
        Assert.Equal([0L, 0], Ids(rig.Peers[1].Messages(2005).Single().GetProperty("data").GetProperty("originScores")));
        Assert.Equal(1, rig.Voided);
        Assert.Empty(rig.Desyncs);
        Assert.True(rig.Logs.Contains("Room 77: game 1 is void, every player scores zero: " + why));
    }

    /// <summary>
    /// Builds new checks on each access. A FakeCheck records its frames and whether it was closed,
    /// so two rigs must not share one.
    /// </summary>
    private static FakeCheck[] ThreeResults => [new([5, 3, 2], 5), new([3, 5, 2], 5), new([5, 2, 3], 5)];

    /// <summary>Plays the three games of a started room up to the awards: the first two games' scores are out, the third's wait for the write.</summary>
    private static void PlayThreeGames(RoomRig rig)
    {
        // These settlements repeat the results in ThreeResults and should be changed together with
        // them; otherwise the games would be scored as before but desyncs would be reported.
        long[][] results = [[5, 3, 2], [3, 5, 2], [5, 2, 3]];
        for (var game = 0; game < 3; game++)
        {
            rig.TickUntil(() => rig.Room.Phase == RoomPhase.WaitingReady);
            rig.SendAll(RoomRig.Ready);
            rig.TickUntil(() => rig.Room.Phase == RoomPhase.Settling);
            rig.SendAll(RoomRig.Settle(results[game]));
            // The first two games end with a scores message, one more each time. The third sends
            // none until the awards are written, so there the helper waits for the room to leave
            // Settling.
            rig.TickUntil(() => game < 2 ? rig.Peers[1].Messages(2005).Count() == game + 1 : rig.Room.Phase != RoomPhase.Settling);
        }
    }

    [Fact]
    public void ThreeGamesThenAwardsOnceTheSummaryTheEndAndTheBalances()
    {
        // The negative id is an idle seat: it scores like the others but gets neither an award
        // line nor a balance message.
        var rig = Started([1, 2, -1], null, ThreeResults);
        PlayThreeGames(rig);
        rig.TickUntil(() => rig.Peers[1].Messages(2005).Count() == 3);

        var starts = rig.Peers[2].Messages(2006).Select(m => m.GetProperty("data").GetProperty("gameID").GetInt64());
        Assert.Equal([1L, 2, 3], starts);
        var last = rig.Peers[1].Messages(2005).Last().GetProperty("data");
        Assert.True(last.GetProperty("isOver").GetBoolean());
        Assert.Equal([5L, 2, 3], Ids(last.GetProperty("originScores")));
        // Totals over the three games are 5+3+5 = 13, 3+5+2 = 10 and 2+2+3 = 7, and each point is
        // worth ten in the award: 130, 100, 70.
        Assert.Equal([13L, 10, 7], Ids(last.GetProperty("scores")));
        Assert.Equal([130L, 100, 70], Ids(last.GetProperty("awradIntegrals")));

        var write = Assert.Single(rig.AwardWrites);
        Assert.Equal(RoomRig.RoomId, write.RoomId);
        Assert.Equal([new(1, 130, 13), new Store.AwardLine(2, 100, 10)], write.Lines); // the idle seat is not paid

        Assert.Empty(rig.Peers[1].Messages(2007));
        var summaryAt = rig.Now;
        rig.TickUntil(() => rig.Peers[1].Messages(2007).Any());
        // The summary follows the last scores by 1000 ms, with one frame period allowed because
        // the room acts on ticks.
        Assert.InRange(rig.Now - summaryAt, 1000, 1000 + rig.Timings.FramePeriod);
        Assert.Equal("{\"seq\":2007,\"data\":{\"scores\":[13,10,7],\"awradIntegral\":[130,100,70]}}", rig.Peers[2].Sent.Last());
        Assert.True(rig.Released);
        // The data of this message is a string that itself holds JSON, hence the double escaping.
        // The balances are 1000 plus the award: 1130 and 1100.
        Assert.Equal(
            [(1L, "{\"seq\":2008,\"data\":\"{\\\"integral\\\":1130}\"}"), (2L, "{\"seq\":2008,\"data\":\"{\\\"integral\\\":1100}\"}")],
            rig.LobbySent);

        rig.TickUntil(() => rig.Finished);
        Assert.True(rig.Removed);
        Assert.True(rig.Peers[1].Closed);
        Assert.False(rig.Room.Attach(1, new FakePeer("late"), rig.Now));
    }

    [Fact]
    public void AFailedAwardWriteIsLoggedPaysNothingAndTheRoomStillEnds()
    {
        var rig = Started([1, 2, -1], null, ThreeResults);
        // A task completed by hand keeps the write pending for as long as the test wants. It must
        // be set before the games are played, because the room starts the write at the end of the
        // third.
        var write = new TaskCompletionSource<Dictionary<long, long>>();
        rig.AwardAnswer = write.Task;
        PlayThreeGames(rig);

        // While the write is under way the room waits, however long it takes: no last scores yet.
        Assert.Equal(RoomPhase.Awarding, rig.Room.Phase);
        rig.Ticks(50);
        Assert.Equal(RoomPhase.Awarding, rig.Room.Phase);
        Assert.Equal(2, rig.Peers[1].Messages(2005).Count());

        // The room notices the failure on a later tick, so the test ticks until the phase changes.
        // The points stay 13, 10, 7 while the awards become zero.
        write.SetException(new InvalidOperationException("database is locked"));
        rig.TickUntil(() => rig.Room.Phase != RoomPhase.Awarding);
        Assert.True(rig.Logs.Contains("Error: Room 77: writing the awards failed; nothing was paid"));
        // The members see their points and that nothing was awarded; nobody's balance goes out.
        foreach (var peer in rig.Peers.Values)
        {
            var last = peer.Messages(2005).Last().GetProperty("data");
            Assert.True(last.GetProperty("isOver").GetBoolean());
            Assert.Equal([13L, 10, 7], Ids(last.GetProperty("scores")));
            Assert.Equal([0L, 0, 0], Ids(last.GetProperty("awradIntegrals")));
        }
        rig.TickUntil(() => rig.Finished);
        Assert.Equal("{\"seq\":2007,\"data\":{\"scores\":[13,10,7],\"awradIntegral\":[0,0,0]}}",
            rig.Peers[2].Messages(2007).Single().GetRawText());
        Assert.True(rig.Logs.Contains("Room 77: ended, awards 0,0,0"));
        Assert.Empty(rig.LobbySent);
        // The write is tried once and never again; the members are free to match and the room closes.
        Assert.Single(rig.AwardWrites);
        Assert.True(rig.Released);
        Assert.True(rig.Removed);
        Assert.All(rig.Peers.Values, p => Assert.True(p.Closed));
    }

    [Fact]
    public void AMemberAwayWhenScoresOrTheEndGoOutGetsThemOnReturn()
    {
        // The spread creates three separate checks, one for each game, and each gives 5,3 after
        // five frames.
        var rig = Started([1, 2], null, [.. Enumerable.Range(0, 3).Select(_ => new FakeCheck([5, 3], framesNeeded: 5))]);
        // Away while the first game's scores go out: they come with the return, and only once.
        rig.SendAll(RoomRig.Ready);
        rig.TickUntil(() => rig.Room.Phase == RoomPhase.Settling);
        rig.SendAll(RoomRig.Settle(5, 3));
        rig.Room.Detach(2, rig.Peers[2]);
        rig.TickUntil(() => rig.Room.Phase == RoomPhase.BetweenGames);
        var back = new FakePeer("peer 2 back");
        Assert.True(rig.Room.Attach(2, back, rig.Now));
        Assert.Equal(rig.Peers[1].Messages(2005).Select(m => m.GetRawText()), back.Messages(2005).Select(m => m.GetRawText()));
        Assert.True(rig.Room.Attach(2, back, rig.Now));
        Assert.Single(back.Messages(2005));
        Assert.Single(rig.Peers[1].Messages(2005)); // whoever stayed gets nothing twice

        // Away from the second game's end on, back only after the room has ended: the last
        // scores and the end, in order, until the room closes.
        for (var game = 1; game < 3; game++)
        {
            rig.TickUntil(() => rig.Room.Phase == RoomPhase.WaitingReady);
            rig.Send(1, RoomRig.Ready);
            // In the last game member 2 is away, so member 1's ready alone must start it; a
            // detached seat is not waited for.
            if (game == 1) rig.Send(2, RoomRig.Ready);
            rig.TickUntil(() => rig.Room.Phase == RoomPhase.Settling);
            rig.Send(1, RoomRig.Settle(5, 3));
            if (game == 1)
            {
                rig.Send(2, RoomRig.Settle(5, 3));
                rig.Room.Detach(2, back);
            }
        }
        rig.TickUntil(() => rig.Peers[1].Messages(2007).Any());
        var late = new FakePeer("peer 2 late");
        Assert.True(rig.Room.Attach(2, late, rig.Now));
        // Only the final scores and the summary are owed. The second game's scores, also missed,
        // are not sent again, as the final message carries the totals.
        Assert.Equal(
            [rig.Peers[1].Messages(2005).Last().GetRawText(), rig.Peers[1].Messages(2007).Single().GetRawText()],
            late.Sent.Select(t => FakePeer.Parse(t).GetRawText()));
        Assert.True(FakePeer.Parse(late.Sent[0]).GetProperty("data").GetProperty("isOver").GetBoolean());
        // Nothing more is owed: a second return to the ended room is refused.
        Assert.False(rig.Room.Attach(2, new FakePeer("peer 2 again"), rig.Now));
        rig.TickUntil(() => rig.Finished);
        Assert.True(late.Closed);
    }

    /// <summary>
    /// Member 2 gives up its seat (or, in the last row, only loses its socket and comes back) at
    /// a given moment; every game's simulation gives [3, 5]. The seat scores 0 in every game the
    /// room had not scored when it left, member 1 keeps its 3 each time, and the settlements of
    /// [3, 5] are no desync: they are compared with the simulation, not with the leaver's zero.
    /// </summary>
    [Theory]
    [InlineData("before the games are chosen", 0)]
    [InlineData("as game 1 starts", 0)]
    [InlineData("while game 1 runs", 0)]
    [InlineData("after settling game 1", 0)]
    [InlineData("after game 1 is scored", 1)]
    [InlineData("while the awards are written", 3)]
    [InlineData("dropping its socket in game 1 and coming back", 3)]
    public void ASeatGivenUpEarnsNothingInTheGamesNotYetScored(string when, int gamesKept)
    {
        var rig = new RoomRig([1, 2]);
        // Each game gives member 2 five points, so its total counts the games it kept: with
        // gamesKept 1 it has 5 points and an award of 50.
        for (var i = 0; i < 3; i++) rig.Outcomes.Enqueue(new FakeCheck([3, 5], framesNeeded: 5));
        rig.ConnectAll();
        // Called at every moment the rows can name, and acts when the text equals the row's. The
        // strings must match letter for letter: a row matching none would play on with the seat
        // kept throughout.
        void At(string moment)
        {
            if (moment != when) return;
            if (when.StartsWith("dropping", StringComparison.Ordinal))
            {
                rig.Room.Detach(2, rig.Peers[2]);
                rig.Ticks(2);
                rig.Peers[2] = new FakePeer("peer 2 back");
                Assert.True(rig.Room.Attach(2, rig.Peers[2], rig.Now));
                return;
            }
            rig.Send(2, Hubbub.Game.Net.RoomRequests.Leave);
            // Leaving takes effect while the request is handled, with no tick needed, so the
            // moments named in the rows are exact.
            Assert.True(rig.Room.HasLeft(2));
        }

        At("before the games are chosen");
        rig.SendAll(RoomRig.Select(1, 2, 3));
        rig.Tick();
        for (var game = 0; game < 3; game++)
        {
            rig.TickUntil(() => rig.Room.Phase == RoomPhase.WaitingReady);
            if (game == 0) At("as game 1 starts");
            rig.SendAll(RoomRig.Ready);
            rig.Ticks(2);
            if (game == 0) At("while game 1 runs");
            if (game == 0) At("dropping its socket in game 1 and coming back");
            rig.TickUntil(() => rig.Room.Phase == RoomPhase.Settling);
            rig.Send(2, RoomRig.Settle(3, 5));
            // Settling does not secure the points: member 2 has sent its result, but the game is
            // not scored until a later tick, so leaving here still costs them.
            if (game == 0) At("after settling game 1");
            rig.Send(1, RoomRig.Settle(3, 5));
            if (game == 2)
            {
                rig.TickUntil(() => rig.Room.Phase == RoomPhase.Awarding);
                At("while the awards are written");
            }
            rig.TickUntil(() => rig.Peers[1].Messages(2005).Count() == game + 1);
            if (game == 0) At("after game 1 is scored");
        }

        var kept = 5L * gamesKept;
        var origins = rig.Peers[1].Messages(2005).Select(m => Ids(m.GetProperty("data").GetProperty("originScores"))).ToList();
        // Member 1's 3 stays in each game, and member 2's 5 turns into 0 from the first game not
        // yet scored when it left.
        Assert.Equal(Enumerable.Range(0, 3).Select(g => g < gamesKept ? new[] { 3L, 5 } : [3L, 0]), origins);
        var last = rig.Peers[1].Messages(2005).Last().GetProperty("data");
        Assert.Equal([9L, kept], Ids(last.GetProperty("scores")));
        Assert.Equal([90L, kept * 10], Ids(last.GetProperty("awradIntegrals")));
        // Someone who left still has an award line, with zeros if nothing was kept. An idle seat,
        // by contrast, has no line at all.
        Assert.Equal([new(1, 90, 9), new Store.AwardLine(2, kept * 10, kept)], rig.AwardWrites.Single().Lines);
        Assert.Empty(rig.Desyncs);
    }

    [Fact]
    public void AnIdleSeatIsNeverAwaited()
    {
        // Three of the four seats are idle. One ready and one tick must bring frame 0, and since
        // the check needs a single frame, the next tick must bring the scores.
        var rig = Started([1, -1, -2, -3], null, new FakeCheck([5, 3, 2, 1], framesNeeded: 1));
        rig.Send(1, RoomRig.Ready);
        rig.Tick();
        Assert.Single(rig.Peers[1].Frames());
        rig.Send(1, RoomRig.Settle(5, 3, 2, 1));
        rig.Tick();
        Assert.Single(rig.Peers[1].Messages(2005));
    }

    [Fact]
    public void ARoomNobodyConnectsToIsClosedWithoutAwards()
    {
        // Nobody attaches, so no message can move the room along; it has to close itself after
        // 5000 ms and still release its members and remove itself.
        var rig = new RoomRig([1, 2], o => o.Rooms.RoomAbandonSeconds = 5);
        rig.TickUntil(() => rig.Finished);
        Assert.True(rig.Released);
        Assert.True(rig.Removed);
        Assert.Empty(rig.AwardWrites);
        Assert.InRange(rig.Now - 1_000_000, 5000, 5000 + rig.Timings.FramePeriod);
    }

    /// <summary>
    /// The rows fix the limits: 16 game ids are read and 17 are refused, nesting too deep counts as
    /// no JSON, and text after the closing brace is refused unless it is white space. Escaped
    /// member names match, while a lone surrogate is refused even in a part that is otherwise
    /// skipped. The winnerIDs of seq 1004 hold points by seat, as the settlement tests show.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"inputData\":{\"playerID\":9,\"actionID\":3}},\"seq\":1006}", "Action 3")]
    [InlineData("{\"seq\":1006,\"data\":{\"roomID\":1,\"x\":{\"a\":[1,{\"actionID\":2}]},\"inputData\":{\"actionID\":4,\"playerID\":2}}}", "Action 4")]
    [InlineData("{\"seq\":1006,\"data\":{\"inputData\":{\"actionID\":\"4\"}}}", "Invalid action without an integer inputData.actionID")]
    [InlineData("{\"seq\":1006,\"data\":{\"inputData\":{\"actionID\":4.5}}}", "Invalid action without an integer inputData.actionID")]
    [InlineData("{\"seq\":1006,\"data\":{\"actionID\":4}}", "Invalid action without an integer inputData.actionID")]
    [InlineData("{\"seq\":1004,\"data\":{\"winnerIDs\":[5,3,2]}}", "Settle 5,3,2")]
    [InlineData("{\"seq\":1014,\"data\":{\"gameIDs\":[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16]}}", "Select 1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16")]
    [InlineData("{\"seq\":1014,\"data\":{\"gameIDs\":[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17]}}", "Invalid no list gameIDs")]
    [InlineData("{\"seq\":1014,\"data\":{\"gameIDs\":[1,[2],3]}}", "Invalid gameIDs holds a non-integer")]
    [InlineData("{\"seq\":1010}", "Ready")]
    [InlineData("{\"seq\":null,\"data\":{}}", "Invalid no integer seq")]
    [InlineData("\"text\"", "Invalid not a JSON object")]
    [InlineData("{\"seq\":1006,\"data\":{\"inputData\":{\"actionID\":3}}", "Invalid not JSON")]
    [InlineData("{\"seq\":1006,\"data\":[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]}", "Invalid not JSON")]
    [InlineData("{\"seq\":1006,\"data\":{\"inputData\":{\"action\\ud800ID\":3}}}", "Invalid a string holds invalid UTF-8 or a lone surrogate")]
    [InlineData("{\"seq\":1010,\"skipped\":[\"\\udc00\"]}", "Invalid a string holds invalid UTF-8 or a lone surrogate")]
    [InlineData("{\"seq\":1010,\"\\ud83d\\ude00\":\"\\u00e9\"}", "Ready")]
    [InlineData("{\"se\\u0071\":1010}", "Ready")]
    [InlineData("{\"seq\":1010}q\":1010}", "Invalid not JSON")]
    [InlineData("{\"seq\":1010} {}", "Invalid not JSON")]
    [InlineData("{\"seq\":1010} \r\n", "Ready")]
    public void RequestsAreReadWhateverTheMemberOrderAndOnlyWhatTheServerUses(string text, string expected)
    {
        // Whatever the text, the parser answers: it never throws.
        var request = RoomRequest.Parse(System.Text.Encoding.UTF8.GetBytes(text));
        // Flattens the request into one line that can be compared. The last branch serves Select
        // and Settle, which carry Numbers, and prints the enum name, so renaming those kinds
        // changes the expected texts.
        var read = request.Kind switch
        {
            RequestKind.Invalid => $"Invalid {request.Problem}",
            RequestKind.Action => $"Action {request.ActionId}",
            RequestKind.Ready => "Ready",
            _ => $"{request.Kind} {string.Join(",", request.Numbers!)}",
        };
        Assert.Equal(expected, read);
    }

    /// <summary>
    /// Besides broken JSON, the rows hold well-formed messages of the wrong shape: a seq that is
    /// missing, a string or a fraction, a gameIDs that is no list of integers, an unknown seq, and
    /// 2000, which the server itself sends.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"data\":{}}")]
    [InlineData("{\"seq\":\"1014\", \"data\":{\"gameIDs\":[1, 2, 3]}}")]
    [InlineData("{\"seq\":1014.5, \"data\":{\"gameIDs\":[1, 2, 3]}}")]
    [InlineData("{\"seq\":1014, \"data\":{\"gameIDs\":\"1,2,3\"}}")]
    [InlineData("{\"seq\":1014, \"data\":{\"gameIDs\":[1, \"2\", 3]}}")]
    [InlineData("{\"seq\":1014, \"data\":[1, 2, 3]}")]
    [InlineData("{\"seq\":9999, \"data\":{}}")]
    [InlineData("{\"seq\":2000, \"data\":{\"frameDatas\":[]}}")]
    [InlineData("{\"seq\":1014, \"data\":{\"gameIDs\":[1, 2, 3]}")]
    public void UnreadableMessagesAreDroppedAndChangeNothing(string text)
    {
        var rig = new RoomRig([1, 2]);
        rig.ConnectAll();
        rig.Send(1, text);
        rig.Send(2, RoomRig.Select(4, 5, 6));
        rig.Tick();
        // Member 2 has chosen, so the selection would have closed on this tick if the bad message
        // had counted as a pick.
        Assert.Equal(RoomPhase.Selecting, rig.Room.Phase);
        Assert.True(rig.Logs.Contains("dropped a message"));
        // The connection is still usable after the dropped message: a valid pick from the same
        // member is accepted and completes the selection.
        rig.Send(1, RoomRig.Select(4, 5, 6));
        rig.Tick();
        Assert.Equal([4L, 5, 6], rig.Room.Games);
    }
}
