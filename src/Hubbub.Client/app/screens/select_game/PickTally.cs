using System.Globalization;
using Hubbub.Game.Net;

namespace Hubbub.Client.App.Screens;

/// <summary>One game of the room's three, and the votes that brought it in (none: drawn to fill the places left).</summary>
public sealed record ChosenGame(long GameId, int Votes)
{
    /// <summary>Why the room plays it, as the screens say so: "2 票", or "随机补足" for a game nobody picked.</summary>
    public string Reason => Votes > 0 ? PickTally.VotesText(Votes) : UISelectGameTexts.Filled;
}

/// <summary>How the picks the room reported add up: the votes per game and why each chosen game is played.</summary>
public static class PickTally
{
    /// <summary>How many members picked <paramref name="gameId"/>.</summary>
    public static int VotesFor(GamePicksNotify? picks, long gameId)
    {
        if (picks == null) return 0;
        var votes = 0;
        foreach (var pick in picks.picks)
        {
            if (pick?.games != null && pick.games.Contains(gameId)) votes++;
        }
        return votes;
    }

    /// <summary>The room's games with their votes; empty while the picks are unknown (a room that does not report them).</summary>
    public static IReadOnlyList<ChosenGame> Explain(IReadOnlyList<long>? chosen, GamePicksNotify? picks)
    {
        if (chosen == null || picks == null) return [];
        return chosen.Select(id => new ChosenGame(id, VotesFor(picks, id))).ToList();
    }

    public static string VotesText(int votes) => string.Format(CultureInfo.InvariantCulture, UISelectGameTexts.Votes, votes);
}
