using System.Numerics;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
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
        // Drawn over the holder's head; the rules use no collider of the bomb.
        var body = new SceneObject("body");
        body.SetParent(bomb);
        body.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = new(0.6f, 0.6f), Offset = new(0, 0.95f), Color = Color.FromBytes(30, 30, 38), SortingOrder = 30 });
        var shine = new SceneObject("shine");
        shine.SetParent(bomb);
        shine.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = new(0.16f, 0.16f), Offset = new(-0.12f, 1.07f), Color = Color.FromBytes(120, 120, 140), SortingOrder = 31 });
        var fuse = new SceneObject("fuse");
        fuse.SetParent(bomb);
        fuse.AddComponent(new ShapeRenderer { Shape = ShapeKind.Rectangle, Size = new(0.08f, 0.22f), Offset = new(0.1f, 1.32f), Color = Color.FromBytes(150, 110, 60), SortingOrder = 30 });
        var spark = new SceneObject("spark");
        spark.SetParent(bomb);
        spark.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = new(0.2f, 0.2f), Offset = new(0.12f, 1.47f), Color = Color.FromBytes(255, 190, 40), SortingOrder = 32 });
    }
}
