using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Hubbub.Client.App;
using Hubbub.Client.Net;
using Hubbub.Client.Platform;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// A client whose match has just ended, against a stub backend on loopback: the room socket
/// brings the last result (seq 2005, over) and the room's end (seq 2007), so the result screen is
/// up as after a real match (or, not <c>over</c>, only a game's result between games), and the
/// replay call answers per game id from <see cref="Answers"/> with the backend's envelope.
/// </summary>
public sealed class MatchEndRig : IAsyncDisposable
{
    public const long RoomId = 41;

    public static readonly long[] Games = [1, 5, 2];

    public const string Token = "tok-replay-7";

    /// <summary>The signed-in player, third in the room.</summary>
    public const long Me = 303;

    private readonly KestrelOnLoopback stub;

    public MatchEndRig(bool over = true)
    {
        stub = new KestrelOnLoopback(app =>
        {
            app.MapPost("/api/act/game/replay", async context =>
            {
                var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
                Requests.Enqueue((body, context.Request.Headers["token"].ToString()));
                using var json = JsonDocument.Parse(body);
                var gameId = json.RootElement.GetProperty("gameId").GetInt64();
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync(Answers.TryGetValue(gameId, out var answer) ? answer : Envelope(1, "没有这局回放"));
            });
            app.MapGet("/api/sys/adviseConfig", () => Envelope(1, "广告未开启"));
            app.Map("/room", async context =>
            {
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                await ScriptedWebSocketServer.SendText(socket, "{\"seq\":2005,\"data\":{\"roomID\":41,\"originScores\":[5,3,2,1],\"scores\":[9,8,7,6],\"isOver\":" +
                    (over ? "true" : "false") + ",\"gameID\":2,\"awradIntegrals\":[90,80,70,60]}}");
                if (over) await ScriptedWebSocketServer.SendText(socket, "{\"seq\":2007,\"data\":{\"scores\":[9,8,7,6],\"awradIntegral\":[90,80,70,60]}}");
                var buffer = new byte[4096];
                try
                {
                    while ((await socket.ReceiveAsync(buffer, context.RequestAborted)).MessageType != WebSocketMessageType.Close) { }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
            });
        });
    }

    /// <summary>What the replay call answers, by game id; an unlisted game is refused.</summary>
    public ConcurrentDictionary<long, string> Answers { get; } = new();

    /// <summary>Every replay call: its body and the token it carried.</summary>
    public ConcurrentQueue<(string Body, string Token)> Requests { get; } = new();

    public static string Envelope(int result, string desc, string data = "null") =>
        $"{{\"result\":{result},\"desc\":{JsonSerializer.Serialize(desc)},\"data\":{data}}}";

    /// <summary>
    /// Builds the client in <paramref name="scene"/> (the application, the screens and the room
    /// manager, signed in, no lobby), gives it the catalogue and the room, and opens the room
    /// socket, which ends the match at once.
    /// </summary>
    public void StartClient(Scene scene)
    {
        scene.SetSingle(new ClientSettings { ServerHost = "127.0.0.1", ServerHostConfigured = true });
        // No lobby: the match is over, and nothing here answers one.
        scene.SetSingle(new PlatformServices { Reachability = new SettableReachability(false) });
        ClientApp.CreateStartScene(scene, isDebug: true);
        var previous = scene.Enter();
        HttpUtil.baseUrl = stub.Http;
        Scene.Leave(previous);
        scene.GetSingle<GlobalManager>()!.token = Token;
        scene.GetSingle<GlobalManager>()!.user = new User { id = Me, nickname = "小蓝" };
        var manager = scene.GetSingle<GameManager>()!;
        manager.Games.Add(new GameData { id = 1, name = "炸弹传递", prefabName = "BombTag" });
        manager.Games.Add(new GameData { id = 5, name = "射击对决", prefabName = "Shooting" });
        manager.Games.Add(new GameData { id = 2, name = "糖果雨", prefabName = "CandyRain" });
        var info = new WsRoomInfo { roomId = RoomId, games = [.. Games], randomSeed = 3 };
        foreach (var (id, name) in new[] { (101L, "小红"), (202L, "小绿"), (Me, "小蓝"), (404L, "") }) info.players.Add(new WsPlayer { playerID = id, nickname = name });
        manager.RoomInfo = new WsRoom { roomInfo = info, serverUrl = stub.Ws + "/room" };
        manager.Connect();
    }

    public ValueTask DisposeAsync() => stub.DisposeAsync();
}
