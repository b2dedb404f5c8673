using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Games.PaintMaster;

namespace Hubbub.Client.App.Presentation;

/// <summary>
/// Who a finished game celebrates, and what a game counts: read from the game's own ranking and
/// logic, never deciding anything. The winners are the players of the first rank group that has
/// any (when nobody survived, the ranking's first group is empty and the last to fall lead the
/// next one).
/// </summary>
public static class GameWinners
{
    /// <summary>Fills <paramref name="into"/> with the players of the best placed group of <paramref name="ranking"/> (team ids), in the game's player order.</summary>
    public static void Fill(IGameLogic logic, List<List<int>>? ranking, List<IPlayerLogic> into)
    {
        into.Clear();
        if (ranking == null) return;
        var players = logic.Players;
        for (var g = 0; g < ranking.Count && into.Count == 0; g++)
        {
            var group = ranking[g];
            for (var i = 0; i < players.Count; i++)
            {
                if (group.Contains(players[i].QueueId)) into.Add(players[i]);
            }
        }
    }

    /// <summary>True for the games decided by points (candy rain's scores, paint master's tiles); the others are decided by who is left standing.</summary>
    public static bool IsScored(IGameLogic? logic) => logic is CandyRainLogic or PaintMasterLogic;
}
