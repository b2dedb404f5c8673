/*
 * Tests what happens when bodies, components or whole objects are removed, replaced or switched
 * off, mostly from within a contact callback. Handlers set through Recorder.OnAny make the change
 * in the middle of a step, and the tests then check who is still told about it and what the world
 * still simulates. Because callbacks follow creation order, the order in which each test creates
 * its objects decides which contact comes first.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using static Hubbub.Engine.Tests.Physics.PhysicsFixture;

namespace Hubbub.Engine.Tests.Physics;

public sealed class RemovalTests : IDisposable
{
    private readonly PhysicsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void BodyRemovedInItsFirstCallbackReportsNothingMoreEvenToASecondToucher()
    {
        f.World.Gravity = FixedVector2.Zero;
        // The two players meet at x = 0, so the candy falling there reaches both tops, at y = 0.5,
        // in the same step. It has 0.45 to fall at 0.02 per step, well within the 40 steps.
        f.Dynamic("p0", -0.5, 0);
        f.Dynamic("p1", 0.5, 0);
        var candy = f.Dynamic("candy", 0, 1.2, 0.5, 0.5, trigger: true);
        var body = candy.GetComponent<SyncedRigidbody>()!;
        body.Velocity = V(0, -1);
        candy.GetComponent<Recorder>()!.OnAny = (kind, c) =>
        {
            body.RemoveFromWorld();
            f.Scene.Destroy(candy);
        };

        f.Steps(40);
        // p0 was created first and is reported first; the removal in that callback must suppress
        // the contact with p1 that was found in the same step.
        Assert.Equal(["TriggerEnter candy<-p0 n(0, 1)"], f.Log.Where(e => e.Contains("candy<-")));
        Assert.Equal(2, f.World.Bodies.Count);
        Assert.DoesNotContain(f.World.Colliders, c => c.Object == candy);
    }

    [Fact]
    public void SpentBulletStaysWhereItStoppedAndMeetsNobodyAgain()
    {
        f.World.Gravity = FixedVector2.Zero;
        var bullet = f.Dynamic("bullet", 0, 0, 0.2, 0.2, trigger: true);
        var body = bullet.GetComponent<SyncedRigidbody>()!;
        body.Velocity = V(5, 0);
        f.Static("wall", 2, 0, 1, 4);
        // The object stays in the scene and only its body leaves the simulation, so the bullet
        // remains visible where it hit.
        bullet.GetComponent<Recorder>()!.OnAny = (kind, c) => body.RemoveFromWorld();

        f.Steps(30);
        var stopped = body.Position;
        // At 0.1 per step the bullet would be at x = 3 after 30 steps, had the callback not
        // stopped it near the wall's face at 1.5.
        Assert.True(stopped.X < (Fixed)1.7);
        // The walker starts two units to the left and is pushed right until the wall holds it at
        // about x = 1. There its box, from 0.5 to 1.5, covers the spent bullet, yet no contact may
        // be reported.
        var walker = f.Dynamic("walker", stopped.X.ToDouble() - 2, stopped.Y.ToDouble()).GetComponent<SyncedRigidbody>()!;
        f.Log.Clear();
        for (int i = 0; i < 60; i++)
        {
            walker.Position += new FixedVector2((Fixed)0.07, Fixed.Zero);
            f.World.Step();
        }

        Assert.Equal(stopped, body.Position);
        Assert.DoesNotContain(f.Log, e => e.Contains("bullet"));
        Assert.False(body.IsSimulated);
    }

    [Fact]
    public void PlayerGivenAFreshBodyInACallbackKeepsItsCollidersAndFallsOnWithIt()
    {
        f.Static("ground", 0, -0.5, 20, 1);
        f.Static("spike", 4, 0.5, 1, 1);
        var player = f.Dynamic("player", 2.5, 0.5);
        var trigger = f.Child(player, "trigger", 1, 1, trigger: true);
        var collider = player.GetComponent<SyncedBoxCollider>()!;
        var deaths = 0;
        player.GetComponent<Recorder>()!.OnAny = (kind, c) =>
        {
            // The deaths guard allows one replacement only, because the fresh body may meet the
            // spike anew and would otherwise be replaced again.
            if (kind == "Enter" && c.GameObject.Name == "spike" && deaths == 0)
            {
                deaths++;
                player.RemoveComponent(player.GetComponent<SyncedRigidbody>()!);
                player.AddComponent(new SyncedRigidbody()).Velocity = V(0, 5);
            }
        };

        f.Steps(2);
        // 20 moves of 0.07 cover 1.4 units, more than the 0.5 between the player's right edge and
        // the spike's face at 3.5.
        for (int i = 0; i < 20; i++)
        {
            // The body is looked up on each pass because the callback may have replaced it during
            // the previous step.
            player.GetComponent<SyncedRigidbody>()!.Position += new FixedVector2((Fixed)0.07, Fixed.Zero);
            f.World.Step();
        }

        Assert.Equal(1, deaths);
        var fresh = player.GetComponent<SyncedRigidbody>()!;
        // Colliders of the player and of its child must both move over to the new body, although
        // neither collider was touched.
        Assert.Same(fresh, collider.AttachedRigidbody);
        Assert.Same(fresh, trigger.GetComponent<SyncedBoxCollider>()!.AttachedRigidbody);
        Assert.Single(f.World.Bodies);

        // The fresh body was launched upwards, blocked by the spike's side, and comes back down
        // beside it onto the ground.
        f.Log.Clear();
        f.Steps(150);
        Assert.Equal(V(3, 0.5), fresh.Position);
        Assert.Equal(fresh.Position, trigger.GetComponent<SyncedTransform>()!.Position);
        Assert.Contains("Stay player<-ground n(0, 1)", f.Log);
        Assert.Contains("Stay player<-spike n(-1, 0)", f.Log);
    }

    [Fact]
    public void BlockDeactivatedByItsFirstContactSpareTheSecondAndStopsNothingAfterwards()
    {
        var block = f.Static("block", 0, -0.5, 4, 1);
        f.Static("floor", 0, -5.5, 20, 1);
        var a = f.Dynamic("a", -1, 0.5);
        var b = f.Dynamic("b", 1, 0.5);
        // The first steps use up the Enter callbacks, so the handler below meets a Stay for each
        // of the two boxes.
        f.Steps(3);
        var hurt = new List<string>();
        block.GetComponent<Recorder>()!.OnAny = (kind, c) =>
        {
            if (kind == "Stay")
            {
                hurt.Add(c.GameObject.Name);
                block.SetActive(false);
            }
        };

        f.Log.Clear();
        f.Steps(1);
        // Box a was created before b, so its contact comes first; once the block is inactive, the
        // pair with b is skipped in the same step.
        Assert.Equal(["a"], hurt);
        Assert.DoesNotContain(f.Log, e => e.Contains("b<-block"));
        f.Steps(100);
        // The floor's top is at -5, so both boxes come to rest at -4.5, which shows that the
        // inactive block no longer carries either of them.
        Assert.Equal((Fixed)(-4.5), a.GetComponent<SyncedRigidbody>()!.Position.Y);
        Assert.Equal((Fixed)(-4.5), b.GetComponent<SyncedRigidbody>()!.Position.Y);
        Assert.Contains("Exit a<-block", f.Log);
    }

    [Fact]
    public void DestroyedObjectGetsNoFurtherCallbacksAndLeavesWithTheFrame()
    {
        f.Static("ground", 0, -0.5, 20, 1);
        var box = f.Dynamic("box", 0, 0.5);
        box.AddComponent(new Recorder(f));
        var calls = 0;
        box.GetComponent<Recorder>()!.OnAny = (kind, c) =>
        {
            calls++;
            f.Scene.Destroy(box);
        };

        f.Steps(3);
        Assert.Equal(1, calls);
        // The box has two recorders but only the first is called: destroying the object in its
        // handler also silences the second one.
        Assert.Equal(1, f.Count("Enter box<-ground n(0, 1)"));
        Assert.Equal(1, f.Count("Enter ground<-box n(0, -1)"));
        // The ground still learns that the contact ended, although the box itself hears nothing
        // more.
        Assert.Equal(1, f.Count("Exit ground<-box"));
    }

    [Fact]
    public void ObjectSwitchedOffAndOnKeepsItsCreationOrder()
    {
        f.World.Gravity = FixedVector2.Zero;
        var first = f.Dynamic("first", 0, 0);
        f.Dynamic("second", 3, 0);
        first.SetActive(false);
        // The step in between lets the world run without the first body, so it really has to be
        // put back ahead of the second.
        f.Steps(1);
        first.SetActive(true);
        f.Steps(1);
        Assert.Equal(["first", "second"], f.World.Bodies.Select(b => b.Object.Name));
    }
}
