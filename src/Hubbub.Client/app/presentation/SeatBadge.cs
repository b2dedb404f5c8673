namespace Hubbub.Client.App.Presentation;

/// <summary>
/// A seat's mark on a screen (a HUD pill, a result row, a replay's list): the seat's shape with an
/// ink rim, white on a fill in the seat's colour, or in the seat's colour on any other fill, so
/// that a seat is told by its shape wherever its colour is shown. The shapes and colours are
/// <see cref="SeatLook"/>'s, the ones the characters wear.
/// </summary>
public static class SeatBadge
{
    /// <summary>
    /// Adds <paramref name="seat"/>'s mark as a child <paramref name="name"/> of <paramref name="parent"/>,
    /// <paramref name="size"/> canvas units across (a triangle or diamond a little more, to look as large),
    /// centred at (<paramref name="x"/>, <paramref name="y"/>) from the parent's anchor point
    /// (<paramref name="anchorX"/>, <paramref name="anchorY"/>).
    /// </summary>
    public static Image Add(SceneObject parent, string name, int seat, float size, bool onSeatColour,
        float anchorX = 0.5f, float anchorY = 0.5f, float x = 0, float y = 0)
    {
        var side = size * SeatLook.MarkScaleOf(seat);
        // The rectangle's own anchor point is the one placed: its centre lies half a side from it.
        var obj = UiBuilder.Node(parent, name, UiRect.At(anchorX, anchorY, x - (0.5f - anchorX) * side, y - (0.5f - anchorY) * side, side, side));
        var image = obj.AddComponent(new Image { Outline = SeatLook.Ink, OutlineWidth = System.Math.Max(2, size / 11), RaycastTarget = false });
        Show(image, seat, onSeatColour);
        return image;
    }

    /// <summary>Makes <paramref name="image"/> show <paramref name="seat"/>'s mark (for a badge whose seat is known only later).</summary>
    public static void Show(Image image, int seat, bool onSeatColour)
    {
        image.Shape = SeatLook.MarkOf(seat);
        image.Color = onSeatColour ? Color.White : SeatLook.ColorOf(seat);
    }
}
