/*
 * Builds the character looks as trees of shape renderers and registers one template factory per
 * look. Each factory closes over one entry of the style table and calls the builder, which adds
 * the shared parts, then one child per pose. BasePlayerLogic.InitAnimation loads a look by a path
 * it spells out itself, so the path format here must stay equal to that one. The player code then
 * drives the animator's "state" and mirrors, scales and tints the result.
 */
using System.Numerics;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;

namespace Hubbub.Game;

/// <summary>
/// The three character looks, drawn from shapes. A look is built at 2.5 times a player's size
/// and shown at scale 0.4, so it covers the player's one-unit box; it faces right, and a negative
/// horizontal scale mirrors it. Its animator's "state" picks the pose: "state0" standing,
/// "state1" running.
/// </summary>
[TemplateSource]
public static class CharacterLooks
{
    /// <summary>The resource path of look <paramref name="n"/> (1 to 3).</summary>
    public static string PathOf(int n) => "Character/Vector Parts 1/player" + n;

    private sealed record Style(Color Body, Color Belly, Color Head, bool SquareHead, bool Antenna);

    /// <summary>
    /// Look n uses entry n - 1, so order decides who wears what: player id 4 gives 4 % 3 + 1 = 2,
    /// the square-headed second entry.
    /// </summary>
    private static readonly Style[] styles =
    [
        new(Color.FromBytes(240, 140, 50), Color.FromBytes(255, 205, 150), Color.FromBytes(250, 170, 80), false, false),
        new(Color.FromBytes(40, 170, 170), Color.FromBytes(170, 235, 225), Color.FromBytes(70, 195, 190), true, false),
        new(Color.FromBytes(140, 80, 200), Color.FromBytes(210, 180, 240), Color.FromBytes(165, 110, 220), false, true),
    ];

    public static void Register(TemplateRegistry registry)
    {
        for (var n = 1; n <= 3; n++)
        {
            // Locals declared inside the loop give each factory its own values; a lambda capturing
            // n itself would see 4 once the loop had ended and index past the table.
            var style = styles[n - 1];
            var name = "player" + n;
            registry.Register(PathOf(n), () => build(name, style));
        }
    }

    private static SceneObject build(string name, Style style)
    {
        var root = new SceneObject(name);
        // Head top 0.6 + 0.65 = 1.25 and foot bottom -1.1 - 0.15 = -1.25 span 2.5, which 0.4
        // brings to one unit. BasePlayerLogic.UpdateFace overwrites this scale, so both must
        // agree.
        root.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1);
        root.AddComponent(new Animator());
        root.AddComponent(new ParameterSwitch { Parameter = "state", Default = 0 });

        // Parts shared by both poses.
        shape(root, "body", ShapeKind.RoundedRectangle, new(2.0f, 1.5f), new(0, -0.3f), style.Body, 10, 0.45f);
        shape(root, "belly", ShapeKind.RoundedRectangle, new(1.1f, 0.9f), new(0.25f, -0.4f), style.Belly, 11, 0.35f);
        shape(root, "head", style.SquareHead ? ShapeKind.RoundedRectangle : ShapeKind.Circle, new(1.4f, 1.3f), new(0.1f, 0.6f), style.Head, 12, 0.35f);
        shape(root, "eyeWhite", ShapeKind.Circle, new(0.42f, 0.42f), new(0.45f, 0.7f), Color.White, 13);
        shape(root, "eyePupil", ShapeKind.Circle, new(0.2f, 0.2f), new(0.55f, 0.7f), Color.FromBytes(25, 25, 35), 14);
        shape(root, "mouth", ShapeKind.RoundedRectangle, new(0.35f, 0.1f), new(0.55f, 0.35f), Color.FromBytes(60, 30, 30), 14, 0.05f);
        if (style.Antenna)
        {
            // Order 11 puts the stalk behind the head (12), hiding its lower end: it starts at
            // 1.2, just under the head top at 1.25.
            shape(root, "antenna", ShapeKind.Rectangle, new(0.1f, 0.5f), new(0.0f, 1.45f), style.Body, 11);
            shape(root, "antennaTip", ShapeKind.Circle, new(0.3f, 0.3f), new(0.0f, 1.75f), Color.FromBytes(255, 220, 80), 12);
        }

        // Standing: feet together under the body.
        var stand = new SceneObject("state0");
        stand.SetParent(root);
        shape(stand, "footBack", ShapeKind.RoundedRectangle, new(0.6f, 0.3f), new(-0.45f, -1.1f), style.Body, 9, 0.12f);
        shape(stand, "footFront", ShapeKind.RoundedRectangle, new(0.6f, 0.3f), new(0.45f, -1.1f), style.Body, 9, 0.12f);
        shape(stand, "arm", ShapeKind.RoundedRectangle, new(0.3f, 0.7f), new(-0.95f, -0.35f), style.Head, 13, 0.12f);

        // Running: stride open, arm swung forward.
        var run = new SceneObject("state1");
        run.SetParent(root);
        shape(run, "footBack", ShapeKind.RoundedRectangle, new(0.6f, 0.3f), new(-0.8f, -1.0f), style.Body, 9, 0.12f);
        shape(run, "footFront", ShapeKind.RoundedRectangle, new(0.6f, 0.3f), new(0.8f, -1.1f), style.Body, 9, 0.12f);
        shape(run, "arm", ShapeKind.RoundedRectangle, new(0.7f, 0.3f), new(0.95f, -0.2f), style.Head, 13, 0.12f);
        // Matches the switch's default of 0, so the look starts out standing.
        run.SetActive(false);
        return root;
    }

    /// <summary>
    /// Each part gets its own object and renderer, which BasePlayerLogic collects, inactive pose
    /// included, to fade a dead player.
    /// </summary>
    private static void shape(SceneObject parent, string name, ShapeKind kind, Vector2 size, Vector2 offset, Color color, int order, float radius = 0.1f)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.AddComponent(new ShapeRenderer { Shape = kind, Size = size, Offset = offset, Color = color, SortingOrder = order, CornerRadius = radius });
    }
}
