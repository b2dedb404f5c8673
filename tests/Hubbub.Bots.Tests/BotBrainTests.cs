using Hubbub.Bots;
using Hubbub.Client.App;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Runtime;
using Hubbub.Game;
using Hubbub.Game.Games.BombTag;
using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Games.FlashingFloor;
using Hubbub.Game.Games.PaintMaster;
using Hubbub.Game.Games.Shooting;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Bots.Tests;

/// <summary>
/// The bot brain in a real bomb-tag game on the virtual clock, frame by frame: what it sends is
/// relayed back as the room server would, a couple of lock frames later; the other players stand.
/// </summary>
public sealed class BotBrainTests : IDisposable
{
    private readonly HeadlessEngine engine;
    private readonly GameManager manager;
    private readonly SceneObject root;
    private readonly List<FrameInputData> pending = new();
    private readonly GameSense sense = new();
    private readonly BotBrain brain = new(BotDriver.StableSeed("brain-test"));
    private readonly BotControls controls;
    private BombTagLogic game = null!;
    private int nextFrame;

    public BotBrainTests() : this(1643362687)
    {
    }

    /// <param name="roomSeed">The room's random seed.</param>
    /// <param name="seat">The bot's seat: the room lists its players in seat order, the bot (id 0) in this place.</param>
    private BotBrainTests(int roomSeed, int seat = 0)
    {
        var registry = new TemplateRegistry();
        CharacterLooks.Register(registry);
        BombTagContent.Register(registry);
        CandyRainContent.Register(registry);
        PaintMasterContent.Register(registry);
        FlashingFloorContent.Register(registry);
        CollapseContent.Register(registry);
        ShootingContent.Register(registry);
        foreach (var screen in new[] { "UIGameInfo", "UIPlayerController" }) registry.Register(screen, () => new SceneObject(screen));
        engine = new HeadlessEngine(registry);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new UIManagerTa());
        engine.Scene.Add(canvas);
        root = new SceneObject("GameRoot");
        manager = root.AddComponent(new GameManager());
        engine.Scene.Add(root);
        // Without an application manager the own player is the one with id 0: the bot, in the given seat.
        var info = new WsRoomInfo { roomId = 1, randomSeed = roomSeed };
        var ids = new List<long> { 2, 3, 4 };
        ids.Insert(seat, 0);
        foreach (var id in ids) info.players.Add(new WsPlayer { playerID = id });
        manager.RoomInfo = new WsRoom { roomInfo = info, serverUrl = "ws://127.0.0.1:1/room" };
        engine.Frames(1);
        controls = new BotControls(a => pending.Add(new FrameInputData { playerID = 0, actionID = (int)a }));
    }

    private T load<T>(string path) where T : BaseGameLogic
    {
        var logic = engine.Scene.Instantiate(path, root)!.GetComponent<T>()!;
        step(2);
        return logic;
    }

    private void bombTag()
    {
        game = load<BombTagLogic>(BombTagContent.GamePath); // the first holder is drawn at frame 0
    }

    private BasePlayerLogic player(int index) => (BasePlayerLogic)game.Players[index];

    /// <summary>One engine frame: the bot thinks and sends, the "server" keeps two lock frames ahead.</summary>
    private void step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (sense.Read())
            {
                var now = (long)(engine.Scene.Time * 1000);
                var intent = brain.Think(sense, now);
                controls.Move(intent.Move, sense.Me?.Player, now);
                if (intent.Jump) controls.Jump(sense.Me?.Player, now);
                if (intent.Attack) controls.Attack(now);
            }
            while (nextFrame * GameManager.LockFrameCount <= manager.CurFrameIndex + 2 * GameManager.LockFrameCount)
            {
                var frame = new FrameData { frameID = nextFrame };
                frame.inputDatas.AddRange(pending);
                pending.Clear();
                manager.Frames.Add(frame);
                manager.RunMaxCount = nextFrame * GameManager.LockFrameCount;
                nextFrame++;
            }
            engine.Frames(1);
        }
    }

    [Fact]
    public void HoldingTheBombItRunsAtTheNearestPlayerAndHandsItOn()
    {
        bombTag();
        game.Bomb!.ChangeOwner(player(0));
        var start = manager.CurFrameIndex;
        while (ReferenceEquals(game.Bomb.Owner, player(0)) && manager.CurFrameIndex < start + 8 * 60) step();
        Assert.False(ReferenceEquals(game.Bomb.Owner, player(0)), "the bot kept the bomb for 8 s with everyone standing still");
        Assert.True(manager.CurFrameIndex < 590, "the bomb went off first");
    }

    [Fact]
    public void WithAnotherPlayerHoldingTheBombItKeepsAway()
    {
        bombTag();
        game.Bomb!.ChangeOwner(player(1));
        var holder = player(1).Transform.Position.X;
        var touched = false;
        for (var i = 0; i < 5 * 60; i++)
        {
            step();
            touched |= ReferenceEquals(game.Bomb.Owner, player(0));
        }
        Assert.False(touched, "the bot walked into the holder");
        Assert.True(MathF.Abs(player(0).Transform.Position.X - holder) >= 4.5f,
            $"the bot stayed at {player(0).Transform.Position.X}, the holder at {holder}");
        Assert.NotEqual(PlayerAction.None, controls.MoveAction);
    }

    [Fact]
    public void InCandyRainItCollectsMoreThanAnyPlayerWhoStandsStill()
    {
        var candy = load<CandyRainLogic>(CandyRainContent.GamePath);
        while (manager.CurFrameIndex < GameManager.MaxFrame) step();
        var scores = candy.Scores.ToArray();
        Assert.True(scores[0] > 0, "the bot scored " + scores[0]);
        Assert.True(scores.Skip(1).All(s => s < scores[0]), "scores " + string.Join(",", scores));
    }

    [Fact]
    public void InPaintMasterItPaintsMoreBlocksThanAnyPlayerWhoStandsStill()
    {
        var paint = load<PaintMasterLogic>(PaintMasterContent.GamePath);
        step(20 * 60);
        var counts = new int[4];
        foreach (var block in paint.Blocks)
        {
            if (block.PlayerColor is >= 0 and < 4) counts[block.PlayerColor]++;
        }
        Assert.True(counts[0] > 3, "the bot painted " + counts[0]);
        Assert.True(counts.Skip(1).All(c => c < counts[0]), "colour counts " + string.Join(",", counts));
    }

    /// <summary>
    /// Blocks that warn and then hurt or vanish: the bot should be the last one standing, or go
    /// down with the last, in most rooms. Each room's seed lays out different moments, so a
    /// single room proves little either way; every run is the same, frame by frame. In collapse
    /// the bot sees what a player sees (which blocks warn, not when the others will go), so a
    /// player who happens to stand on the last block outlives it now and then; a bot that stood
    /// still would be outlived in most rooms.
    /// </summary>
    [Theory]
    [InlineData(FlashingFloorContent.GamePath, 8, 2)]
    [InlineData(CollapseContent.GamePath, 24, 12)]
    public void OnAFieldThatGivesWayItOutlivesThePlayersWhoStandStill(string path, int rooms, int mayBeOutlived)
    {
        var played = Enumerable.Range(1, rooms).Select(seed =>
        {
            using var rig = new BotBrainTests(seed);
            return rig.deathFrames(path);
        }).ToList();
        var outlived = played.Count(died => died.Skip(1).Any(d => d > died[0]));
        Assert.True(outlived <= mayBeOutlived, $"outlived in {outlived} rooms; deaths at frames, bot first: " + string.Join(" | ", played.Select(d => string.Join(",", d))));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void InTheShootingGameItGetsAClearShotAtEveryPlayerWhoStandsStill(int seat)
    {
        // The players stand on both floors of both sides, behind the low and the high cover.
        using var rig = new BotBrainTests(1643362687, seat);
        var died = rig.deathFrames(ShootingContent.GamePath);
        Assert.True(died[seat] == int.MaxValue && died.Count(d => d < GameManager.MaxFrame) == 3, "deaths at frames " + string.Join(",", died));
    }

    /// <summary>Plays a whole game of the field; the frame each player died at, or int.MaxValue for those who did not.</summary>
    private int[] deathFrames(string path)
    {
        var logic = load<BaseGameLogic>(path);
        var died = new int[logic.Players.Count];
        Array.Fill(died, int.MaxValue);
        var driver = root.GetComponentInChildren<SyncMgr>()!;
        while (manager.CurFrameIndex < GameManager.MaxFrame && driver.Ticker is { IsSwitch: true })
        {
            step();
            for (var i = 0; i < died.Length; i++)
            {
                if (logic.Players[i].IsDead && died[i] == int.MaxValue) died[i] = manager.CurFrameIndex;
            }
        }
        return died;
    }

    public void Dispose() => engine.Dispose();
}
