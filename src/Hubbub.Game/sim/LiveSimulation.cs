using Hubbub.Engine.Content;
using Hubbub.Game.Net;
using Hubbub.Game.Room;

namespace Hubbub.Game.Sim;

/// <summary>
/// One game simulated as its lock frames arrive, the way a client plays it: frames are added one
/// by one, and <see cref="Advance"/> runs the simulation as far as they allow. When the game ends
/// it also runs the settlement sequence, so that <see cref="Settlement"/> is exactly what an
/// honest client sends. The room server follows every game it relays with one of these.
/// Not thread-safe; one caller at a time, on any thread.
/// </summary>
public sealed class LiveSimulation : IDisposable
{
    /// <summary>Engine frames without progress after which the simulation counts as stuck.</summary>
    private const int StallLimit = 16;

    /// <summary>Engine frames the settlement sequence may take after the end (it waits three seconds).</summary>
    private const int SettlementTicks = 60 * 5;

    private readonly SimulationRun run;
    private readonly List<FrameData> one = new(1) { new FrameData() };
    private int framesAdded;

    private LiveSimulation(SimulationRun run) => this.run = run;

    /// <summary>Sets up <paramref name="gameName"/> for a room of these players and seed; null when the name is not a game.</summary>
    public static LiveSimulation? Start(string gameName, IReadOnlyList<long> players, long seed, TemplateRegistry? templates = null)
    {
        // The room's games are this build's: they play its rules, whatever a plain script plays.
        var script = new SimulationScript { randomSeed = seed, players = new List<long>(players), simulationVersion = SimulationVersion.Current };
        var run = GameSimulator.Start(gameName, script, templates);
        return run == null ? null : new LiveSimulation(run);
    }

    /// <summary>Lock frames added so far.</summary>
    public int FramesAdded => framesAdded;

    /// <summary>True once the game has ended (the frame limit or the game's own end test).</summary>
    public bool Ended => run.Driver.MakeOverCount > 0;

    /// <summary>True once the settlement has been built.</summary>
    public bool Finished => run.Finished;

    /// <summary>Simulation frames run: once <see cref="Ended"/>, the frame the game ended after.</summary>
    public int Frames => run.Manager.CurFrameIndex;

    /// <summary>
    /// The lock frames a client needs to reach the end: frames 0 to ⌊(f−1)/4⌋+1 for a game that
    /// ended after its frame f−1 (451 at the frame limit), because a frame runs only once the
    /// lock frame after the one it deals has arrived. −1 while the game runs.
    /// </summary>
    public int FramesNeeded => Ended ? (Frames - 1) / GameManager.LockFrameCount + 2 : -1;

    /// <summary>The settlement (points per player, in player order); null before <see cref="Finished"/>.</summary>
    public IReadOnlyList<long>? Settlement => Finished ? run.Manager.LastSettlement : null;

    /// <summary>The ranking the settlement was built from; null before <see cref="Finished"/>.</summary>
    public IReadOnlyList<List<int>>? Ranking => Finished ? run.Driver.Ranking : null;

    /// <summary>Receives the state hash after every lock frame when set (hosts trace with it).</summary>
    public Action<int, ulong>? OnLockFrame
    {
        set => run.Manager.LockFrameHook = value == null ? null : (driver, frame) => value(frame, driver.ComputeStateHash());
    }

    /// <summary>Adds the next lock frame. Frame ids must come in order, as the server sends them.</summary>
    public void Add(FrameData frame)
    {
        one[0] = frame;
        run.Manager.ReceiveFrames(one);
        framesAdded++;
    }

    /// <summary>
    /// Runs the simulation as far as the frames added allow, and through the settlement sequence
    /// once the game has ended. Throws <see cref="InvalidOperationException"/> when the game stops
    /// making progress although it could.
    /// </summary>
    public void Advance()
    {
        var stalled = 0;
        while (!Finished)
        {
            var manager = run.Manager;
            if (Ended)
            {
                for (var i = 0; i < SettlementTicks && !Finished; i++) run.Frame();
                if (!Finished) throw new InvalidOperationException("the game ended but built no settlement");
                return;
            }
            var before = manager.CurFrameIndex;
            // Below the limit and out of frames: wait for the next lock frame.
            if (before < GameManager.MaxFrame && before >= manager.RunMaxCount) return;
            run.Frame();
            if (manager.CurFrameIndex != before || Ended) stalled = 0;
            else if (++stalled > StallLimit) throw new InvalidOperationException($"the game makes no progress at frame {before}");
        }
    }

    public void Dispose() => run.Dispose();
}
