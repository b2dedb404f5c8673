using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.Game;
using Hubbub.Game.Games;
using Hubbub.Game.Games.CandyRain;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Games.FlashingFloor;
using Hubbub.Game.Games.PaintMaster;
using Hubbub.Game.Games.Shooting;

namespace Hubbub.Game.Tests.Fixtures;

/// <summary>The test world with the five games' templates, and small made-to-measure fields.</summary>
public static class GameFixtures
{
    /// <summary>The seed every local-mode game starts from.</summary>
    public const int LocalSeed = 1643362687;

    /// <summary>The world, a new one unless one is given, with the five games registered.</summary>
    public static TestWorld NewWorld(TestWorld? world = null)
    {
        world ??= new TestWorld();
        var registry = world.Scene.Templates;
        CandyRainContent.Register(registry);
        PaintMasterContent.Register(registry);
        FlashingFloorContent.Register(registry);
        ShootingContent.Register(registry);
        CollapseContent.Register(registry);
        return world;
    }

    /// <summary>
    /// Registers a small scene under <paramref name="path"/>: the logic <typeparamref name="T"/>, a
    /// floor from x −10 to 10 with its top at y −5, spawn markers along it, the blocks given (under
    /// <paramref name="blockParent"/>), the cameras and the driver.
    /// </summary>
    public static void RegisterField<T>(TestWorld world, string path, string blockParent, IEnumerable<FieldBlock> blocks,
        Action<T>? configure = null, int? seed = null, bool floor = true, Action<SceneObject>? beforeBlocks = null, bool walls = false) where T : BaseGameLogic, new()
    {
        var registry = world.Scene.Templates;
        var playerPath = path + "Player";
        if (typeof(T) == typeof(ShootGameLogic))
            registry.Register(playerPath, () => GameScene.BuildPlayer<PlayerController>("Player"));
        else
            registry.Register(playerPath, () => GameScene.BuildPlayer<EmptyPlayerLogic>("Player"));
        var list = blocks.ToList();
        registry.Register(path, () =>
        {
            var layout = new FieldLayout { Gravity = new FixedVector2(0, -32) };
            if (floor) layout.Boxes.Add(new FieldBox("ground", new FixedVector2(0, (Fixed)(-5.5)), new FixedVector2(20, 1), Color.White, ShapeKind.Rectangle));
            if (walls)
            {
                layout.Boxes.Add(new FieldBox("wallLeft", new FixedVector2((Fixed)(-10.5), 0), new FixedVector2(1, 12), Color.White, ShapeKind.Rectangle));
                layout.Boxes.Add(new FieldBox("wallRight", new FixedVector2((Fixed)10.5, 0), new FixedVector2(1, 12), Color.White, ShapeKind.Rectangle));
            }
            for (var i = 0; i < 4; i++) layout.Spawns.Add(new FixedVector2(-6 + 4 * i, (Fixed)(-4.5)));
            var root = new SceneObject("Fixture");
            var logic = root.AddComponent(new T { playerTemplate = registry.Load(playerPath), playerCollission = true });
            if (seed is { } s) logic.randomSeed = s;
            logic.worldGravity = layout.Gravity;
            configure?.Invoke(logic);
            GameScene.BuildField(root, layout);
            var parent = new SceneObject(blockParent);
            parent.SetParent(root);
            beforeBlocks?.Invoke(parent);
            foreach (var block in list) BlockBuilder.Build(block, parent);
            GameScene.BuildSpawnMarkers(root, layout);
            GameScene.BuildCameras(root, layout);
            GameScene.BuildDriver(root);
            return root;
        });
    }

    public static FieldBlock Block(BlockKind kind, string name, double x, double y, double w = 1, double h = 1,
        SpringBlockLogic.SpringDirection direction = SpringBlockLogic.SpringDirection.Up, int delay = 60, int space = 120) =>
        new(kind, name, new FixedVector2((Fixed)x, (Fixed)y), new FixedVector2((Fixed)w, (Fixed)h), direction, delay, space);

    /// <summary>Puts a player's body at a position, at rest.</summary>
    public static void Place(BasePlayerLogic player, double x, double y)
    {
        var body = player.Rigidbody!;
        body.Position = new FixedVector2((Fixed)x, (Fixed)y);
        body.Velocity = FixedVector2.Zero;
    }

    /// <summary>Keeps a player out of the way: far left, high up, floating.</summary>
    public static void Park(BasePlayerLogic player, int slot)
    {
        var body = player.Rigidbody!;
        body.GravityScale = Fixed.Zero;
        body.Position = new FixedVector2(-40 - 3 * slot, 40);
        body.Velocity = FixedVector2.Zero;
    }
}
