using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using Hubbub.Game;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Games.FlashingFloor;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Games;

/// <summary>
/// The simulation is the referee: crafted rooms that won places under the rules of before (which a
/// room script naming no version still plays) and what they win now. A live player cannot leave
/// the field, a dead one is recorded once whatever it touches after, a game ends once, a jump
/// needs footing and a shot fired against the cover stays on the shooter's side of it.
/// </summary>
public sealed class RefereeRulesTests
{
    private const PlayerAction Left = PlayerAction.Left;
    private const PlayerAction Right = PlayerAction.Right;
    private const PlayerAction Jump = PlayerAction.Jump;
    private const PlayerAction Fire = PlayerAction.Attack;

    private static (int, int, PlayerAction)[] EveryLockFrame(int player, PlayerAction action) =>
        Enumerable.Range(0, GameManager.MaxFrame / GameManager.LockFrameCount + 1).Select(k => (k, player, action)).ToArray();

    /// <summary>A room of <see cref="ScriptedRoom.Ids"/> played to its end under the rules of <paramref name="version"/> (0: a plain script).</summary>
    private static SimulationRun Play(int version, string game, long seed, (int, int, PlayerAction)[] inputs)
    {
        var script = new SimulationScript { players = [.. ScriptedRoom.Ids], randomSeed = seed, simulationVersion = version, frameDatas = ScriptedRoom.Frames(inputs) };
        var run = GameSimulator.Start(game, script)!;
        run.RunToEnd();
        Assert.True(run.Finished);
        return run;
    }

    private static string Groups(List<List<int>> ranking) => string.Join(" ", ranking.Select(g => "[" + string.Join(",", g) + "]"));

