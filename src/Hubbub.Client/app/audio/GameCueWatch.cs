using Hubbub.Engine.Physics;
using Hubbub.Game.Games.BombTag;
using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Games.FlashingFloor;
using Hubbub.Game.Games.Shooting;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Audio;

/// <summary>
/// Turns what a running game does into cues by looking at it once per drawn frame: it keeps what
/// it saw last time (every player's jump, hit points and death, the bomb's holder, the candy
/// scores, the bullets, the blocks' states, the clock, the result) and names what changed since.
/// It only reads the game and is read by nobody in it, so the simulation runs the same with or
/// without it. While held back (the client catching up, a replay seeking) it keeps looking but says
/// nothing, so that a burst of past events is never heard at once. One kind of cue sounds at most
/// once a frame: eight blocks warning together are one warning.
/// </summary>
public sealed class GameCueWatch
{
    /// <summary>The last seconds of the clock that tick.</summary>
    public const int TickSeconds = 5;

    private const int FramesPerSecond = 60;

    // A spring throws harder than a jump (900 against 700 in force, 18 against 14 units a second):
    // a player leaving a spring's face faster than this was thrown by it.
    private const float SpringSpeed = 15.5f;

    // How far from the face a thrown player may be by the time the frame is drawn (two steps).
    private const float SpringReach = 1f;

    private const float Touch = 0.1f;

    private SyncMgr? driver;
    private int lastFrame;
    private bool rankingSeen;
    private ulong firedThisFrame;
    private ICueOutput? output;
    private bool quiet;
    private int mySeat;

    private PlayerSeen[] players = new PlayerSeen[4];
    private int playerCount;

    private IPlayerLogic? bombOwner;
    private bool bombOwnerWasDead;

    private long[] candyScores = new long[4];
    private int candyCount;

    private bool[] bulletFlying = new bool[ShootGameLogic.PreparedBullets];
    private int bulletCount;

    private readonly List<AutoDismissBlock> vanishing = new();
    private bool[] vanishingState = [];
    private readonly List<FrashPrickBlock> flashing = new();
    private bool[] flashingState = [];
    private readonly List<SpringBlockLogic> springs = new();
    private readonly List<SyncedBoxCollider?> springBoxes = new();

    private struct PlayerSeen
    {
        public bool CanJump;
        public bool Dead;
        public long Hp;
        public bool Thrown;
    }

    /// <summary>The game watched now, or null.</summary>
    public SyncMgr? Watching => driver;

    /// <summary>
    /// Looks at the game of <paramref name="driver"/> (null when none runs) after a frame and sends
    /// the cues of what changed to <paramref name="output"/>, unless <paramref name="holdBack"/>.
    /// A game seen for the first time only sets what is seen: its start makes no sound.
    /// </summary>
    public void Observe(SyncMgr? driver, GameManager? manager, bool holdBack, ICueOutput output)
    {
        if (driver == null || driver.IsDestroyed || driver.gameLogic is not BaseGameLogic logic || manager == null)
        {
            this.driver = null;
            return;
        }
        var fresh = !ReferenceEquals(driver, this.driver);
        if (fresh) begin(driver, logic, manager);
        this.output = output;
        quiet = holdBack || fresh;
        firedThisFrame = 0;
        mySeat = manager.GetMyPlayerIdx();

        watchPlayers(logic);
        switch (logic)
        {
            case BombTagLogic bombTag:
                watchBomb(bombTag);
                break;
            case CandyRainLogic candyRain:
                watchCandy(candyRain);
                break;
            case ShootGameLogic shooting:
                watchBullets(shooting);
                break;
        }
        watchBlocks();
        watchClock(manager.CurFrameIndex, driver.MakeOverCount > 0);
        watchResult(driver, logic);
        this.output = null;
    }

