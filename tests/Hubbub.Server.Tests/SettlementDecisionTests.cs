using Hubbub.Server.Rooms;

namespace Hubbub.Server.Tests;

/// <summary>The settlement decision as a function: the members' reports in arrival order to a game's result.</summary>
public sealed class SettlementDecisionTests
{
    [Theory]
    // Everyone agrees.
    [InlineData("5,3,2|5,3,2|5,3,2", "5,3,2", "")]
    // A majority decides, whoever reported first.
    [InlineData("5,3,2|3,5,2|5,3,2", "5,3,2", "1")]
    [InlineData("3,5,2|5,3,2|5,3,2", "5,3,2", "0")]
    // A tie goes to the group whose first report came first.
    [InlineData("3,5,2|5,3,2", "3,5,2", "1")]
    [InlineData("5,3,2|3,5,2", "5,3,2", "1")]
    [InlineData("1,0,0,0|0,1,0,0|0,1,0,0|1,0,0,0", "1,0,0,0", "1,2")]
    [InlineData("0,1,0,0|1,0,0,0|1,0,0,0|0,1,0,0", "0,1,0,0", "1,2")]
    [InlineData("1,0,0|0,1,0|0,0,1", "1,0,0", "1,2")]
    // A larger group that formed later still beats the first.
    [InlineData("1,0,0|0,1,0|0,1,0", "0,1,0", "0")]
    // One report is enough, a silent member changes nothing.
    [InlineData("2,3,5", "2,3,5", "")]
    // No report by the settlement timeout: zero for every seat.
    [InlineData("", "0,0,0", "")]
    public void ReportsThatAgreeDecideAndTheOthersAreDissent(string reports, string agreed, string dissenters)
    {
        var lists = reports.Length == 0 ? [] : reports.Split('|').Select(r => r.Split(',').Select(long.Parse).ToArray()).ToArray();

        var outcome = SettlementDecision.Decide(lists, seats: 3);

        Assert.Equal(agreed.Split(',').Select(long.Parse), outcome.Agreed);
        Assert.Equal(dissenters.Length == 0 ? [] : dissenters.Split(',').Select(int.Parse), outcome.Dissenters);
    }
}
