using Hubbub.Client.App;
using Hubbub.Client.App.Screens;
using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Games.PaintMaster;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Client.Tests.Hud;

/// <summary>The scoring games on the client's screens: what they score is what the HUD's counters read.</summary>
public sealed class GameScoresOnHudTests
{
    /// <summary>A game world on the client's screens with the real in-game HUD.</summary>
    private static TestWorld newHudWorld()
    {
        var world = GameFixtures.NewWorld(new TestWorld(screens: new UIManagerTa()));
        UIGameInfoTemplate.Register(world.Scene.Templates);
        return world;
    }

    /// <summary>The texts of the HUD's four score counters under "Canvas".</summary>
    private static string[] hudScores(TestWorld world)
    {
        var hud = world.Scene.Find("Canvas")!.GetComponentInChildren<UIGameInfoLogic>(includeInactive: true)!;
        return hud.txtScores.Select(t => t.Content).ToArray();
    }

    [Fact]
    public void EveryScoreChangeShowsAllScoresOnTheHud()
    {
        using var hudWorld = newHudWorld();
        hudWorld.Load(CandyRainContent.GamePath);
        hudWorld.RunTo(3);
        var logic = (CandyRainLogic)hudWorld.Logic;
        logic.AddScore(hudWorld.Player(1), 5);
        logic.AddScore(hudWorld.Player(3), -5);
        logic.AddScore(hudWorld.Player(1), 1);
        Assert.Equal(["0", "6", "0", "-5"], hudScores(hudWorld));
    }

    [Fact]
    public void EveryPaintShowsTheFourColourCountsOnTheHud()
    {
        using var hudWorld = newHudWorld();
        hudWorld.SetRoom(GameFixtures.LocalSeed, 1, 2);
        hudWorld.Load(PaintMasterContent.GamePath);
        for (var i = 0; i < 2; i++) GameFixtures.Park(hudWorld.Player(i), i);
        hudWorld.StepTo(3);
        var logic = (PaintMasterLogic)hudWorld.Logic;
        logic.Blocks[0].paint(1);
        logic.Blocks[1].paint(1);
        logic.Blocks[2].paint(0);
        logic.Blocks[1].paint(0);
        Assert.Equal(["2", "1", "0", "0"], hudScores(hudWorld));
    }
}
