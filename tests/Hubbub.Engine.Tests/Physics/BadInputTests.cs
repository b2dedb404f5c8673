/*
 * Checks that the physics world rejects bad settings, refuses to be stepped from inside a
 * callback, and outlives a callback that throws. Every test drops or rests a box on static ground
 * through the shared fixture, provokes the error, then checks that the simulation carried on.
 * xUnit builds a new instance per test case, so each gets its own fixture and world.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using static Hubbub.Engine.Tests.Physics.PhysicsFixture;

namespace Hubbub.Engine.Tests.Physics;

public sealed class BadInputTests : IDisposable
{
    private readonly PhysicsFixture f = new();

    public void Dispose() => f.Dispose();

    public static TheoryData<string> Cases => ["size zero", "size negative", "mass zero", "mass negative", "drag negative", "time step zero", "layer 32"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void InvalidSettingsAreRejectedAtTheCallAndLeaveTheWorldRunning(string name)
    {
        f.Static("ground", 0, -0.5, 20, 1);
        var box = f.Dynamic("box", 0, 3);
        var body = box.GetComponent<SyncedRigidbody>()!;
        var collider = box.GetComponent<SyncedBoxCollider>()!;
        f.Steps(5);
        ulong hash = f.World.ComputeStateHash();

        // The switch only picks a delegate; the bad call runs inside Assert.Throws. "layer 32"
        // takes the default arm, so a new name in Cases needs an arm of its own.
        Action bad = name switch
        {
            "size zero" => () => collider.Size = new FixedVector2(0, 1),
            "size negative" => () => collider.Size = V(1, -0.5),
            "mass zero" => () => body.Mass = Fixed.Zero,
            "mass negative" => () => body.Mass = -1,
            "drag negative" => () => body.Drag = (Fixed)(-0.1),
            "time step zero" => () => f.World.TimeStep = Fixed.Zero,
            _ => () => f.World.SetLayerCollision(32, 0, false),
        };
        var error = Assert.Throws<ArgumentOutOfRangeException>(bad);
        Assert.False(string.IsNullOrEmpty(error.Message));

        // No step has run since the first hash, so any hashed state the rejected call altered
        // would show here.
        Assert.Equal(hash, f.World.ComputeStateHash());
        f.Steps(200);
        // The ground's top is at -0.5 + 1/2 = 0, so a box of height 1 rests with its centre at
        // 0.5.
        Assert.Equal(V(0, 0.5), body.Position);
        Assert.Equal(V(1, 1), collider.Size);
        Assert.Equal(Fixed.One, body.Mass);
    }

    [Fact]
    public void SteppingFromACallbackIsRefused()
    {
        f.Static("ground", 0, -0.5, 20, 1);
        var box = f.Dynamic("box", 0, 0.5);
        // Caught inside the callback and kept here, because an exception that leaves a callback is
        // logged and would not reach the test.
        Exception? caught = null;
        box.GetComponent<Recorder>()!.OnAny = (kind, c) =>
        {
            try
            {
                f.World.Step();
            }
            catch (InvalidOperationException e)
            {
                caught = e;
            }
        };
        f.Steps(2);
        Assert.NotNull(caught);
        // The refused inner calls add nothing to the count, and both outer steps complete.
        Assert.Equal(2, f.World.StepCount);
    }

    [Fact]
    public void FailingCallbackIsLoggedAndTheOthersStillRun()
    {
        f.Static("ground", 0, -0.5, 20, 1);
        var box = f.Dynamic("box", 0, 0.5);
        box.GetComponent<Recorder>()!.OnAny = (kind, c) => throw new InvalidOperationException("boom");
        box.AddComponent(new Recorder(f));
        using var log = new Hubbub.Engine.Platform.LogCapture();
        f.Steps(1);

        // One entry from each Recorder on the box, the throwing one included.
        Assert.Equal(2, f.Count("Enter box<-ground n(0, 1)"));
        Assert.Contains(log.Messages(), e => e.Contains("boom"));
    }
}
