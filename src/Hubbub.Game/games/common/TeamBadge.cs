using System.Numerics;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;

namespace Hubbub.Game.Games;

/// <summary>
/// The player's seat mark over its head, in the seat's colour and shape (see
/// <see cref="SeatLook"/>), the mark its HUD pill and its paint show, so that every player can
/// tell which one is theirs, by colour or by shape. Presentation only.
/// </summary>
public sealed class TeamBadge : Component
{
    /// <summary>Where the badge's centre sits over the player's position, clear of the head.</summary>
    public const float Height = 1.04f;

    /// <summary>Adds the badge as a child "badge" of a player template.</summary>
    public static SceneObject AddTo(SceneObject player)
    {
        var badge = new SceneObject("badge");
        badge.SetParent(player);
        badge.AddComponent(new ShapeRenderer
        {
            Shape = ShapeKind.Circle,
            Size = new Vector2(0.36f, 0.36f),
            Offset = new Vector2(0, Height),
            Color = Color.White,
            Outline = SeatLook.Ink,
            OutlineWidth = 0.05f,
            SortingOrder = 16,
        });
        badge.AddComponent(new TeamBadge());
        return player;
    }

    // The team is known once the game has made the player, before its first frame.
    public override void Start()
    {
        var player = Object.GetComponentInParent<BasePlayerLogic>();
        var shape = GetComponent<ShapeRenderer>();
        if (player == null || shape == null) return;
        var team = player.QueueId;
        if ((uint)team < SeatLook.Count) SeatLook.PaintMark(shape, team);
        else Object.SetActive(false);
    }
}
