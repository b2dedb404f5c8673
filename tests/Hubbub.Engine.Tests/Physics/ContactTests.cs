/*
 * Pins down which contact callbacks the world raises, in which order and with which normals. Each
 * test places boxes through the fixture, steps the world and reads the log that the Recorder on
 * each object fills, clearing it where only later steps matter. In an entry "a<-b" the callback
 * was received by a, and the normal points from b towards a. Both objects of a touching pair are
 * told, the one created first before the other.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using static Hubbub.Engine.Tests.Physics.PhysicsFixture;

namespace Hubbub.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly PhysicsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void FallingBoxComesToRestOnTheGroundWithOpposedNormalsAndEdgePoints()
    {
        var ground = f.Static("ground", 0, -0.5, 20, 1);
        var box = f.Dynamic("box", 2, 11);
        var body = box.GetComponent<SyncedRigidbody>()!;
        var points = new List<ContactPoint>();
        // Contact points are copied out during the callback, and only for Enter, so that the stays
        // of later steps do not add to the list.
        box.GetComponent<Recorder>()!.OnAny = (kind, c) =>
        {
            if (kind == "Enter")
            {
                foreach (var p in c.Contacts)
                {
                    points.Add(p);
                }
            }
        };

        f.Steps(150);
        // The ground's top is at -0.5 + 0.5 = 0, so a unit box rests with its centre at exactly
        // 0.5.
        Assert.Equal(V(2, 0.5), body.Position);
        Assert.Equal(FixedVector2.Zero, body.Velocity);
        var log = f.Take();
        Assert.Equal("Enter box<-ground n(0, 1)", log.First(e => e.StartsWith("Enter box")));
        Assert.Equal("Enter ground<-box n(0, -1)", log.First(e => e.StartsWith("Enter ground")));
        // One Enter for each side of the pair: the box must not bounce and land a second time.
        Assert.Equal(2, log.Count(e => e.StartsWith("Enter")));
        // The touching edge is the box's bottom, from 2 - 0.5 to 2 + 0.5, at the height of the
        // ground's top.
        Assert.Equal([new ContactPoint(V(1.5, 0), FixedVector2.Up), new ContactPoint(V(2.5, 0), FixedVector2.Up)], points);

        // At rest: the position does not move by a single raw unit, and every step is a stay.
        f.Steps(100);
        Assert.Equal(V(2, 0.5), body.Position);
        // 100 steps with one Stay for each of the two objects; Take emptied the log beforehand.
        Assert.Equal(200, f.Log.Count);
        Assert.All(f.Log, e => Assert.StartsWith("Stay", e));
        Assert.Equal(new System.Numerics.Vector3(2, 0.5f, 0), box.Transform.Position);
        Assert.NotNull(ground);
    }

    [Fact]
    public void ContactEntersOnceStaysThenExits()
    {
        f.Static("ground", 0, -0.5, 20, 1);
        // The box starts with its bottom edge exactly on the ground's top, so the first step
        // already reports the contact.
        var box = f.Dynamic("box", 0, 0.5);
        f.Steps(5);
        Assert.Equal(
            ["Enter ground<-box n(0, -1)", "Enter box<-ground n(0, 1)",
             "Stay ground<-box n(0, -1)", "Stay box<-ground n(0, 1)"],
            f.Log.Take(4));
        // Two entries per step over five steps: one pair of Enter, then four pairs of Stay.
        Assert.Equal(10, f.Log.Count);
        f.Log.Clear();

        // Writing the position lifts the box clear of the ground, and the next step reports the
        // end of the contact. Exit entries carry no normal because their contact list is empty.
        box.GetComponent<SyncedRigidbody>()!.Position = V(0, 3);
        f.Steps(1);
        Assert.Equal(["Exit ground<-box", "Exit box<-ground"], f.Take());
        f.Steps(1);
        Assert.Empty(f.Log);
    }

    [Fact]
    public void TriggerReportsEnterAndExitAndStopsNothing()
    {
        f.Static("zone", 0, 3, 4, 1, trigger: true);
        var box = f.Dynamic("box", 0, 6);
        f.Steps(100);
        Assert.True(box.GetComponent<SyncedRigidbody>()!.Position.Y < (Fixed)(-5));
        // The whole log is compared, so passing through the zone yields one enter and one exit per
        // object and no solid contact.
        Assert.Equal(
            ["TriggerEnter zone<-box n(0, -1)", "TriggerEnter box<-zone n(0, 1)", "TriggerExit zone<-box", "TriggerExit box<-zone"],
            f.Log);
    }

    [Fact]
    public void LayerMatrixKeepsLayersApart()
    {
        var ground = f.Static("ground", 0, -0.5, 20, 1);
        ground.Layer = 2;
        var ghost = f.Dynamic("ghost", -3, 2);
        ghost.Layer = 1;
        var solid = f.Dynamic("solid", 3, 2);
        solid.Layer = 3;
        f.World.SetLayerCollision(1, 2, false);
        // The pair was set as (1, 2) and is read as (2, 1): the matrix is symmetric.
        Assert.False(f.World.GetLayerCollision(2, 1));
        Assert.True(f.World.GetLayerCollision(3, 2));

        f.Steps(60);
        // The ghost has passed the ground's top at 0 and kept falling, while the solid box of
        // layer 3 rests on the same ground.
        Assert.True(ghost.GetComponent<SyncedRigidbody>()!.Position.Y < (Fixed)(-2));
        Assert.Equal((Fixed)0.5, solid.GetComponent<SyncedRigidbody>()!.Position.Y);
        Assert.DoesNotContain(f.Log, e => e.Contains("ghost"));

        // A layer switched at run time takes effect at the next step and ends the contact.
        solid.Layer = 1;
        f.Log.Clear();
        f.Steps(1);
        Assert.Equal(["Exit ground<-solid", "Exit solid<-ground"], f.Log);
    }

    [Fact]
    public void ChildTriggerMovesWithItsBodyAndNeverReportsItsOwnBody()
    {
        f.World.Gravity = FixedVector2.Zero;
        var player = f.Dynamic("player", 0, 0);
        // The child has a collider but no body of its own, so it belongs to the player's body and
        // follows it.
        var trigger = f.Child(player, "trigger", 1, 1, trigger: true);
        f.Static("zone", 5, 0, 1, 1, trigger: true);
        var body = player.GetComponent<SyncedRigidbody>()!;
        // 100 moves of 0.07 carry the player about 7 units. The zone spans 4.5 to 5.5, so the
        // unit-wide trigger reaches it at x = 4 and leaves it after x = 6.
        for (int i = 0; i < 100; i++)
        {
            body.Position += new FixedVector2((Fixed)0.07, Fixed.Zero);
            f.World.Step();
        }

        Assert.Equal(body.Position, trigger.GetComponent<SyncedTransform>()!.Position);
        // 0.07 times 2^32 is 300647710.72, which the conversion cuts to 300647710. A hundred
        // additions of that raw value must add up without any drift from the solver.
        Assert.Equal(Fixed.FromRaw(300647710L * 100), body.Position.X);
        Assert.Same(body, trigger.GetComponent<SyncedBoxCollider>()!.AttachedRigidbody);
        Assert.DoesNotContain(f.Log, e => e.Contains("player<-trigger") || e.Contains("trigger<-player"));
        Assert.Contains("TriggerEnter trigger<-zone n(-1, 0)", f.Log);
        Assert.Contains("TriggerExit trigger<-zone", f.Log);
        Assert.Equal(body.Position.X.ToFloat(), trigger.Transform.Position.X, 3);
    }

    [Fact]
    public void CallbacksFollowCreationOrderNotPositions()
    {
        f.World.Gravity = FixedVector2.Zero;
        f.Static("wide", 0, 0, 10, 1, trigger: true);
        // Created in the order b, a, c at x = 4, -4 and 0, so sorting by position would give a, c,
        // b instead.
        f.Dynamic("b", 4, 0);
        f.Dynamic("a", -4, 0);
        f.Dynamic("c", 0, 0);
        f.Steps(1);
        Assert.Equal(
            ["TriggerEnter wide<-b", "TriggerEnter b<-wide", "TriggerEnter wide<-a", "TriggerEnter a<-wide",
             "TriggerEnter wide<-c", "TriggerEnter c<-wide"],
            f.Log.Select(e => e.Split(" n")[0]));
    }

    [Fact]
    public void EveryComponentOfBothObjectsIsCalledAndDeactivatedObjectsAreNot()
    {
        f.Static("ground", 0, -0.5, 20, 1);
        var box = f.Dynamic("box", 0, 0.5);
        // A second recorder on the same object doubles the box's entries while "other" keeps one.
        box.AddComponent(new PhysicsFixture.Recorder(f));
        var other = f.Dynamic("other", 5, 0.5);
        f.Steps(1);
        Assert.Equal(2, f.Count("Enter box<-ground n(0, 1)"));
        Assert.Equal(1, f.Count("Enter other<-ground n(0, 1)"));

        other.SetActive(false);
        f.Log.Clear();
        f.Steps(3);
        Assert.DoesNotContain(f.Log, e => e.Contains("other<-"));
        Assert.Equal(1, f.Count("Exit ground<-other"));
        Assert.Single(f.World.Bodies);
        // Two recorders times three steps of Stay; the contact of the box is not disturbed when
        // its neighbour goes.
        Assert.Equal(6, f.Log.Count(e => e.Contains("box<-ground")));
    }

    [Fact]
    public void TriggerSwitchedAtRunTimeLetsTheBoxThroughAndBack()
    {
        var block = f.Static("block", 0, -0.5, 4, 1);
        var box = f.Dynamic("box", 0, 0.5);
        var body = box.GetComponent<SyncedRigidbody>()!;
        f.Steps(3);
        f.Log.Clear();

        block.GetComponent<SyncedBoxCollider>()!.IsTrigger = true;
        f.Steps(1);
        // A collider that changes kind ends the solid contact and starts the trigger contact
        // within one step, exits first.
        Assert.Equal(
            ["Exit block<-box", "Exit box<-block", "TriggerEnter block<-box n(0, -1)", "TriggerEnter box<-block n(0, 1)"],
            f.Take());
        f.Steps(8);
        Assert.True(body.Position.Y < (Fixed)0.4);

        // Solid again while the box is inside: it is pushed out along the shallow axis.
        block.GetComponent<SyncedBoxCollider>()!.IsTrigger = false;
        f.Steps(1);
        // Leaving sideways would take 2.5 units (half widths 2 and 0.5), whereas upwards only the
        // small depth fallen so far is needed, so the box returns to exactly 0.5.
        Assert.Equal((Fixed)0.5, body.Position.Y);
        Assert.Contains("TriggerExit box<-block", f.Log);
        Assert.Contains("Enter box<-block n(0, 1)", f.Log);
    }

    [Fact]
    public void OverlapBoxFindsCollidersByPlaceLayerAndKind()
    {
        f.Static("ground", 0, -0.5, 20, 1);
        var zone = f.Static("zone", 3, 0.5, 1, 1, trigger: true);
        zone.Layer = 4;
        var box = f.Dynamic("box", -3, 0.5);
        f.Steps(1);
        var found = new List<SyncedBoxCollider>();

        // The area spans x from -4 to 4 and y from 0 to 1. The ground only touches it along y = 0
        // and is still found, so shared edges count.
        Assert.Equal(3, f.World.OverlapBox(V(0, 0.5), V(8, 1), found));
        // Results come in creation order, not from left to right: zone is at x = 3 and box at x =
        // -3.
        Assert.Equal(["ground", "zone", "box"], found.Select(c => c.Object.Name));
        found.Clear();
        f.World.OverlapBox(V(0, 0.5), V(8, 1), found, includeTriggers: false);
        Assert.Equal(["ground", "box"], found.Select(c => c.Object.Name));
        found.Clear();
        // The mask holds one bit per layer, so bit 4 selects the zone alone.
        f.World.OverlapBox(V(0, 0.5), V(8, 1), found, layerMask: 1u << 4);
        Assert.Equal(["zone"], found.Select(c => c.Object.Name));
        found.Clear();
        // This area begins at y = 0.7, above the ground's top but below the box's top at 1.
        f.World.OverlapBox(V(-3, 1.2), V(1, 1), found);
        Assert.Equal(["box"], found.Select(c => c.Object.Name));
        found.Clear();
        // No step follows: a query must already leave out an object that was just deactivated.
        box.SetActive(false);
        f.World.OverlapBox(V(-3, 1.2), V(1, 1), found);
        Assert.Empty(found);
    }

    [Fact]
    public void RecordNamesTheOtherBodyAndItsObject()
    {
        f.World.Gravity = FixedVector2.Zero;
        var player = f.Dynamic("player", 0, 0);
        f.Child(player, "trigger", 1, 1, trigger: true);
        // At x = 0.45 with a width of 0.2 the bullet overlaps both the player's own box and the
        // child trigger around it.
        var bullet = f.Dynamic("bullet", 0.45, 0, 0.2, 0.2, trigger: true);
        SyncedCollision? seen = null;
        var names = new List<string>();
        bullet.GetComponent<Recorder>()!.OnAny = (kind, c) =>
        {
            seen = c;
            names.Add($"{c.GameObject.Name}/{c.BodyObject.Name}/{c.Rigidbody?.Object.Name}/{c.OwnCollider.Object.Name}");
        };
        f.Steps(1);
        // GameObject is the object of the collider that was met, while BodyObject is the object
        // carrying its body. For the child trigger they differ: "trigger" and "player".
        Assert.Equal(["player/player/player/bullet", "trigger/player/player/bullet"], names);
        Assert.NotNull(seen);
    }
}
