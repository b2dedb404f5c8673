using System.Numerics;
using Hubbub.Engine.Content;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;

namespace Hubbub.Game;

/// <summary>
/// The three character looks, drawn from shapes. A look is built at 2.5 times a player's size
/// and shown at scale 0.4; it faces right, and a negative horizontal scale mirrors it. It is drawn
/// a quarter larger than the player's one-unit box (1.3 units from the feet, which stand on the
/// box's bottom, to the top of the head) while the box itself stays as it is. Its animator's
/// "state" picks the pose: "state0" standing, "state1" running. Around the body, head, arms and
/// feet runs a ring in the seat's colour, and the belly carries the seat's mark (see
/// <see cref="SeatLook"/>); the <see cref="CharacterRig"/> paints them and, where the scene is
/// watched, brings the look to life (strides, jumps and falls, squash and stretch, blinks).
/// </summary>
[TemplateSource]
public static class CharacterLooks
{
    /// <summary>The look's scale while it faces right.</summary>
    public const float Scale = 0.4f;

    /// <summary>Where the feet end, in the look's own units (the player's box bottom, −0.5 in world units).</summary>
    public const float FeetBottom = -1.25f;

    /// <summary>The top of the head, in the look's own units (0.78 world units over the player's centre).</summary>
    public const float HeadTop = 1.95f;

    /// <summary>The resource path of look <paramref name="n"/> (1 to 3).</summary>
    public static string PathOf(int n) => "Character/Vector Parts 1/player" + n;

    private enum Crest
    {
        None,
        Ears,
        Antenna,
    }

    private sealed record Style(Color Body, Color Belly, Color Head, bool SquareHead, Crest Crest);

    private static readonly Style[] styles =
    [
        new(Color.FromBytes(240, 140, 50), Color.FromBytes(255, 215, 165), Color.FromBytes(250, 170, 80), false, Crest.Ears),
        new(Color.FromBytes(40, 170, 170), Color.FromBytes(180, 238, 228), Color.FromBytes(70, 195, 190), true, Crest.None),
        new(Color.FromBytes(140, 80, 200), Color.FromBytes(214, 186, 242), Color.FromBytes(165, 110, 220), false, Crest.Antenna),
    ];

    private static readonly Color ink = Color.FromBytes(36, 28, 44);
    private static readonly Color eyeWhite = Color.FromBytes(255, 255, 255);
    private static readonly Color pupil = Color.FromBytes(25, 22, 35);
    private static readonly Color mouth = Color.FromBytes(90, 30, 40);
    private static readonly Color cheek = Color.FromBytes(255, 120, 140).WithAlpha(0.55f);

    // The seat ring's width around the parts, in the look's own units (0.08 world units).
    private const float Ring = 0.2f;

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
        root.Transform.LocalScale = new Vector3(Scale, Scale, 1);
        root.AddComponent(new Animator());
        root.AddComponent(new ParameterSwitch { Parameter = "state", Default = 0 });

        // Parts shared by every pose. Orders: rings 8, limbs behind 9, body 10, belly 11, head 12,
        // face 13 to 15.
        ringed(root, "body", ShapeKind.RoundedRectangle, new(2.3f, 1.7f), new(0, -0.1f), style.Body, 10, 0.85f);
        part(root, "belly", ShapeKind.RoundedRectangle, new(1.35f, 1.05f), new(0.25f, -0.2f), style.Belly, 11, 0.525f);
        var mark = part(root, SeatLook.MarkName, ShapeKind.Circle, new(0.62f, 0.62f), new(0.25f, -0.2f), SeatLook.NoSeat, 12);
        mark.GetComponent<ShapeRenderer>()!.Outline = ink;
        mark.GetComponent<ShapeRenderer>()!.OutlineWidth = 0.07f;
        switch (style.Crest)
        {
            case Crest.Ears:
                ringed(root, "earBack", ShapeKind.Circle, new(0.6f, 0.6f), new(-0.45f, 1.8f), style.Body, 11);
                ringed(root, "earFront", ShapeKind.Circle, new(0.6f, 0.6f), new(0.55f, 1.8f), style.Body, 11);
                break;
            case Crest.Antenna:
                part(root, "antenna", ShapeKind.Rectangle, new(0.14f, 0.6f), new(0.05f, 2.15f), style.Body, 11);
                ringed(root, "antennaTip", ShapeKind.Circle, new(0.36f, 0.36f), new(0.05f, 2.45f), Color.FromBytes(255, 220, 80), 12);
                break;
        }
        ringed(root, "head", style.SquareHead ? ShapeKind.RoundedRectangle : ShapeKind.Circle, new(1.8f, 1.6f), new(0.1f, 1.15f), style.Head, 12, 0.5f);
        part(root, "cheek", ShapeKind.Circle, new(0.32f, 0.22f), new(0.88f, 0.95f), cheek, 13);

