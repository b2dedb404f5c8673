using System.Numerics;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Games.FlashingFloor;
using Hubbub.Game.Games.PaintMaster;

namespace Hubbub.Game.Games;

/// <summary>
/// Makes the scene objects of field blocks: the collider and behaviour each kind needs, and its
/// look drawn from shapes. Looks that change show the child picked by an animator parameter
/// ("state0", "state1", … or "color-1", "color0", …).
/// </summary>
public static class BlockBuilder
{
    /// <summary>Team colours green, blue, red and yellow, by team id: the seats' colours.</summary>
    public static readonly Color[] TeamColors = [SeatLook.ColorOf(0), SeatLook.ColorOf(1), SeatLook.ColorOf(2), SeatLook.ColorOf(3)];

    private static readonly Color unpainted = Color.FromBytes(205, 210, 220);
    private static readonly Color stone = Color.FromBytes(110, 116, 128);
    private static readonly Color stoneDark = Color.FromBytes(70, 74, 84);
    private static readonly Color warn = Color.FromBytes(250, 170, 40);
    private static readonly Color hurt = Color.FromBytes(225, 40, 40);
    private static readonly Color spikeTip = Color.FromBytes(235, 235, 240);
    private static readonly Color wood = Color.FromBytes(150, 105, 60);
    private static readonly Color woodCrack = Color.FromBytes(60, 35, 20);
    private static readonly Color glass = Color.FromBytes(90, 200, 240);
    private static readonly Color springBase = Color.FromBytes(60, 60, 70);
    private static readonly Color springCoil = Color.FromBytes(190, 190, 200);
    private static readonly Color springPlate = Color.FromBytes(40, 200, 120);

    /// <summary>Builds every block of <paramref name="layout"/> of the given kinds under <paramref name="parent"/>.</summary>
    public static void BuildAll(BlockLayout layout, SceneObject parent, params BlockKind[] kinds)
    {
        foreach (var block in layout.Blocks)
        {
            if (Array.IndexOf(kinds, block.Kind) >= 0) Build(block, parent);
        }
    }

    /// <summary>Builds one block under <paramref name="parent"/> (dormant until the tree joins a scene).</summary>
    public static SceneObject Build(FieldBlock block, SceneObject parent)
    {
        var obj = new SceneObject(block.Name) { Layer = PlayerLayers.Field };
        obj.SetParent(parent);
        RulesGate.AddTo(obj, block.Rules);
        obj.AddComponent(new SyncedTransform()).Position = block.Center;
        var size = new Vector2(block.Size.X.ToFloat(), block.Size.Y.ToFloat());
        switch (block.Kind)
        {
            case BlockKind.Paint:
                paint(obj, block, size);
                break;
            case BlockKind.Flash:
                flash(obj, block, size);
                break;
            case BlockKind.Prick:
                obj.AddComponent(new SyncedBoxCollider { Size = block.Size });
                obj.AddComponent(new PrickBlockLogic());
                spikes(obj, size, hurt, 0);
                break;
            case BlockKind.Spring:
                obj.AddComponent(new SyncedBoxCollider { Size = block.Size });
                obj.AddComponent(new SpringBlockLogic { Direction = block.Direction });
                spring(obj, size, block.Direction);
                break;
            case BlockKind.Switch:
                switching(obj, block, size);
                break;
            case BlockKind.Vanish:
                vanishing(obj, block, size);
                break;
        }
        return obj;
    }

    // The tile is a trigger a little taller than its look, reaching just above the surface it
    // lies on, so a player standing or running there overlaps it.
    private static void paint(SceneObject obj, FieldBlock block, Vector2 size)
    {
        obj.AddComponent(new SyncedBoxCollider { Size = block.Size, IsTrigger = true });
        AddSwitchedLook(obj, "color", -1);
        obj.AddComponent(new BlockLogic());
        var tile = new Vector2(size.X * 0.94f, size.Y * 0.9f);
        var none = child(obj, "color-1");
        shape(none, ShapeKind.RoundedRectangle, tile, Vector2.Zero, unpainted, 2, stoneDark);
        for (var i = 0; i < TeamColors.Length; i++)
        {
            var painted = child(obj, "color" + i);
            shape(painted, ShapeKind.RoundedRectangle, tile, Vector2.Zero, TeamColors[i], 2, stoneDark);
            shape(painted, ShapeKind.RoundedRectangle, new(tile.X * 0.6f, tile.Y * 0.25f), new(0, tile.Y * 0.2f), Color.White.WithAlpha(0.35f), 3);
            // The painter's mark as well as its colour: two seats' colours can look alike.
            var side = System.Math.Min(tile.X, tile.Y) * 0.8f * SeatLook.MarkScaleOf(i);
            shape(painted, SeatLook.MarkOf(i), new(side, side), Vector2.Zero, Color.White.WithAlpha(0.8f), 3);
        }
    }

