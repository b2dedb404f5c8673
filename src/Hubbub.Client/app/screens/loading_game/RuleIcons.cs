/*
 * Draws the icon beside each line of a rules card out of plain discs and rectangles, without image
 * assets. Build makes a square box, derives a unit from its size and picks the shapes for the
 * icon; Candy, Tile and Teeth hold the motifs that several icons share, and everything ends in
 * Shape, which adds one child with an Image. Later shapes lie over earlier ones, so the order of
 * calls within an icon is part of its look. Nothing is kept between calls except the fixed
 * palette.
 */
using Hubbub.Engine.Presentation;
using Hubbub.Game.Games.CandyRain;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The small pictures of a rules card, drawn from shapes like the game's own looks: the candy
/// in its colour with its wrapper, the bomb with its fuse, the floor's warning and hurting
/// tiles, and so on, so that what the card shows is what the field shows.
/// </summary>
internal static class RuleIcons
{
    private static readonly Color stone = Color.FromBytes(110, 116, 128);
    private static readonly Color stoneDark = Color.FromBytes(70, 74, 84);
    private static readonly Color warn = Color.FromBytes(250, 170, 40);
    /// <summary>
    /// Used for the hurting floor tile and also for the outline of the crumbling block, so a change
    /// here shows in both.
    /// </summary>
    private static readonly Color hurt = Color.FromBytes(225, 40, 40);
    private static readonly Color tip = Color.FromBytes(235, 235, 240);
    private static readonly Color wood = Color.FromBytes(235, 120, 60);
    private static readonly Color crack = Color.FromBytes(60, 35, 20);
    private static readonly Color glass = Color.FromBytes(90, 200, 240);
    private static readonly Color bomb = Color.FromBytes(30, 30, 38);
    private static readonly Color spark = Color.FromBytes(255, 190, 40);
    private static readonly Color bullet = Color.FromBytes(255, 214, 60);

