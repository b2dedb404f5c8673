using Hubbub.Engine.Content;

namespace Hubbub.Game.Games.Collapse;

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

    private static SceneObject buildGame(TemplateRegistry registry) =>
        BlockFieldGame.Build("Collapse", FieldFile,
            new CollapseLogic
            {
                playerTemplate = registry.Load(PlayerPath),
                playerCollission = true,
            },
            new BlockGroup("map", BlockKind.Prick, BlockKind.Spring, BlockKind.Switch, BlockKind.Vanish));
}
