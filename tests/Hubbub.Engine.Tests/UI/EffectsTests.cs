/*
 * Checks the visual effects: particles, camera shake, floating labels and the camera's glide. Time
 * moves only when a test calls Step, so ages, sizes and positions can be worked out beforehand.
 * The two Run helpers cut a time into steps of 1/100 s, short enough not to be shortened by the
 * field's limit on a single step. The label and camera tests also need the scene of the headless
 * engine, which is disposed after each test.
 */
using System.Numerics;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;

namespace Hubbub.Engine.Tests.UI;

public sealed class EffectsTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    // Frames of 1/100 s: a step of more than a tenth of a second counts as a tenth.
    private static void Run(ParticleField field, float seconds)
    {
        // Rounded before the cast, which would otherwise drop a whole step when the float product
        // lands just under an integer.
        for (var t = 0; t < (int)MathF.Round(seconds * 100); t++) field.Step(0.01f);
    }

    private static void Run(FloatingLabels labels, float seconds)
    {
        for (var t = 0; t < (int)MathF.Round(seconds * 100); t++) labels.Step(0.01f);
    }

    /// <summary>
    /// Equal minimum and maximum take the chance out of size and life: each particle is 0.2 wide at
    /// first and lives 1 s.
    /// </summary>
    private static readonly Burst still = new() { Color = Color.White, Shape = ShapeKind.Circle, SizeMin = 0.2f, SizeMax = 0.2f, EndScale = 0.5f, LifeMin = 1, LifeMax = 1, Spread = 2 * MathF.PI };

    [Fact]
    public void ParticlesFlyFallFadeAndGoWhenTheirLifeIsOver()
    {
        var field = new ParticleField(8);
        field.Spawn(new Particle { Position = Vector2.Zero, Velocity = new Vector2(2, 0), Life = 1, Size = 0.4f, EndSize = 0.2f, Gravity = 10, Color = Color.White });
        Run(field, 0.5f);
        // At half its life it has flown 2 × 0.5 = 1 to the right, and its width is midway between
        // 0.4 and 0.2.
        var p = field.Live[0];
        Assert.Equal(1f, p.Position.X, 2);
        Assert.True(p.Position.Y < 0 && p.Velocity.Y < 0, "gravity pulls it down");
        Assert.Equal(0.3f, p.Width, 3);
        Assert.Equal(1f, p.Alpha); // whole for the first 60 % of its life
        Run(field, 0.3f);
        // Age 0.8 is halfway through the fade from 0.6 to 1, so alpha is near 0.5; the next 0.3 s
        // takes it past its life.
        Assert.InRange(field.Live[0].Alpha, 0.4f, 0.6f);
        Run(field, 0.3f);
        Assert.Equal(0, field.Count);
    }

    [Fact]
    public void AFullFieldReplacesItsOldestParticlesAndAStallMovesThemOnlyATenthOfASecond()
    {
        var field = new ParticleField(4);
        field.Emit(Vector2.Zero, 4, still);
        Run(field, 0.5f);
        field.Emit(new Vector2(5, 5), 2, still);
        Assert.Equal(4, field.Count);
        // Two of the four old particles gave way to the new ones. Sorted by age, the new come
        // first, since the order within Live is not what is tested.
        var ages = field.Live.ToArray().Select(q => q.Age).OrderBy(a => a).ToArray();
        Assert.Equal(0f, ages[0]);
        Assert.Equal(0f, ages[1]);
        Assert.Equal(0.5f, ages[2], 3);
        Assert.Equal(0.5f, ages[3], 3);
        // Counted as 0.1 s, this takes the oldest to 0.6. Taken as 10 s it would end all four
        // lives.
        field.Step(10);
        Assert.Equal(4, field.Count);
        Assert.All(field.Live.ToArray(), q => Assert.True(q.Age <= 0.61f));
    }

    [Fact]
    public void EmittingAndSteppingAllocateNothing()
    {
        var field = new ParticleField(256);
        // One round before measuring keeps the cost of first use out of the count.
        field.Emit(Vector2.Zero, 64, still);
        field.Step(0.01f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Eight a step fill the remaining 192 places in 24 steps, well within the life of 1 s, so
        // replacing in a full field is measured too.
        for (var i = 0; i < 200; i++)
        {
            field.Emit(new Vector2(i, 0), 8, still with { Color = Color.Black });
            field.Step(1 / 60f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AShakeGrowsWithItsKickWearsOffAndLeavesTheViewWhereItWas()
    {
        var shake = new CameraShake();
        shake.Kick(0.3f);
        var small = 0f;
        for (var i = 0; i < 10; i++)
        {
            shake.Step(1 / 120.0);
            small = System.Math.Max(small, shake.Offset.Length());
        }
        shake.Stop();
        shake.Kick(2); // clamped to a full shake
        Assert.Equal(1, shake.Trauma);
        var big = 0f;
        for (var i = 0; i < 10; i++)
        {
            shake.Step(1 / 120.0);
            big = System.Math.Max(big, shake.Offset.Length());
        }
        Assert.True(big > 3 * small, $"{big} against {small}");
        // 1.42 is just above the square root of 2, the length of an offset with both axes at the
        // maximum.
        Assert.True(big <= CameraShake.MaxOffset * 1.42f);
        // Two seconds must bring a full shake to exactly zero, not merely near it.
        for (var i = 0; i < 120; i++) shake.Step(1 / 60.0);
        Assert.Equal(0, shake.Trauma);
        Assert.Equal(Vector2.Zero, shake.Offset);
    }

    [Fact]
    public void LabelsRiseFadeAndReuseTheirPoolWhenManyComeAtOnce()
    {
        var effects = Effects.Attach(engine.Scene);
        Assert.Same(effects, Effects.Attach(engine.Scene));
        Assert.Same(effects.Shake, engine.Scene.GetSingle<CameraShake>());
        var labels = effects.Labels;
        labels.Show("+5", new Vector2(1, 2), Color.White);
        var label = effects.Object.Children.First(c => c.ActiveSelf);
        Run(labels, FloatingLabels.Life / 2);
        Assert.True(label.Transform.Position.Y > 2.5f);
        Assert.True(label.GetComponent<WorldText>()!.Color.A == 1);
        // Now at 0.9 of its life, the label must be partly faded but still visible.
        Run(labels, FloatingLabels.Life * 0.4f);
        Assert.InRange(label.GetComponent<WorldText>()!.Color.A, 0.05f, 0.9f);
        Run(labels, FloatingLabels.Life);
        Assert.Equal(0, labels.Showing);

        // Three more than the pool holds: the count of children must not grow, and the last text
        // is Size + 2 because counting starts at 0.
        for (var i = 0; i < FloatingLabels.Size + 3; i++) labels.Show(i.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, Color.White);
        Assert.Equal(FloatingLabels.Size, labels.Showing);
        Assert.Equal(FloatingLabels.Size, effects.Object.Children.Count);
        Assert.Equal((FloatingLabels.Size + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), labels.Last);
    }

    [Fact]
    public void ACameraFarAwayIsCutToAndANearOneGlidedTo()
    {
        var scene = engine.Scene;
        var target = scene.CreateObject("target");
        var camera = scene.CreateObject("camera").AddComponent(new VirtualCamera { OrthographicSize = 3, Follow = target.Transform, Damping = 0.1f });
        var brain = new CameraBrain();
        // The first step settles the view on the target at the origin, so the next one has a place
        // to glide from.
        brain.Step(camera, 1 / 60.0);
        target.Transform.LocalPosition = new Vector3(6, 0, 0);
        brain.Step(camera, 1 / 60.0);
        // One frame covers only about a tenth of the 6 units, whereas the jump of 2000 below is
        // covered at once.
        Assert.InRange(brain.View.Center.X, 0.5f, 0.7f);
        target.Transform.LocalPosition = new Vector3(6, -2000, 0);
        brain.Step(camera, 1 / 60.0);
        Assert.Equal(new Vector2(6, -2000), brain.View.Center);
    }
}
