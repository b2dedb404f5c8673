using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;

namespace Hubbub.Game;

/// <summary>
/// How a seat (a team id, 0 to 3) is told apart wherever it is shown: the colour of the game's
/// colour table and a mark of its own, a circle, a square, a triangle and a diamond. The table's
/// green, red and orange look alike to many colour-blind players; the marks do not, so a seat is
/// always known by its shape as well. The players' rings and chest marks, their badges, the HUD's
/// pills and the result rows all take both from here. Display only: the simulation never reads it.
/// </summary>
public static class SeatLook
{
    /// <summary>The seats that have a colour and a mark of their own.</summary>
    public const int Count = 4;

    /// <summary>The name of the shapes painted in the seat's colour (the ring around a look).</summary>
    public const string RingName = "seatRing";

    /// <summary>The name of the shapes that take the seat's mark and colour.</summary>
    public const string MarkName = "seatMark";

    private static readonly Color[] colors =
    [
        Color.FromBytes(0, 222, 33),
        Color.FromBytes(0, 33, 222),
        Color.FromBytes(222, 22, 0),
        Color.FromBytes(222, 100, 10),
    ];

    private static readonly ShapeKind[] marks = [ShapeKind.Circle, ShapeKind.Rectangle, ShapeKind.Triangle, ShapeKind.Diamond];

    // The marks' sizes against a circle's: a square fills its box, a triangle and a diamond half
    // of it, so each is scaled until the four look about as large.
    private static readonly float[] markScales = [1f, 0.86f, 1.16f, 1.14f];

    // A rim dark enough to frame every seat colour and the white of a badge.
    private static readonly Color ink = Color.FromBytes(30, 26, 44);

    /// <summary>The colour of a seat without one of its own.</summary>
    public static readonly Color NoSeat = Color.FromBytes(255, 255, 255);

    /// <summary>The rim drawn around marks and looks.</summary>
    public static Color Ink => ink;

    /// <summary>The colour of <paramref name="seat"/>: green, blue, red, orange for 0 to 3, white otherwise.</summary>
    public static Color ColorOf(int seat) => (uint)seat < (uint)colors.Length ? colors[seat] : NoSeat;

    /// <summary>The mark of <paramref name="seat"/>: circle, square, triangle, diamond for 0 to 3, a circle otherwise.</summary>
    public static ShapeKind MarkOf(int seat) => (uint)seat < (uint)marks.Length ? marks[seat] : ShapeKind.Circle;

    /// <summary>How much larger than a circle mark of the same box <paramref name="seat"/>'s mark is drawn.</summary>
    public static float MarkScaleOf(int seat) => (uint)seat < (uint)markScales.Length ? markScales[seat] : 1f;

    /// <summary>
    /// Paints the look under <paramref name="root"/> as <paramref name="seat"/>'s: every ring shape
    /// in the seat's colour, every mark shape (built as a circle) in its colour and shape, scaled to
    /// look as large as a circle. Painting again changes nothing more; walks the tree without
    /// allocating.
    /// </summary>
    public static void Paint(SceneObject root, int seat)
    {
        paint(root, ColorOf(seat), MarkOf(seat), MarkScaleOf(seat));
    }

    /// <summary>Gives one shape <paramref name="seat"/>'s mark and colour (it was built as a circle).</summary>
    public static void PaintMark(ShapeRenderer shape, int seat) => paintMark(shape, ColorOf(seat), MarkOf(seat), MarkScaleOf(seat));

    private static void paintMark(ShapeRenderer shape, Color color, ShapeKind mark, float scale)
    {
        shape.Color = color;
        if (shape.Shape == mark) return;
        shape.Shape = mark;
        shape.Size *= scale;
    }

    private static void paint(SceneObject obj, Color color, ShapeKind mark, float scale)
    {
        var isRing = obj.Name == RingName;
        var isMark = obj.Name == MarkName;
        if (isRing || isMark)
        {
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ShapeRenderer shape) continue;
                if (isMark) paintMark(shape, color, mark, scale);
                else shape.Color = color;
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) paint(children[i], color, mark, scale);
    }
}
