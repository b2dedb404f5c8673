/*
 * Drives one game window through two scripted rooms and photographs the screens around the games.
 * Script fills a queue of steps before the window opens, and the window's AfterDraw callback works
 * through it: it waits until a step is ready, acts, lets some frames pass and then runs the
 * follow-up, which often saves a picture. StubRoom plays the backend, answering HTTP calls and
 * pushing room messages over a web socket. Pixels and layout of the final results are stored
 * during the run and checked once the window has closed. Steps depend on the state left by those
 * before them, so their order matters.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using Hubbub.Client.App;
using Hubbub.Client.App.Screens;
using Hubbub.Client.Net;
using Hubbub.Client.Platform;
using Hubbub.Desktop.Rendering;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.UI;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using XColor = Microsoft.Xna.Framework.Color;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// The screens around the games, drawn in the window as a room plays them: the selection with
/// the others' picks and the time left, each game's rules card with the countdown over its
/// field, the results between games and after the last, and the match screen of a player alone
/// in the queue. A scripted room on loopback sends what a room sends; the pictures are kept for
/// people to look at, and what can go wrong in them is checked on the pixels.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ScreensWindowTests
{
    /// <summary>
    /// Seat gives the client this id, and the notifications that carry a roomID must name the same
    /// one.
    /// </summary>
    private const long RoomId = 61;
    /// <summary>
    /// Prefabs, Ids and Names run in parallel: index 4 is id 5, "Shooting" and its name. Reordering
    /// one alone would register mismatched games and misname the pictures.
    /// </summary>
    private static readonly string[] Prefabs = ["BombTag", "CandyRain", "PaintMaster", "FlashingFloor", "Shooting", "Collapse"];
    private static readonly long[] Ids = [1, 2, 3, 4, 5, 6];
    private static readonly string[] Names = ["炸弹传递", "糖果雨", "涂色大师", "闪烁地板", "射击对决", "崩塌"];

    /// <summary>Where the pictures go: HUBBUB_SCREENS_DIR when set, else a folder of this run under the temporary folder.</summary>
    private static string ShotFolder()
    {
        var folder = Environment.GetEnvironmentVariable("HUBBUB_SCREENS_DIR") is { Length: > 0 } set
            ? set
            : Path.Combine(Path.GetTempPath(), $"hubbub-screens-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// One window plays a room of four through all six games, in two lineups of three, then a
    /// room of two through two games; each room ends on its final result, then the match screen.
    /// </summary>
    [Fact]
    public async Task TheScreensAroundTheGamesShowWhatTheRoomSays()
    {
        if (WindowProcess.RanApart(this)) return;
        await using var room = new StubRoom();
        var folder = ShotFolder();
        var steps = new Queue<Step>();
        var shots = new List<string>();
        var finals = new List<(XColor[] Pixels, int Width, List<(CanvasRect Total, CanvasRect Hint)> Rows)>();
        var problems = new List<string>();
        // This only queues closures; nothing is sent until the window runs. The room of four is
        // played to its match screen before the room of two begins.
        Script(4, steps, room, folder, shots, finals);
        Script(2, steps, room, folder, shots, finals);

        var opened = System.Diagnostics.Stopwatch.StartNew();
        Step? current = null;
        var waitFrames = 0;
        using (var window = new HubbubGame(new WindowSettings { Width = 1280, Height = 720, VSync = false }, room.StartClient))
        {
            window.AfterDraw = g =>
            {
                // The limit covers both rooms together. The timeout is noted with the step it hung
                // on and the window is closed, so the failure is reported by the assert after Run.
                if (opened.Elapsed > TimeSpan.FromSeconds(120))
                {
                    problems.Add("timed out at " + (current?.Name ?? steps.Peek().Name));
                    g.Exit();
                    return;
                }
                if (g.FramesDrawn < 10) return;
                // After runs Frames draws after Act. With Frames 30, an Act on draw n is followed
                // by After on draw n + 30, and the next step may start within that same callback.
                if (current != null)
                {
                    if (--waitFrames > 0) return;
                    current.After?.Invoke(g);
                    current = null;
                }
                if (steps.Count == 0)
                {
                    g.Exit();
                    return;
                }
                // A step stays in the queue and is asked again on each draw until it is ready. One
                // that never becomes ready ends in the timeout above.
                if (!steps.Peek().Ready(g)) return;
                current = steps.Dequeue();
                current.Act(g);
                waitFrames = current.Frames;
            };
            window.Run();
        }
        // Checked first, so a timeout is reported by its step's name and not as a wrong number of
        // pictures.
        Assert.Empty(problems);
        Assert.All(shots, s => Assert.True(new FileInfo(s).Length > 10_000, s));
        // The room of four gives 6 rules cards plus selection, first result, final result and
        // match. The room of two gives 2 cards, the "go" picture and the same four others, 17 in
        // all.
        Assert.Equal(6 + 4 + 2 + 1 + 4, shots.Count);

        // Every total of a final result ends before its row's award hint begins, in ink.
        Assert.Equal([4, 2], finals.Select(f => f.Rows.Count));
        foreach (var (pixels, width, rows) in finals)
        {
            foreach (var (total, hint) in rows)
            {
                // The search runs on to the hint's right edge, past the total's own box, so that
                // digits spilling into the hint are seen. The colour test picks out the blue of
                // the total.
                var (count, right) = InkRight(pixels, width, total.X, total.Y, hint.Right, total.Bottom, c => c.B > 150 && c.R < 60 && c.G < 150);
                // Without ink InkRight returns -1, which would pass the next check, so some ink
                // has to be proved first.
                Assert.True(count > 40, $"no total's ink in {total}");
                Assert.True(right < hint.X, $"the total's ink reaches x {right}, the hint begins at {hint.X}");
            }
        }
    }

    /// <summary>The steps of one room of <paramref name="players"/>: selection, games with their countdowns and results, the match screen.</summary>
    private static void Script(int players, Queue<Step> steps, StubRoom room, string folder, List<string> shots,
        List<(XColor[] Pixels, int Width, List<(CanvasRect Total, CanvasRect Hint)> Rows)> finals)
    {
        var games = players == 4 ? Prefabs.Length : 2;
        // The ids differ between the rooms: 400 to 403 for four players, 200 and 201 for two. The
        // client plays 401, then 201.
        var seats = Enumerable.Range(0, players).Select(i => 100L * players + i).ToArray();
        const int mySeat = 1;
        void Shot(HubbubGame g, string name)
        {
            var path = Path.Combine(folder, $"{name}-{players}p.png");
            g.SaveScreenshot(path);
            shots.Add(path);
        }

        // Shared by the next two steps. The stub's count never falls, so the second room can only
        // be recognised by a count above the one noted just before seating.
        var sockets = 0;
        steps.Enqueue(new($"seat {players}", _ => true, g =>
        {
            sockets = room.Sockets;
            room.Seat(g.Scene, seats, mySeat);
        }));
        // Send reaches only open sockets, so the picks must wait until the client's new connection
        // has been accepted.
        steps.Enqueue(new($"connected {players}", _ => room.Sockets > sockets, g =>
        {
            room.Send(Message(Seq.GamePicksNotify, new GamePicksNotify
            {
                roomID = RoomId,
                remainingMs = 14_000,
                picks = [new GamePick { playerID = seats[0], games = [2, 1, 5] }],
            }));
            UIManagerTa.OpenUI("UISelectGame");
        }));
        // Time left and a row for each other player show that the picks message has arrived and
        // been applied.
        steps.Enqueue(new("picks shown", g => UIManagerTa.GetUI("UISelectGame")?.Object.GetComponent<UISelectGameLogic>() is { SecondsLeft: > 0 } s
            && s.MemberRows.Count == players - 1, g =>
        {
            var select = UIManagerTa.GetUI("UISelectGame")!.Object.GetComponent<UISelectGameLogic>()!;
            // By index these are games 1, 2 and 5, the same picks the room sends back for this
            // seat in the next step.
            foreach (var i in new[] { 0, 1, 4 }) select.GameButtons[i].Click();
        }));
        steps.Enqueue(new("own picks", g => UIManagerTa.GetUI("UISelectGame")?.Object.GetComponent<UISelectGameLogic>()?.Selectes.Count == 3, g =>
        {
            room.Send(Message(Seq.GamePicksNotify, new GamePicksNotify
            {
                roomID = RoomId,
                remainingMs = 11_000,
                picks = [new GamePick { playerID = seats[0], games = [2, 1, 5] }, new GamePick { playerID = seats[mySeat], games = [1, 2, 5] }],
            }));
        }, Frames: 30, After: g => Shot(g, "select")));
        // With four players, game 4 belongs to the block starting at 4 / 3 * 3 = 3, so the lineup
        // is 4, 5, 6 and 4 % 3 picks id 5. With two players only the first two of the three are
        // played.
        List<long> Lineup(int game) => players == 4 ? Ids.Skip(game / 3 * 3).Take(3).ToList() : [2L, 1, 5];
        // Added to when the result steps run, not while they are queued, so it carries each seat's
        // sum from game to game.
        var totals = new long[players];
        for (var k = 0; k < games; k++)
        {
            // The closures run after the loop has finished and would all see its final k, so each
            // needs a copy of its own.
            var game = k;
            var gameId = Lineup(game)[game % 3];
            var last = game == games - 1;
            steps.Enqueue(new($"start {gameId}", _ => true, g =>
            {
                // The lineup is announced only before its first game, which is games 0 and 3 in
                // the room of four.
                if (game % 3 == 0) room.Send(Message(Seq.GameInfoNotify, new GameInfoNotify { roomID = RoomId, games = Lineup(game) }));
                room.Send(Message(Seq.StartGameNotify, new StartGameNotify { gameID = gameId }));
            }));
            steps.Enqueue(new($"waiting {gameId}", _ => Loading()?.Countdown == UILoadingGameTexts.Get, g =>
                room.Send(Message(Seq.GameStateChangeNotify, new GameStateChangeNotify { roomID = RoomId, gameID = gameId, state = GameStart.CountingDown })),
                Frames: 4));
            // The picture is taken in Act, on the very draw where the countdown is seen to read 2;
            // waiting first could let it move on. The six frames afterwards are only a pause.
            steps.Enqueue(new($"countdown {gameId}", _ => Loading()?.Countdown == "2", g => Shot(g, "loading-" + Prefabs[Array.IndexOf(Ids, gameId)]), Frames: 6));
            // Frames are sent in this one game only; the others go straight from the countdown to
            // their result.
            if (players == 2 && game == 0)
            {
                // The first frame: the card gives way to "开始！" over the field.
                steps.Enqueue(new("first frame", _ => true, g =>
                    room.Send(Message(Seq.FrameDatas, new FrameDatas { frameDatas = [new FrameData { frameID = 0 }, new FrameData { frameID = 1 }] }))));
                steps.Enqueue(new("go", _ => Loading()?.Countdown == UILoadingGameTexts.Go, g => { }, Frames: 3, After: g => Shot(g, "loading-go")));
            }
            steps.Enqueue(new($"result {gameId}", _ => true, g =>
            {
                // The 5 and the 3 move round the seats: game 1 with four players gives 3, 1, 1, 5.
                // With the extra of the last game the totals end at 27, 22, 19 and 22, and at 17
                // and 16 for two players.
                var points = Enumerable.Range(0, players).Select(i => (long)((i + game) % players == 0 ? 5 : (i + game) % players == 1 ? 3 : 1)).ToList();
                // Totals run to two digits by the last game.
                for (var i = 0; i < players; i++) totals[i] += points[i] + (last ? 9 - i : 0);
                room.Send(Message(Seq.GameScoresNotify, new GameScoresNotify
                {
                    roomID = RoomId,
                    gameID = gameId,
                    originScores = points,
                    scores = [.. totals],
                    isOver = last,
                    awradIntegrals = last ? totals.Select(t => t * 10).ToList() : [],
                }));
            }));
            // Every result is waited for, even when no picture is taken, so that the next game
            // starts only after it was shown. The final one gets 100 frames to settle before it is
            // read.
            steps.Enqueue(new($"result shown {gameId}", _ => UIManagerTa.GetUI("UIGameOver")?.Object.ActiveSelf == true, g => { }, Frames: last ? 100 : 10, After: g =>
            {
                // Only the first and the last result are photographed; a picture of each would
                // break the expected count.
                if (!last && game > 0) return;
                Shot(g, last ? "result-final" : "result-game");
                if (!last) return;
                var rows = UIManagerTa.GetUI("UIGameOver")!.Object.FindPath("content/pScores")!.Children
                    .Select(row => (RectLayout.RectOf(row.FindChild("txtTotal")!), RectLayout.RectOf(row.FindChild("txtHint")!))).ToList();
                // The pixels are cloned and the rectangles read now, because the next step closes
                // this screen and the check runs after the window is gone.
                finals.Add(((XColor[])g.ReadBackBuffer(out var w, out _).Clone(), w, rows));
            }));
        }
        // The result screen and the game's remains are cleared before matching opens; the second
        // room is seated in this same scene.
        steps.Enqueue(new("match", _ => true, g =>
        {
            UIManagerTa.CloseUI("UIGameOver");
            GameManager.Instance!.CleanChild();
            GameManager.Instance.Clean();
            UIManagerTa.ShowAllUI();
            UIManagerTa.OpenUI("UIMatch");
        }));
        // The line appears because the stub answers the match call with waitingForPlayers true.
        // Closing the screen afterwards leaves the way free for the next room's selection.
        steps.Enqueue(new("alone", _ => UIManagerTa.GetUI("UIMatch")?.Object.FindChild("txtWaitingForPlayers")?.ActiveSelf == true, g => { },
            Frames: 10, After: g =>
            {
                Shot(g, "match");
                UIManagerTa.CloseUI("UIMatch");
            }));
    }

    /// <summary>
    /// Null while the card does not exist, so the Ready conditions simply stay false until it is
    /// there.
    /// </summary>
    private static UILoadingGameLogic? Loading() => UIManagerTa.GetUI("UILoadingGame")?.Object.GetComponent<UILoadingGameLogic>();

    private static string Message<T>(int seq, T data) => JsonRecord.Write(new WsGameData<T> { seq = seq, data = data });

    // The count of pixels that match in the rectangle, and the rightmost of them.
    private static (int Count, int Right) InkRight(XColor[] px, int w, float x0, float y0, float x1, float y1, Func<XColor, bool> match)
    {
        // Edges are truncated to whole pixels, right and bottom exclusive. Nothing is clipped, so
        // the rectangle must lie inside the picture.
        int count = 0, right = -1;
        for (var y = (int)y0; y < (int)y1; y++)
        for (var x = (int)x0; x < (int)x1; x++)
        {
            if (!match(px[y * w + x])) continue;
            count++;
            right = Math.Max(right, x);
        }
        return (count, right);
    }

    /// <summary>
    /// Ready may be asked many times and should change nothing; Act and After each run once.
    /// </summary>
    private sealed record Step(string Name, Func<HubbubGame, bool> Ready, Action<HubbubGame> Act, int Frames = 1, Action<HubbubGame>? After = null);

    /// <summary>The backend's part: the advert configuration, a match answer for a player alone, and a room socket the test speaks through.</summary>
    private sealed class StubRoom : IAsyncDisposable
    {
        private readonly KestrelOnLoopback stub;
        /// <summary>
        /// Connections are added on server threads while the window's thread reads, hence the
        /// concurrent queue. Closed ones stay in it, so Sockets counts all ever accepted.
        /// </summary>
        private readonly ConcurrentQueue<WebSocket> sockets = new();

        public StubRoom()
        {
            stub = new KestrelOnLoopback(app =>
            {
                app.MapGet("/api/sys/adviseConfig", () => MatchEndRig.Envelope(1, "广告未开启"));
                app.MapPost("/api/act/match/match", () => MatchEndRig.Envelope(0, "", "{\"time\":30,\"waitingForPlayers\":true}"));
                app.Map("/room", async context =>
                {
                    using var socket = await context.WebSockets.AcceptWebSocketAsync();
                    sockets.Enqueue(socket);
                    var buffer = new byte[4096];
                    try
                    {
                        // What the client sends is read and dropped. The loop keeps the request
                        // alive, since returning would dispose the socket the test still speaks
                        // through.
                        while ((await socket.ReceiveAsync(buffer, context.RequestAborted)).MessageType != WebSocketMessageType.Close) { }
                    }
                    catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
                });
            });
        }

        public int Sockets => sockets.Count;

        public void Send(string text)
        {
            // Blocks until each send is done, which keeps messages in the order of the steps. With
            // no open socket the text is lost without an error.
            foreach (var socket in sockets.Where(s => s.State == WebSocketState.Open)) ScriptedWebSocketServer.SendText(socket, text).GetAwaiter().GetResult();
        }

        /// <summary>The client in <paramref name="scene"/> with the six games, no room yet.</summary>
        public void StartClient(Scene scene)
        {
            scene.SetSingle(new ClientSettings { ServerHost = "127.0.0.1", ServerHostConfigured = true });
            scene.SetSingle(new PlatformServices { Reachability = new SettableReachability(false) });
            // The address is set while this scene is the current one, and before the start scene
            // is built; then the caller's scene is made current again.
            var previous = scene.Enter();
            HttpUtil.baseUrl = stub.Http;
            Scene.Leave(previous);
            ClientApp.CreateStartScene(scene, isDebug: true);
            scene.GetSingle<GlobalManager>()!.token = "tok";
            var manager = scene.GetSingle<GameManager>()!;
            for (var i = 0; i < Prefabs.Length; i++) manager.Games.Add(new GameData { id = (int)Ids[i], name = Names[i], prefabName = Prefabs[i] });
        }

        /// <summary>Signs the client in as the player of <paramref name="mySeat"/> and seats it in a room of <paramref name="seats"/>.</summary>
        public void Seat(Scene scene, long[] seats, int mySeat)
        {
            // The signed-in user must be one of the seats listed below. RoomInfo has to be set
            // before Connect, as it holds the address, and there are nicknames for at most four
            // seats.
            scene.GetSingle<GlobalManager>()!.user = new Hubbub.Game.Net.User { id = seats[mySeat], nickname = "阿明" };
            var info = new WsRoomInfo { roomId = RoomId, randomSeed = 3 };
            string[] nicknames = ["小红", "阿明", "机器人7", "Lucy"];
            for (var i = 0; i < seats.Length; i++) info.players.Add(new WsPlayer { playerID = seats[i], nickname = nicknames[i] });
            var manager = scene.GetSingle<GameManager>()!;
            manager.RoomInfo = new WsRoom { roomInfo = info, serverUrl = stub.Ws + "/room" };
            manager.Connect();
        }

        public async ValueTask DisposeAsync()
        {
            await stub.DisposeAsync();
        }
    }
}
