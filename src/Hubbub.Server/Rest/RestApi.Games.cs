using System.Text;
using System.Text.Json;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;
using Hubbub.Server.Rooms;
using Hubbub.Server.Wire;
using static Hubbub.Server.Rest.Envelope;

namespace Hubbub.Server.Rest;

/// <content>Games: the catalogue and the replays of archived games.</content>
internal sealed partial class RestApi
{
    private void MapGames(WebApplication app)
    {
        Get(app, "/api/act/game/list", (c, _) => GameListAnswer(c.Request.Query));
        Post(app, "/api/act/game/replay", (c, body) => Replay(UserOf(c), body));
    }

    /// <summary>
    /// A replay of an archived game, for its human members only. A game that is not theirs and
    /// one that is not archived get the same answer, so that nobody learns which rooms exist.
    /// </summary>
    private ResponseData<object> Replay(long userId, JsonElement body)
    {
        if (!body.TryGetProperty("roomId", out var roomMember) || !WireJson.TryGetInt64(roomMember, out var roomId)
            || !body.TryGetProperty("gameId", out var gameMember) || !WireJson.TryGetInt64(gameMember, out var gameId))
        {
            Log.ReplayWithoutIds(logger, userId);
            return Refuse(ResultCode.BadRequest, "请求格式错误");
        }
        var game = store.FindGame(roomId, gameId);
        if (game is null || !game.Players.Contains(userId))
        {
            Log.ReplayRefused(logger, userId, roomId, gameId, game is null ? "not archived" : "not a member");
            return Refuse(ResultCode.NoReplay, "没有找到这局游戏的回放");
        }
        // The simulator's own reader takes the frames, so the replay holds them as a simulator reads them.
        var frames = SimulationScript.Parse("{\"frameDatas\":" + Encoding.UTF8.GetString(game.FramesJson) + "}", out var error);
        if (frames is null)
        {
            Log.UnreadableFrames(logger, roomId, gameId, error);
            return Refuse(ResultCode.ServerError, "服务器内部错误");
        }
        return Ok(new SimulationScript
        {
            players = [.. game.Players],
            randomSeed = game.Seed,
            frameDatas = frames.frameDatas,
            gameName = game.GameName,
            roomId = game.RoomId,
            gameId = game.GameId,
            date = game.EndedAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture),
            simulationVersion = game.SimulationVersion,
        });
    }

    private ResponseData<object> GameListAnswer(IQueryCollection query)
    {
        var page = 0;
        var pageCount = 40;
        if ((query.ContainsKey("page") && !int.TryParse(query["page"], out page)) ||
            (query.ContainsKey("pageCount") && !int.TryParse(query["pageCount"], out pageCount)) || page < 0 || pageCount < 1)
        {
            return Refuse(ResultCode.BadRequest, "请求格式错误");
        }
        pageCount = Math.Min(pageCount, 100);
        var list = GameCatalogue.Games.Skip((int)Math.Min((long)page * pageCount, int.MaxValue)).Take(pageCount).ToList();
        return Ok(new GameList { list = list });
    }
}
