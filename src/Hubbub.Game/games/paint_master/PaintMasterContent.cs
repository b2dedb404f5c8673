using Hubbub.Engine.Content;
using Hubbub.Game.Games.Collapse;

namespace Hubbub.Game.Games.PaintMaster;

/// <summary>
/// The paint-master scene: the game root with its logic, the field from
/// content/paint_master/field.json with its paintable tiles under "block" (in file order), any
/// hazards, the spawn markers, the cameras and, last, the driver.
/// </summary>
[TemplateSource]
public static class PaintMasterContent
{
    public const string GamePath = "Prefabs/PaintMaster/PaintMaster";
    public const string PlayerPath = "Prefabs/PaintMaster/PaintMasterPlayer";
    public const string FieldFile = "paint_master/field.json";

    public static void Register(TemplateRegistry registry)
    {
        registry.Register(PlayerPath, () => TeamBadge.AddTo(GameScene.BuildPlayer<EmptyPlayerLogic>("PaintMasterPlayer")));
        registry.Register(GamePath, () => buildGame(registry));
    }

    private static SceneObject buildGame(TemplateRegistry registry) =>
        BlockFieldGame.Build("PaintMaster", FieldFile,
            new PaintMasterLogic
            {
                playerTemplate = registry.Load(PlayerPath),
                playerCollission = true,
            },
            new BlockGroup("block", BlockKind.Paint), BlockFieldGame.Hazards);
}
