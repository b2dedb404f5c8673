/*
 * Runs a real backend and drives its lobby WebSocket to check what happens to connections before,
 * during and after a user is bound to them. A client connects, reads its client id from the
 * greeting, and that id is bound to a user through the REST call or, in the race test, directly on
 * the host. The tests then compare the sockets' fate with the host's own view, `IsBound` and
 * `UnboundCount`. Server-side clean-up runs on its own threads, so those checks poll where the
 * result may lag.
 */
using Hubbub.TestSupport;

namespace Hubbub.Server.Tests;

/// <summary>Lobby connections nobody signs in on are bounded in time and in number; a bind never leaves a stale entry.</summary>
public sealed class LobbyBoundsTests
{
    private static Uri LobbyUri(TestBackend backend) => new($"ws://127.0.0.1:{backend.Host.LobbyPort}/ws?systemId=123");

    /// <summary>
    /// Consumes the connection's next message, so call it once per client, while the greeting is
    /// still unread.
    /// </summary>
    private static async Task<string> ClientIdAsync(WsClient lobby) =>
        (await lobby.NextJsonAsync()).GetProperty("data").GetProperty("clientId").GetString()!;

    private static async Task BindAsync(TestBackend backend, WsClient lobby, string token) =>
        Assert.Equal(0, (await backend.PostAsync("/api/act/user/setClientId", $"{{\"clientId\":\"{await ClientIdAsync(lobby)}\"}}", token))
            .GetProperty("result").GetInt32());

    [Fact]
    public async Task AConnectionNobodyBindsIsClosedInTimeAndABoundOneStays()
    {
        await using var backend = await TestBackend.StartAsync(o => o.Lobby.LobbyUnboundSeconds = 1);
        var token = await backend.LoginAsync("bounds-a");
        await using var idle = await WsClient.ConnectAsync(LobbyUri(backend));
        await using var bound = await WsClient.ConnectAsync(LobbyUri(backend));
        await BindAsync(backend, bound, token);

        Assert.True(await Eventually.HoldsAsync(() => idle.Closed.IsCompleted, TimeSpan.FromSeconds(10)), "the idle connection stayed open");
        // Gives the bound connection 1.5 s more, past the 1 s limit, but returns early if it
        // closes so the next assertion fails quickly.
        await Task.WhenAny(bound.Closed, Task.Delay(1500));
        Assert.False(bound.Closed.IsCompleted, "the bound connection was closed");
        Assert.True(backend.Host.Lobby.IsBound(await backend.UserIdAsync(token)));
        Assert.Equal(0, backend.Host.Lobby.UnboundCount);
    }

    [Fact]
    public async Task UnboundConnectionsBeyondTheCapsAreRefusedUntilOneIsBound()
    {
        await using var backend = await TestBackend.StartAsync(o =>
        {
            o.Lobby.LobbyMaxUnboundPerAddress = 3;
            o.Lobby.LobbyMaxUnbound = 3;
        });
        var open = new List<WsClient>();
        for (var i = 0; i < 3; i++) open.Add(await WsClient.ConnectAsync(LobbyUri(backend)));
        // Both caps are 3 and the clients share the loopback address, so this shows a refusal
        // without telling which cap caused it.
        Assert.Equal(503, await WsClient.TryConnectStatusAsync(LobbyUri(backend)));

        // Signing in on one makes room for another; a login screen that reconnects gets in again.
        await BindAsync(backend, open[0], await backend.LoginAsync("bounds-b"));
        Assert.Equal(101, await WsClient.TryConnectStatusAsync(LobbyUri(backend)));
        // Three opened minus one bound leaves 2; the probe just made has to drop out of the count
        // as well, hence the polling.
        Assert.True(await Eventually.HoldsAsync(() => backend.Host.Lobby.UnboundCount == 2));
        foreach (var client in open) await client.DisposeAsync();
        Assert.True(await Eventually.HoldsAsync(() => backend.Host.Lobby.UnboundCount == 0));
    }

    /// <summary>Binds racing with the connection's own end, many times: a closed connection is never left bound.</summary>
    [Fact]
    public async Task ABindRacingTheDisconnectNeverLeavesTheUserBoundToAClosedConnection()
    {
        await using var backend = await TestBackend.StartAsync();
        var token = await backend.LoginAsync("bounds-race");
        var user = await backend.UserIdAsync(token);
        var lost = 0;
        backend.Host.Lobby.Lost += id =>
        {
            if (id == user) Interlocked.Increment(ref lost);
        };
        var binds = 0;
        for (var i = 0; i < 100; i++)
        {
            var lobby = await WsClient.ConnectAsync(LobbyUri(backend));
            var clientId = await ClientIdAsync(lobby);
            // Started but not awaited, so that the bind below overlaps the closing.
            var close = lobby.DisposeAsync().AsTask();
            // Either answer is allowed here, as the connection may already be gone; successes are
            // counted for the check at the end.
            if (backend.Host.Lobby.Bind(clientId, user)) binds++;
            await close;
            Assert.True(await Eventually.HoldsAsync(() => !backend.Host.Lobby.IsBound(user)), $"round {i}: bound to a closed connection");
        }
        // A successful bind must be matched by one `Lost` event: 60 binds out of 100 rounds need
        // 60 events.
        Assert.Equal(binds, lost);
        Assert.Equal(0, backend.Host.Lobby.UnboundCount);
    }
}