    private void begin(SyncMgr game, BaseGameLogic logic, GameManager manager)
    {
        driver = game;
        lastFrame = manager.CurFrameIndex;
        rankingSeen = game.Ranking != null;
        playerCount = 0;
        bombOwner = null;
        bombOwnerWasDead = false;
        candyCount = 0;
        bulletCount = 0;
        var root = logic.Object;
        vanishing.Clear();
        root.GetComponentsInChildren(vanishing, includeInactive: true);
        vanishingState = new bool[vanishing.Count * 2];
        flashing.Clear();
        root.GetComponentsInChildren(flashing, includeInactive: true);
        flashingState = new bool[flashing.Count * 2];
        springs.Clear();
        root.GetComponentsInChildren(springs, includeInactive: true);
        springBoxes.Clear();
        for (var i = 0; i < springs.Count; i++) springBoxes.Add(springs[i].GetComponent<SyncedBoxCollider>());
    }

    private void fire(Cue cue, bool own = true)
    {
        if (quiet || output == null) return;
        var bit = 1UL << (int)cue;
        if ((firedThisFrame & bit) != 0) return;
        firedThisFrame |= bit;
        output.Play(cue, own);
    }

    private void watchPlayers(BaseGameLogic logic)
    {
        var list = logic.Players;
        if (list.Count > players.Length) Array.Resize(ref players, list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            var canJump = p.CanJump;
            var dead = p.IsDead;
            var hp = p.HpValue.Raw;
            var thrown = p is BasePlayerLogic body && isThrown(body);
            if (i < playerCount)
            {
                ref var seen = ref players[i];
                var own = p.PlayerIdx == mySeat;
                if (seen.CanJump && !canJump) fire(Cue.Jump, own);
                if (!seen.Dead && dead) fire(Cue.Death, own);
                else if (hp < seen.Hp) fire(Cue.Hit, own);
                if (!seen.Thrown && thrown) fire(Cue.Spring, own);
            }
            players[i] = new PlayerSeen { CanJump = canJump, Dead = dead, Hp = hp, Thrown = thrown };
        }
        playerCount = list.Count;
    }

    // Thrown: moving away from a spring's pushing face faster than a jump can, and still near it.
    private bool isThrown(BasePlayerLogic player)
    {
        if (springs.Count == 0) return false;
        var box = player.GetComponent<SyncedBoxCollider>();
        var body = player.Rigidbody;
        if (box == null || body == null) return false;
        var v = body.Velocity;
        float vx = v.X.ToFloat(), vy = v.Y.ToFloat();
        var pMin = box.Min;
        var pMax = box.Max;
        for (var i = 0; i < springs.Count; i++)
        {
            var spring = springBoxes[i];
            if (spring == null || !springs[i].Object.ActiveInHierarchy) continue;
            var sMin = spring.Min;
            var sMax = spring.Max;
            float gap, speed;
            bool across;
            switch (springs[i].Direction)
            {
                case SpringBlockLogic.SpringDirection.Right:
                    gap = (pMin.X - sMax.X).ToFloat();
                    speed = vx;
                    across = pMax.Y > sMin.Y && pMin.Y < sMax.Y;
                    break;
                case SpringBlockLogic.SpringDirection.Left:
                    gap = (sMin.X - pMax.X).ToFloat();
                    speed = -vx;
                    across = pMax.Y > sMin.Y && pMin.Y < sMax.Y;
                    break;
                case SpringBlockLogic.SpringDirection.Down:
                    gap = (sMin.Y - pMax.Y).ToFloat();
                    speed = -vy;
                    across = pMax.X > sMin.X && pMin.X < sMax.X;
                    break;
                default:
                    gap = (pMin.Y - sMax.Y).ToFloat();
                    speed = vy;
                    across = pMax.X > sMin.X && pMin.X < sMax.X;
                    break;
            }
            if (across && gap >= -Touch && gap <= SpringReach && speed >= SpringSpeed) return true;
        }
        return false;
    }

