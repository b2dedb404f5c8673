using System.Globalization;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// A seat's badge on the screens: the seat's mark (the shape its character wears) in the seat's
/// team colour, white-rimmed, beside the player's name or carrying a letter of it where the name is
/// far; the shape tells the seats apart where their colours do not.
/// </summary>
internal static class SeatBadge
{
    /// <summary>A badge centred at <paramref name="pos"/>, <paramref name="size"/> across; <see cref="Show"/> gives it its seat.</summary>
    public static SceneObject Build(SceneObject parent, string name, Vector2 pos, float size)
    {
        var badge = ScreenKit.Box(parent, name, pos, new Vector2(size, size));
        badge.AddComponent(new Image { Shape = Hubbub.Engine.Presentation.ShapeKind.Circle, Color = Color.White, Outline = Color.White, OutlineWidth = 3, RaycastTarget = false });
        ScreenKit.Label(badge, "text", "", Vector2.Zero, new Vector2(size, size), (int)(size * 0.6f), Color.White);
        return badge;
    }

    /// <summary>Gives a badge made by <see cref="Build"/> the colour of team <paramref name="queueId"/> and <paramref name="letter"/> (none by default).</summary>
    public static void Show(SceneObject badge, int queueId, string letter = "")
    {
        if (badge.GetComponent<Image>() is { } disc)
        {
            disc.Shape = SeatLook.MarkOf(queueId);
            disc.Color = CommonUtil.GetColorByQueueID(queueId);
        }
        if (badge.FindChild("text")?.GetComponent<Text>() is { } text) text.Content = letter;
    }

    /// <summary>The first letter of <paramref name="name"/>, as a badge carries it.</summary>
    public static string LetterOf(string name) => name.Length == 0 ? "" : new StringInfo(name).SubstringByTextElements(0, 1).ToUpperInvariant();
}