        // The eyes blink by squashing their group; its origin is the eyes' middle.
        var eyes = group(root, "eyes", new(0.5f, 1.28f));
        part(eyes, "eyeBack", ShapeKind.Circle, new(0.5f, 0.58f), new(-0.26f, 0), eyeWhite, 13);
        part(eyes, "eyeFront", ShapeKind.Circle, new(0.5f, 0.58f), new(0.3f, 0), eyeWhite, 13);
        part(eyes, "pupilBack", ShapeKind.Circle, new(0.24f, 0.3f), new(-0.18f, -0.02f), pupil, 14);
        part(eyes, "pupilFront", ShapeKind.Circle, new(0.24f, 0.3f), new(0.38f, -0.02f), pupil, 14);
        part(eyes, "shineBack", ShapeKind.Circle, new(0.09f, 0.09f), new(-0.14f, 0.07f), eyeWhite, 15);
        part(eyes, "shineFront", ShapeKind.Circle, new(0.09f, 0.09f), new(0.42f, 0.07f), eyeWhite, 15);
        // Out of the game: eyes shut tight.
        var shut = group(root, "eyesShut", new(0.5f, 1.28f));
        part(shut, "lidBack", ShapeKind.RoundedRectangle, new(0.42f, 0.1f), new(-0.26f, 0), pupil, 14, 0.05f);
        part(shut, "lidFront", ShapeKind.RoundedRectangle, new(0.42f, 0.1f), new(0.3f, 0), pupil, 14, 0.05f);
        shut.SetActive(false);
        part(root, "mouth", ShapeKind.RoundedRectangle, new(0.42f, 0.13f), new(0.6f, 0.82f), mouth, 14, 0.065f);
        // A round mouth while falling.
        var gasp = part(root, "mouthOpen", ShapeKind.Circle, new(0.28f, 0.3f), new(0.6f, 0.8f), mouth, 14);
        gasp.SetActive(false);

        // Standing: feet together under the body, arm at the side.
        var stand = new SceneObject("state0");
        stand.SetParent(root);
        ringed(stand, "footBack", ShapeKind.RoundedRectangle, new(0.72f, 0.38f), new(-0.48f, -1.06f), style.Body, 9, 0.19f, inked: false);
        ringed(stand, "footFront", ShapeKind.RoundedRectangle, new(0.72f, 0.38f), new(0.5f, -1.06f), style.Body, 9, 0.19f, inked: false);
        ringed(stand, "arm", ShapeKind.RoundedRectangle, new(0.36f, 0.8f), new(-1.22f, -0.2f), style.Head, 13, 0.18f, inked: false);

        // Running: two strides the rig alternates; without it the first one shows.
        var run = new SceneObject("state1");
        run.SetParent(root);
        var strideA = group(run, "strideA", Vector2.Zero);
        ringed(strideA, "footBack", ShapeKind.RoundedRectangle, new(0.72f, 0.38f), new(-0.85f, -0.98f), style.Body, 9, 0.19f, inked: false);
        ringed(strideA, "footFront", ShapeKind.RoundedRectangle, new(0.72f, 0.38f), new(0.85f, -1.06f), style.Body, 9, 0.19f, inked: false);
        ringed(strideA, "arm", ShapeKind.RoundedRectangle, new(0.8f, 0.36f), new(1.2f, -0.15f), style.Head, 13, 0.18f, inked: false);
        var strideB = group(run, "strideB", Vector2.Zero);
        ringed(strideB, "footBack", ShapeKind.RoundedRectangle, new(0.72f, 0.38f), new(0.1f, -1.06f), style.Body, 9, 0.19f, inked: false);
        ringed(strideB, "footFront", ShapeKind.RoundedRectangle, new(0.72f, 0.38f), new(0.35f, -0.88f), style.Body, 9, 0.19f, inked: false);
        ringed(strideB, "arm", ShapeKind.RoundedRectangle, new(0.8f, 0.36f), new(-1.3f, -0.1f), style.Head, 13, 0.18f, inked: false);
        strideB.SetActive(false);
        run.SetActive(false);

