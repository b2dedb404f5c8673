namespace Hubbub.Server.Rooms;

/// <summary>How the members' reports of a game's points become its result; a pure function of the reports.</summary>
internal static class SettlementDecision
{
    /// <summary>
    /// The members that report the same points decide; the largest group wins and a tie goes to
    /// the group whose first report came first. No report at all (every member silent until the
    /// settlement timeout) scores the game as zero for every seat.
    /// </summary>
    /// <param name="reports">Each reporting member's points per seat, in the order the reports arrived.</param>
    /// <param name="seats">The room's seat count, the length of a zero result.</param>
    public static SettlementOutcome Decide(IReadOnlyList<long[]> reports, int seats)
    {
        if (reports.Count == 0) return new SettlementOutcome(new long[seats], []);

        var groups = new List<(long[] Points, int Count)>();
        foreach (var points in reports)
        {
            var at = groups.FindIndex(g => g.Points.AsSpan().SequenceEqual(points));
            if (at < 0) groups.Add((points, 1));
            else groups[at] = (groups[at].Points, groups[at].Count + 1);
        }
        var best = groups[0];
        foreach (var group in groups)
        {
            if (group.Count > best.Count) best = group;
        }
        var dissenters = new List<int>();
        for (var i = 0; i < reports.Count; i++)
        {
            if (!reports[i].AsSpan().SequenceEqual(best.Points)) dissenters.Add(i);
        }
        return new SettlementOutcome(best.Points, dissenters.ToArray());
    }
}
