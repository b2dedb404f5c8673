using System.Numerics;
using Hubbub.Game;
using Hubbub.Game.Games.BombTag;
using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Games.FlashingFloor;
using Hubbub.Game.Games.PaintMaster;
using Hubbub.Game.Games.Shooting;

namespace Hubbub.Bots;

/// <summary>What the brain wants this frame: a move, and whether to jump and to attack.</summary>
public readonly record struct BotIntent(PlayerAction Move, bool Jump, bool Attack);

/// <summary>
/// Decides what a bot does, from what <see cref="GameSense"/> shows it: in bomb tag it runs from
/// the holder (leaping over the holder when cornered) or chases the nearest player while it holds
/// the bomb; it collects good candies and dodges red ones, paints blocks that are not its colour,
/// leaves warning and hurting floor, keeps to unwarned vanishing blocks where the row is whole,
/// jumping its gaps (BotBrain.Collapse.cs), and climbs, descends and crosses cover to shoot players
/// from their own level, hopping over bullets (BotBrain.Shooting.cs). Anywhere it is stuck against
/// something it jumps, then turns round.
/// The brain is the bot's own business: it is not simulation code, and its random source only
/// makes bots differ from each other.
/// </summary>
public sealed partial class BotBrain
{
    private readonly Random random;
    private readonly List<SeenProp> props = new();
    private readonly List<SeenProp> spare = new();
    private object? safeTarget;
    private float minX = -9.5f;
    private float maxX = 9.5f;
    private float lastX = float.NaN;
    private int stuckFrames;
    private long reverseUntil;
    private PlayerAction reverseMove = PlayerAction.Stop;
    private object? paintTarget;
    private long paintUntil;
    private int wanderDirection = 1;
    private long wanderUntil;

    public BotBrain(int seed) => random = new Random(seed);

    /// <summary>Forgets what it learnt of the last game's field.</summary>
    public void Reset()
    {
        minX = -9.5f;
        maxX = 9.5f;
        lastX = float.NaN;
        stuckFrames = 0;
        reverseUntil = 0;
        wanderUntil = 0;
        paintTarget = null;
        ledgeTarget = null;
        safeTarget = null;
        shootTarget = null;
        shootTargetUntil = 0;
        retreating = false;
        shootMove = PlayerAction.Stop;
        ledgeMove = PlayerAction.Stop;
    }

    /// <summary>The intent for this frame; <paramref name="sense"/> must have read a game with a living own player.</summary>
    public BotIntent Think(GameSense sense, long nowMs)
    {
        if (sense.Me is not { } me) return new BotIntent(PlayerAction.Stop, false, false);
        learnField(sense);
        var intent = sense.Logic switch
        {
            BombTagLogic bombTag => this.bombTag(bombTag, sense, me, nowMs),
            CandyRainLogic => candyRain(sense, me, nowMs),
            PaintMasterLogic => paint(sense, me, nowMs),
            FlashingFloorLogic flashing => flashingFloor(flashing, me, nowMs),
            CollapseLogic => collapse(sense, me, nowMs),
            ShootGameLogic => shooting(sense, me, nowMs),
            _ => wander(me, nowMs),
        };
        intent = unstick(intent, me, nowMs);
        // A spike hangs over part of the collapse field: a jump under it is the end, however stuck we are.
        if (intent.Jump && sense.Logic is CollapseLogic && spikeOverhead(me.Position, intent.Move)) intent = intent with { Jump = false };
        return intent;
    }

    private BotIntent bombTag(BombTagLogic game, GameSense sense, SeenPlayer me, long now)
    {
        var holder = game.Bomb?.Owner;
        if (holder == null) return wander(me, now);
        if (ReferenceEquals(holder, me.Player))
        {
            if (sense.NearestOther(me.Position) is not { } prey) return wander(me, now);
            var dx = prey.Position.X - me.Position.X;
            var jump = (prey.Position.Y > me.Position.Y + 0.8f && MathF.Abs(dx) < 3f) || (MathF.Abs(dx) < 1.5f && chance(0.05));
            return new BotIntent(toward(me.Position.X, prey.Position.X, 0.1f), jump, false);
        }
        var threat = find(sense, holder);
        if (threat is not { } h) return wander(me, now);
        return flee(me, h.Position, now);
    }