    /// <summary>Draws <paramref name="icon"/> in a square of <paramref name="size"/> centred at <paramref name="pos"/>; <paramref name="mine"/> is the local player's colour.</summary>
    public static SceneObject Build(SceneObject parent, RuleIcon icon, Vector2 pos, float size, Color mine)
    {
        var box = ScreenKit.Box(parent, "icon", pos, new Vector2(size, size));
        // Shapes are laid out on a grid of ten units with the origin in the middle, so the
        // square's edges are at -5 and 5 and y grows downward. At the loading screen's size of 56,
        // u is 5.6 and a disc of 7.4 units is about 41 wide.
        var u = size / 10f;
        // There is no default case: a RuleIcon value added without a case here gives an empty box,
        // not an error.
        switch (icon)
        {
            case RuleIcon.Bomb:
                Shape(box, ShapeKind.Rectangle, new(1.3f * u, 0), new(0.7f * u, 2.2f * u), Color.FromBytes(150, 110, 60));
                Shape(box, ShapeKind.Circle, new(0, 1.2f * u), new(7.4f * u, 7.4f * u), bomb);
                Shape(box, ShapeKind.Circle, new(-1.4f * u, -0.2f * u), new(1.8f * u, 1.8f * u), Color.FromBytes(120, 120, 140));
                Shape(box, ShapeKind.Circle, new(1.6f * u, -3.4f * u), new(2.4f * u, 2.4f * u), spark);
                break;
            case RuleIcon.Pass:
                Shape(box, ShapeKind.Circle, new(-2.2f * u, 0.8f * u), new(5.2f * u, 5.2f * u), mine);
                Shape(box, ShapeKind.Circle, new(2.2f * u, 0.8f * u), new(5.2f * u, 5.2f * u), Color.FromBytes(160, 160, 175));
                // The bomb is drawn last and sits over the grey player's side, which reads as the
                // local player having handed it on.
                Shape(box, ShapeKind.Circle, new(2.6f * u, -3.2f * u), new(3.2f * u, 3.2f * u), bomb);
                break;
            case RuleIcon.Survive:
                Shape(box, ShapeKind.Circle, Vector2.Zero, new(8.4f * u, 8.4f * u), ScreenKit.Accent);
                // The smaller disc in the card's colour turns the larger one into a ring 1.2 units
                // thick; the two bars are the clock's hands and meet near the centre.
                Shape(box, ShapeKind.Circle, Vector2.Zero, new(6f * u, 6f * u), ScreenKit.Card);
                Shape(box, ShapeKind.Rectangle, new(0, -1.2f * u), new(0.8f * u, 2.8f * u), ScreenKit.Ink);
                Shape(box, ShapeKind.Rectangle, new(1f * u, 0), new(2.4f * u, 0.8f * u), ScreenKit.Ink);
                break;
            case RuleIcon.CandyGood:
                // The colour comes from the game's own lookup by points, while the texts in
                // GameRulebook name the colour and points literally, so a change to either must be
                // matched there.
                Candy(box, u, CandyAward.ColorOf(5));
                break;
            case RuleIcon.CandyPlain:
                Candy(box, u, CandyAward.ColorOf(1));
                break;
            case RuleIcon.CandyBad:
                Candy(box, u, CandyAward.ColorOf(-5));
                break;
            case RuleIcon.Paint:
                Tile(box, u, Color.FromBytes(205, 210, 220));
                // The patch spans -1.25 to 4.25 on both axes, so it stays inside the tile, which
                // ends at 4.5, and leaves the old colour visible at the top and left.
                Shape(box, ShapeKind.RoundedRectangle, new(1.5f * u, 1.5f * u), new(5.5f * u, 5.5f * u), mine, u);
                break;
            case RuleIcon.Repaint:
                // Same layout as Paint with the roles turned: the local player's colour lies
                // beneath and another player's grey covers it.
                Tile(box, u, mine);
                Shape(box, ShapeKind.RoundedRectangle, new(1.5f * u, 1.5f * u), new(5.5f * u, 5.5f * u), Color.FromBytes(160, 160, 175), u);
                break;
            case RuleIcon.FloorWarn:
                Tile(box, u, warn);
                Shape(box, ShapeKind.Circle, Vector2.Zero, new(2.8f * u, 2.8f * u), Color.FromBytes(255, 240, 200));
                break;
            case RuleIcon.FloorHurt:
                Tile(box, u, hurt);
                Teeth(box, u);
                break;
            case RuleIcon.Bullet:
                Shape(box, ShapeKind.Rectangle, new(-2.6f * u, -1.2f * u), new(4.6f * u, 0.8f * u), Color.FromBytes(255, 214, 60, 150));
                Shape(box, ShapeKind.Rectangle, new(-2.6f * u, 1.2f * u), new(4.6f * u, 0.8f * u), Color.FromBytes(255, 214, 60, 150));
                Shape(box, ShapeKind.Circle, new(1.8f * u, 0), new(6.4f * u, 6.4f * u), Color.FromBytes(255, 250, 200, 170));
                // The body starts at x -1.6 and the streaks end at -0.3, so it hides their ends. A
                // radius of 1.7 units is half its height, which makes the ends fully round.
                Shape(box, ShapeKind.RoundedRectangle, new(1.8f * u, 0), new(6.8f * u, 3.4f * u), bullet, 1.7f * u, Color.FromBytes(150, 110, 20));
                break;
            case RuleIcon.Hit:
                Shape(box, ShapeKind.Circle, new(1.6f * u, 0.6f * u), new(6.4f * u, 6.4f * u), mine);
                Shape(box, ShapeKind.Circle, new(-1.4f * u, -0.4f * u), new(3.4f * u, 3.4f * u), Color.White);
                Shape(box, ShapeKind.RoundedRectangle, new(-3.2f * u, -0.4f * u), new(3.6f * u, 2f * u), bullet, u, Color.FromBytes(150, 110, 20));
                break;
            case RuleIcon.BulletsMeet:
                Shape(box, ShapeKind.Circle, Vector2.Zero, new(5f * u, 5f * u), Color.FromBytes(255, 250, 200, 200));
                Shape(box, ShapeKind.RoundedRectangle, new(-2.9f * u, 0), new(4.2f * u, 2.6f * u), bullet, 1.3f * u, Color.FromBytes(150, 110, 20));
                Shape(box, ShapeKind.RoundedRectangle, new(2.9f * u, 0), new(4.2f * u, 2.6f * u), bullet, 1.3f * u, Color.FromBytes(150, 110, 20));
                // Drawn after both bullets, whose inner ends stop at -0.8 and 0.8; this disc
                // reaches 1.1 each way and covers them.
                Shape(box, ShapeKind.Circle, Vector2.Zero, new(2.2f * u, 2.2f * u), Color.White);
                break;
            case RuleIcon.Spike:
                Tile(box, u, stone);
                Teeth(box, u);
                break;
            case RuleIcon.Crumble:
                // The red outline replaces Tile's default dark one, matching the rule text's block
                // that turns red.
                Tile(box, u, wood, hurt);
                Shape(box, ShapeKind.Rectangle, new(-1.8f * u, 0), new(0.7f * u, 6.4f * u), crack);
                Shape(box, ShapeKind.Rectangle, new(1.6f * u, 0.4f * u), new(0.7f * u, 4.8f * u), crack);
                break;
            case RuleIcon.Glass:
                Shape(box, ShapeKind.RoundedRectangle, new(-2.3f * u, 0), new(4.4f * u, 8.6f * u), glass, u, Color.FromBytes(30, 90, 140));
                // The second pane repeats the first one's size with a faint fill, so the pair
                // shows the block present and gone.
                Shape(box, ShapeKind.RoundedRectangle, new(2.3f * u, 0), new(4.4f * u, 8.6f * u), glass.WithAlpha(0.2f), u, glass.WithAlpha(0.8f));
                break;
            case RuleIcon.Spring:
                Shape(box, ShapeKind.Rectangle, new(0, 3.6f * u), new(8f * u, 1.8f * u), Color.FromBytes(60, 60, 70));
                // The coils sit at y 1.6, -0.2 and -2 units, between the base below and the plate
                // above.
                for (var i = 0; i < 3; i++)
                    Shape(box, ShapeKind.Rectangle, new(0, (1.6f - 1.8f * i) * u), new(5.6f * u, 0.8f * u), Color.FromBytes(190, 190, 200));
                Shape(box, ShapeKind.RoundedRectangle, new(0, -3.6f * u), new(8.4f * u, 1.6f * u), Color.FromBytes(40, 200, 120), 0.6f * u);
                break;
        }
        return box;
    }

