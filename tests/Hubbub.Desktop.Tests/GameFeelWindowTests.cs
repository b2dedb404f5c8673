using System.Numerics;
using Hubbub.Client.App;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Screens;
using Hubbub.Desktop.Hosts;
using Hubbub.Desktop.Rendering;
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.Game;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;
using Xunit.Abstractions;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// Each mini-game played to its end in the window by a room of four whose frames come in as a
/// room sends them, the window's player in the second seat: the effects show (dust, bursts,
/// labels, splashes), the player who is out is told so, the end names the winner under confetti
/// with the camera on them, and every lock frame's state hash is the headless simulator's.
/// Pictures of the middle of the game, of the own player's fall and of the end are saved for
/// people to look at (in HUBBUB_SHOTS, when set).
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class GameFeelWindowTests(ITestOutputHelper output)
{
    // Rooms of random players, chosen so that the window's player falls mid-game where players
    // fall, and so that the ends differ: a sole winner, the window's own player winning, a shared
    // first place. The middle picture is taken at the frame given (collapse is over early).
    public static TheoryData<string, int, int> Games => new()
    {
        { "BombTag", 7, 700 },
        { "CandyRain", 1, 700 },
        { "PaintMaster", 5, 700 },
        { "FlashingFloor", 14, 500 },
        { "Shooting", 7, 700 },
        { "Collapse", 7, 300 },
    };

    private const long Me = 22;

    private static string ShotPath(string game, string moment)
    {
        var dir = Environment.GetEnvironmentVariable("HUBBUB_SHOTS");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "hubbub-game-feel-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, $"{game}-{moment}.png");
    }

    /// <summary>The scene of a room game in the window: the client signed in as <see cref="Me"/>, the room of <paramref name="script"/>, the game started.</summary>
    private static void SetUp(Scene scene, string game, SimulationScript script)
    {
        ClientApp.CreateStartScene(scene, isDebug: true);
        var global = scene.GetSingle<GlobalManager>()!;
        global.Enabled = false;
        global.user = new User { id = Me };
        global.token = "tok";
        var manager = scene.GetSingle<GameManager>()!;
        var info = new WsRoomInfo { roomId = 7, randomSeed = script.randomSeed };
        foreach (var id in script.players) info.players.Add(new WsPlayer { playerID = id });
        manager.RoomInfo = new WsRoom { roomInfo = info, serverUrl = "ws://127.0.0.1:1/room" };
        LocalPlayerMarker.Attach(scene);
        scene.Instantiate(WindowHost.LocalGamePath(game), scene.Find("GameRoot"));
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void AGameShowsItsMomentsAndEndsOnItsWinnerWithTheSimulatorsHashes(string game, int seed, int middle)
    {
        if (WindowProcess.RanApart(this, [game, seed.ToString(System.Globalization.CultureInfo.InvariantCulture), middle.ToString(System.Globalization.CultureInfo.InvariantCulture)])) return;
        var script = Scripts.Random(seed);
        var expected = GameSimulator.Run(game, script, collectHashes: true)!.LockFrameHashes;
        var hashes = new List<(int, ulong)>();
        var sent = 0;
        var mostParticles = 0;
        var labels = 0;
        var outShown = false;
        var deathShotAt = -1L;
        string? banner = null;
        var confettiAtEnd = 0;
        System.Diagnostics.Stopwatch? endAt = null;
        var cameraOnWinner = false;
        var view = "";
        var midShot = false;
        var opened = System.Diagnostics.Stopwatch.StartNew();
        {
            using var window = new HubbubGame(new WindowSettings { Width = 1280, Height = 720, VSync = false }, scene => SetUp(scene, game, script));
            window.AfterDraw = g =>
            {
                var manager = g.Scene.GetSingle<GameManager>()!;
                manager.LockFrameHook ??= (driver, frame) => hashes.Add((frame, driver.ComputeStateHash()));
                // Frames come as a room sends them, a little ahead of the game: never a backlog.
                var due = System.Math.Min(script.frameDatas.Count, manager.CurFrameIndex / GameManager.LockFrameCount + 3);
                if (due > sent)
                {
                    manager.ReceiveFrames(script.frameDatas.GetRange(sent, due - sent));
                    sent = due;
                }
                var driver = g.Scene.GetSingle<SyncMgr>();
                var effects = Effects.Of(g.Scene)!;
                var hud = g.Scene.Find("Canvas")?.GetComponentInChildren<UIGameInfoLogic>();
                if (driver?.gameLogic is not BaseGameLogic logic || hud == null)
                {
                    if (opened.Elapsed > TimeSpan.FromSeconds(20)) g.Exit();
                    return;
                }
                mostParticles = System.Math.Max(mostParticles, effects.Particles.Count);
                if (effects.Labels.Showing > 0) labels++;
                var frame = manager.CurFrameIndex;
                if (!midShot && frame >= middle)
                {
                    midShot = true;
                    g.SaveScreenshot(ShotPath(game, "mid"));
                }
                var me = logic.Players[1];
                if (me.IsDead && driver.MakeOverCount == 0)
                {
                    outShown |= hud.ShowsOut;
                    if (deathShotAt < 0) deathShotAt = g.FramesDrawn;
                    if (g.FramesDrawn == deathShotAt + 60) g.SaveScreenshot(ShotPath(game, "out"));
                }
                if (driver.Ranking != null)
                {
                    // A second and a half after the winners are known: the camera has come to them.
                    endAt ??= System.Diagnostics.Stopwatch.StartNew();
                    if (endAt.Elapsed >= TimeSpan.FromSeconds(1.5) && banner == null)
                    {
                        var winners = g.Scene.Find(GameEffects.ObjectName)!.GetComponent<GameEffects>()!.Winners;
                        banner = hud.BannerTitle;
                        confettiAtEnd = effects.Particles.Count;
                        cameraOnWinner = winners.Count > 0 && (winners.Count > 1 || g.View.OrthographicSize < 4) && winners.All(w => InBand(w, g.View));
                        view = $"view {g.View}, winners at {string.Join(" ", winners.Select(w => ((Component)w).Transform.Position))}";
                        g.SaveScreenshot(ShotPath(game, "end"));
                        g.Exit();
                    }
                }
                if (opened.Elapsed > TimeSpan.FromSeconds(90)) g.Exit();
            };
            window.Run();
        }
        Assert.Equal(expected, hashes);
        Assert.True(mostParticles > 0, "no particle all game");
        if (game == "CandyRain") Assert.True(labels > 0, "no score label over a catch");
        if (deathShotAt >= 0) Assert.True(outShown, "the own player fell and was not told");
        Assert.NotNull(banner);
        Assert.True(confettiAtEnd > 50, $"{confettiAtEnd} particles at the end");
        Assert.True(cameraOnWinner, "the camera is not on the winner: " + view);
    }

    [Fact]
    public void AWatchedGameAllocatesNothingInItsSteadyFrames()
    {
        if (WindowProcess.RanApart(this)) return;
        const string game = "BombTag";
        var script = Scripts.Random(7);
        // One frame a batch, made before the window opens: feeding the room allocates nothing.
        var batches = script.frameDatas.Select(f => new List<FrameData> { f }).ToList();
        var sent = 0;
        var bytes = new List<(long Frame, int Step, long Bytes)>(8192);
        var moments = new List<int>();
        long last = -1;
        var deadBefore = 0;
        var cardsBefore = 0;
        {
            using var window = new HubbubGame(new WindowSettings { Width = 1280, Height = 720, VSync = false }, scene =>
            {
                SetUp(scene, game, script);
                scene.GetSingle<GameManager>()!.Frames = new List<FrameData>(batches.Count + 8);
            });
            window.AfterDraw = g =>
            {
                var now = GC.GetAllocatedBytesForCurrentThread();
                var manager = g.Scene.GetSingle<GameManager>()!;
                var step = manager.CurFrameIndex;
                // A text drawn for the first time has its glyphs made (the font's one-off work):
                // the frame a HUD card first shows is not a steady one.
                var hud = g.Scene.Find("Canvas")?.GetComponentInChildren<UIGameInfoLogic>()?.Object;
                var cards = hud == null ? 0 : Shown(hud, "outCard") | Shown(hud, "outStrip") << 1 | Shown(hud, "endBanner") << 2;
                if (last >= 0 && cards == cardsBefore) bytes.Add((g.FramesDrawn, step, now - last));
                cardsBefore = cards;
                var due = System.Math.Min(batches.Count, step / GameManager.LockFrameCount + 3);
                while (sent < due) manager.ReceiveFrames(batches[sent++]);
                var logic = g.Scene.GetSingle<SyncMgr>()?.gameLogic;
                var dead = logic?.DeadQueue.Count ?? 0;
                // A death gives the fallen player a fresh body: the rules' allocation, not the drawing's.
                if (dead != deadBefore) moments.Add(step);
                deadBefore = dead;
                if (g.Scene.GetSingle<SyncMgr>()?.MakeOverCount > 0 || g.FramesDrawn > 20000) g.Exit();
                last = GC.GetAllocatedBytesForCurrentThread();
            };
            window.Run();
        }
        // The frames drawn between two simulation steps run only what shows the game (the effects,
        // the looks' animations, the HUD, the renderer): from two seconds in, none may allocate.
        // The frames that step may allocate for the rules (a log line of a touch, a dead player's
        // fresh body, a list of the world growing); they are counted for the record.
        var drawnOnly = new List<(long Frame, int Step, long Bytes)>();
        var stepping = new List<(long Frame, int Step, long Bytes)>();
        for (var i = 1; i < bytes.Count; i++)
        {
            if (bytes[i].Step <= 120 || bytes[i].Frame != bytes[i - 1].Frame + 1) continue;
            (bytes[i].Step == bytes[i - 1].Step ? drawnOnly : stepping).Add(bytes[i]);
        }
        var allocating = stepping.Where(b => b.Bytes > 0).ToList();
        output.WriteLine($"{drawnOnly.Count} frames between steps, {drawnOnly.Count(b => b.Bytes > 0)} allocating; {stepping.Count} stepping frames, "
            + $"{allocating.Count} allocating {allocating.Sum(b => b.Bytes)} B in all; deaths at steps {string.Join(", ", moments)}; " + string.Join(" ", allocating.Select(b => $"{b.Step}:{b.Bytes}")));
        Assert.True(drawnOnly.Count > 1000, $"{drawnOnly.Count} frames between steps");
        var drawing = drawnOnly.Where(b => b.Bytes > 0).ToList();
        Assert.True(drawing.Count == 0, $"{drawing.Count} of {drawnOnly.Count} frames between steps allocate: " + string.Join(", ", drawing.Take(20).Select(b => $"step {b.Step}: {b.Bytes} B")));
    }

    private static int Shown(SceneObject hud, string card) => hud.FindChild(card)?.ActiveSelf == true ? 1 : 0;

    // The winner's body is drawn whole between the HUD's pills and the end banner.
    private static bool InBand(IPlayerLogic player, CameraView view)
    {
        var at = ((Component)player).Transform.Position;
        var feet = CameraMath.WorldToCanvas(new Vector2(at.X, at.Y - 0.5f), view);
        var head = CameraMath.WorldToCanvas(new Vector2(at.X, at.Y + 0.8f), view);
        var (top, bottom) = GameEffects.WinnersBand;
        return feet.X > 0 && feet.X < RectLayout.CanvasWidth && head.Y >= top - 2 && feet.Y <= bottom + 2;
    }
}
