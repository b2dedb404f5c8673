/*
 * Examines how the solver moves and separates boxes: walls, landings, fast movers, stacks, mass,
 * kinematic bodies, forces and drag. Tests set up a scene through the fixture, run a fixed number
 * of steps and mostly compare positions exactly, since fixed-point arithmetic leaves no excuse for
 * a small error. Expected values come from box edges, where the centre lies half a size away from
 * the face it rests against. The helpers at the end cover sums over steps and the few cases that
 * need rounding or a tolerance.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using static Hubbub.Engine.Tests.Physics.PhysicsFixture;

namespace Hubbub.Engine.Tests.Physics;

public sealed class SolverTests : IDisposable
{
    private static readonly Fixed Run = (Fixed)0.07;

    private readonly PhysicsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void PlayerRunningByPositionWritesIsStoppedByAWallAndKeepsItsFooting()
    {
        // A floor of unit blocks (seams every unit) and a wall ending the run at x = 5.
        for (int i = -3; i < 8; i++)
        {
            f.Static($"floor{i}", i + 0.5, -0.5, 1, 1);
        }

        f.Static("wall", 5.5, 2, 1, 4);
        var player = f.Dynamic("player", 0, 0.5);
        var body = player.GetComponent<SyncedRigidbody>()!;
        // Collects the distinct raw heights; a single value at the end proves that no seam between
        // floor blocks lifted or dropped the player.
        var ys = new HashSet<long>();
        for (int i = 0; i < 100; i++)
        {
            body.Position += new FixedVector2(Run, Fixed.Zero);
            f.World.Step();
            ys.Add(body.Position.Y.Raw);
        }

        // 100 moves of 0.07 would reach x = 7, but the wall's face at 5 stops the unit box at 4.5.
        Assert.Equal(V(4.5, 0.5), body.Position);
        Assert.Equal([((Fixed)0.5).Raw], ys);
        Assert.Contains("Stay player<-wall n(-1, 0)", f.Log);
        Assert.Contains("Stay wall<-player n(1, 0)", f.Log);
        // Each position write pushes the player into the wall and the solver moves it back out;
        // that must count as one lasting contact.
        Assert.DoesNotContain(f.Log, e => e.StartsWith("Exit player<-wall"));
    }

    [Fact]
    public void BoxLandsOnABlockAndStandsOnIt()
    {
        f.Static("ground", 0, -0.5, 20, 1);
        f.Static("block", 3, 0.5, 1, 1);
        var box = f.Dynamic("box", 3.2, 6);
        var body = box.GetComponent<SyncedRigidbody>()!;
        f.Steps(200);
        // The box spans 2.7 to 3.7 and overhangs the block's right edge at 3.5, yet rests on its
        // top at y = 1 without tipping or sliding off.
        Assert.Equal(V(3.2, 1.5), body.Position);
        Assert.Contains("Stay box<-block n(0, 1)", f.Log);
        Assert.DoesNotContain(f.Log, e => e.Contains("box<-ground"));
    }

    /// <summary>
    /// The speeds make one step longer than box and obstacle together: 40 per second is 0.8 per
    /// step, against 0.5 + 0.05. Checking only the positions after each step could miss such an
    /// obstacle.
    /// </summary>
    public static TheoryData<string, double, double, double> FastMovers => new()
    {
        // name, velocity x, velocity y, thickness of the obstacle
        { "fall from the top of the field onto a thin floor", 0, -40, 0.05 },
        { "horizontal shot into a thin wall", 60, 0, 0.05 },
        { "diagonal shot into a thin wall", 45, 20, 0.1 },
    };

    [Theory]
    [MemberData(nameof(FastMovers))]
    public void FastBodiesDoNotTunnelThroughThinColliders(string name, double vx, double vy, double thickness)
    {
        f.World.Gravity = FixedVector2.Zero;
        var obstacle = vx == 0
            ? f.Static("obstacle", 0, -0.5, 40, thickness)
            : f.Static("obstacle", 6, 0, thickness, 40);
        var box = f.Dynamic("box", 0, 12, 0.5, 0.5);
        // The shots start at the origin, facing the middle of the wall at x = 6; only the fall
        // uses the height of 12.
        if (vx != 0)
        {
            box.GetComponent<SyncedTransform>()!.Position = V(0, 0);
        }

        var body = box.GetComponent<SyncedRigidbody>()!;
        body.Velocity = V(vx, vy);
        f.Steps(100);
        var own = box.GetComponent<SyncedBoxCollider>()!;
        var wall = obstacle.GetComponent<SyncedBoxCollider>()!;
        // The facing edges must be equal to the last raw unit, with neither gap nor overlap.
        if (vx == 0)
        {
            Assert.Equal(wall.Max.Y, own.Min.Y);
        }
        else
        {
            Assert.Equal(wall.Min.X, own.Max.X);
        }

        Assert.Contains(f.Log, e => e.StartsWith("Enter box<-obstacle"));
        Assert.NotNull(name);
    }

    [Fact]
    public void FallFromTheTopOfTheFieldLandsExactlyOnTheGround()
    {
        f.Static("ground", 0, -6.5, 20, 1);
        var box = f.Dynamic("box", 0, 5.5);
        f.Steps(200);
        Assert.Equal(V(0, -5.5), box.GetComponent<SyncedRigidbody>()!.Position);
    }

    /// <summary>
    /// The bullet covers 0.1 per step, as much as its own width, and must report the target once on
    /// entering and once on leaving. After 60 steps it is near x = 6, well past it.
    /// </summary>
    [Fact]
    public void BulletTriggerAtFiveUnitsPerSecondMeetsAThinTarget()
    {
        f.World.Gravity = FixedVector2.Zero;
        f.Dynamic("target", 3, 0, 0.2, 1);
        var bullet = f.Dynamic("bullet", 0, 0, 0.1, 0.1, trigger: true);
        bullet.GetComponent<SyncedRigidbody>()!.Velocity = V(5, 0.4);
        f.Steps(60);
        Assert.Equal(1, f.Count("TriggerEnter bullet<-target n(-1, 0)"));
        Assert.Equal(1, f.Log.Count(e => e.StartsWith("TriggerExit bullet<-target")));
    }

    [Fact]
    public void StackedBoxesRestWithoutJitter()
    {
        f.Static("ground", 0, -0.5, 20, 1);
        var lower = f.Dynamic("lower", 0, 2).GetComponent<SyncedRigidbody>()!;
        var upper = f.Dynamic("upper", 0.3, 4).GetComponent<SyncedRigidbody>()!;
        f.Steps(150);
        // Both positions are compared with themselves 50 steps later, so even a shift of one raw
        // unit in the stack fails the test.
        var a = (lower.Position, upper.Position);
        f.Steps(50);
        Assert.Equal(a, (lower.Position, upper.Position));
        Assert.Equal(V(0, 0.5), lower.Position);
        Assert.Equal(V(0.3, 1.5), upper.Position);
        Assert.Contains("Stay upper<-lower n(0, 1)", f.Log);
        Assert.Contains("Stay lower<-upper n(0, -1)", f.Log);
    }

    [Fact]
    public void OverlappingDynamicBodiesShareTheCorrectionByMass()
    {
        f.World.Gravity = FixedVector2.Zero;
        var light = f.Dynamic("light", 0, 0).GetComponent<SyncedRigidbody>()!;
        var heavy = f.Dynamic("heavy", 0.6, 0).GetComponent<SyncedRigidbody>()!;
        heavy.Mass = 3;
        f.Steps(1);

        // Overlap 0.4: the light body takes three quarters of it.
        Assert.Equal(heavy.Position.X - light.Position.X, Fixed.One);
        Assert.Equal((Fixed)(-0.3), light.Position.X, new RawTolerance(4));
        Assert.Equal((Fixed)0.7, heavy.Position.X, new RawTolerance(4));
    }

    [Fact]
    public void KinematicBodyMovesByVelocityOnlyAndPushesDynamicOnes()
    {
        f.World.Gravity = new FixedVector2(0, -10);
        var pusher = f.Dynamic("pusher", 0, 0, 1, 1).GetComponent<SyncedRigidbody>()!;
        pusher.IsKinematic = true;
        pusher.Velocity = V(2, 0);
        // Neither this force nor gravity may show in the result: a kinematic body follows its
        // velocity alone.
        pusher.AddForce(V(0, 1000));
        var crate = f.Dynamic("crate", 1.5, 0);
        f.Static("floor", 0, -1, 40, 1);
        f.Steps(50);

        Assert.Equal(new FixedVector2(Steps(50, 2 * f.World.TimeStep), 0), pusher.Position);
        var crateBody = crate.GetComponent<SyncedRigidbody>()!;
        // Pushed from a gap of 0.5, the crate ends up touching the pusher, with centres one width
        // apart. It stays at y = 0 because the floor's top is at -0.5.
        Assert.Equal(pusher.Position.X + 1, crateBody.Position.X);
        Assert.Equal((Fixed)0, crateBody.Position.Y);
    }

    [Fact]
    public void ForceModeAddsForceTimesStepOverMassOnce()
    {
        f.World.Gravity = FixedVector2.Zero;
        var body = f.Dynamic("player", 0, 0).GetComponent<SyncedRigidbody>()!;
        body.Mass = 2;
        body.AddForce(new FixedVector2(0, 700));
        body.AddForce(new FixedVector2(0, 700));
        f.Steps(1);
        // Both forces add up before the step: 1400 * 0.02 / 2 = 14. The time step has no exact
        // binary form, hence the rounding.
        Assert.Equal(new FixedVector2(0, 14), RoundToMillis(body.Velocity));
        f.Steps(1);
        // The velocity is unchanged after a second step, so forces are used up by the step that
        // applies them.
        Assert.Equal(new FixedVector2(0, 14), RoundToMillis(body.Velocity));
    }

    [Fact]
    public void DragAndGravityScaleShapeTheFall()
    {
        var plain = f.Dynamic("plain", 0, 0).GetComponent<SyncedRigidbody>()!;
        var floaty = f.Dynamic("floaty", 3, 0).GetComponent<SyncedRigidbody>()!;
        floaty.GravityScale = Fixed.Zero;
        floaty.Velocity = V(0, -1);
        var dragged = f.Dynamic("dragged", 6, 0).GetComponent<SyncedRigidbody>()!;
        dragged.Drag = 5;
        f.Steps(50);
        Assert.Equal(V(0, -1), floaty.Velocity);
        Assert.Equal(new FixedVector2(3, Steps(50, -f.World.TimeStep)), floaty.Position);
        // Falling velocities are negative, so the greater value is the slower fall: drag must keep
        // the speed under a third of the undragged one.
        Assert.True(dragged.Velocity.Y > plain.Velocity.Y / 3);
        Assert.True(dragged.Velocity.Y < Fixed.Zero);
    }

    [Fact]
    public void StaticBlocksMovedResizedOrReparentedAreMetWhereTheyAreNow()
    {
        var ground = f.Static("ground", 0, -0.5, 20, 1);
        var block = f.Static("block", 8, 0.5, 1, 1);
        var box = f.Dynamic("box", 0, 3).GetComponent<SyncedRigidbody>()!;
        f.Steps(5);

        // Moved under the falling box: it lands on the block's top.
        block.GetComponent<SyncedTransform>()!.Position = V(0, 0.5);
        f.Steps(100);
        Assert.Equal(V(0, 1.5), box.Position);

        // Made thinner: the box drops onto what is left of it.
        block.GetComponent<SyncedBoxCollider>()!.Size = V(1, 0.5);
        f.Steps(100);
        // The block keeps its centre at 0.5 while its height halves, so its top drops to 0.75 and
        // the box rests half a unit above that.
        Assert.Equal(V(0, 1.25), box.Position);

        // Put on a body of its own parent: it now falls with it and lands on the ground.
        var carrier = f.Dynamic("carrier", 0, 3, 0.2, 0.2, trigger: true);
        block.SetParent(carrier);
        f.Steps(200);
        Assert.Same(carrier.GetComponent<SyncedRigidbody>(), block.GetComponent<SyncedBoxCollider>()!.AttachedRigidbody);
        Assert.Equal((Fixed)0.25, block.GetComponent<SyncedTransform>()!.Position.Y);
        // The block now spans 0 to 0.5, so the box riding on it rests at 0.5 + 0.5 = 1.
        Assert.Equal((Fixed)1, box.Position.Y);
        Assert.NotNull(ground);
    }

    /// <summary>
    /// The two walls are 4,000,000,000 apart, more than a Fixed can hold with 32 fraction bits in a
    /// long (just under 2^31). Collision search must therefore cope with distances that do not fit
    /// the type.
    /// </summary>
    [Fact]
    public void CollidersAtTheFarEndsOfTheRangeStillMeet()
    {
        f.World.Gravity = FixedVector2.Zero;
        f.Static("far left", -2_000_000_000, 0, 10, 10);
        f.Static("far right", 2_000_000_000, 0, 10, 10);
        var box = f.Dynamic("box", 1_999_999_990, 0, 1, 1).GetComponent<SyncedRigidbody>()!;
        box.Velocity = V(500, 0);
        f.Steps(3);
        // The right wall's face is at 1,999,999,995, so the box stops half a unit before it,
        // although one step at this speed covers 10 units.
        Assert.Equal((Fixed)1_999_999_994.5, box.Position.X);
        Assert.Contains("Enter box<-far right n(-1, 0)", f.Log);
    }

    /// <summary>
    /// Adds perStep count times, the way a body at constant velocity gathers its position, so that
    /// the result can be compared exactly.
    /// </summary>
    private static Fixed Steps(int count, Fixed perStep)
    {
        Fixed sum = Fixed.Zero;
        for (int i = 0; i < count; i++)
        {
            sum += perStep;
        }

        return sum;
    }

    private static FixedVector2 RoundToMillis(FixedVector2 v) => new(
        (Fixed)(System.Math.Round(v.X.ToDouble(), 3)), (Fixed)(System.Math.Round(v.Y.ToDouble(), 3)));

    private sealed class RawTolerance(long raw) : IEqualityComparer<Fixed>
    {
        /// <summary>
        /// Compares raw values, so the tolerance is in the smallest units of Fixed and the boundary
        /// itself is accepted.
        /// </summary>
        public bool Equals(Fixed a, Fixed b) => System.Math.Abs(a.Raw - b.Raw) <= raw;

        /// <summary>
        /// A constant, because values within the tolerance count as equal and equal values must
        /// share a hash code.
        /// </summary>
        public int GetHashCode(Fixed obj) => 0;
    }
}
