/*
 * Checks the game HUD through a HudRig, whose screens each test opens first. One test steps the
 * playables frame by frame and reads the clock text, one feeds score lists to the counters, and
 * one closes the HUD and expects the list of playables to be empty a frame later. The rig is built
 * and disposed within each test.
 */
using Hubbub.Client.App;
using Hubbub.Engine.Math;

namespace Hubbub.Client.Tests.Hud;

public sealed class HudTests
{
    [Theory]
    [InlineData(0, "30")]
    [InlineData(59, "30")]   // kept until the next multiple of 60
    [InlineData(60, "29")]
    [InlineData(61, "29")]
    [InlineData(1740, "1")]
    [InlineData(1799, "1")]
    public void ClockShowsSecondsLeftFromTheSimulationFrame(int lastFrame, string shown)
    {
        using var rig = new HudRig();
        rig.OpenScreens();
        var hud = rig.Hud;
        Assert.Contains(hud, rig.Logic.Playables);
        // Blanked so that the text compared below can only come from the steps that follow.
        hud.txtTime!.Content = "";
        // step the playable the way the game logic does, once per simulation frame
        for (var f = 0; f <= lastFrame; f++)
        {
            // Set before OnSync because the clock follows the frame index: 30 - 1799 / 60 in whole
            // numbers leaves 1.
            rig.Manager.CurFrameIndex = f;
            foreach (var p in rig.Logic.Playables) p.OnSync(Fixed.One);
        }
        Assert.Equal(shown, hud.txtTime.Content);
    }

    [Fact]
    public void ThreePlayersShowThreeCountersAndScoresReachAllFour()
    {
        using var rig = new HudRig(players: 3);
        rig.OpenScreens();
        var hud = rig.Hud;
        Assert.Equal(4, hud.txtScores.Count);
        Assert.Equal(["txtScore1", "txtScore2", "txtScore3", "txtScore4"], hud.txtScores.Select(t => t.Object.Name).ToArray());
        Assert.Equal([true, true, true, false], hud.txtScores.Select(t => t.Object.ActiveSelf).ToArray());

        hud.UpdateScores([5, 0, 12, 7, 99]); // a fifth score is ignored
        Assert.Equal(["5", "0", "12", "7"], hud.txtScores.Select(t => t.Content).ToArray());
        hud.UpdateScores([-5, 999, 1000, -1000]); // either side of the table of made texts
        Assert.Equal(["-5", "999", "1000", "-1000"], hud.txtScores.Select(t => t.Content).ToArray());
        // The fourth counter took "-1000" above yet stays hidden with three players, so writing a
        // score does not show its counter.
        Assert.False(hud.txtScores[3].Object.ActiveSelf);

        hud.UpdatePlayers(); // collected once only
        Assert.Equal(4, hud.txtScores.Count);
    }

    [Fact]
    public void ClosedHudIsNoLongerStepped()
    {
        using var rig = new HudRig();
        rig.OpenScreens();
        UIManagerTa.CloseUI("UIGameInfo");
        rig.Engine.Frames(1);
        Assert.Empty(rig.Logic.Playables);
    }
}
