using Hubbub.Engine.Math;

namespace Hubbub.Engine.Physics;

/// <summary>The checks of the physics settings' setters: a bad value is thrown back and the setting keeps what it had.</summary>
internal static class PhysicsChecks
{
    /// <summary><paramref name="value"/> when it is above zero; else an <see cref="ArgumentOutOfRangeException"/> saying <paramref name="message"/>.</summary>
    public static Fixed Positive(Fixed value, string message) =>
        value > Fixed.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, message);

    /// <summary><paramref name="value"/> when it is zero or above; else an <see cref="ArgumentOutOfRangeException"/> saying <paramref name="message"/>.</summary>
    public static Fixed NotNegative(Fixed value, string message) =>
        value >= Fixed.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, message);
}
