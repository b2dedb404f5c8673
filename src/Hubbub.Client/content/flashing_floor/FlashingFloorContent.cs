using Hubbub.Client.Content.Collapse;
using Hubbub.Client.Game;
using Hubbub.Client.Games.FlashingFloor;
using Hubbub.Engine;
using Hubbub.Engine.Content;

namespace Hubbub.Client.Content.FlashingFloor;

/// <summary>
/// The flashing-floor scene: the game root with its logic, the walls and safe ledges from
/// content/flashing_floor/field.json, its spike blocks under "map" (in file order, which is the
/// order runs are cut in), the spawn markers, the cameras and, last, the driver.
/// </summary>
[TemplateSource]
public static class FlashingFloorContent
{
    public const string GamePath = "Prefabs/FlashingFloor/FlashingFloor";
    public const string PlayerPath = "Prefabs/FlashingFloor/FlashingFloorPlayer";
    public const string FieldFile = "flashing_floor/field.json";

    public static void Register(TemplateRegistry registry)
    {
        registry.Register(PlayerPath, () => TeamBadge.AddTo(GameScene.BuildPlayer<EmptyPlayerLogic>("FlashingFloorPlayer")));
        registry.Register(GamePath, () => buildGame(registry));
    }

    private static SceneObject buildGame(TemplateRegistry registry)
    {
        var field = FieldLayout.Load(FieldFile, GameScene.DefaultField);
        var blocks = BlockLayout.Load(FieldFile);
        var root = new SceneObject("FlashingFloor");
        var logic = root.AddComponent(new FlashingFloorLogic
        {
            playerTemplate = registry.Load(PlayerPath),
            playerCollission = true,
        });
        logic.worldGravity = field.Gravity;
        GameScene.BuildField(root, field);
        // The whole tree joins the scene before any component wakes, so the logic finds the map
        // when it lists it.
        var map = new SceneObject("map");
        map.SetParent(root);
        BlockBuilder.BuildAll(blocks, map, BlockKind.Flash);
        var hazards = new SceneObject("hazards");
        hazards.SetParent(root);
        BlockBuilder.BuildAll(blocks, hazards, BlockKind.Spring, BlockKind.Prick, BlockKind.Switch, BlockKind.Vanish);
        GameScene.BuildSpawnMarkers(root, field);
        GameScene.BuildCameras(root, field);
        GameScene.BuildDriver(root);
        return root;
    }
}
