using Hubbub.Client.App;
using Hubbub.Client.App.Presentation;
using Hubbub.Client.App.Screens;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Client.Tests.Sim;

/// <summary>
/// Everything a watched game shows over the simulation (the effects layer and its watcher, the
/// looks' animations that wake with it, the fuse, the trembling blocks, the fading bullets, the
/// HUD's pills, the "你出局了" card and the end banner, the own player's tag) leaves every lock
/// frame's state hash of every game as the bare simulator computes it, while it does show.
/// </summary>
[Collection("Statics")]
public sealed class EffectsLeaveHashesTests
{
    public static TheoryData<string> Games => new(["BombTag", "CandyRain", "PaintMaster", "FlashingFloor", "Shooting", "Collapse"]);

    [Theory]
    [MemberData(nameof(Games))]
    public void AGameWatchedWithEveryEffectHashesAsTheBareSimulator(string game)
    {
        var script = Scripts.Random(7);
        var bare = GameSimulator.Run(game, script, collectHashes: true)!;

        using var run = GameSimulator.Start(game, script, ClientContent.RegisterAll())!;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new UIManagerTa());
        run.Engine.Scene.Add(canvas);
        var effects = GameEffects.Attach(run.Engine.Scene).Layer!;
        LocalPlayerMarker.Attach(run.Engine.Scene);
        var watched = new List<(int, ulong)>();
        run.Manager.LockFrameHook = (driver, frame) => watched.Add((frame, driver.ComputeStateHash()));
        var particles = 0;
        var labels = 0;
        var banner = false;
        for (var i = 0; i < 2 * 1800 + 300 && !run.Finished; i++)
        {
            run.Frame();
            particles = System.Math.Max(particles, effects.Particles.Count);
            labels = System.Math.Max(labels, effects.Labels.Showing);
            banner |= run.Engine.Scene.Find("Canvas")!.GetComponentInChildren<UIGameInfoLogic>()?.BannerTitle != null;
        }

        Assert.True(run.Finished);
        Assert.Equal(bare.LockFrameHashes, watched);
        Assert.Equal(bare.Hash, run.Driver.ComputeStateHash());
        Assert.True(particles > 0, "the effects showed nothing");
        if (game == "CandyRain") Assert.True(labels > 0, "no catch was labelled");
        Assert.True(banner, "the end had no banner");
    }
}