    public static TheoryData<string, string, (int, int, PlayerAction)[], string, string, string, string> Rooms => new()
    {
        // what, game, inputs (seed 42), then before and now: the ranking and the death record
        {
            // 0 and 3 die at frame 300 and their ground blocks vanish; 1 walks into 0's hole.
            // Before, it fell for ever, alive, and won; the pit under the field kills it now.
            "the hole", "FlashingFloor", [(91, 1, Left)],
            "[1] [2] [3] [0]", "0,3,2", "[2] [1] [3] [0]", "0,3,1"
        },
        {
            // 1 dies at frame 343, then its ghost jumps and lands on the spikes again. Before,
            // that hit ranked it as dying then, below 2, who lived 386 frames longer.
            "the ghost on the spikes", "Collapse", [(200, 1, Jump)],
            "[3] [0] [1] [2]", "1,1,2,2,1,1,0,0", "[3] [0] [2] [1]", "1,2,0"
        },
        {
            // Every spawn point stands on the seam of two spikes: each idle death touched both.
            "the seams", "Collapse", [],
            "[3] [0] [2] [1]", "1,1,2,2,0,0", "[3] [0] [2] [1]", "1,2,0"
        },
        {
            // Before, a jump on every lock frame lifted 0 to the ceiling, over every hurting block.
            "a jump on every lock frame", "FlashingFloor", EveryLockFrame(0, Jump),
            "[0] [2] [1] [3]", "3,1,2", "[] [2] [1] [3] [0]", "0,3,1,2"
        },
        {
            // 0 and 1 walk up to the low cover from both sides and 0 fires. Before, the shot
            // started past the cover, inside 1.
            "a shot against the cover", "Shooting", [(1, 0, Right), (1, 1, Left), (60, 0, Fire)],
            "[0,2,3] [1]", "1", "[0,1,2,3]", ""
        },
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void ARoomThatWonByAGapInTheRulesWinsNothingByItNow(string what, string game, (int, int, PlayerAction)[] inputs,
        string rankedBefore, string deathsBefore, string rankedNow, string deathsNow)
    {
        using (var before = Play(0, game, 42, inputs))
        {
            Assert.True(rankedBefore == Groups(before.Driver.Ranking!), $"{what}, before: {Groups(before.Driver.Ranking!)}");
            Assert.Equal(deathsBefore, string.Join(",", ((BaseGameLogic)before.Driver.gameLogic!).DeadQueue));
        }

        using var now = Play(SimulationVersion.Current, game, 42, inputs);
        var logic = (BaseGameLogic)now.Driver.gameLogic!;
        Assert.True(rankedNow == Groups(now.Driver.Ranking!), $"{what}, now: {Groups(now.Driver.Ranking!)}");
        Assert.Equal(deathsNow, string.Join(",", logic.DeadQueue));
        Assert.Equal(logic.DeadQueue.Count, logic.DeadQueue.Distinct().Count());
        Assert.Equal(logic.Players.Count(p => p.IsDead), logic.DeadQueue.Count);
        // One end, one settlement sent.
        Assert.Equal(1, now.Driver.MakeOverCount);
        Assert.Equal(1, now.Manager.SettlementCount);
        // Nobody alive has left the field: its floor's top is at y −5 or higher in every game.
        foreach (var player in logic.Players.Cast<BasePlayerLogic>().Where(p => !p.IsDead))
        {
            Assert.True(player.Rigidbody!.Position.Y > -5, $"{what}: player {player.PlayerIdx} alive at {player.Rigidbody.Position}");
        }
    }

    [Fact]
    public void AJumpRelayedInMidAirChangesNothing()
    {
        // 0 jumps at lock frame 20 and is still in the air at 23.
        (int, int, PlayerAction)[] once = [(20, 0, Jump)];
        (int, int, PlayerAction)[] twice = [(20, 0, Jump), (23, 0, Jump)];
        List<(int, ulong)> Trace(int version, (int, int, PlayerAction)[] inputs)
        {
            var script = new SimulationScript { players = [.. ScriptedRoom.Ids], randomSeed = 42, simulationVersion = version, frameDatas = ScriptedRoom.Frames(inputs) };
            return GameSimulator.Run("FlashingFloor", script, collectHashes: true)!.LockFrameHashes;
        }

        Assert.Equal(Trace(SimulationVersion.Current, once), Trace(SimulationVersion.Current, twice));
        // Before, the second jump lifted 0 again.
        var before = Trace(0, once).Zip(Trace(0, twice)).Where(p => p.First != p.Second).Select(p => p.First.Item1);
        Assert.Equal([24, 25, 26, 27], before);
    }

    [Fact]
    public void AJumpLiftsOnlyAPlayerThatCanJumpAndADeadPlayersNewHitChangesNothing()
    {
        using var run = GameSimulator.Start("Collapse", new SimulationScript
        {
            players = [.. ScriptedRoom.Ids], randomSeed = 42, simulationVersion = SimulationVersion.Current,
            frameDatas = ScriptedRoom.Frames((1, 0, Jump), (2, 0, Jump)),
        })!;
        var logic = (BaseGameLogic)run.Driver.gameLogic!;
        var jumper = (BasePlayerLogic)logic.Players[0];
        Fixed RiseAfter(int lockFrame)
        {
            while (run.Manager.LockFrameIndex <= lockFrame) run.Frame();
            // A jump's force acts in the step after the one that dealt it.
            run.Frame();
            return jumper.Rigidbody!.Velocity.Y;
        }

        var first = RiseAfter(1);
        Assert.True(first > Fixed.Zero);
        Assert.False(jumper.CanJump);
        Assert.True(RiseAfter(2) < first, "the jump sent while rising lifted the player again");

        var ghost = (BasePlayerLogic)logic.Players[1];
        logic.OnAttack(ghost, 100);
        var body = ghost.Rigidbody;
        logic.OnAttack(ghost, 100);
        Assert.Same(body, ghost.Rigidbody);
        Assert.Equal([1], logic.DeadQueue);
    }

    /// <summary>
    /// No field has a way out under its floor: beneath where the players stand, every column from
    /// wall to wall meets something that neither vanishes nor switches — a floor, or a spike
    /// that kills whoever lands on it alive.
    /// </summary>
    [Theory]
    [InlineData("BombTag")]
    [InlineData("CandyRain")]
    [InlineData("PaintMaster")]
    [InlineData("FlashingFloor")]
    [InlineData("Shooting")]
    [InlineData("Collapse")]
    public void EveryFieldIsClosedBelowItsPlayers(string game)
    {
        using var run = GameSimulator.Start(game)!;
        run.Frame();
        var logic = (BaseGameLogic)run.Driver.gameLogic!;
        var feet = logic.Players.Cast<BasePlayerLogic>().Min(p => p.Rigidbody!.Position.Y) - (Fixed)0.5;
        var floors = run.Engine.Scene.Physics.Colliders
            .Where(c => c.IsSimulated && !c.IsTrigger && c.AttachedRigidbody == null && c.Max.Y <= feet)
            .Where(c => c.Object.GetComponent<FrashPrickBlock>() == null && c.Object.GetComponent<AutoDismissBlock>() == null
                && c.Object.GetComponent<AutoBombBlockLogic>() == null)
            .ToList();
        var open = new List<double>();
        for (var x = -9.75; x <= 9.75; x += 0.5)
        {
            var at = (Fixed)x;
            if (!floors.Any(c => c.Min.X <= at && at <= c.Max.X)) open.Add(x);
        }
        Assert.True(open.Count == 0, $"{game} is open below at x = {string.Join(", ", open)}");
    }
}
