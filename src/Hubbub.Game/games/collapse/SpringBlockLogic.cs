using Hubbub.Engine.Platform;

namespace Hubbub.Game.Games.Collapse;

/// <summary>
/// A spring: a player who lands on its pushing face is thrown the way it points. Contact normals
/// point from the player towards the spring, so the face that pushes is the one whose normal runs
/// against the push.
/// </summary>
public class SpringBlockLogic : BaseProps, ISyncedCollisionEnter
{
    /// <summary>The way a spring pushes.</summary>
    public enum SpringDirection
    {
        Up = 0,
        Right = 1,
        Down = 2,
        Left = 3,
    }

    private static readonly Fixed push = -900;

    // Contact normals against a box are nearly always the four axes, so the lines repeat.
    private static readonly LineCache<(int, long, long)> lines = new(64);

    /// <summary>The way this spring pushes.</summary>
    public SpringDirection Direction = SpringDirection.Up;

    public void OnSyncedCollisionEnter(SyncedCollision collision)
    {
        var player = collision.BodyObject.GetComponent<BasePlayerLogic>();
        if (player == null) return;
        var contacts = collision.Contacts;
        if (contacts.Count == 0) return;
        onContact(player, contacts[0].Normal);
    }

    /// <summary>A player touched the spring; <paramref name="n"/> is the first contact point's normal.</summary>
    internal void onContact(BasePlayerLogic player, FixedVector2 n)
    {
        var s = getSpringNormal();
        var force = s * push;
        if (n.X != Fixed.Zero)
        {
            // A sideways spring pushes on any contact with an x part against the push; the
            // player's own push would log its speed, this one does not.
            if (sameDirection(n.X, s.X)) player.Rigidbody?.AddForce(force);
        }
        else if (sameDirection(n.Y, s.Y))
        {
            player.AddForce(force);
        }
        Log.Info(lines.Get((player.PlayerIdx, n.X.Raw, n.Y.Raw), n, static (k, n) => $"和玩家{k.Item1}的碰撞法线: x: {n.X}, y: {n.Y}"));
    }

    /// <summary>The push reversed: the normal a contact on the pushing face points along.</summary>
    internal FixedVector2 getSpringNormal() => Direction switch
    {
        SpringDirection.Right => new FixedVector2(-1, 0),
        SpringDirection.Down => new FixedVector2(0, 1),
        SpringDirection.Left => new FixedVector2(1, 0),
        _ => new FixedVector2(0, -1),
    };

    internal static bool sameDirection(Fixed a, Fixed b) =>
        (a > Fixed.Zero && b > Fixed.Zero) || (a < Fixed.Zero && b < Fixed.Zero);
}
