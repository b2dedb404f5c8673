using Hubbub.Game;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;

namespace Hubbub.Game.Tests.Fixtures;

/// <summary>
/// A room of four (ids 11, 22, 33, 44 as players 0 to 3) that plays a game on its real field, the
/// whole game's lock frames in hand and empty but for a few inputs, to its settlement.
/// </summary>
public sealed class ScriptedRoom : IDisposable
{
    public static readonly long[] Ids = [11, 22, 33, 44];

    private readonly SimulationRun run;

    public ScriptedRoom(string game, long seed, params (int LockFrame, int Player, PlayerAction Action)[] inputs)
    {
        var script = new SimulationScript { players = [.. Ids], randomSeed = seed, frameDatas = Frames(inputs) };
        run = GameSimulator.Start(game, script)!;
        run.RunToEnd();
        Assert.True(run.Finished);
    }

    /// <summary>Every lock frame of a whole game, empty but for <paramref name="inputs"/> (players 0 to 3 of <see cref="Ids"/>).</summary>
    public static List<FrameData> Frames(params (int LockFrame, int Player, PlayerAction Action)[] inputs)
    {
        var frames = new List<FrameData>();
        for (var k = 0; k <= GameManager.MaxFrame / GameManager.LockFrameCount; k++) frames.Add(new FrameData { frameID = k });
        foreach (var (lockFrame, player, action) in inputs)
        {
            frames[lockFrame].inputDatas.Add(new FrameInputData { playerID = Ids[player], actionID = (int)action });
        }
        return frames;
    }

    public BaseGameLogic Logic => (BaseGameLogic)run.Driver.gameLogic!;

    public List<List<int>> Ranking => run.Driver.Ranking!;

    public List<long> Settlement => run.Driver.SettlementScores!;

    public void Dispose() => run.Dispose();
}
