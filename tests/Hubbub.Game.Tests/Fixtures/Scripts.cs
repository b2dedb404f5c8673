/*
 * Generates repeatable random input for whole simulated games. One seeded generator supplies first
 * the game's own seed and then a roll per player per lock frame, so the same arguments give the
 * same script.
 */
using Hubbub.Game.Net;
using Hubbub.Game.Sim;

namespace Hubbub.Game.Tests.Fixtures;

internal static class Scripts
{
    /// <summary>A room of four whose players run and jump (and, with <paramref name="attacks"/>, attack) at random for the whole game.</summary>
    public static SimulationScript Random(int seed, int frames = 451, bool attacks = true)
    {
        var dice = new System.Random(seed);
        var script = new SimulationScript { players = [11, 22, 33, 44], randomSeed = dice.NextInt64(), simulationVersion = SimulationVersion.Current };
        for (var k = 0; k < frames; k++)
        {
            var frame = new FrameData { frameID = k };
            foreach (var id in script.players)
            {
                // With attacks the roll is 0 to 11: 0 and 1 give action 1, 2 and 3 give action 2,
                // 4 gives 0, 5 gives 3, 6 gives 4, and 7 to 11 give no input. Without attacks it
                // is 0 to 9, and 6 to 9 give none.
                var roll = dice.Next(attacks ? 12 : 10);
                if (roll < 4) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = roll < 2 ? 1 : 2 });
                else if (roll < 5) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = 0 });
                else if (roll < 6) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = 3 });
                else if (attacks && roll < 7) frame.inputDatas.Add(new FrameInputData { playerID = id, actionID = 4 });
            }
            // A frame is added even when nobody acted, so frame ids run from 0 without gaps.
            script.frameDatas.Add(frame);
        }
        return script;
    }
}
