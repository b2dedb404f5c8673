namespace Hubbub.Server.Rooms;

/// <summary>How a room's members' picks become its games; a pure function of the picks.</summary>
internal static class GameVote
{
    /// <summary>
    /// Ranks the picked games by votes, ties going to the game picked earliest, and fills up with
    /// random catalogue games when fewer than <see cref="Room.GamesPerRoom"/> were picked.
    /// </summary>
    /// <param name="picks">Each member's pick, in the order the picks arrived.</param>
    /// <param name="catalogue">The catalogue's game ids, in catalogue order; the fill draws from those not chosen.</param>
    /// <param name="fill">The only randomness: drawn from only when the picks leave places open.</param>
    public static long[] Choose(IEnumerable<long[]> picks, IReadOnlyList<long> catalogue, Random fill)
    {
        var votes = new List<(long Id, int Votes, int First)>();
        var order = 0;
        foreach (var pick in picks)
        {
            foreach (var id in pick)
            {
                var at = votes.FindIndex(v => v.Id == id);
                if (at < 0) votes.Add((id, 1, order));
                else votes[at] = (id, votes[at].Votes + 1, votes[at].First);
                order++;
            }
        }
        var games = votes.OrderByDescending(v => v.Votes).ThenBy(v => v.First).Take(Room.GamesPerRoom).Select(v => v.Id).ToList();
        var rest = catalogue.Where(id => !games.Contains(id)).ToList();
        while (games.Count < Room.GamesPerRoom && rest.Count > 0)
        {
            var at = fill.Next(rest.Count);
            games.Add(rest[at]);
            rest.RemoveAt(at);
        }
        return games.ToArray();
    }
}
