/*
 * Checks the trigger that travels with each player and reports touches to the game logic. Tests
 * move players through the probe scene and read the outcome in two places: the probe's contact
 * list and the captured log. A touch between two players is reported once from each side, while
 * one with any other object is only logged.
 */
using Hubbub.Engine;
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using Hubbub.Engine.Platform;
using Hubbub.Game;
using Hubbub.Game.Tests.Fixtures;

namespace Hubbub.Game.Tests.Game;

public sealed class PlayerTriggerTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private ProbeGameLogic Probe => (ProbeGameLogic)world.Logic;

    [Fact]
    public void APlayerRunningThroughAnotherReportsBothTouchesAndBothPartingsNeverItself()
    {
        using var log = new LogCapture();
        world.Load(ProbeGameLogic.Path);
        world.Engine.Frames(1);
        var p0 = world.Player(0);
        var p1 = world.Player(1);
        world.Driver.SendAction(PlayerAction.Right);
        // 30 steps of 0.07 cover 2.1 of the 5 units between the players, so nothing has touched
        // yet.
        world.Engine.Frames(30);
        Assert.Empty(Probe.Contacts);

        // p0 starts 5 units left of p1 on its own layer, so it passes through p1.
        world.Engine.Frames(70);
        // After 100 steps player 0 has run 7 units and is 2 past player 1, which stood still, so
        // both the touch and the parting are over.
        var enters = Probe.Contacts.Where(c => c.Enter).Select(c => (c.A, c.B)).ToList();
        var exits = Probe.Contacts.Where(c => !c.Enter).Select(c => (c.A, c.B)).ToList();
        // Each player has its own trigger, so one meeting gives two enters, (p0, p1) and (p1, p0),
        // and later two exits.
        Assert.Equal(2, enters.Count);
        Assert.Contains((p0, p1), enters.Select(x => ((BasePlayerLogic)x.A, (BasePlayerLogic)x.B)));
        Assert.Contains((p1, p0), enters.Select(x => ((BasePlayerLogic)x.A, (BasePlayerLogic)x.B)));
        Assert.Equal(2, exits.Count);
        Assert.All(Probe.Contacts, c => Assert.NotSame(c.A, c.B));
        Assert.Contains("和玩家触碰到了1", log.Messages(LogLevel.Info));
        Assert.Contains("和玩家触碰到了0", log.Messages(LogLevel.Info));
        Assert.Contains("和玩家离开触碰到了1", log.Messages(LogLevel.Info));
        Assert.Contains("trigger离开", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void ATriggerMeetingSomethingThatIsNoPlayerLogsAndReportsNothing()
    {
        using var log = new LogCapture();
        world.Load(ProbeGameLogic.Path);
        var p3 = world.Player(3);
        var post = new SceneObject("post") { Layer = PlayerLayers.Shared };
        // The post's centre is 0.65 to the right and its width 0.2, so its near side is 0.55 from
        // the player's centre. It is placed from the body's position, so the scene has to be
        // loaded first.
        post.AddComponent(new SyncedTransform()).Position = p3.Rigidbody!.Position + new FixedVector2((Fixed)0.65, 0);
        post.AddComponent(new SyncedBoxCollider { Size = new FixedVector2((Fixed)0.2, 1) });
        world.Scene.Add(post, world.Game);
        world.Engine.Frames(3);
        Assert.Contains("trigger触碰到了", log.Messages(LogLevel.Info));
        // Lines starting this way are written for contacts with players, so none may appear
        // although the touch itself was logged.
        Assert.DoesNotContain(log.Messages(LogLevel.Info), m => m.StartsWith("和玩家", StringComparison.Ordinal));
        Assert.Empty(Probe.Contacts);
    }

    [Fact]
    public void TheTriggerKnowsItsPlayerAndStaysOnIt()
    {
        world.Load(ProbeGameLogic.Path);
        var p2 = world.Player(2);
        var trigger = p2.Object.FindChild("trigger")!.GetComponent<PlayerTrigger>()!;
        Assert.Same(p2, trigger.CurPlayer);
        world.Engine.Frames(1);
        // 15 steps carry the player about one unit, enough to show a trigger left behind. The
        // trigger has a synced transform of its own, which must match the body's position exactly
        // after the step.
        p2.CurMoveAction = PlayerAction.Left;
        world.Engine.Frames(15);
        Assert.Equal(p2.Rigidbody!.Position, trigger.SyncedTransform!.Position);
    }
}
