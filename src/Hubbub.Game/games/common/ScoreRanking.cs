namespace Hubbub.Game.Games;

/// <summary>
/// Ranking by a score per position, as candy rain (scores) and paint master (colour counts) rank:
/// in each round the best score not yet placed, found from a floor up, places every position that
/// has it as one group. The games differ only in how many rounds run and the floor, and both are
/// part of their results (a score at or below the floor is never placed), so they are arguments.
/// </summary>
internal static class ScoreRanking
{
    /// <summary>The rank groups of <paramref name="scores"/>, best first, each a list of positions.</summary>
    public static List<List<int>> Rank(List<long> scores, int rounds, long floor)
    {
        var rate = new List<List<int>>();
        var limit = new List<int>();
        for (var i = 0; i < rounds; i++)
        {
            if (limit.Count >= scores.Count) continue;
            var m = maxScore(scores, limit, floor);
            var e = getQueueEqual(scores, m);
            if (e.Count == 0) continue;
            limit.AddRange(e);
            rate.Add(e);
        }
        return rate;
    }

    private static long maxScore(List<long> scores, List<int> limits, long floor)
    {
        if (scores.Count == limits.Count) return 0;
        var best = floor;
        for (var i = 0; i < scores.Count; i++)
        {
            if (limits.Contains(i)) continue;
            if (scores[i] > best) best = scores[i];
        }
        return best;
    }

    private static List<int> getQueueEqual(List<long> scores, long score)
    {
        var e = new List<int>();
        for (var i = 0; i < scores.Count; i++)
        {
            if (scores[i] == score) e.Add(i);
        }
        return e;
    }
}
