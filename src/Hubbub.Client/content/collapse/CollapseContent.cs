using Hubbub.Client.Game;
using Hubbub.Client.Games.Collapse;
using Hubbub.Engine;
using Hubbub.Engine.Content;

namespace Hubbub.Client.Content.Collapse;

/// <summary>
/// The collapse scene: the game root with its logic, the walls from content/collapse/field.json,
/// its hazard blocks under "map" (spikes, springs, switching and vanishing blocks, in file
/// order, which is also the order the vanishing blocks draw their moments in), the spawn
/// markers, the cameras and, last, the driver.
/// </summary>
[TemplateSource]
public static class CollapseContent
{
    public const string GamePath = "Prefabs/Collapse/Collapse";
    public const string PlayerPath = "Prefabs/Collapse/CollapsePlayer";
    public const string FieldFile = "collapse/field.json";

    public static void Register(TemplateRegistry registry)
    {
        registry.Register(PlayerPath, () => TeamBadge.AddTo(GameScene.BuildPlayer<EmptyPlayerLogic>("CollapsePlayer")));
        registry.Register(GamePath, () => buildGame(registry));
    }

    private static SceneObject buildGame(TemplateRegistry registry)
    {
        var field = FieldLayout.Load(FieldFile, GameScene.DefaultField);
        var blocks = BlockLayout.Load(FieldFile);
        var root = new SceneObject("Collapse");
        var logic = root.AddComponent(new CollapseLogic
        {
            playerTemplate = registry.Load(PlayerPath),
            playerCollission = true,
        });
        logic.worldGravity = field.Gravity;
        GameScene.BuildField(root, field);
        var map = new SceneObject("map");
        map.SetParent(root);
        BlockBuilder.BuildAll(blocks, map, BlockKind.Prick, BlockKind.Spring, BlockKind.Switch, BlockKind.Vanish);
        GameScene.BuildSpawnMarkers(root, field);
        GameScene.BuildCameras(root, field);
        GameScene.BuildDriver(root);
        return root;
    }
}
