using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using Hubbub.Game.Net;
using Hubbub.TestSupport;
using Microsoft.Data.Sqlite;

namespace Hubbub.Server.Tests;

/// <summary>
/// A ban written straight into the database, as an operator's command writes it, takes effect
/// within seconds on every node that shares the database: held tokens are refused, the user's
/// open lobby and room sockets are closed with the ban's close status, and a new room socket is
/// closed as it opens. Lifting it lets the same tokens back in.
/// </summary>
public sealed class BanTests
{
    private static readonly TimeSpan Seconds = TimeSpan.FromSeconds(5);

    private static int Result(JsonElement answer) => answer.GetProperty("result").GetInt32();

    private static Task<TestBackend> StartAsync(string? directory = null) =>
        TestBackend.StartAsync(o => o.Rest.BanPollSeconds = 0.1, directory);

    private static void BanByHand(TestBackend backend, long userId, long until)
    {
        using var connection = new SqliteConnection($"Data Source={backend.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET ban_time = @until WHERE id = @id";
        command.Parameters.AddWithValue("@until", until);
        command.Parameters.AddWithValue("@id", userId);
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static async Task AssertClosedForTheBan(WsClient socket)
    {
        await socket.Closed.WaitAsync(Seconds);
        Assert.Equal((WebSocketCloseStatus)AccountWire.BannedClose, socket.CloseStatus);
        Assert.Equal(AccountWire.BannedCloseReason, socket.CloseDescription);
    }

    [Fact]
    public async Task ABanCutsHeldTokensAndOpenSocketsOnEveryNodeWithinSecondsAndLiftingItLetsThemBack()
    {
        await using var backend = await StartAsync();
        await using var a = await backend.SignInAsync("ban-a");
        await using var b = await backend.SignInAsync("ban-b");
        Assert.Equal(0, Result(await a.MatchAsync()));
        Assert.Equal(0, Result(await b.MatchAsync()));
        await b.AssignmentAsync();
        var assignment = await a.AssignmentAsync();
        var roomA = await a.JoinAsync(assignment);
        var roomB = await b.JoinAsync(assignment);
        Assert.True(await Eventually.HoldsAsync(() => backend.Host.Rooms.SocketCount == 2));
        // A second node on the same database, with a player of its own.
        await using var other = await StartAsync(Path.GetDirectoryName(backend.DatabasePath));
        await using var c = await other.SignInAsync("ban-c");

        var watch = Stopwatch.StartNew();
        BanByHand(backend, a.Id, DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds());
        BanByHand(backend, c.Id, DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds());
        await AssertClosedForTheBan(roomA);
        await AssertClosedForTheBan(a.Lobby);
        await AssertClosedForTheBan(c.Lobby);
        Assert.True(watch.Elapsed < Seconds, $"took {watch.Elapsed}");

        foreach (var (node, token) in new[] { (backend, a.Token), (other, a.Token), (backend, c.Token) })
        {
            var info = await node.GetAsync("/api/act/user/userInfo", token);
            Assert.Equal((AccountWire.BannedResult, "账号已被封禁"), (Result(info), info.GetProperty("desc").GetString()));
            Assert.Equal(AccountWire.BannedResult, Result(await node.PostAsync("/api/sys/tokenLogin", null, token)));
        }
        Assert.Equal(AccountWire.BannedResult, Result(await backend.PostAsync("/api/sys/accountLogin", TestBackend.LoginBody("ban-a"))));
        await using (var again = await a.JoinAsync(assignment)) await AssertClosedForTheBan(again);
        // The other member plays on.
        Assert.Equal(WebSocketState.Open, roomB.State);
        Assert.Equal(WebSocketState.Open, b.Lobby.State);
        Assert.Equal(0, Result(await backend.GetAsync("/api/act/user/userInfo", b.Token)));

        // Lifted: the very tokens sign in again, and the room takes its member back.
        Assert.True(backend.Host.Store.SetBanTime(a.Id, 0));
        Assert.Equal(0, Result(await other.GetAsync("/api/act/user/userInfo", a.Token)));
        Assert.True(await Eventually.HoldsAsync(() => backend.Host.Bans.BannedLately(a.Id) == false, Seconds));
        var back = await a.JoinAsync(assignment);
        Assert.True(await Eventually.HoldsAsync(() => backend.Host.Rooms.SocketCount == 2, Seconds));
        Assert.Equal(WebSocketState.Open, back.State);
        Assert.True(backend.Logs.Contains($"user {a.Id} is banned; closed 1 room connections"));
    }
}
