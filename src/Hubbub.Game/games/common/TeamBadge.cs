using System.Numerics;
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;

namespace Hubbub.Game.Games;

/// <summary>
/// A dot in the player's team colour over its head, the colour its HUD counter and its paint
/// show, so that every player can tell which one is theirs. Presentation only.
/// </summary>
public sealed class TeamBadge : Component
{
    /// <summary>Adds the badge as a child "badge" of a player template.</summary>
    public static SceneObject AddTo(SceneObject player)
    {
        var badge = new SceneObject("badge");
        badge.SetParent(player);
        badge.AddComponent(new ShapeRenderer
        {
            Shape = ShapeKind.Circle,
            Size = new Vector2(0.26f, 0.26f),
            Offset = new Vector2(0, 0.85f),
            Color = Color.White,
            Outline = Color.FromBytes(30, 30, 40),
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
        if ((uint)team < (uint)BlockBuilder.TeamColors.Length) shape.Color = BlockBuilder.TeamColors[team];
        else Object.SetActive(false);
    }
}
