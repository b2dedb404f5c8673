using Hubbub.Client.App;
using Hubbub.Client.App.Presentation;
using Hubbub.Engine;
using Hubbub.Game.Net;
using Hubbub.Game.Room;
using Hubbub.Game.Sim;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Client.Tests.Sim;

/// <summary>
/// The one-command play hosts the backend in the window's process, and the backend simulates
/// games of its own: a client's game must run exactly as it does alone while simulations run
/// beside it, on its own thread between its frames and on other threads; and so it must with
/// what the client only shows over it, such as the tag over its own player.
/// </summary>
public sealed class SimulationBesideClientTests
{
    private static (List<(int, ulong)> Trace, List<string> Screens) PlayClient(Action? betweenFrames, bool tagged = false)
    {
        using var world = new TestWorld(screens: new UIManagerTa());
        var marker = tagged ? LocalPlayerMarker.Attach(world.Scene) : null;
        var untagged = 0;
        var global = new SceneObject("GlobalManager");
        global.AddComponent(new GlobalManager { isDebug = true, token = "tok", user = new User { id = 22 }, Enabled = false });
        world.Scene.Add(global);
        var script = Scripts.Random(31);
        world.SetRoom(script.randomSeed, [.. script.players]);
        world.Manager.ReceiveFrames(script.frameDatas);
        var trace = new List<(int, ulong)>();
        var screens = new List<string>();
        var foreign = 0;
        world.Manager.LockFrameHook = (driver, frame) =>
        {
            trace.Add((frame, driver.ComputeStateHash()));
            // Only the client's own screens open, and its accessors name its own instances.
            foreach (var name in TestWorld.Screens)
            {
                if (world.IsOpen(name) && !screens.Contains(name)) screens.Add(name);
            }
            // (The hook runs inside the engine, which logs what throws, so mismatches are counted.)
            if (!ReferenceEquals(world.Manager, GameManager.Instance) || !ReferenceEquals(driver, SyncMgr.Instance)
                || !ReferenceEquals(global.GetComponent<GlobalManager>(), GlobalManager.Instance())) foreign++;
            // User 22 sits in the second seat; from the game's first frame on, the tag is over that player.
            if (marker != null && frame > 0 && (marker.Target != world.Logic.Players[1] || marker.Tag?.ActiveSelf != true)) untagged++;
        };
        world.Load();
        for (var i = 0; i < 3 * GameManager.MaxFrame && world.Manager.SettlementCount == 0; i++)
        {
            world.Engine.Frames(1);
            betweenFrames?.Invoke();
        }
        Assert.Equal(1, world.Manager.SettlementCount);
        Assert.Equal(0, foreign);
        Assert.Equal(0, untagged);
        return (trace, screens);
    }

    [Fact]
    public void AClientGameIsUntouchedBySimulationsBesideIt()
    {
        var alone = PlayClient(null);

        using var stop = new CancellationTokenSource();
        var elsewhere = new Thread(() =>
        {
            for (var seed = 1; !stop.IsCancellationRequested; seed++) GameSimulator.Run("Shooting", Scripts.Random(seed));
        });
        elsewhere.Start();
        SimulationRun? beside = null;
        try
        {
            var besideSeed = 100;
            var withNeighbours = PlayClient(() =>
            {
                if (beside == null || beside.Finished)
                {
                    beside?.Dispose();
                    beside = GameSimulator.Start("BombTag", Scripts.Random(besideSeed++, attacks: false));
                }
                beside!.Frame();
            });
            Assert.Equal(alone.Trace, withNeighbours.Trace);
            Assert.Equal(alone.Screens, withNeighbours.Screens);
            Assert.Contains("UIGameInfo", alone.Screens);
        }
        finally
        {
            beside?.Dispose();
            stop.Cancel();
            elsewhere.Join();
        }
    }

    [Fact]
    public void TheTagOverTheOwnPlayerLeavesEveryStateHashAsItWas() =>
        Assert.Equal(PlayClient(null).Trace, PlayClient(null, tagged: true).Trace);
}
