using System.Net;

namespace Hubbub.Server.Tests;

/// <summary>A draining backend takes nothing new and lets its rooms play to their end, within its bound.</summary>
public sealed class DrainTests
{
    /// <summary>Short timeouts everywhere: a room that nobody plays ends in a few seconds.</summary>
    private static Task<TestBackend> QuickRoomsAsync() => TestBackend.StartAsync(o =>
    {
        o.Rooms.SelectionTimeoutSeconds = 0.3;
        o.Rooms.ReadyTimeoutSeconds = 0.3;
        o.Rooms.SettlementTimeoutSeconds = 0.3;
    });

    /// <summary>
    /// A drain begun while a room plays: the lobby refuses newcomers, two players who were
    /// already signed in get no room, and the room plays its games to its end, after which the
    /// drain completes.
    /// </summary>
    [Fact]
    public async Task TheRunningRoomFinishesItsGamesWhileNothingNewIsTaken()
    {
        await using var backend = await QuickRoomsAsync();
        var (a, b, assignment) = await RoomSocketTests.MatchedPairAsync(backend, "drain");
        await using var _a = a;
        await using var _b = b;
        var ra = await a.JoinAsync(assignment);
        await b.JoinAsync(assignment);
        await using var c = await backend.SignInAsync("drain-c");
        await using var d = await backend.SignInAsync("drain-d");

        var drain = backend.Host.DrainAsync(TimeSpan.FromSeconds(60));
        Assert.True(backend.Logs.Contains("Drain: began with 1 rooms running"));
        Assert.Equal(503, await WsClient.TryConnectStatusAsync(new Uri($"ws://127.0.0.1:{backend.Host.LobbyPort}/ws?systemId=123")));
        Assert.Equal(0, (await c.MatchAsync()).GetProperty("result").GetInt32());
        Assert.Equal(0, (await d.MatchAsync()).GetProperty("result").GetInt32());
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "draining"), await OperationsTests.GetAsync(backend, "/readyz"));
        Assert.False(drain.IsCompleted);

        var end = await ra.NextSeqAsync(2007);
        Assert.Equal(2, end.GetProperty("data").GetProperty("scores").GetArrayLength());
        Assert.True(await drain.WaitAsync(WsClient.DefaultWait));
        Assert.Equal(0, backend.Host.Rooms.Count);
        Assert.True(backend.Logs.Contains("Drain: finished after"));
        Assert.True(await backend.Host.Matchmaker.IsQueuedAsync(c.Id) && await backend.Host.Matchmaker.IsQueuedAsync(d.Id), "the unplaced room's players wait in the queue");
        Assert.Null(await backend.Host.Matchmaker.RoomOfAsync(c.Id));
    }

    [Theory]
    [InlineData(false, "its time ran out")]
    [InlineData(true, "stopped at once")]
    public async Task ADrainIsCutOffByItsBoundOrByStoppingAtOnce(bool cancel, string why)
    {
        await using var backend = await TestBackend.StartAsync(o => o.Rooms.SelectionTimeoutSeconds = 60);
        var (a, b, assignment) = await RoomSocketTests.MatchedPairAsync(backend, "cut");
        await using var _a = a;
        await using var _b = b;
        await a.JoinAsync(assignment);

        using var stop = new CancellationTokenSource();
        if (cancel) stop.CancelAfter(TimeSpan.FromMilliseconds(200));
        Assert.False(await backend.Host.DrainAsync(cancel ? TimeSpan.FromHours(1) : TimeSpan.FromMilliseconds(200), stop.Token));
        Assert.True(backend.Logs.Contains($"with 1 rooms still running ({why})"));
        Assert.Equal(1, backend.Host.Rooms.Count);
        Assert.True(backend.Host.Node.Draining);
    }
}
