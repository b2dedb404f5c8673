namespace Hubbub.Engine.Physics;

/// <summary>The scene's deterministic physics world.</summary>
public sealed class PhysicsWorld
{
}
