using System.Numerics;

namespace Hubbub.Engine.Presentation;

/// <summary>
/// A short shake of the view: <see cref="Kick"/> adds to a trauma that wears off within a
/// fraction of a second, and the renderer moves the camera by <see cref="Offset"/>, which grows
/// with the square of the trauma (a small kick barely moves, a big one jolts). The camera rig's
/// own view is never changed, so when the shake is over the view is exactly where it was.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Trauma lost per second.</summary>
    public const float Recovery = 2.2f;

    /// <summary>The offset at full trauma, in world units.</summary>
    public const float MaxOffset = 0.32f;

    private float trauma;
    private double time;

    /// <summary>How strong the shake is now, 0 to 1.</summary>
    public float Trauma => trauma;

    /// <summary>How far the view is moved now, in world units.</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>Adds <paramref name="strength"/> (0 to 1) to the shake.</summary>
    public void Kick(float strength) => trauma = System.Math.Clamp(trauma + System.Math.Max(0, strength), 0, 1);

    /// <summary>Stops the shake at once.</summary>
    public void Stop()
    {
        trauma = 0;
        Offset = Vector2.Zero;
    }

    /// <inheritdoc />
    public override void Update() => Step(Scene?.DeltaTime ?? 0);

    /// <summary>Moves the shake on by <paramref name="seconds"/>.</summary>
    public void Step(double seconds)
    {
        if (seconds <= 0) return;
        time += seconds;
        trauma = System.Math.Max(0, trauma - Recovery * (float)System.Math.Min(seconds, 0.1));
        if (trauma <= 0)
        {
            Offset = Vector2.Zero;
            return;
        }
        var t = (float)time;
        // Two incommensurate waves per axis: a jitter with no visible rhythm.
        var x = MathF.Sin(t * 47f) * 0.6f + MathF.Sin(t * 83f + 1.3f) * 0.4f;
        var y = MathF.Sin(t * 59f + 0.7f) * 0.6f + MathF.Sin(t * 97f + 2.1f) * 0.4f;
        Offset = new Vector2(x, y) * (MaxOffset * trauma * trauma);
    }
}