    private BotIntent flee(SeenPlayer me, Vector2 threat, long now)
    {
        var dx = me.Position.X - threat.X;
        var distance = MathF.Abs(dx);
        if (distance > 7f) return new BotIntent(PlayerAction.Stop, chance(0.01), false);
        var direction = dx > 0 ? 1 : dx < 0 ? -1 : (random.Next(2) == 0 ? -1 : 1);
        var cornered = direction > 0 ? me.Position.X > maxX - 1.2f : me.Position.X < minX + 1.2f;
        if (cornered)
        {
            // Nowhere left to run: wait while the holder is not close, then go for the gap over its head.
            if (distance > 3f) return new BotIntent(PlayerAction.Stop, false, false);
            return new BotIntent(direction > 0 ? PlayerAction.Left : PlayerAction.Right, true, false);
        }
        var jump = distance < 1.8f || chance(0.01);
        return new BotIntent(direction > 0 ? PlayerAction.Right : PlayerAction.Left, jump, false);
    }

    private BotIntent candyRain(GameSense sense, SeenPlayer me, long now)
    {
        sense.Props<CandyAward>(c => c.Score, props);
        SeenProp? best = null;
        var bestValue = float.MinValue;
        foreach (var candy in props)
        {
            var dx = MathF.Abs(candy.Position.X - me.Position.X);
            var dy = candy.Position.Y - me.Position.Y;
            if (candy.Value < 0 && dx < 1.1f && dy > -0.3f && dy < 3.5f)
            {
                // A red one is coming down on us: step out from under it.
                var away = candy.Position.X > me.Position.X ? PlayerAction.Left : PlayerAction.Right;
                return new BotIntent(away, false, false);
            }
            if (candy.Value <= 0 || dy < -0.5f) continue;
            var value = candy.Value * 2f - dx * 0.6f;
            if (value > bestValue)
            {
                bestValue = value;
                best = candy;
            }
        }
        if (best is not { } target) return wander(me, now);
        var jump = target.Position.Y - me.Position.Y < 2f && MathF.Abs(target.Position.X - me.Position.X) < 1f && chance(0.2);
        return new BotIntent(toward(me.Position.X, target.Position.X, 0.3f), jump, false);
    }

