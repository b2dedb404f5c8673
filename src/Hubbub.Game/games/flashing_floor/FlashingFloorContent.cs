using Hubbub.Engine.Content;
using Hubbub.Game.Games.Collapse;

namespace Hubbub.Game.Games.FlashingFloor;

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

    private static SceneObject buildGame(TemplateRegistry registry) =>
        BlockFieldGame.Build("FlashingFloor", FieldFile,
            new FlashingFloorLogic
            {
                playerTemplate = registry.Load(PlayerPath),
                playerCollission = true,
            },
            new BlockGroup("map", BlockKind.Flash), BlockFieldGame.Hazards);
}
