using Hubbub.Server.Matching;

namespace Hubbub.Server.Tests;

/// <summary>The queue's rules, step by step on the queue's own clock (ms), with no silo.</summary>
public sealed class MatchQueueTests
{
    private static readonly QueueRules Rules = new(RoomSize: 3, MinRoomPlayers: 2, MatchWaitSeconds: 5, BotFill: false);

    public static TheoryData<string, int, bool, long[], long, long[]?> Formed => new()
    {
        // name, least players, bot fill, users queued at 0 ms in this order, when the pass runs, the room's seats (null: none formed)
        { "a full room at once, in queue order", 2, false, [7, 8, 9, 10], 0, [7, 8, 9] },
        { "too few, not yet waited", 2, false, [7, 8], 4_999, null },
        { "smaller room after the wait", 2, false, [7, 8], 5_000, [7, 8] },
        { "alone, waited, below the minimum", 2, false, [7], 60_000, null },
        { "bot fill tops the smaller room up", 2, true, [7, 8], 5_000, [7, 8, -1] },
        { "bot fill with one player allowed", 1, true, [7], 5_000, [7, -1, -2] },
    };

    [Theory]
    [MemberData(nameof(Formed))]
    public void WhatAPassForms(string name, int minPlayers, bool botFill, long[] users, long at, long[]? seats)
    {
        var queue = new MatchQueue(Rules with { MinRoomPlayers = minPlayers, BotFill = botFill });
        foreach (var user in users) Assert.Equal(MatchOutcome.Queued, queue.Enqueue(user, 0, out _));
        var group = queue.Take(at);
        Assert.True(seats is null ? group is null : group is not null && group.Seats.SequenceEqual(seats), name);
        if (group is null) return;
        Assert.All(group.Users, u => Assert.Equal(new Seat(0, ""), queue.SeatOf(u)));
        Assert.Equal(users.Length - group.Users.Count, queue.Count);
    }

    public static TheoryData<string, long[], long[], int, bool> Estimates => new()
    {
        // name, waits of the rooms formed before (each a full room of three), when the users ask, what the last one is told
        { "alone, no room formed yet: the configured wait", [], [0], 5, true },
        { "alone: what the last rooms' players waited, their median", [4_000, 9_000, 20_000], [50_000], 9, true },
        { "alone after two rooms: the median between them", [2_000, 4_000], [50_000], 3, true },
        { "a second player: the smaller room forms when the first has waited", [], [0, 2_000], 3, false },
        { "the first has all but waited", [60_000], [0, 4_600], 1, false },
        { "the first has waited already", [], [0, 7_000], 1, false },
        { "the room is full", [], [0, 0, 0], 1, false },
    };

    [Theory]
    [MemberData(nameof(Estimates))]
    public void AQueuedPlayerIsToldTheQueuesOwnWait(string name, long[] formedWaits, long[] askAt, int seconds, bool waitingForPlayers)
    {
        var queue = new MatchQueue(Rules);
        long user = 100;
        foreach (var waited in formedWaits)
        {
            for (var i = 0; i < 3; i++) queue.Enqueue(user++, 0, out _);
            queue.Placed(queue.Take(waited)!, user, "n1");
        }
        var estimate = default(MatchEstimate);
        foreach (var at in askAt) queue.Enqueue(user++, at, out estimate);
        Assert.True(new MatchEstimate(seconds, waitingForPlayers) == estimate, $"{name}: {estimate}");
    }

    [Fact]
    public void OutcomesFollowWhereTheUserIs()
    {
        var queue = new MatchQueue(Rules);
        Assert.Equal(MatchOutcome.Queued, queue.Enqueue(1, 0, out var estimate));
        Assert.Equal(new MatchEstimate(5, WaitingForPlayers: true), estimate);
        Assert.Equal(MatchOutcome.AlreadyMatching, queue.Enqueue(1, 0, out _));
        Assert.Equal(CancelOutcome.Cancelled, queue.Cancel(1));
        Assert.Equal(CancelOutcome.NotQueued, queue.Cancel(1));

        foreach (var user in new long[] { 1, 2 }) queue.Enqueue(user, 0, out _);
        Assert.Equal(MatchOutcome.Queued, queue.Enqueue(3, 0, out estimate));
        Assert.Equal(new MatchEstimate(1, WaitingForPlayers: false), estimate);
        var group = queue.Take(0)!;
        // Being made and made: in the room either way, so neither queued nor cancellable.
        Assert.Equal(CancelOutcome.InRoom, queue.Cancel(1));
        Assert.Equal(MatchOutcome.AlreadyMatching, queue.Enqueue(1, 0, out _));
        queue.Placed(group, 40, "n1");
        Assert.Equal(new Seat(40, "n1"), queue.SeatOf(2));
        Assert.Equal(CancelOutcome.InRoom, queue.Cancel(2));

        // Another room's release frees nobody; the room's own frees its members; giving up a seat frees that one.
        queue.Release(41, [1, 2, 3]);
        Assert.NotNull(queue.SeatOf(1));
        queue.Vacate(3, 40);
        Assert.Null(queue.SeatOf(3));
        queue.Release(40, [1, 2]);
        Assert.Null(queue.SeatOf(1));
        Assert.Equal(MatchOutcome.Queued, queue.Enqueue(1, 0, out _));
    }

    [Fact]
    public void ARoomNotMadePutsItsUsersBackAtTheFrontDueAtOnce()
    {
        var queue = new MatchQueue(Rules);
        foreach (var user in new long[] { 1, 2, 3 }) queue.Enqueue(user, 0, out _);
        var group = queue.Take(0)!;
        queue.Enqueue(4, 100, out _);
        queue.PutBack(group.Users, 200);
        Assert.Null(queue.SeatOf(1));
        Assert.True(queue.IsQueued(1));
        Assert.Equal([1, 2, 3], queue.Take(200)!.Users);

        // Put back once more, and two of them leave: the one left and the newcomer form a
        // smaller room at once, as the wait of the put-back ones counts as done.
        queue.PutBack([1, 2, 3], 300);
        Assert.Equal(CancelOutcome.Cancelled, queue.Cancel(2));
        Assert.Equal(CancelOutcome.Cancelled, queue.Cancel(3));
        Assert.Equal([1, 4], queue.Take(300)!.Users);
    }

    [Fact]
    public void AGoneNodeReleasesItsSeatsAndASavedQueueComesBackWhole()
    {
        var queue = new MatchQueue(Rules);
        foreach (var user in new long[] { 1, 2, 3, 4, 5, 6, 7 }) queue.Enqueue(user, 0, out _);
        queue.Placed(queue.Take(0)!, 40, "n1");
        var making = queue.Take(0)!;
        Assert.Equal(["n1"], queue.SeatNodes());

        var copy = new MatchQueue(Rules);
        copy.Load(queue.Save(), 2_000);
        // Whether the room being made was made is unknown: its users are queued again, first.
        Assert.Equal(making.Users, copy.Take(2_000)!.Users);
        Assert.True(copy.IsQueued(7));
        Assert.Equal(new Seat(40, "n1"), copy.SeatOf(1));

        Assert.Equal([1, 2, 3], copy.ReleaseNode("n1").Order());
        Assert.Null(copy.SeatOf(2));
        Assert.Empty(copy.ReleaseNode("n1"));
    }
}
