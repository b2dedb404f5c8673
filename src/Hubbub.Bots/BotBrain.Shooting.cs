using System.Numerics;
using Hubbub.Engine.Physics;
using Hubbub.Game;
using Hubbub.Game.Games.Shooting;

namespace Hubbub.Bots;

/// <summary>The shooting game: a clear line on the same level, found by climbing, descending and crossing cover.</summary>
public sealed partial class BotBrain
{
    private object? shootTarget;
    private long shootTargetUntil;
    private bool retreating;
    private PlayerAction shootMove = PlayerAction.Stop;
    private readonly List<(Vector2 Min, Vector2 Max)> cover = new();

    private BotIntent shooting(GameSense sense, SeenPlayer me, long now)
    {
        sense.Props<BulletController>(b => b.IsFlying && !ReferenceEquals(b.owner, me.Player) ? 1 : 0, props);
        var dodge = false;
        foreach (var bullet in props)
        {
            if (bullet.Value != 0 && MathF.Abs(bullet.Position.Y - me.Position.Y) < 0.8f && MathF.Abs(bullet.Position.X - me.Position.X) < 3f) dodge = true;
        }
        readCover(sense);
        var facing = (me.Player as BasePlayerLogic)?.CurFaceDir ?? PlayerAction.Right;
        // Whatever the plan, fire when a shot would meet someone now.
        var fire = false;
        foreach (var o in sense.Others)
        {
            if (!o.Dead && (o.Position.X > me.Position.X) == (facing == PlayerAction.Right) && wouldHit(me.Position, o.Position)) fire = true;
        }
        if (chooseTarget(sense, me, now) is not { } t) return wander(me, now) with { Jump = dodge, Attack = fire };

        var dx = t.Position.X - me.Position.X;
        var dy = t.Position.Y - me.Position.Y;
        var wanted = dx > 0 ? PlayerAction.Right : PlayerAction.Left;
        var back = wanted == PlayerAction.Right ? PlayerAction.Left : PlayerAction.Right;
        var distance = MathF.Abs(dx);
        if (MathF.Abs(dy) < 0.3f && !coverBetween(me.Position, t.Position.X))
        {
            // On its level with a clear line. A shot starts two units ahead and rises as it goes:
            // it meets a target from about 1.5 (nearer, it starts beyond it) to about 4.5 units.
            // Backing off turns us away, and turning back brings us nearer again, hence the margin.
            if (distance < 1.5f) retreating = true;
            else if (distance > 2.6f) retreating = false;
            if (retreating)
            {
                // The move lands a frame or two late: with the floor ending behind us, over the target instead.
                var behind = me.Position.X + 1.8f * sign(back);
                return footing(behind, me.Position.Y) ? new BotIntent(back, dodge, fire) : new BotIntent(wanted, true, fire);
            }
            // Turn first: a shot leaves in the facing direction.
            if (facing != wanted) return new BotIntent(wanted, dodge, fire);
            return new BotIntent(distance > 3.6f ? wanted : PlayerAction.Stop, dodge, fire);
        }
        retreating = false;
        // Falling or jumping between floors: hold the way we were going, or we steer back into the
        // side of the floor we have just left and climb it again.
        if (standingOn(me.Position) == null && !me.Player.CanJump && shootMove != PlayerAction.Stop) return new BotIntent(shootMove, false, fire);
        var intent = reposition(me, t, dodge, fire);
        shootMove = intent.Move;
        return intent;
    }

    /// <summary>Where to go for a clear shot at <paramref name="t"/> when there is none from here.</summary>
    private BotIntent reposition(SeenPlayer me, SeenPlayer t, bool dodge, bool fire)
    {
        var dx = t.Position.X - me.Position.X;
        var dy = t.Position.Y - me.Position.Y;
        var back = dx > 0 ? PlayerAction.Left : PlayerAction.Right;
        var distance = MathF.Abs(dx);
        // Over it (on its head, or a floor above): step aside and down to its level.
        if (dy < -0.8f && distance < 2f) return new BotIntent(back, dodge, fire);
        // Below it: up a level; above it: off the floor we stand on, by its nearer end; otherwise to
        // its side of the cover, jumping what is in the way.
        if (dy > 0.8f && climb(me.Position, t.Position.X) is { } up) return up with { Jump = up.Jump || dodge, Attack = fire };
        if (dy < -0.8f && standingOn(me.Position) is { } floor && t.Position.X > floor.Min.X - 0.4f && t.Position.X < floor.Max.X + 0.4f)
        {
            var off = me.Position.X - floor.Min.X < floor.Max.X - me.Position.X ? PlayerAction.Left : PlayerAction.Right;
            return new BotIntent(off, dodge, fire);
        }
        var go = toward(me.Position.X, t.Position.X, 1.5f);
        return new BotIntent(go, dodge || coverAhead(me.Position, go), fire);
    }

    /// <summary>
    /// Whether a shot fired now from <paramref name="from"/> would meet a player at
    /// <paramref name="at"/>: it starts two units ahead at 0.4 above the shooter and climbs 0.08
    /// a unit, with no cover in between.
    /// </summary>
    private bool wouldHit(Vector2 from, Vector2 at)
    {
        var distance = MathF.Abs(at.X - from.X);
        if (distance < 1.45f || distance > 12f) return false;
        var height = from.Y + 0.4f + 0.08f * MathF.Max(0, distance - 2f);
        return MathF.Abs(height - at.Y) < 0.55f && !coverBetween(from, at.X);
    }

