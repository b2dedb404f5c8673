using Hubbub.Engine.Presentation;
using Hubbub.Game.Room;

namespace Hubbub.Client.App.Presentation;

/// <summary>
/// Marks this client's own player in every game: a pink "我" tag over its head that no other player
/// has, so that in a room of look-alikes the player finds itself at a glance. The seat is the
/// signed-in user's (<see cref="GameManager.GetMyPlayerIdx"/>), the player the game logic's of that
/// seat. It is presentation only: the tag is shapes and a label on an object of its own, with no
/// body or collider, so neither the physics world nor the state hash sees it, and the simulation
/// never reads it; it only follows the player's shown position after each frame's steps.
/// </summary>
public sealed class LocalPlayerMarker : Component
{
    public const string ObjectName = "LocalPlayerMarker";

    /// <summary>
    /// Where the tag's centre sits, from the player's position, in world units: clear of what the
    /// games put over a head (the head itself, to 0.8; the seat badge, to about 1.25; a carried
    /// bomb, to about 1.55, whose fuse burns down through the tag's lower half, drawn over it).
    /// </summary>
    public static readonly Vector2 HeadOffset = new(0, 1.8f);

    // Over a player who is out the tag stays, faded like the player.
    private static readonly Color outTint = Color.White.WithAlpha(0.55f);

    /// <summary>The tag's fill: a pink that no game uses (not a team's colour, nor a candy's yellow).</summary>
    public static readonly Color Fill = Color.FromBytes(236, 64, 150);

    // Over the players and their badges (9 to 16), under a carried bomb (30 and up), so that the
    // bomb's spark stays in sight when it touches the tag.
    private const int Order = 25;

    private SceneObject? tag;
    private Component? target;
    private ShapeRenderer? tagShape;
    private WorldText? tagText;
    private bool faded;

    /// <summary>The player the tag is over, or null while no game runs.</summary>
    public Component? Target => target;

    /// <summary>The tag object (shown while there is a target).</summary>
    public SceneObject? Tag => tag;

    /// <summary>Adds the marker to <paramref name="scene"/>, once.</summary>
    public static LocalPlayerMarker Attach(Scene scene)
    {
        var existing = scene.Find(ObjectName)?.GetComponent<LocalPlayerMarker>();
        if (existing != null) return existing;
        var obj = new SceneObject(ObjectName);
        var marker = obj.AddComponent<LocalPlayerMarker>();
        scene.Add(obj);
        return marker;
    }

    public override void Awake()
    {
        tag = new SceneObject("tag");
        tag.SetParent(Object);
        tagShape = tag.AddComponent(new ShapeRenderer
        {
            Shape = ShapeKind.RoundedRectangle, Size = new Vector2(0.95f, 0.6f), CornerRadius = 0.3f, Color = Fill, Outline = Color.White, SortingOrder = Order,
        });
        tagText = tag.AddComponent(new WorldText { Content = PlayerNames.Me, Height = 0.42f, Color = Color.White, SortingOrder = Order + 1 });
        tag.SetActive(false);
    }

    public override void Update()
    {
        target = Find();
        if (tag == null) return;
        if (target == null)
        {
            if (tag.ActiveSelf) tag.SetActive(false);
            return;
        }
        var at = target.Transform.Position;
        tag.Transform.Position = new Vector3(at.X + HeadOffset.X, at.Y + HeadOffset.Y, at.Z);
        if (!tag.ActiveSelf) tag.SetActive(true);
        var dead = target is IPlayerLogic { IsDead: true };
        if (dead == faded) return;
        faded = dead;
        if (tagShape != null) tagShape.Tint = dead ? outTint : Color.White;
        if (tagText != null) tagText.Color = dead ? outTint : Color.White;
    }

    /// <summary>The running game's player in this client's seat, or null.</summary>
    private static Component? Find()
    {
        var players = SyncMgr.Instance?.gameLogic?.Players;
        var manager = GameManager.Instance;
        if (players == null || manager == null) return null;
        var seat = manager.GetMyPlayerIdx();
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].PlayerIdx == seat && players[i] is Component { IsDestroyed: false } player) return player;
        }
        return null;
    }
}