    private static void flash(SceneObject obj, FieldBlock block, Vector2 size)
    {
        obj.AddComponent(new SyncedBoxCollider { Size = block.Size });
        AddSwitchedLook(obj, "state", 0);
        obj.AddComponent(new FrashPrickBlock());
        obj.AddComponent(new BlockTremble());
        var calm = child(obj, "state0");
        shape(calm, ShapeKind.RoundedRectangle, size * 0.96f, Vector2.Zero, stone, 1, stoneDark);
        var warning = child(obj, "state1");
        shape(warning, ShapeKind.RoundedRectangle, size * 0.96f, Vector2.Zero, warn, 1, stoneDark);
        shape(warning, ShapeKind.Circle, new(size.X * 0.3f, size.X * 0.3f), Vector2.Zero, Color.FromBytes(255, 240, 200), 2);
        var hurting = child(obj, "state2");
        shape(hurting, ShapeKind.RoundedRectangle, size * 0.96f, Vector2.Zero, hurt, 1, stoneDark);
        spikeRow(hurting, size, spikeTip, 2);
    }

    private static void switching(SceneObject obj, FieldBlock block, Vector2 size)
    {
        // Solid first: the collider is no trigger and the look shows "state1".
        obj.AddComponent(new SyncedBoxCollider { Size = block.Size });
        AddSwitchedLook(obj, "state", 1);
        obj.AddComponent(new AutoBombBlockLogic { delay = block.Delay, switchAnimationSpace = block.Space });
        var solid = child(obj, "state1");
        shape(solid, ShapeKind.RoundedRectangle, size * 0.96f, Vector2.Zero, glass, 1, Color.FromBytes(30, 90, 140));
        shape(solid, ShapeKind.RoundedRectangle, new(size.X * 0.5f, size.Y * 0.2f), new(-size.X * 0.15f, size.Y * 0.2f), Color.White.WithAlpha(0.5f), 2);
        var passable = child(obj, "state0");
        shape(passable, ShapeKind.RoundedRectangle, size * 0.96f, Vector2.Zero, glass.WithAlpha(0.18f), 1, glass.WithAlpha(0.7f));
    }

    private static void vanishing(SceneObject obj, FieldBlock block, Vector2 size)
    {
        obj.AddComponent(new SyncedBoxCollider { Size = block.Size });
        AddSwitchedLook(obj, "state", 0);
        obj.AddComponent(new AutoDismissBlock());
        obj.AddComponent(new BlockTremble());
        var standing = child(obj, "state0");
        shape(standing, ShapeKind.RoundedRectangle, size * 0.96f, Vector2.Zero, wood, 1, woodCrack);
        var warning = child(obj, "state1");
        shape(warning, ShapeKind.RoundedRectangle, size * 0.96f, Vector2.Zero, Color.FromBytes(235, 120, 60), 1, hurt);
        // Cracks: thin dark bars across the plank.
        shape(warning, ShapeKind.Rectangle, new(size.X * 0.08f, size.Y * 0.8f), new(-size.X * 0.2f, 0), woodCrack, 2);
        shape(warning, ShapeKind.Rectangle, new(size.X * 0.08f, size.Y * 0.6f), new(size.X * 0.18f, size.Y * 0.05f), woodCrack, 2);
    }

    private static void spikes(SceneObject obj, Vector2 size, Color body, int order)
    {
        var look = child(obj, "look");
        shape(look, ShapeKind.Rectangle, new(size.X, size.Y * 0.55f), new(0, -size.Y * 0.225f), body, order + 1, stoneDark);
        spikeRow(look, size, spikeTip, order + 2);
    }

    // Spikes as narrow bars getting thinner towards their tips.
    private static void spikeRow(SceneObject parent, Vector2 size, Color color, int order)
    {
        var count = Math.Max(2, (int)MathF.Round(size.X / 0.34f));
        var step = size.X / count;
        for (var i = 0; i < count; i++)
        {
            var x = -size.X / 2 + step * (i + 0.5f);
            shape(parent, ShapeKind.Rectangle, new(step * 0.5f, size.Y * 0.3f), new(x, size.Y * 0.12f), color, order);
            shape(parent, ShapeKind.Rectangle, new(step * 0.25f, size.Y * 0.2f), new(x, size.Y * 0.36f), color, order);
        }
    }