    /// <summary>
    /// The target: the living player nearest by the way there (climbing a level is worth six units
    /// of running), kept for a few seconds so the bot does not swing between two.
    /// </summary>
    private SeenPlayer? chooseTarget(GameSense sense, SeenPlayer me, long now)
    {
        SeenPlayer? best = null;
        var bestCost = float.MaxValue;
        foreach (var o in sense.Others)
        {
            if (o.Dead) continue;
            if (ReferenceEquals(o.Player, shootTarget) && now < shootTargetUntil) return o;
            var cost = MathF.Abs(o.Position.X - me.Position.X) + 6f * MathF.Abs(o.Position.Y - me.Position.Y);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = o;
            }
        }
        shootTarget = best?.Player;
        shootTargetUntil = now + 4000;
        return best;
    }

    /// <summary>The field's solid boxes that are no one's body: walls, ledges, cover.</summary>
    private void readCover(GameSense sense)
    {
        cover.Clear();
        foreach (var c in sense.Props<SyncedBoxCollider>(_ => 0, props))
        {
            var box = (SyncedBoxCollider)c.Prop;
            if (box.IsTrigger || box.AttachedRigidbody != null) continue;
            cover.Add((new Vector2(box.Min.X.ToFloat(), box.Min.Y.ToFloat()), new Vector2(box.Max.X.ToFloat(), box.Max.Y.ToFloat())));
        }
    }

    /// <summary>Whether a box stands in a shot's way from <paramref name="from"/> to <paramref name="toX"/>.</summary>
    private bool coverBetween(Vector2 from, float toX)
    {
        var y = from.Y + 0.4f; // the muzzle's height
        var lo = MathF.Min(from.X, toX);
        var hi = MathF.Max(from.X, toX);
        foreach (var (min, max) in cover)
        {
            if (min.Y < y + 0.2f && max.Y > y - 0.2f && max.X > lo && min.X < hi) return true;
        }
        return false;
    }

    /// <summary>Whether a box holds up a body standing at <paramref name="x"/> on the level of <paramref name="y"/>.</summary>
    private bool footing(float x, float y) => standingOn(new Vector2(x, y)) != null;

    /// <summary>The box a body at <paramref name="at"/> stands on, if any.</summary>
    private (Vector2 Min, Vector2 Max)? standingOn(Vector2 at)
    {
        var feet = at.Y - 0.5f;
        foreach (var box in cover)
        {
            if (box.Max.Y > feet - 0.3f && box.Max.Y < feet + 0.1f && at.X > box.Min.X - 0.3f && at.X < box.Max.X + 0.3f) return box;
        }
        return null;
    }

    /// <summary>Whether a box blocks the way just ahead of the body (0.8 by 1) running as <paramref name="move"/>.</summary>
    private bool coverAhead(Vector2 at, PlayerAction move)
    {
        var direction = sign(move);
        if (direction == 0) return false;
        var front = at.X + 0.4f * direction;
        foreach (var (min, max) in cover)
        {
            // Only what the body would run into: not the floor it runs on, nor a ledge its head passes under.
            if (min.Y > at.Y + 0.45f || max.Y < at.Y - 0.45f) continue;
            var near = direction > 0 ? min.X - front : front - max.X;
            if (near > -0.05f && near < 1f) return true;
        }
        return false;
    }

    /// <summary>
    /// One step up toward <paramref name="goalX"/>: to the box whose top a jump reaches from where
    /// we stand, nearest by the way to it and on from it to the goal. From under it a jump only
    /// hits its underside, so first out past its nearer end, then a jump there, running onto it.
    /// Null when nothing is in reach above.
    /// </summary>
    private BotIntent? climb(Vector2 at, float goalX)
    {
        var feet = at.Y - 0.5f;
        (Vector2 Min, Vector2 Max)? best = null;
        var bestCost = float.MaxValue;
        var bestDistance = float.MaxValue;
        foreach (var box in cover)
        {
            var rise = box.Max.Y - feet;
            if (rise < 0.3f || rise > 2.6f || box.Max.X - box.Min.X < 0.8f) continue;
            var distance = MathF.Max(0, MathF.Max(box.Min.X - at.X, at.X - box.Max.X));
            var onward = MathF.Max(0, MathF.Max(box.Min.X - goalX, goalX - box.Max.X));
            if (distance + onward < bestCost)
            {
                bestCost = distance + onward;
                bestDistance = distance;
                best = box;
            }
        }
        if (best is not { } b) return null;
        if (at.X > b.Min.X - 0.4f && at.X < b.Max.X + 0.4f)
        {
            return new BotIntent(at.X - b.Min.X < b.Max.X - at.X ? PlayerAction.Left : PlayerAction.Right, false, false);
        }
        var onto = at.X < b.Min.X ? PlayerAction.Right : PlayerAction.Left;
        return new BotIntent(onto, bestDistance < 1.4f || coverAhead(at, onto), false);
    }
}
