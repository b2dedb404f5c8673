using System.Numerics;
using Hubbub.Engine.Content;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.BombTag;

/// <summary>
/// The bomb-tag scene: the game root with its logic, the field from content/bomb_tag/field.json,
/// the spawn markers, the bomb, the two camera rigs and, last, the driver, so that everything it
/// sets up in its wake-up (the players) finds the rest of the scene awake.
/// </summary>
[TemplateSource]
public static class BombTagContent
{
    public const string GamePath = "Prefabs/BombTag/BombTag";
    public const string PlayerPath = "Prefabs/BombTag/BombTagPlayer";

    public static void Register(TemplateRegistry registry)
    {
        registry.Register(PlayerPath, () => GameScene.BuildPlayer<BombTagPlayerLogic>("BombTagPlayer"));
        registry.Register(GamePath, () => buildGame(registry));
    }

    private static SceneObject buildGame(TemplateRegistry registry)
    {
        var field = FieldLayout.Load("bomb_tag/field.json", GameScene.DefaultField);
        var root = new SceneObject("BombTag");
        var logic = root.AddComponent(new BombTagLogic
        {
            playerTemplate = registry.Load(PlayerPath),
            playerCollission = true,
        });
        logic.worldGravity = field.Gravity;
        GameScene.BuildField(root, field);
        GameScene.BuildSpawnMarkers(root, field);
        buildBomb(root);
        GameScene.BuildCameras(root, field);
        GameScene.BuildDriver(root);
        return root;
    }

    private static void buildBomb(SceneObject root)
    {
        var bomb = new SceneObject("Bomb");
        bomb.SetParent(root);
        bomb.Transform.LocalPosition = new Vector3(0, 3, 0);
        bomb.AddComponent(new BombLogic());
        // Drawn over the holder's head; the rules use no collider of the bomb. The fuse burns
        // down from the cap as the blast nears (BombFuse).
        part(bomb, "body", ShapeKind.Circle, new(0.68f, 0.68f), new(0, 1.2f), Color.FromBytes(30, 30, 38), 30, Color.FromBytes(245, 240, 230));
        part(bomb, "shine", ShapeKind.Circle, new(0.18f, 0.18f), new(-0.14f, 1.34f), Color.FromBytes(140, 140, 160), 31);
        part(bomb, "cap", ShapeKind.RoundedRectangle, new(0.24f, 0.14f), new(BombFuse.Base.X, BombFuse.Base.Y - 0.03f), Color.FromBytes(110, 110, 125), 31);
        part(bomb, "fuse", ShapeKind.Rectangle, new(0.08f, BombFuse.Length), new(BombFuse.Base.X, BombFuse.Base.Y + BombFuse.Length / 2), Color.FromBytes(190, 140, 70), 30);
        part(bomb, "spark", ShapeKind.Circle, new(0.22f, 0.22f), new(BombFuse.Base.X, BombFuse.Base.Y + BombFuse.Length), Color.FromBytes(255, 190, 40), 32);
        bomb.AddComponent(new BombFuse());
    }

    private static void part(SceneObject parent, string name, ShapeKind kind, Vector2 size, Vector2 offset, Color color, int order, Color? outline = null)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.AddComponent(new ShapeRenderer { Shape = kind, Size = size, Offset = offset, Color = color, SortingOrder = order, Outline = outline ?? Color.Clear, CornerRadius = 0.05f });
    }
}
