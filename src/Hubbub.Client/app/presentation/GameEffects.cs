using Hubbub.Client.App.Audio;
using Hubbub.Engine.Presentation;
using Hubbub.Game.Games.BombTag;
using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Games.PaintMaster;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Presentation;

/// <summary>
/// What a game's moments look like, seen after every frame's steps: "+5" rising from a player who
/// caught a candy, a splash on a block painted anew, a burst and a short shake where a player
/// falls (a blast where the bomb goes off), splinters where a plank gives way, and at the end the
/// camera on the winners under a rain of confetti. Like the sound cues it keeps what it saw last
/// (hit points, scores, paint, planks, the ranking) and shows what changed since; it only reads
/// the game and writes only the effects layer (<see cref="Effects"/>), so the game runs the same
/// with or without it. While the client catches up on late frames (the sound cues' judgement) it
/// keeps looking but shows nothing: those moments are past. It allocates only when a game starts.
/// </summary>
public sealed class GameEffects : Component
{
    public const string ObjectName = "GameEffects";

    /// <summary>The name of the camera that frames several winners.</summary>
    public const string WinnersCameraName = "CM vcam - Winners";

    /// <summary>How long confetti keeps falling after the winners are known, in seconds.</summary>
    public const float ConfettiSeconds = 1.8f;

    private static readonly Color gold = Color.FromBytes(255, 205, 60);

    private Effects? effects;
    private SyncMgr? driver;
    private readonly List<IPlayerLogic> winners = new(4);
    private bool[] dead = new bool[4];
    private long[] scores = new long[4];
    private int scoreCount;
    private int[] paint = [];
    private float[] paintPop = [];
    private readonly List<BlockLogic> tiles = new();
    private readonly List<AutoDismissBlock> planks = new();
    private bool[] plankGone = [];
    private IPlayerLogic? bombHolder;
    private bool over;
    private bool rankingSeen;
    private float confettiLeft;
    private float confettiDue;
    private bool confettiTurn;
    private VirtualCamera? winnersCamera;
    private Vector2 viewCentre;
    private float viewSize;

    /// <summary>
    /// While set, the watcher keeps looking but shows nothing: what happens meanwhile is not for
    /// the eye (a replay seeking through frames, a client catching up is told by its sound cues).
    /// </summary>
    public bool HoldBack { get; set; }

    /// <summary>The effects layer it draws on.</summary>
    public Effects? Layer => effects;

    /// <summary>The winners of the game watched, once its ranking is known (empty before).</summary>
    public IReadOnlyList<IPlayerLogic> Winners => winners;

    /// <summary>Adds the effects layer and this watcher to <paramref name="scene"/>, once: what a client that draws its game adds (the window, a replay viewer).</summary>
    public static GameEffects Attach(Scene scene)
    {
        Effects.Attach(scene);
        var existing = scene.Find(ObjectName)?.GetComponent<GameEffects>();
        if (existing != null) return existing;
        var obj = new SceneObject(ObjectName);
        var watcher = obj.AddComponent<GameEffects>();
        scene.Add(obj);
        return watcher;
    }

    public override void Awake() => effects = Effects.Of(Scene);

    public override void Update()
    {
        effects ??= Effects.Of(Scene);
        var scene = Scene!;
        var game = scene.GetSingle<SyncMgr>();
        if (effects == null || game == null || game.IsDestroyed || game.gameLogic is not BaseGameLogic logic)
        {
            driver = null;
            return;
        }
        // The game's parts list themselves when they start (paint master's tiles); the ticker
        // marks its first frame after every part of the game has started.
        if (game.Ticker is not { startState: > 0 }) return;
        var fresh = !ReferenceEquals(game, driver);
        if (fresh) begin(game, logic);
        var quiet = fresh || HoldBack || (scene.GetSingle<AudioCues>()?.CatchingUp ?? false);
        var dt = (float)System.Math.Clamp(scene.DeltaTime, 0, 0.1);

        watchPlayers(logic, quiet);
        switch (logic)
        {
            case CandyRainLogic candy:
                watchCandy(candy, quiet);
                break;
            case PaintMasterLogic paintGame:
                watchPaint(paintGame, quiet, dt);
                break;
        }
        watchPlanks(quiet);
        watchEnd(game, logic, dt);
    }

