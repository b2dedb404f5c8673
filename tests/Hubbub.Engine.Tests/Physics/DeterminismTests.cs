/*
 * Verifies that the simulation gives bit-identical results for identical input. RunScenario plays
 * one scripted game in a fresh fixture and returns the final state hash with a count of callbacks.
 * One test compares two long runs step by step, another compares a shorter run with a stored hash,
 * and the last checks that the hash reacts to the smallest changes. The order of object creation
 * and of random draws is part of the script, so changing either can change the stored hash.
 */
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using static Hubbub.Engine.Tests.Physics.PhysicsFixture;

namespace Hubbub.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    // The hash of the shared scenario below after 2,000 steps. It changes only when the
    // simulation's results change; if that is intended, update it together with the change.
    private const ulong GoldenHash = 6551303241240560161UL;

    /// <summary>
    /// Four players on a field of blocks, scripted runs, jumps and pushes from a seeded
    /// generator, falling triggers that are removed when they touch something, a trigger block
    /// that switches, and a player whose body is replaced.
    /// </summary>
    private static (ulong Hash, int Callbacks) RunScenario(int steps, List<ulong>? perStep = null)
    {
        using var f = new PhysicsFixture();
        var world = f.World;
        // Players alternate between layers 7 and 8, so neighbours pass through each other while
        // players of the same layer still collide.
        world.SetLayerCollision(7, 8, false);
        f.Static("ground", 0, -6.5, 22, 1);
        f.Static("wallL", -10.5, 0, 1, 14);
        f.Static("wallR", 10.5, 0, 1, 14);
        for (int i = 0; i < 8; i++)
        {
            f.Static($"block{i}", -7 + (i * 2), -3 + (i % 3), 1, 0.5);
        }

        var switcher = f.Static("switcher", 0, -2, 3, 0.5).GetComponent<SyncedBoxCollider>()!;
        var players = new List<SyncedRigidbody>();
        for (int i = 0; i < 4; i++)
        {
            var p = f.Dynamic($"p{i}", -6 + (i * 4), 2);
            p.Layer = 7 + (i % 2);
            f.Child(p, "trigger", 1.2, 1.2, trigger: true);
            players.Add(p.GetComponent<SyncedRigidbody>()!);
        }

        players[2].Mass = 2;
        int callbacks = 0;
        // The seed is fixed and the draws depend only on the step number and player index, not on
        // simulation state, so a physics difference cannot shift the random sequence.
        var random = new SyncRandom(1643362687);
        Fixed run = (Fixed)0.07;
        for (int step = 0; step < steps; step++)
        {
            if (step % 30 == 0)
            {
                var candy = f.Dynamic($"candy{step}", random.Range(-800, 800) / 100.0, 5, 0.4, 0.4, trigger: true);
                var candyBody = candy.GetComponent<SyncedRigidbody>()!;
                candyBody.Velocity = new FixedVector2(0, -1);
                // The candy removes itself on its first trigger contact: RemoveFromWorld takes the
                // body out of the simulation during the callback, then Destroy disposes of the
                // object. Its events are counted here and again through the log below.
                candy.GetComponent<Recorder>()!.OnAny = (kind, c) =>
                {
                    callbacks++;
                    if (kind == "TriggerEnter")
                    {
                        candyBody.RemoveFromWorld();
                        f.Scene.Destroy(candy);
                    }
                };
            }

            // Switches at steps 60, 180, 300 and so on, so the block alternates between solid and
            // trigger while players may be on or inside it.
            if (step % 120 == 60)
            {
                switcher.IsTrigger = !switcher.IsTrigger;
            }

            for (int i = 0; i < players.Count; i++)
            {
                var body = players[i];
                int move = random.Range(0, 3) - 1;
                if (move != 0)
                {
                    // Moves by writing the position, not the velocity, which leaves the solver to
                    // push the player out of whatever it was moved into.
                    body.Position += new FixedVector2(move > 0 ? run : -run, Fixed.Zero);
                }

                if (random.Range(0, 40) == 0)
                {
                    body.AddForce(new FixedVector2(0, 700));
                }
            }

            // The moment depends on the run's length: step 1,000 of 2,000 but step 5,000 of
            // 10,000. A short run is therefore not the beginning of a long one, and the golden
            // hash holds for 2,000 steps only.
            if (step == steps / 2)
            {
                // A player "dies": its body is replaced by a default one.
                var obj = players[3].Object;
                obj.RemoveComponent(players[3]);
                // The list must point to the new body, or later moves and jumps would go to the
                // removed one. Layer 10 is not part of the 7 and 8 exclusion.
                players[3] = obj.AddComponent(new SyncedRigidbody());
                obj.Layer = 10;
            }

            world.Step();
            // Counted and cleared after each step, which also keeps the log from growing over
            // thousands of steps.
            callbacks += f.Log.Count;
            f.Log.Clear();
            perStep?.Add(world.ComputeStateHash());
        }

        return (world.ComputeStateHash(), callbacks);
    }

    [Fact]
    public void TwoRunsOfTheSameScriptAgreeAfterTenThousandSteps()
    {
        var first = new List<ulong>();
        var second = new List<ulong>();
        var a = RunScenario(10_000, first);
        var b = RunScenario(10_000, second);
        // Comparing the hash of each step shows the first step at which two runs part, which the
        // final hash alone could not.
        Assert.Equal(first, second);
        Assert.Equal(a, b);
        // These two checks guard against an empty success: a world without contacts, or one that
        // had come to rest and repeated its hash, would also agree with itself.
        Assert.True(a.Callbacks > 1000);
        Assert.True(first.Distinct().Count() > 9_000);
    }

    [Fact]
    public void SharedScenarioMatchesItsGoldenHash()
    {
        var (hash, _) = RunScenario(2_000);
        Assert.Equal(GoldenHash, hash);
    }

    [Fact]
    public void StateHashCoversPositionsAndVelocities()
    {
        using var f = new PhysicsFixture();
        var body = f.Dynamic("box", 0, 0).GetComponent<SyncedRigidbody>()!;
        ulong before = f.World.ComputeStateHash();
        // No step is taken in this test, so the hash must read the current values; one Epsilon in
        // a single coordinate has to be enough to change it.
        body.Velocity = new FixedVector2(Fixed.Zero, Fixed.Epsilon);
        ulong afterVelocity = f.World.ComputeStateHash();
        body.Position += new FixedVector2(Fixed.Epsilon, Fixed.Zero);
        Assert.NotEqual(before, afterVelocity);
        Assert.NotEqual(afterVelocity, f.World.ComputeStateHash());
    }
}