    // A spring that can be seen from across the field: a dark base, a zig-zag coil, a bright
    // plate on the face that pushes, and two chevrons in the air in front of it pointing the
    // way it throws.
    private static void spring(SceneObject obj, Vector2 size, SpringBlockLogic.SpringDirection direction)
    {
        var look = child(obj, "look");
        // The plate sits on the face that pushes; the base on the opposite one.
        var (axis, sign) = direction switch
        {
            SpringBlockLogic.SpringDirection.Right => (new Vector2(1, 0), 1f),
            SpringBlockLogic.SpringDirection.Down => (new Vector2(0, 1), -1f),
            SpringBlockLogic.SpringDirection.Left => (new Vector2(1, 0), -1f),
            _ => (new Vector2(0, 1), 1f),
        };
        var along = axis.X != 0 ? size.X : size.Y;
        var across = axis.X != 0 ? size.Y : size.X;
        var cross = axis.X != 0 ? new Vector2(0, 1) : new Vector2(1, 0);
        Vector2 box(float a, float c) => axis.X != 0 ? new(a, c) : new(c, a);
        Vector2 at(float a, float c = 0) => axis * a + cross * c;
        shape(look, ShapeKind.RoundedRectangle, box(along * 0.26f, across), at(-sign * along * 0.37f), springBase, 1, stoneDark);
        for (var i = 0; i < 4; i++)
        {
            var swing = (i % 2 == 0 ? -1 : 1) * across * 0.08f;
            shape(look, ShapeKind.RoundedRectangle, box(along * 0.1f, across * 0.78f), at(sign * along * (-0.2f + 0.12f * i), swing), springCoil, 2, stoneDark);
        }
        shape(look, ShapeKind.RoundedRectangle, box(along * 0.28f, across * 1.06f), at(sign * along * 0.36f), springPlate, 3, Color.FromBytes(20, 90, 55));
        shape(look, ShapeKind.RoundedRectangle, box(along * 0.08f, across * 0.8f), at(sign * along * 0.4f), Color.White.WithAlpha(0.55f), 4);
        // Chevrons: three squares each, the middle one a step ahead; drawn under the field's
        // boxes, so a spring set under the floor to catch candies shows none through it.
        var step = System.Math.Min(0.16f, across * 0.12f);
        for (var k = 0; k < 2; k++)
        {
            var front = sign * (along * 0.5f + 0.22f + 0.3f * k);
            var tint = Color.FromBytes(255, 255, 255).WithAlpha(0.7f - 0.25f * k);
            shape(look, ShapeKind.Rectangle, box(step, step), at(front + sign * step, 0), tint, -1);
            shape(look, ShapeKind.Rectangle, box(step, step), at(front, step), tint, -1);
            shape(look, ShapeKind.Rectangle, box(step, step), at(front, -step), tint, -1);
        }
    }

    /// <summary>
    /// The animator and the switch that picks the child shown by <paramref name="parameter"/>,
    /// starting on <paramref name="shown"/>. The animator holds the parameter from the start, at
    /// the value shown, so the change made in play finds its slot and allocates nothing.
    /// </summary>
    internal static void AddSwitchedLook(SceneObject obj, string parameter, int shown)
    {
        var animator = new Animator();
        animator.SetInteger(parameter, shown);
        obj.AddComponent(animator);
        obj.AddComponent(new ParameterSwitch { Parameter = parameter, Default = shown });
    }

    private static SceneObject child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        return obj;
    }

    private static void shape(SceneObject obj, ShapeKind kind, Vector2 size, Vector2 offset, Color color, int order, Color? outline = null)
    {
        // Several shapes can share one object: each extra one goes on a child of its own.
        var target = obj;
        if (obj.GetComponent<ShapeRenderer>() != null)
        {
            target = new SceneObject("part");
            target.SetParent(obj);
        }
        target.AddComponent(new ShapeRenderer
        {
            Shape = kind,
            Size = size,
            Offset = offset,
            Color = color,
            SortingOrder = order,
            CornerRadius = Math.Min(size.X, size.Y) * 0.2f,
            Outline = outline ?? Color.Clear,
        });
    }
}