    private void begin(SyncMgr game, BaseGameLogic logic)
    {
        driver = game;
        winners.Clear();
        over = game.MakeOverCount > 0;
        rankingSeen = game.Ranking != null;
        confettiLeft = 0;
        winnersCamera = null;
        var players = logic.Players;
        if (dead.Length < players.Count) dead = new bool[players.Count];
        for (var i = 0; i < players.Count; i++) dead[i] = players[i].IsDead;
        scoreCount = 0;
        bombHolder = (logic as BombTagLogic)?.Bomb?.Owner;
        tiles.Clear();
        if (logic is PaintMasterLogic paintGame)
        {
            var blocks = paintGame.Blocks;
            for (var i = 0; i < blocks.Count; i++) tiles.Add(blocks[i]);
        }
        paint = new int[tiles.Count];
        paintPop = new float[tiles.Count];
        for (var i = 0; i < tiles.Count; i++) paint[i] = tiles[i].PlayerColor;
        planks.Clear();
        logic.Object.GetComponentsInChildren(planks, includeInactive: true);
        plankGone = new bool[planks.Count];
        for (var i = 0; i < planks.Count; i++) plankGone[i] = planks[i].IsGone;
        effects!.Shake.Stop();
    }

    private static Vector2 positionOf(IPlayerLogic player) =>
        player is Component c ? new Vector2(c.Transform.Position.X, c.Transform.Position.Y) : Vector2.Zero;

