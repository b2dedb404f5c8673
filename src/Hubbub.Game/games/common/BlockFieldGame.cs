namespace Hubbub.Game.Games;

/// <summary>One group of blocks of a field: the child it goes under and the kinds it takes, in file order.</summary>
public readonly record struct BlockGroup(string Name, params BlockKind[] Kinds);

/// <summary>
/// The scene of a game played on a block field: the game root with its logic, the field from
/// the data file, the block groups in the order given, the spawn markers, the cameras and, last,
/// the driver. The whole tree joins the scene before any component wakes, so the logic finds its
/// groups when it lists them.
/// </summary>
public static class BlockFieldGame
{
    public static SceneObject Build(string name, string fieldFile, BaseGameLogic logic, params BlockGroup[] groups)
    {
        var field = FieldLayout.Load(fieldFile, GameScene.DefaultField);
        var blocks = BlockLayout.Load(fieldFile);
        var root = new SceneObject(name);
        root.AddComponent(logic);
        logic.worldGravity = field.Gravity;
        GameScene.BuildField(root, field);
        foreach (var group in groups)
        {
            var parent = new SceneObject(group.Name);
            parent.SetParent(root);
            BlockBuilder.BuildAll(blocks, parent, group.Kinds);
        }
        GameScene.BuildSpawnMarkers(root, field);
        GameScene.BuildCameras(root, field);
        GameScene.BuildDriver(root);
        return root;
    }

    /// <summary>The hazard blocks any game's field may hold, under "hazards".</summary>
    public static readonly BlockGroup Hazards = new("hazards", BlockKind.Spring, BlockKind.Prick, BlockKind.Switch, BlockKind.Vanish);
}
