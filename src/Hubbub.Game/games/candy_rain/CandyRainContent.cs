using System.Numerics;
using Hubbub.Engine.Content;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.Game.Games.Collapse;

namespace Hubbub.Game.Games.CandyRain;

/// <summary>
/// The candy-rain scene: the game root with its logic, the field and its springs from
/// content/candy_rain/field.json (a row of springs below the floor swallows the candies nobody
/// caught), the spawn markers, the cameras and, last, the driver. Candies are made from
/// "Prefabs/CandyRain/Candy" under "GameRoot".
/// </summary>
[TemplateSource]
public static class CandyRainContent
{
    public const string GamePath = "Prefabs/CandyRain/CandyRain";
    public const string PlayerPath = "Prefabs/CandyRain/CandyRainPlayer";
    public const string CandyPath = "Prefabs/CandyRain/Candy";
    public const string FieldFile = "candy_rain/field.json";

    /// <summary>Size of a candy's trigger box.</summary>
    public static readonly FixedVector2 CandySize = new((Fixed)0.6, (Fixed)0.6);

    /// <summary>
    /// A candy feels a twentieth of the field's gravity: it starts at one unit per second and
    /// speeds up gently, so there is time to run for it.
    /// </summary>
    public static readonly Fixed CandyGravityScale = (Fixed)0.05;

    public static void Register(TemplateRegistry registry)
    {
        registry.Register(PlayerPath, () => TeamBadge.AddTo(GameScene.BuildPlayer<EmptyPlayerLogic>("CandyRainPlayer")));
        registry.Register(CandyPath, buildCandy);
        registry.Register(GamePath, () => buildGame(registry));
    }

    private static SceneObject buildGame(TemplateRegistry registry) =>
        BlockFieldGame.Build("CandyRain", FieldFile,
            new CandyRainLogic
            {
                playerTemplate = registry.Load(PlayerPath),
                candyAward = registry.Load(CandyPath),
                playerCollission = true,
            },
            BlockFieldGame.Hazards);

    private static SceneObject buildCandy()
    {
        var candy = new SceneObject("Candy") { Layer = PlayerLayers.Field };
        candy.AddComponent(new SyncedTransform());
        candy.AddComponent(new SyncedRigidbody { Mass = 1, GravityScale = CandyGravityScale });
        candy.AddComponent(new SyncedBoxCollider { Size = CandySize, IsTrigger = true });
        candy.AddComponent(new CandyAward());
        // The sweet is the first shape: the candy colours it by its points. Wrapper ends and a
        // shine sit on children of their own.
        candy.AddComponent(new ShapeRenderer { Shape = ShapeKind.Circle, Size = new(0.56f, 0.56f), Color = CandyAward.Plain, SortingOrder = 21, Outline = Color.FromBytes(60, 40, 40) });
        part(candy, "wrapLeft", ShapeKind.RoundedRectangle, new(0.2f, 0.34f), new(-0.34f, 0), Color.FromBytes(250, 250, 250), 20);
        part(candy, "wrapRight", ShapeKind.RoundedRectangle, new(0.2f, 0.34f), new(0.34f, 0), Color.FromBytes(250, 250, 250), 20);
        part(candy, "shine", ShapeKind.Circle, new(0.16f, 0.16f), new(-0.1f, 0.12f), Color.White.WithAlpha(0.8f), 22);
        candy.Transform.LocalPosition = new Vector3(0, 5, 0);
        return candy;
    }

    private static void part(SceneObject parent, string name, ShapeKind kind, Vector2 size, Vector2 offset, Color color, int order)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent);
        obj.AddComponent(new ShapeRenderer { Shape = kind, Size = size, Offset = offset, Color = color, SortingOrder = order });
    }
}
