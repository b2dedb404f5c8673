namespace Hubbub.Game;

/// <summary>
/// The physics layers of the mini-games. The field sits on the default layer 0. Players that
/// collide with each other share layer 6; players that must not touch each other, and every dead
/// player, are alone on 7 + index, and those four layers meet neither each other nor layer 6.
/// Players' trigger areas sit on a layer of their own that meets players only: a trigger is a
/// collider of its player's own body, and colliders of one body never touch, so it can never
/// report its own player whatever layer that player is on.
/// </summary>
public static class PlayerLayers
{
    /// <summary>The layer of the field (ground, walls, platforms) and props.</summary>
    public const int Field = 0;

    /// <summary>The layer of players that collide with each other.</summary>
    public const int Shared = 6;

    /// <summary>The first of the four layers of players that collide with nobody.</summary>
    public const int FirstOwn = 7;

    /// <summary>The layer of the players' trigger areas.</summary>
    public const int Trigger = 11;

    /// <summary>The layer of player <paramref name="index"/> when it collides with nobody.</summary>
    public static int Own(int index) => FirstOwn + System.Math.Clamp(index, 0, 3);

    /// <summary>Sets the player and trigger layers of <paramref name="world"/>.</summary>
    public static void Configure(PhysicsWorld world)
    {
        for (var a = FirstOwn; a < FirstOwn + 4; a++)
        {
            world.SetLayerCollision(a, Shared, false);
            for (var b = FirstOwn; b < FirstOwn + 4; b++) world.SetLayerCollision(a, b, false);
        }
        world.SetLayerCollision(Shared, Shared, true);
        for (var layer = 0; layer < 32; layer++)
        {
            var player = layer == Shared || (layer >= FirstOwn && layer < FirstOwn + 4);
            world.SetLayerCollision(Trigger, layer, player);
        }
    }
}
