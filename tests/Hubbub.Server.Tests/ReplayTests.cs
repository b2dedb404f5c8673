/*
 * Asks a running backend for archived games over REST. The games are written straight into the
 * store, so none has to be played first. One test compares the replay a member receives with the
 * refusals given to others, and the other sends bodies that cannot be read as a room and a game
 * id. xUnit creates a new instance for each test case, so each has its own backend and manual
 * clock, started and disposed through IAsyncLifetime.
 */
using System.Text.Json;
using Hubbub.Game.Sim;

namespace Hubbub.Server.Tests;

/// <summary>POST /api/act/game/replay: an archived game, for its human members only.</summary>
public sealed class ReplayTests : IAsyncLifetime
{
    private const string NoReplay = "没有找到这局游戏的回放";

    private readonly ManualClock clock = new();
    private TestBackend backend = null!;

    public async Task InitializeAsync() => backend = await TestBackend.StartAsync(time: clock);

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Writes both ids as JSON numbers; the bad-body cases below show that an id given as a string
    /// is refused.
    /// </summary>
    private Task<JsonElement> AskAsync(string token, long room, long game) =>
        backend.PostAsync("/api/act/game/replay", $"{{\"roomId\":{room},\"gameId\":{game}}}", token);

    [Fact]
    public async Task AMemberGetsTheReplayAndEveryoneElseTheSameRefusal()
    {
        var member = await backend.LoginAsync("member");
        var memberId = await backend.UserIdAsync(member);
        var stranger = await backend.LoginAsync("stranger");
        var room = backend.Host.Store.CreateRoomId();
        var frames = GameArchiveTests.Frames(20, memberId);
        // The member's real id sits between two negative ones, so the replay must keep the seats
        // in their order.
        backend.Host.Store.SaveGame(GameArchiveTests.Game(room, 1, players: [-1, memberId, -2], frames: frames));

        var answer = await AskAsync(member, room, GameArchiveTests.GameId);
        Assert.Equal(0, answer.GetProperty("result").GetInt32());
        var replay = answer.GetProperty("data").GetRawText();
        // Compares the raw text, so a change in member order, number format or date format fails
        // here. The same text is then read back by the simulation's own parser, which must find
        // all 20 frames.
        Assert.Equal($"{{\"players\":[-1,{memberId},-2],\"randomSeed\":-8765432101234,\"frameDatas\":{frames},\"gameName\":\"PaintMaster\"," +
            $"\"roomId\":{room},\"gameId\":{GameArchiveTests.GameId},\"date\":\"2030-01-01T00:00:00Z\",\"simulationVersion\":1}}", replay);
        var script = SimulationScript.Parse(replay, out var error);
        Assert.True(script is not null, error);
        Assert.Equal(20, script.frameDatas.Count);

        // Not a member, a game the room did not play, a room that never was: one answer.
        JsonElement[] refusals =
        [
            await AskAsync(stranger, room, GameArchiveTests.GameId),
            await AskAsync(member, room, GameArchiveTests.GameId + 1),
            await AskAsync(member, room + 1, GameArchiveTests.GameId),
        ];
        // The refusals must match to the last character, so an asker cannot tell a game that does
        // not exist from one that belongs to others.
        Assert.All(refusals, r => Assert.Equal(refusals[0].GetRawText(), r.GetRawText()));
        Assert.NotEqual(0, refusals[0].GetProperty("result").GetInt32());
        Assert.Equal(NoReplay, refusals[0].GetProperty("desc").GetString());

        // Purged games are gone for their members too.
        backend.Host.Store.PurgeGamesEndedBefore(clock.GetUtcNow().AddDays(1));
        // The cutoff lies a day ahead of the manual clock, and the member who was served above now
        // gets the strangers' answer.
        Assert.Equal(refusals[0].GetRawText(), (await AskAsync(member, room, GameArchiveTests.GameId)).GetRawText());
    }

    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"roomId\":1}")]
    [InlineData("{\"roomId\":\"1\",\"gameId\":3}")]
    [InlineData("{\"roomId\":1.5,\"gameId\":3}")]
    [InlineData("{\"roomId\":1,\"gameId\":null}")]
    [InlineData("[1,3]")]
    [InlineData("not json")]
    public async Task ABadBodyIsABadRequest(string body)
    {
        // The token is valid, so only the body can cause the refusal. Result 1 with this text
        // separates a malformed request from a replay that was not found.
        var token = await backend.LoginAsync("asker");
        var answer = await backend.PostAsync("/api/act/game/replay", body, token);
        Assert.Equal(1, answer.GetProperty("result").GetInt32());
        Assert.Equal("请求格式错误", answer.GetProperty("desc").GetString());
    }
}