    private void watchPlayers(BaseGameLogic logic, bool quiet)
    {
        var players = logic.Players;
        if (dead.Length < players.Count) Array.Resize(ref dead, players.Count);
        var bomb = (logic as BombTagLogic)?.Bomb;
        var mySeat = GameManager.Instance?.GetMyPlayerIdx() ?? 0;
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            var nowDead = p.IsDead;
            if (nowDead && !dead[i] && !quiet)
            {
                var blast = bomb != null && ReferenceEquals(p, bombHolder);
                Bursts.Fall(effects!, positionOf(p), SeatLook.ColorOf(p.QueueId), blast);
                effects!.Shake.Kick(blast ? 0.85f : p.PlayerIdx == mySeat ? 0.6f : 0.4f);
            }
            dead[i] = nowDead;
        }
        bombHolder = bomb?.Owner;
    }

    private void watchCandy(CandyRainLogic game, bool quiet)
    {
        var now = game.Scores;
        if (scores.Length < now.Count) Array.Resize(ref scores, now.Count);
        for (var i = 0; i < now.Count; i++)
        {
            var delta = now[i] - scores[i];
            if (i < scoreCount && delta != 0 && !quiet && i < game.Players.Count)
            {
                var at = positionOf(game.Players[i]) + new Vector2(0, 1.3f);
                var color = delta >= 5 ? CandyAward.Good : delta < 0 ? CandyAward.Bad : CandyAward.Plain;
                effects!.Labels.Show(ScoreTexts.Of(delta), at, color);
                effects.Particles.Emit(at - new Vector2(0, 0.6f), delta < 0 ? 6 : 10, delta < 0 ? Bursts.Sour : Bursts.Sweet(color));
            }
            scores[i] = now[i];
        }
        scoreCount = now.Count;
    }

    private void watchPaint(PaintMasterLogic game, bool quiet, float dt)
    {
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            var color = tile.PlayerColor;
            if (color != paint[i])
            {
                paint[i] = color;
                if (!quiet && color >= 0)
                {
                    var p = tile.Transform.Position;
                    effects!.Particles.Emit(new Vector2(p.X, p.Y + 0.15f), 9, Bursts.Splash(SeatLook.ColorOf(color)));
                    paintPop[i] = 1;
                }
            }
            if (paintPop[i] <= 0) continue;
            // The tile swells and settles: the look of the new colour only, not the block.
            paintPop[i] = System.Math.Max(0, paintPop[i] - dt / 0.25f);
            var look = color >= 0 ? tile.Object.FindChild(TileLooks.Of(color)) : null;
            if (look == null) continue;
            var k = 1 + 0.35f * paintPop[i] * paintPop[i];
            look.Transform.LocalScale = new Vector3(1 + 0.12f * paintPop[i], k, 1);
        }
    }

    private void watchPlanks(bool quiet)
    {
        for (var i = 0; i < planks.Count; i++)
        {
            var gone = planks[i].IsGone;
            if (gone && !plankGone[i] && !quiet)
            {
                var p = planks[i].Transform.Position;
                effects!.Particles.Emit(new Vector2(p.X, p.Y), 10, Bursts.Splinters);
                effects.Shake.Kick(0.12f);
            }
            plankGone[i] = gone;
        }
    }

    private void watchEnd(SyncMgr game, BaseGameLogic logic, float dt)
    {
        if (game.MakeOverCount > 0 && !over)
        {
            over = true;
            effects!.Shake.Kick(0.3f);
        }
        if (game.Ranking != null && !rankingSeen)
        {
            rankingSeen = true;
            GameWinners.Fill(logic, game.Ranking, winners);
            if (winners.Count > 0)
            {
                confettiLeft = ConfettiSeconds;
                frameWinners(logic);
                for (var i = 0; i < winners.Count; i++)
                    effects!.Particles.Emit(positionOf(winners[i]) + new Vector2(0, 0.4f), 24, Bursts.Cheer(SeatLook.ColorOf(winners[i].QueueId)));
            }
        }
        if (confettiLeft <= 0) return;
        confettiLeft -= dt;
        confettiDue -= dt;
        if (confettiDue > 0) return;
        confettiDue = 0.05f;
        // Over the top of the view the camera is going to, across its width.
        var (centre, size) = (viewCentre, viewSize);
        const float aspect = RectLayout.CanvasWidth / RectLayout.CanvasHeight;
        var top = new Vector2(centre.X, centre.Y + size + 0.3f);
        // Each shower takes the two palettes in turn.
        confettiTurn = !confettiTurn;
        var burst = confettiTurn ? Bursts.Confetti : Bursts.ConfettiGold;
        effects!.Particles.Emit(top, 9, burst with { Area = new Vector2(2 * size * aspect, 0.6f) });
    }

    // The winners get a camera of this watcher's, over the game's own near one, added to the
    // game's tree so that it goes with the game: it frames them all, feet to tags, in the part of
    // the canvas that the HUD above and the end banner below leave free.
    private void frameWinners(BaseGameLogic logic)
    {
        (viewCentre, viewSize) = WinnersView(winners, logic.FarCamera?.OrthographicSize ?? 8f);
        var cameraObject = new SceneObject(WinnersCameraName);
        cameraObject.SetParent(logic.Object);
        cameraObject.Transform.Position = new Vector3(viewCentre, 0);
        winnersCamera = cameraObject.AddComponent(new VirtualCamera { Priority = 25, OrthographicSize = viewSize, Damping = 0.08f });
    }

    /// <summary>The canvas band the winners are framed in: under the HUD's pills, over the end banner.</summary>
    public static readonly (float Top, float Bottom) WinnersBand = (100, 548);

    /// <summary>The nearest a winners' view comes (half its height, in world units).</summary>
    public const float ClosestView = 3.2f;

    /// <summary>
    /// The view (centre, half height) that shows every one of <paramref name="players"/> whole,
    /// with the tag over a head, inside <see cref="WinnersBand"/>, no nearer than
    /// <see cref="ClosestView"/> and no wider than <paramref name="widest"/>.
    /// </summary>
    public static (Vector2 Centre, float Size) WinnersView(IReadOnlyList<IPlayerLogic> players, float widest)
    {
        if (players.Count == 0) return (Vector2.Zero, widest);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (var i = 0; i < players.Count; i++)
        {
            var p = positionOf(players[i]);
            minX = System.Math.Min(minX, p.X - 1.2f);
            maxX = System.Math.Max(maxX, p.X + 1.2f);
            minY = System.Math.Min(minY, p.Y - 0.7f);
            maxY = System.Math.Max(maxY, p.Y + LocalPlayerMarker.HeadOffset.Y + 0.45f);
        }
        const float height = RectLayout.CanvasHeight;
        const float width = RectLayout.CanvasWidth;
        var band = WinnersBand.Bottom - WinnersBand.Top;
        // Half heights that fit the extent's height into the band and its width into the canvas.
        var size = System.Math.Max(ClosestView, System.Math.Max((maxY - minY) * height / band / 2, (maxX - minX) * height / width / 2));
        size = System.Math.Min(size, System.Math.Max(ClosestView, widest));
        var ppu = height / (2 * size);
        // The extent's middle lands on the band's middle, not the canvas's.
        var middle = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
        var shift = ((WinnersBand.Top + WinnersBand.Bottom) / 2 - height / 2) / ppu;
        return (new Vector2(middle.X, middle.Y + shift), size);
    }

    /// <summary>The camera framing the winners, once made.</summary>
    public VirtualCamera? WinnersCamera => winnersCamera;

    /// <summary>The names of the paint tiles' looks, made once.</summary>
    private static class TileLooks
    {
        private static readonly string[] names = ["color0", "color1", "color2", "color3"];

        public static string Of(int color) => (uint)color < (uint)names.Length ? names[color] : "color" + color;
    }

    /// <summary>The texts of the points a catch brings ("+5", "−5"), made once each.</summary>
    internal static class ScoreTexts
    {
        private const int Range = 30;
        private static readonly string?[] texts = new string?[2 * Range + 1];

        public static string Of(long delta)
        {
            if (delta is < -Range or > Range) return make(delta);
            return texts[delta + Range] ??= make(delta);
        }

        private static string make(long delta) =>
            (delta > 0 ? "+" : delta < 0 ? "−" : "") + System.Math.Abs(delta).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The bursts of the game's moments.</summary>
    private static class Bursts
    {
        public static readonly Burst Sour = Burst.Of(Color.FromBytes(120, 40, 40), Color.FromBytes(230, 60, 50), ShapeKind.Circle,
            (0.6f, 1.8f), (0.12f, 0.22f), (0.4f, 0.6f), endScale: 1.6f, gravity: -0.5f, drag: 2.5f);

        public static readonly Burst Splinters = Burst.Of(Color.FromBytes(150, 105, 60), Color.FromBytes(90, 60, 35), ShapeKind.Rectangle,
            (1.5f, 4f), (0.14f, 0.28f), (0.5f, 0.9f), endScale: 0.7f, gravity: 14f, direction: MathF.PI / 2, spread: MathF.PI * 1.3f) with { Aspect = 0.45f, Area = new Vector2(0.9f, 0.3f) };

        public static readonly Burst Confetti = Burst.Of(Color.FromBytes(255, 80, 120), Color.FromBytes(80, 200, 255), ShapeKind.Rectangle,
            (0.3f, 1.6f), (0.11f, 0.17f), (2.2f, 3.2f), gravity: 1.6f, drag: 0.8f, direction: -MathF.PI / 2, spread: MathF.PI * 0.9f) with { Aspect = 0.55f, Area = new Vector2(9.5f, 0.6f), Flutter = 1.6f };

        public static readonly Burst ConfettiGold = Confetti with { Color = gold, OtherColor = Color.FromBytes(120, 230, 90) };

        public static Burst Sweet(Color color) => Burst.Of(color, Color.FromBytes(255, 255, 240), ShapeKind.Diamond,
            (1.2f, 3f), (0.1f, 0.2f), (0.35f, 0.6f), endScale: 0.3f, gravity: 2f, drag: 2f);

        public static Burst Splash(Color color) => Burst.Of(color, Color.White.WithAlpha(0.9f), ShapeKind.Circle,
            (1.5f, 3.5f), (0.1f, 0.22f), (0.3f, 0.55f), endScale: 0.4f, gravity: 12f, drag: 1f, direction: MathF.PI / 2, spread: MathF.PI * 0.9f) with { Area = new Vector2(0.7f, 0.05f) };

        public static Burst Cheer(Color color) => Sweet(color) with { SpeedMin = 2.5f, SpeedMax = 5.5f, SizeMin = 0.14f, SizeMax = 0.28f, LifeMin = 0.6f, LifeMax = 1f, OtherColor = gold, Shape = ShapeKind.Diamond };

        /// <summary>A player falls: a puff in its seat's colour and smoke; with <paramref name="blast"/>, the bomb's fireball first.</summary>
        public static void Fall(Effects effects, Vector2 at, Color seat, bool blast)
        {
            var particles = effects.Particles;
            if (blast)
            {
                particles.Emit(at, 28, fire);
                particles.Emit(at, 16, smoke);
                particles.Emit(at, 14, fireSparks);
            }
            particles.Emit(at, 14, poof with { Color = seat });
            particles.Emit(at, 8, smoke with { SizeMin = 0.2f, SizeMax = 0.4f });
        }

        private static readonly Burst fire = Burst.Of(Color.FromBytes(255, 200, 60), Color.FromBytes(255, 110, 30), ShapeKind.Circle,
            (2f, 6.5f), (0.3f, 0.6f), (0.3f, 0.6f), endScale: 0.2f, gravity: -2f, drag: 3.5f);

        private static readonly Burst fireSparks = Burst.Of(Color.FromBytes(255, 245, 180), Color.FromBytes(255, 170, 40), ShapeKind.Diamond,
            (5f, 10f), (0.08f, 0.16f), (0.35f, 0.7f), endScale: 0.2f, gravity: 9f, drag: 1.5f);

        private static readonly Burst smoke = Burst.Of(Color.FromBytes(90, 90, 100).WithAlpha(0.75f), Color.FromBytes(140, 140, 150).WithAlpha(0.7f), ShapeKind.Circle,
            (0.6f, 2.2f), (0.35f, 0.7f), (0.7f, 1.2f), endScale: 2f, gravity: -1.2f, drag: 2f) with { Area = new Vector2(0.5f, 0.5f) };

        private static readonly Burst poof = Burst.Of(Color.White, Color.White, ShapeKind.Circle,
            (2f, 4.5f), (0.14f, 0.28f), (0.4f, 0.7f), endScale: 0.3f, gravity: 4f, drag: 2f);
    }
}