        // In the air (shown by the rig only): going up, arms up and feet tucked; coming down,
        // arms out and feet reaching for the ground.
        var rise = group(root, "airUp", Vector2.Zero);
        ringed(rise, "footBack", ShapeKind.RoundedRectangle, new(0.66f, 0.36f), new(-0.55f, -0.95f), style.Body, 9, 0.18f, inked: false);
        ringed(rise, "footFront", ShapeKind.RoundedRectangle, new(0.66f, 0.36f), new(0.55f, -0.9f), style.Body, 9, 0.18f, inked: false);
        ringed(rise, "armBack", ShapeKind.RoundedRectangle, new(0.36f, 0.8f), new(-1.05f, 0.75f), style.Head, 9, 0.18f, inked: false);
        ringed(rise, "armFront", ShapeKind.RoundedRectangle, new(0.36f, 0.8f), new(1.1f, 0.75f), style.Head, 13, 0.18f, inked: false);
        rise.SetActive(false);
        var fall = group(root, "airDown", Vector2.Zero);
        ringed(fall, "footBack", ShapeKind.RoundedRectangle, new(0.66f, 0.38f), new(-0.5f, -1.1f), style.Body, 9, 0.19f, inked: false);
        ringed(fall, "footFront", ShapeKind.RoundedRectangle, new(0.66f, 0.38f), new(0.6f, -1.12f), style.Body, 9, 0.19f, inked: false);
        ringed(fall, "armBack", ShapeKind.RoundedRectangle, new(0.8f, 0.36f), new(-1.35f, 0.35f), style.Head, 9, 0.18f, inked: false);
        ringed(fall, "armFront", ShapeKind.RoundedRectangle, new(0.8f, 0.36f), new(1.4f, 0.35f), style.Head, 13, 0.18f, inked: false);
        fall.SetActive(false);

        root.AddComponent(new CharacterRig());
        return root;
    }

    private static SceneObject group(SceneObject parent, string name, Vector2 at)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        return obj;
    }

    // A part with a thin ink rim.
    private static SceneObject part(SceneObject parent, string name, ShapeKind kind, Vector2 size, Vector2 offset, Color color, int order, float radius = 0.1f)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.AddComponent(new ShapeRenderer { Shape = kind, Size = size, Offset = offset, Color = color, SortingOrder = order, CornerRadius = radius });
        return obj;
    }

    // A part, and behind it the seat's ring: the same shape a little larger, drawn under all the
    // parts, so the ring runs round the whole figure. The body, the head and its crest also get an
    // ink rim, which draws them apart where they overlap; the limbs have the ring only (every
    // rim is a shape drawn again, and software GL pays for each).
    private static SceneObject ringed(SceneObject parent, string name, ShapeKind kind, Vector2 size, Vector2 offset, Color color, int order, float radius = 0.1f, bool inked = true)
    {
        var obj = part(parent, name, kind, size, offset, color, order, radius);
        var shape = obj.GetComponent<ShapeRenderer>()!;
        if (inked)
        {
            shape.Outline = ink;
            shape.OutlineWidth = 0.08f;
        }
        var ring = new SceneObject(SeatLook.RingName);
        ring.SetParent(obj);
        ring.AddComponent(new ShapeRenderer
        {
            Shape = kind,
            Size = size + new Vector2(2 * (Ring + 0.08f), 2 * (Ring + 0.08f)),
            Offset = offset,
            Color = SeatLook.NoSeat,
            SortingOrder = 8,
            CornerRadius = radius + Ring + 0.08f,
        });
        return obj;
    }
}