    private void watchBomb(BombTagLogic game)
    {
        var owner = game.Bomb?.Owner;
        var ownerDead = owner?.IsDead ?? false;
        if (bombOwner != null)
        {
            // The bomb goes off on its holder; a new holder is drawn in the same step.
            if (!bombOwnerWasDead && bombOwner.IsDead) fire(Cue.BombExploded);
            else if (!ReferenceEquals(owner, bombOwner)) fire(Cue.BombPassed, owner?.PlayerIdx == mySeat || bombOwner.PlayerIdx == mySeat);
        }
        bombOwner = owner;
        bombOwnerWasDead = ownerDead;
    }

    private void watchCandy(CandyRainLogic game)
    {
        var scores = game.Scores;
        if (scores.Count > candyScores.Length) Array.Resize(ref candyScores, scores.Count);
        for (var i = 0; i < scores.Count; i++)
        {
            var score = scores[i];
            if (i < candyCount && score != candyScores[i])
            {
                var own = game.Players.Count > i && game.Players[i].PlayerIdx == mySeat;
                fire(score > candyScores[i] ? Cue.CandyGood : Cue.CandyBad, own);
            }
            candyScores[i] = score;
        }
        candyCount = scores.Count;
    }

    private void watchBullets(ShootGameLogic game)
    {
        var bullets = game.Bullets;
        if (bullets.Count > bulletFlying.Length) Array.Resize(ref bulletFlying, System.Math.Max(bullets.Count, bulletFlying.Length * 2));
        for (var i = 0; i < bullets.Count; i++)
        {
            var flying = bullets[i].IsFlying;
            if (i >= bulletCount) fire(Cue.Shot, bullets[i].owner?.PlayerIdx == mySeat);
            else if (bulletFlying[i] && !flying) fire(Cue.Hit, false);
            bulletFlying[i] = flying;
        }
        bulletCount = bullets.Count;
    }

    private void watchBlocks()
    {
        for (var i = 0; i < vanishing.Count; i++)
        {
            var block = vanishing[i];
            if (block.IsWarning && !vanishingState[2 * i]) fire(Cue.BlockWarning);
            if (block.IsGone && !vanishingState[2 * i + 1]) fire(Cue.BlockVanished);
            vanishingState[2 * i] = block.IsWarning;
            vanishingState[2 * i + 1] = block.IsGone;
        }
        for (var i = 0; i < flashing.Count; i++)
        {
            var block = flashing[i];
            var warning = block.State == 1;
            var gone = !block.Object.ActiveSelf;
            if (warning && !flashingState[2 * i]) fire(Cue.BlockWarning);
            if (gone && !flashingState[2 * i + 1]) fire(Cue.BlockVanished);
            flashingState[2 * i] = warning;
            flashingState[2 * i + 1] = gone;
        }
    }

    // The clock shows a new second when a step runs a frame that is a whole second; the last
    // few of them tick.
    private void watchClock(int frame, bool over)
    {
        var from = lastFrame;
        lastFrame = frame;
        if (over || frame <= from) return;
        const int total = GameManager.MaxFrame / FramesPerSecond;
        var firstTicking = (total - TickSeconds) * FramesPerSecond;
        for (var f = System.Math.Max(from, firstTicking); f < frame; f++)
        {
            if (f % FramesPerSecond != 0) continue;
            var left = total - f / FramesPerSecond;
            if (left >= 1 && left <= TickSeconds) fire(Cue.ClockTick);
        }
    }

    private void watchResult(SyncMgr game, BaseGameLogic logic)
    {
        var ranking = game.Ranking;
        if (ranking == null || rankingSeen) return;
        rankingSeen = true;
        var won = false;
        if (ranking.Count > 0)
        {
            var players = logic.Players;
            for (var i = 0; i < players.Count; i++)
            {
                if (players[i].PlayerIdx == mySeat) won = ranking[0].Contains(players[i].QueueId);
            }
        }
        fire(won ? Cue.GameWon : Cue.GameLost);
    }
}
