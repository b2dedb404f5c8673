using System.Numerics;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using Hubbub.Game.Room;

namespace Hubbub.Game;

/// <summary>
/// Building blocks of the mini-game scenes: the player template, the field, the spawn markers,
/// the camera rigs and the driver object. Every game's template is made of these plus its own.
/// </summary>
public static class GameScene
{
    /// <summary>Size of a player's solid box.</summary>
    public static readonly FixedVector2 PlayerSize = new((Fixed)0.8, 1);

    /// <summary>Size of a player's trigger area, a little larger than its body so touching players overlap it.</summary>
    public static readonly FixedVector2 TriggerSize = new((Fixed)1.2, (Fixed)1.2);

    /// <summary>
    /// A player: a dynamic body of mass 1 (with the field's gravity of 32 the jump force of 700
    /// lifts it about three units), its solid box, the behaviour <typeparamref name="T"/> and a
    /// "trigger" child carrying <see cref="PlayerTrigger"/>.
    /// </summary>
    public static SceneObject BuildPlayer<T>(string name) where T : BasePlayerLogic, new()
    {
        var player = new SceneObject(name);
        player.AddComponent(new SyncedTransform());
        player.AddComponent(new SyncedRigidbody { Mass = 1, GravityScale = 1 });
        player.AddComponent(new SyncedBoxCollider { Size = PlayerSize });
        player.AddComponent(new T());
        var trigger = new SceneObject("trigger") { Layer = PlayerLayers.Trigger };
        trigger.SetParent(player);
        trigger.AddComponent(new SyncedTransform());
        trigger.AddComponent(new SyncedBoxCollider { Size = TriggerSize, IsTrigger = true });
        trigger.AddComponent(new PlayerTrigger());
        return player;
    }

    /// <summary>A small field (ground and walls) for when the data file is missing.</summary>
    public static FieldLayout DefaultField()
    {
        var field = new FieldLayout { Gravity = new FixedVector2(0, -32) };
        var grey = Color.FromBytes(60, 70, 80);
        field.Boxes.Add(new FieldBox("ground", new FixedVector2(0, (Fixed)(-5.5)), new FixedVector2(22, 1), grey, ShapeKind.Rectangle));
        field.Boxes.Add(new FieldBox("wallLeft", new FixedVector2((Fixed)(-10.5), (Fixed)0.5), new FixedVector2(1, 13), grey, ShapeKind.Rectangle));
        field.Boxes.Add(new FieldBox("wallRight", new FixedVector2((Fixed)10.5, (Fixed)0.5), new FixedVector2(1, 13), grey, ShapeKind.Rectangle));
        for (var i = 0; i < 4; i++) field.Spawns.Add(new FixedVector2((Fixed)(-7.5 + 5 * i), (Fixed)(-4.5)));
        return field;
    }

    /// <summary>The child "field" holding the layout's static boxes.</summary>
    public static SceneObject BuildField(SceneObject root, FieldLayout layout)
    {
        var field = new SceneObject("field");
        field.SetParent(root);
        layout.BuildBoxes(field);
        return field;
    }

    /// <summary>The child "player" with the spawn markers player0 to player3.</summary>
    public static SceneObject BuildSpawnMarkers(SceneObject root, FieldLayout layout)
    {
        var holder = new SceneObject("player");
        holder.SetParent(root);
        for (var i = 0; i < layout.Spawns.Count; i++)
        {
            var marker = new SceneObject("player" + i);
            marker.SetParent(holder);
            marker.AddComponent(new SyncedTransform()).Position = layout.Spawns[i];
        }
        return holder;
    }

    /// <summary>The far rig over the whole field and the near rig, off until a sole winner is shown.</summary>
    public static void BuildCameras(SceneObject root, FieldLayout layout)
    {
        var far = new SceneObject("CM vcam - Far");
        far.SetParent(root);
        far.AddComponent(new VirtualCamera { Priority = 10, OrthographicSize = 6.5f, Bounds = layout.Bounds, ClampToBounds = true });
        var near = new SceneObject("CM vcam - Near");
        near.SetParent(root);
        near.AddComponent(new VirtualCamera { Priority = 20, OrthographicSize = 2.6f, Damping = 0.08f, Bounds = layout.Bounds, ClampToBounds = true, Enabled = false });
        near.SetActive(false);
    }

    /// <summary>The child "SyncMgr" with the ticker and the driver; add it last.</summary>
    public static SceneObject BuildDriver(SceneObject root)
    {
        var driver = new SceneObject("SyncMgr");
        driver.SetParent(root);
        driver.AddComponent(new SimulationTicker());
        driver.AddComponent(new SyncMgr());
        return driver;
    }
}
