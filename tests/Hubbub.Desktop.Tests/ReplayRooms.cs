using Hubbub.Game.Net;
using Hubbub.Game.Sim;

namespace Hubbub.Desktop.Tests;

/// <summary>Recorded rooms for the replay tests: four players with plans of their own, saved as a client saves a game.</summary>
internal static class ReplayRooms
{
    /// <summary>
    /// A whole game of <paramref name="game"/>: every player keeps running one way or standing for
    /// a few lock frames, then changes its mind, and now and then jumps or attacks.
    /// </summary>
    public static SimulationScript Recorded(string game, int seed = 4242, int lockFrames = 451)
    {
        var dice = new Random(seed);
        var script = new SimulationScript
        {
            players = [101, 202, 303, 404],
            randomSeed = dice.NextInt64(),
            gameName = game,
            roomId = 41,
            gameId = 5,
            date = "2025-03-01T20:15:00Z",
            simulationVersion = SimulationVersion.Current,
        };
        var holdUntil = new int[script.players.Count];
        for (var k = 0; k < lockFrames; k++)
        {
            var frame = new FrameData { frameID = k };
            for (var p = 0; p < script.players.Count; p++)
            {
                var id = script.players[p];
                if (k >= holdUntil[p])
                {
                    holdUntil[p] = k + dice.Next(3, 30);
                    // 0 stop, 1 left, 2 right
                    frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = dice.Next(3) });
                }
                var chance = dice.Next(20);
                if (chance == 0) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = 3 });
                else if (chance == 1) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = 4 });
            }
            script.frameDatas.Add(frame);
        }
        return script;
    }

    /// <summary>Writes <paramref name="text"/> to a fresh file of its own and returns its path.</summary>
    public static string File(string text, string name = "replay.json")
    {
        var directory = Path.Combine(Path.GetTempPath(), "hubbub-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }
}
