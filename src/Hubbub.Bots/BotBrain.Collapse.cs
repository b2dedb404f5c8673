using System.Numerics;
using Hubbub.Game;
using Hubbub.Game.Games.Collapse;

namespace Hubbub.Bots;

/// <summary>The collapse game: a row of blocks that vanish one by one, switching bridges and a spike overhead.</summary>
public sealed partial class BotBrain
{
    private readonly List<SeenProp> ledge = new();
    private readonly List<Vector2> spikes = new();
    private object? ledgeTarget;
    private PlayerAction ledgeMove = PlayerAction.Stop;

    private BotIntent collapse(GameSense sense, SeenPlayer me, long now)
    {
        // Bad underfoot: a block that warns, a spike; holes: a block that is passable. A vanished
        // block is not seen at all, which is why the walk below reads gaps from the blocks' spacing.
        spare.Clear();
        spare.AddRange(sense.Props<AutoDismissBlock>(b => b.IsWarning ? Bad : Good, props));
        spare.AddRange(sense.Props<AutoBombBlockLogic>(b => b.CurState ? Good : Hole, props));
        spare.AddRange(sense.Props<PrickBlockLogic>(_ => Bad, props));
        spikes.Clear();
        foreach (var b in spare)
        {
            if (b.Prop is PrickBlockLogic) spikes.Add(b.Position);
        }
        return walkLedge(sense.Frame, me) ?? keepOffBad(me, now, spare);
    }

    /// <summary>Whether a spike hangs within a jump's reach over <paramref name="x"/> (up to <paramref name="reach"/> either side).</summary>
    private bool spikeAbove(float x, float y, float reach)
    {
        foreach (var spike in spikes)
        {
            if (spike.Y > y && spike.Y - y < 3.5f && MathF.Abs(spike.X - x) < reach) return true;
        }
        return false;
    }

    /// <summary>Whether a jump from <paramref name="at"/>, running as <paramref name="move"/>, would rise into a spike.</summary>
    private bool spikeOverhead(Vector2 at, PlayerAction move)
    {
        var direction = sign(move);
        // The body is 0.8 wide and a running jump carries it up to about two units on before it peaks.
        return spikeAbove(at.X + direction, at.Y, direction == 0 ? 1f : 2f);
    }

    /// <summary>
    /// On a row of vanishing blocks: stand on one that is not warning, in the wholest part of the
    /// row we can reach, running along it and jumping the gaps that vanished blocks left. The bot
    /// knows what a player sees: which blocks warn, not when the others will. Null when we are not
    /// on such a row.
    /// </summary>
    private BotIntent? walkLedge(int frame, SeenPlayer me)
    {
        ledge.Clear();
        foreach (var b in spare)
        {
            if (b.Prop is AutoDismissBlock && onLevel(me, b)) ledge.Add(b);
        }
        if (ledge.Count == 0) return null;
        ledge.Sort(static (a, b) => a.Position.X.CompareTo(b.Position.X));
        // The block we stand on: the body is 0.8 wide, so it stands on a unit block while its
        // middle is within 0.9 of the block's.
        var here = -1;
        var hereDistance = 0.9f;
        for (var i = 0; i < ledge.Count; i++)
        {
            var distance = MathF.Abs(ledge[i].Position.X - me.Position.X);
            if (distance < hereDistance)
            {
                hereDistance = distance;
                here = i;
            }
        }
        if (here < 0) return null;
        // In the air, hold the way we were going: turning back over a gap drops us into it.
        if (!me.Player.CanJump && ledgeMove != PlayerAction.Stop) return new BotIntent(ledgeMove, false, false);

        var best = -1;
        var bestScore = float.MinValue;
        for (var j = 0; j < ledge.Count; j++)
        {
            var cell = ledge[j];
            // What a player can see: a block that warns goes when its warning ends; one that does not
            // may go at any moment, and is worth more with whole floor either side of it (fewer
            // gaps to jump when its neighbours go). A warning block is still worth staying on
            // when nothing else is in reach.
            var frames = cell.Value == Good
                ? UnwarnedWorth + 40 * wholeNeighbours(j)
                : ((AutoDismissBlock)cell.Prop).delayDismiss - frame - 150;
            // The block underfoot is kept in the running however little it has left: when nothing
            // else can be reached, waiting on it beats walking off into the pit.
            if (frames <= 0 && j != here) continue;
            var cost = crossing(here, j);
            if (cost < 0) continue;
            // Running is cheap while the way is open (it closes as blocks go); staying put is worth
            // a little more than an equal block elsewhere, so two do not pull us to and fro.
            var score = frames - 8f * MathF.Abs(cell.Position.X - me.Position.X) - cost + (ReferenceEquals(cell.Prop, ledgeTarget) ? 60f : 0f);
            if (score > bestScore)
            {
                bestScore = score;
                best = j;
            }
        }
        if (best < 0) return null;
        var target = ledge[best];
        ledgeTarget = target.Prop;
        // Stop while still 0.45 short: the stop is relayed a frame or two later, by when we have run
        // a little further, and the 0.8-wide body stays on the unit block anywhere within 0.4 of its middle.
        var move = toward(me.Position.X, target.Position.X, 0.45f);
        ledgeMove = move;
        return new BotIntent(move, gapAhead(here, move, me.Position.X), false);
    }

