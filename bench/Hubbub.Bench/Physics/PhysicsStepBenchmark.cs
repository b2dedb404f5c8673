/*
 * Times a physics step over a scene built once and then kept running. Setup fills the scene,
 * checks the block count and runs the warm-up; the benchmark method goes on from that state, so
 * positions, velocities and the frame counter carry over from one invocation to the next. Each
 * frame applies the scripted moves and jumps, lifts fallen candies back to the top and only then
 * steps the world, so the figure includes this small driving cost. Contact handlers on every
 * object add to one static counter.
 */
using BenchmarkDotNet.Attributes;
using Hubbub.Engine;
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;

namespace Hubbub.Bench.Physics;

/// <summary>
/// One physics step of a busy mini-game field: four dynamic players (each with a trigger child)
/// running and jumping by scripted input, 100 static blocks and 60 falling triggers that are
/// put back at the top when they leave the bottom of the field.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    /// <summary>
    /// Also given to the benchmark attribute as the operation count, so the reported time and
    /// allocation are per frame, not per invocation.
    /// </summary>
    private const int StepsPerInvoke = 1000;

    private Scene scene = null!;
    private PhysicsWorld world = null!;
    private readonly List<SyncedRigidbody> players = new();
    private readonly List<SyncedRigidbody> candies = new();
    private SyncRandom random = null!;
    private int frame;

    /// <summary>Contact callbacks counted, so the handlers are not optimised away.</summary>
    public static long Callbacks;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        world = scene.Physics;
        // The fixed seed gives the candies the same columns in every run, which keeps results
        // comparable.
        random = new SyncRandom(1643362687);
        for (int a = 7; a < 11; a++)
        {
            for (int b = 7; b < 11; b++)
            {
                // Layers 7 to 10 collide only with themselves. Each player gets its own layer
                // below, so the players' bodies pass through one another.
                world.SetLayerCollision(a, b, a == b);
            }
        }

        // 100 static blocks: a floor of 40 unit blocks, two walls of 12, and 36 platform blocks.
        int blocks = 0;
        for (int i = 0; i < 40; i++, blocks++)
        {
            Block($"floor{i}", -9.75 + (i * 0.5), -5.75, 0.5, 0.5);
        }

        // Each pass makes two blocks, hence the step of 2 in the count.
        for (int i = 0; i < 12; i++, blocks += 2)
        {
            Block($"wallL{i}", -10.25, -5.5 + i, 0.5, 1);
            Block($"wallR{i}", 10.25, -5.5 + i, 0.5, 1);
        }

        // Three rows of 12: i = 13 is column 1 of row 1, at x = -7, y = -0.5.
        for (int i = 0; i < 36; i++, blocks++)
        {
            Block($"platform{i}", -8.5 + ((i % 12) * 1.5), -3 + ((i / 12) * 2.5), 1, 0.4);
        }

        // Guards the advertised load: 40 + 24 + 36. Changing a loop bound above without this check
        // stops the setup.
        if (blocks != 100)
        {
            throw new InvalidOperationException($"{blocks} blocks");
        }

        for (int i = 0; i < 4; i++)
        {
            var p = scene.CreateObject($"p{i}");
            p.Layer = 7 + i;
            p.AddComponent(new SyncedTransform()).Position = V(-6 + (i * 4), -5);
            p.AddComponent(new SyncedBoxCollider()).Size = V(0.8, 1);
            var body = p.AddComponent(new SyncedRigidbody());
            body.Mass = 10;
            p.AddComponent(new Counter());
            var trigger = scene.CreateObject("trigger", p);
            trigger.AddComponent(new SyncedTransform()).Position = body.Position;
            var t = trigger.AddComponent(new SyncedBoxCollider());
            t.Size = V(0.9, 1.1);
            t.IsTrigger = true;
            trigger.AddComponent(new Counter());
            players.Add(body);
        }

        for (int i = 0; i < 60; i++)
        {
            var c = scene.CreateObject($"candy{i}");
            // Heights run from 5.5 down to -5.71 (i = 59), so the candies reach the bottom at
            // different frames instead of all wrapping at once.
            c.AddComponent(new SyncedTransform()).Position = V(random.Range(-800, 800) / 100.0, 5.5 - (i * 0.19));
            var box = c.AddComponent(new SyncedBoxCollider());
            box.Size = V(0.4, 0.4);
            box.IsTrigger = true;
            var body = c.AddComponent(new SyncedRigidbody());
            // Without gravity the candies keep their set speed of 1 downwards, so the load stays
            // even over a long run.
            body.GravityScale = Fixed.Zero;
            body.Velocity = new FixedVector2(0, -1);
            c.AddComponent(new Counter());
            candies.Add(body);
        }

        // Warm up: pools, lists and the grid reach their working sizes.
        for (int i = 0; i < 2000; i++)
        {
            OneFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark(OperationsPerInvoke = StepsPerInvoke)]
    public void Step()
    {
        for (int i = 0; i < StepsPerInvoke; i++)
        {
            OneFrame();
        }
    }

    private void OneFrame()
    {
        frame++;
        Fixed run = (Fixed)0.07;
        for (int i = 0; i < players.Count; i++)
        {
            var body = players[i];
            // The phase changes every 90 frames and is offset by player: 1 moves right, 3 moves
            // left, 0 and 2 stand still. Player 0 moves right in frames 90 to 179 and back in 270
            // to 359, so equal runs cancel out unless something blocks them.
            int phase = ((frame / 90) + i) % 4;
            if (phase == 1)
            {
                body.Position += new FixedVector2(run, Fixed.Zero);
            }
            else if (phase == 3)
            {
                body.Position -= new FixedVector2(run, Fixed.Zero);
            }

            // One jump per player every 150 frames, staggered by 37: player 0 at frame 150, player
            // 1 at 113, player 2 at 76.
            if ((frame + (i * 37)) % 150 == 0)
            {
                body.AddForce(new FixedVector2(0, 700));
            }
        }

        Fixed bottom = -7;
        for (int i = 0; i < candies.Count; i++)
        {
            var candy = candies[i];
            if (candy.Position.Y < bottom)
            {
                // Only the height is reset; column and velocity stay, so the candy falls again
                // along the same line.
                candy.Position = new FixedVector2(candy.Position.X, (Fixed)5.5);
            }
        }

        world.Step();
    }

    private void Block(string name, double x, double y, double w, double h)
    {
        var o = scene.CreateObject(name);
        o.AddComponent(new SyncedTransform()).Position = V(x, y);
        o.AddComponent(new SyncedBoxCollider()).Size = V(w, h);
        // With no rigidbody added, the block stays static; the counter still receives its
        // contacts.
        o.AddComponent(new Counter());
    }

    private static FixedVector2 V(double x, double y) => new((Fixed)x, (Fixed)y);

    private sealed class Counter : Component, ISyncedCollisionEnter, ISyncedCollisionStay, ISyncedTriggerEnter, ISyncedTriggerExit
    {
        public void OnSyncedCollisionEnter(SyncedCollision collision) => Callbacks++;

        /// <summary>
        /// Adds the number of contacts, not 1, so the contact list is read as well.
        /// </summary>
        public void OnSyncedCollisionStay(SyncedCollision collision) => Callbacks += collision.Contacts.Count;

        public void OnSyncedTriggerEnter(SyncedCollision collision) => Callbacks++;

        public void OnSyncedTriggerExit(SyncedCollision collision) => Callbacks++;
    }
}
