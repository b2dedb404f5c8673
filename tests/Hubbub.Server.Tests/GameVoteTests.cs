using Hubbub.Server.Rooms;

namespace Hubbub.Server.Tests;

/// <summary>The game vote as a function: picks in arrival order to the room's three games.</summary>
public sealed class GameVoteTests
{
    private static readonly long[] Catalogue = [1, 2, 3, 4, 5, 6];

    private static long[][] Picks(string picks) =>
        picks.Length == 0 ? [] : picks.Split('|').Select(p => p.Split(',').Select(long.Parse).ToArray()).ToArray();

    [Theory]
    // One pick is taken as it is, in its own order.
    [InlineData("6,1,4", "6,1,4")]
    // More votes beat an earlier pick.
    [InlineData("1,2,3|4,5,6|6,5,4", "4,5,6")]
    // Equal votes: the game whose first vote came earliest, counting across the picks in arrival order.
    [InlineData("2,5,1|1,2,3", "2,1,5")]
    [InlineData("1,2,3|4,5,6", "1,2,3")]
    [InlineData("4,5,6|1,2,3", "4,5,6")]
    [InlineData("3,4,5|5,4,3|1,2,6|6,2,1", "3,4,5")]
    // Only the top three count; a fourth game with as many votes as the third is left out.
    [InlineData("1,2,3|1,2,4|5,3,4", "1,2,3")]
    public void PicksAreRankedByVotesThenByTheEarliestVote(string picks, string expected)
    {
        var games = GameVote.Choose(Picks(picks), Catalogue, new Random(5));
        Assert.Equal(expected.Split(',').Select(long.Parse), games);
    }

    [Theory]
    // Nobody picked: three catalogue games drawn from the room's random source, none twice.
    [InlineData("", 5, "3,2,4")]
    [InlineData("", 6, "6,3,5")]
    // Fewer than three distinct games picked: the picks first, then draws from the rest.
    [InlineData("4", 5, "4,2,3")]
    [InlineData("2,6|6", 5, "6,2,3")]
    public void MissingPlacesAreFilledFromTheRestOfTheCatalogue(string picks, int seed, string expected)
    {
        var games = GameVote.Choose(Picks(picks), Catalogue, new Random(seed));
        Assert.Equal(expected.Split(',').Select(long.Parse), games);
    }

    [Fact]
    public void AFullVoteDrawsNothingFromTheRandomSource()
    {
        var fill = new Random(5);
        GameVote.Choose(Picks("1,2,3|4,5,6"), Catalogue, fill);
        Assert.Equal(new Random(5).Next(), fill.Next());
    }
}