    /// <summary>How many of the two blocks either side of cell <paramref name="j"/> are there and not warning.</summary>
    private int wholeNeighbours(int j)
    {
        var count = 0;
        for (var i = Math.Max(0, j - 2); i <= Math.Min(ledge.Count - 1, j + 2); i++)
        {
            if (i != j && ledge[i].Value == Good && MathF.Abs(ledge[i].Position.X - ledge[j].Position.X) < 2.5f) count++;
        }
        return count;
    }

    /// <summary>What an unwarned block is worth, in frames: it may last the game or go in a moment.</summary>
    private const int UnwarnedWorth = 400;

    /// <summary>What crossing from cell <paramref name="from"/> to cell <paramref name="to"/> costs in frames; −1 when a gap is too wide to jump.</summary>
    private float crossing(int from, int to)
    {
        var cost = 0f;
        var step = to > from ? 1 : -1;
        for (var i = from; i != to; i += step)
        {
            var gap = MathF.Abs(ledge[i + step].Position.X - ledge[i].Position.X) - 1f;
            if (gap > 2.2f) return -1;
            if (gap > 0.3f && spikeAbove((ledge[i].Position.X + ledge[i + step].Position.X) / 2, ledge[i].Position.Y, 1.3f + gap / 2)) return -1;
            if (gap > 1.2f) cost += 240f; // a running jump clears two blocks, but only just
            else if (gap > 0.3f) cost += 60f;
        }
        return cost;
    }

    /// <summary>
    /// Whether to jump now: a gap begins just ahead of us in the direction we run. Late is better
    /// than early: the body stands on a block until its middle is 0.4 past the edge, and under a
    /// solid bridge a jump is cut short, so an early one comes down in the gap. The jump is relayed
    /// a frame or two after it is asked for, which is why it is asked for a third of a unit short.
    /// </summary>
    private bool gapAhead(int here, PlayerAction move, float x)
    {
        var step = sign(move);
        if (step == 0) return false;
        for (var i = here; i + step >= 0 && i + step < ledge.Count; i += step)
        {
            var edge = ledge[i].Position.X + 0.5f * step;
            var ahead = (edge - x) * step;
            if (ahead > 1.6f) return false;
            if (MathF.Abs(ledge[i + step].Position.X - ledge[i].Position.X) - 1f > 0.3f) return ahead < 0.35f;
        }
        return false;
    }

    private static bool onLevel(SeenPlayer me, SeenProp block) => MathF.Abs(me.Position.Y - block.Position.Y - 0.75f) < 1.2f;
}