    // The candy as the field draws it: a disc in its colour between two white wrapper ends.
    private static void Candy(SceneObject box, float u, Color color)
    {
        // Both wrapper ends go first: this one spans x -5.2 to -2.6, and the disc, reaching -3.3,
        // then covers its inner edge.
        Shape(box, ShapeKind.RoundedRectangle, new(-3.9f * u, 0), new(2.6f * u, 4.4f * u), Color.FromBytes(250, 250, 250), u, Color.FromBytes(60, 40, 40));
        Shape(box, ShapeKind.RoundedRectangle, new(3.9f * u, 0), new(2.6f * u, 4.4f * u), Color.FromBytes(250, 250, 250), u, Color.FromBytes(60, 40, 40));
        Shape(box, ShapeKind.Circle, Vector2.Zero, new(6.6f * u, 6.6f * u), color, 0, Color.FromBytes(60, 40, 40));
        Shape(box, ShapeKind.Circle, new(-1.2f * u, -1.4f * u), new(1.9f * u, 1.9f * u), Color.FromBytes(255, 255, 255, 200));
    }

    /// <summary>
    /// The tile is 9 units wide, leaving half a unit free on each side of the square. Draw it
    /// before anything meant to lie on it.
    /// </summary>
    private static void Tile(SceneObject box, float u, Color color, Color? outline = null) =>
        Shape(box, ShapeKind.RoundedRectangle, Vector2.Zero, new(9f * u, 9f * u), color, 1.2f * u, outline ?? stoneDark);

    /// <summary>
    /// Three spikes at x -2.6, 0 and 2.6 units, each a wide bar with a narrow one on top. The bars
    /// overlap by 0.1 unit (the lower one's top is at -2.4, the upper one's bottom at -2.3), so no
    /// gap shows between them.
    /// </summary>
    private static void Teeth(SceneObject box, float u)
    {
        for (var i = -1; i <= 1; i++)
        {
            Shape(box, ShapeKind.Rectangle, new(i * 2.6f * u, -1.2f * u), new(1.5f * u, 2.4f * u), tip);
            Shape(box, ShapeKind.Rectangle, new(i * 2.6f * u, -2.9f * u), new(0.7f * u, 1.2f * u), tip);
        }
    }

    /// <summary>
    /// Position, size and radius arrive already multiplied by the unit, but the outline width is a
    /// fixed 2 and does not scale with the icon. A missing outline becomes a clear one.
    /// </summary>
    private static void Shape(SceneObject box, ShapeKind kind, Vector2 pos, Vector2 size, Color color, float radius = 0, Color? outline = null)
    {
        var part = ScreenKit.Box(box, "part", pos, size);
        part.AddComponent(new Image
        {
            Shape = kind == ShapeKind.RoundedRectangle ? ShapeKind.Rectangle : kind,
            CornerRadius = radius,
            Color = color,
            Outline = outline ?? Color.Clear,
            OutlineWidth = 2,
            RaycastTarget = false,
        });
    }
}