    private BotIntent paint(GameSense sense, SeenPlayer me, long now)
    {
        sense.Props<BlockLogic>(b => b.PlayerColor, props);
        var mine = me.Player.QueueId;
        // Keep the block chosen until it is ours (or it takes too long): choosing afresh every
        // frame swings between two blocks at the same distance and paints neither.
        SeenProp? best = null;
        foreach (var block in props)
        {
            if (ReferenceEquals(block.Prop, paintTarget) && block.Value != mine && now < paintUntil) best = block;
        }
        if (best == null)
        {
            var bestCost = float.MaxValue;
            foreach (var block in props)
            {
                if (block.Value == mine) continue;
                var cost = Vector2.Distance(block.Position, me.Position) - (block.Value < 0 ? 2f : 0f);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = block;
                }
            }
            paintTarget = best?.Prop;
            paintUntil = now + 3000;
        }
        if (best is not { } target) return wander(me, now);
        var dx = target.Position.X - me.Position.X;
        var jump = target.Position.Y > me.Position.Y + 0.6f && MathF.Abs(dx) < 2.5f;
        return new BotIntent(toward(me.Position.X, target.Position.X, 0.2f), jump, false);
    }

    private BotIntent flashingFloor(FlashingFloorLogic game, SeenPlayer me, long now)
    {
        // Every block of the floor, the vanished ones too: a hole is worse than a warning.
        spare.Clear();
        foreach (var b in game.Blocks)
        {
            var value = !b.Object.ActiveInHierarchy ? Hole : b.State != 0 ? Bad : Good;
            spare.Add(new SeenProp(b, GameSense.Flat(b.Transform.Position), value));
        }
        return keepOffBad(me, now, spare);
    }

    private const int Good = 0;
    private const int Bad = 1;
    private const int Hole = 2;

    /// <summary>
    /// Keeps to good blocks: off a bad one or a hole, along the same level to the nearest good
    /// block with no bad neighbour, hopping over holes on the way; on a good one, to its middle.
    /// </summary>
    private BotIntent keepOffBad(SeenPlayer me, long now, List<SeenProp> blocks)
    {
        if (blocks.Count == 0) return wander(me, now);
        SeenProp? under = null;
        var underDistance = float.MaxValue;
        foreach (var b in blocks)
        {
            var dx = MathF.Abs(b.Position.X - me.Position.X);
            var dy = me.Position.Y - b.Position.Y;
            if (dx < 0.75f && dy > -0.2f && dy < 2f && dx + dy < underDistance)
            {
                underDistance = dx + dy;
                under = b;
            }
        }
        var level = under?.Position.Y ?? me.Position.Y - 1f;
        SeenProp? safe = null;
        var safeCost = float.MaxValue;
        foreach (var b in blocks)
        {
            if (b.Value != Good || nearBad(b, blocks)) continue;
            if (ReferenceEquals(b.Prop, safeTarget))
            {
                // Keep the block chosen while it stays safe: choosing afresh in mid-jump, from a
                // level we are between, swings us back and forth between two floors.
                safe = b;
                break;
            }
            // Climbing is slow and uncertain: a block on our own level is worth four units of running.
            var cost = MathF.Abs(b.Position.X - me.Position.X) + 4f * MathF.Abs(b.Position.Y - level);
            if (cost < safeCost)
            {
                safeCost = cost;
                safe = b;
            }
        }
        if (under is { Value: Good } u && !nearBad(u, blocks))
        {
            safeTarget = null;
            return new BotIntent(toward(me.Position.X, u.Position.X, 0.3f), false, false);
        }
        safeTarget = safe?.Prop;
        if (safe is not { } s) return under == null ? wander(me, now) : new BotIntent(PlayerAction.Stop, false, false);
        var move = toward(me.Position.X, s.Position.X, 0.15f);
        var jump = s.Position.Y > level + 0.5f && MathF.Abs(s.Position.X - me.Position.X) < 2.5f;
        return new BotIntent(move, jump || holeAhead(me, move, blocks, level), false);
    }

    private static bool nearBad(SeenProp block, List<SeenProp> blocks)
    {
        foreach (var other in blocks)
        {
            if (other.Value != Good && Vector2.DistanceSquared(other.Position, block.Position) < 1.3f) return true;
        }
        return false;
    }

    private static bool holeAhead(SeenPlayer me, PlayerAction move, List<SeenProp> blocks, float level)
    {
        var direction = sign(move);
        if (direction == 0) return false;
        foreach (var b in blocks)
        {
            var ahead = (b.Position.X - me.Position.X) * direction;
            if (b.Value == Hole && MathF.Abs(b.Position.Y - level) < 0.3f && ahead > 0.2f && ahead < 1.4f) return true;
        }
        return false;
    }

    private BotIntent wander(SeenPlayer me, long now)
    {
        if (now >= wanderUntil)
        {
            wanderDirection = random.Next(3) - 1;
            wanderUntil = now + 600 + random.Next(1400);
        }
        if (me.Position.X > maxX - 1f) wanderDirection = -1;
        if (me.Position.X < minX + 1f) wanderDirection = 1;
        var move = wanderDirection > 0 ? PlayerAction.Right : wanderDirection < 0 ? PlayerAction.Left : PlayerAction.Stop;
        return new BotIntent(move, chance(0.01), false);
    }

    private BotIntent unstick(BotIntent intent, SeenPlayer me, long now)
    {
        if (now < reverseUntil) return intent with { Move = reverseMove, Jump = true };
        var x = me.Position.X;
        var moving = intent.Move is PlayerAction.Left or PlayerAction.Right;
        if (moving && !float.IsNaN(lastX) && MathF.Abs(x - lastX) < 0.005f) stuckFrames++;
        else stuckFrames = 0;
        lastX = x;
        if (stuckFrames > 45)
        {
            // Jumping did not get us over it: turn round for a moment.
            stuckFrames = 0;
            reverseMove = intent.Move == PlayerAction.Left ? PlayerAction.Right : PlayerAction.Left;
            reverseUntil = now + 700;
            return intent with { Move = reverseMove };
        }
        return stuckFrames > 12 ? intent with { Jump = true } : intent;
    }

    private void learnField(GameSense sense)
    {
        if (sense.Me is { } me) stretch(me.Position.X);
        foreach (var o in sense.Others) stretch(o.Position.X);
    }

    private void stretch(float x)
    {
        if (float.IsFinite(x) && x < minX && x > -40f) minX = x;
        if (float.IsFinite(x) && x > maxX && x < 40f) maxX = x;
    }

    private static SeenPlayer? find(GameSense sense, IPlayerLogic player)
    {
        foreach (var o in sense.Others)
        {
            if (ReferenceEquals(o.Player, player)) return o;
        }
        return null;
    }

    /// <summary>The way a move runs along x: 1 right, −1 left, 0 for anything else.</summary>
    private static int sign(PlayerAction move) => move == PlayerAction.Right ? 1 : move == PlayerAction.Left ? -1 : 0;

    private static PlayerAction toward(float from, float to, float deadZone)
    {
        var dx = to - from;
        if (dx > deadZone) return PlayerAction.Right;
        if (dx < -deadZone) return PlayerAction.Left;
        return PlayerAction.Stop;
    }

    private bool chance(double p) => random.NextDouble() < p;
}
