/*
 * Supplies a bare game scene whose logic keeps a record of what the driver asks of it.
 * Registration stores two factories, one for the player and one for the scene, and loading the
 * scene template builds the root, its logic, then field, markers, cameras and driver. From then on
 * each step runs the base step first, notes the frame and hands control to the test's hook, while
 * attacks and trigger contacts end up in lists that tests read afterwards.
 */
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Math;
using Hubbub.Game;
using Hubbub.Game.Room;

namespace Hubbub.Game.Tests.Fixtures;

/// <summary>
/// A game with no rules of its own: it records the frame of every step and of every attack, and
/// runs a test's hook inside its step.
/// </summary>
public sealed class ProbeGameLogic : BaseGameLogic
{
    /// <summary>
    /// Holds the frame index read after the base step, in the order the steps ran.
    /// </summary>
    public readonly List<int> SteppedFrames = new();
    public readonly List<(int Frame, long Player)> Attacks = new();
    /// <summary>
    /// Enters and exits share one list, so their relative order is kept; the flag is true for an
    /// enter.
    /// </summary>
    public readonly List<(IPlayerLogic A, IPlayerLogic B, bool Enter)> Contacts = new();
    public int SyncFinishCalls;
    public Action<ProbeGameLogic, int>? OnStep;

    public override void Sync(Fixed deltaTime)
    {
        base.Sync(deltaTime);
        var f = GameManager.Instance!.CurFrameIndex;
        SteppedFrames.Add(f);
        // The hook runs after the base step and after the frame is recorded, so it sees players
        // already moved for this frame.
        OnStep?.Invoke(this, f);
    }

    /// <summary>
    /// The base method is not called, so an attack here is only recorded.
    /// </summary>
    public override void Attack(IPlayerLogic player) => Attacks.Add((GameManager.Instance!.CurFrameIndex, player.PlayerID));

    public override void SyncFinish() => SyncFinishCalls++;

    public override void OnSyncedTriggerEnter(IPlayerLogic playerA, IPlayerLogic playerB) => Contacts.Add((playerA, playerB, true));

    public override void OnSyncedTriggerExit(IPlayerLogic playerA, IPlayerLogic playerB) => Contacts.Add((playerA, playerB, false));

    public const string Path = "Prefabs/Probe/Probe";

    /// <summary>The probe scene: the default field, the markers, the cameras and the driver.</summary>
    public static void Register(TemplateRegistry registry, bool playerCollission = false)
    {
        registry.Register("Prefabs/Probe/ProbePlayer", () => GameScene.BuildPlayer<EmptyPlayerLogic>("ProbePlayer"));
        registry.Register(Path, () =>
        {
            var field = GameScene.DefaultField();
            var root = new SceneObject("Probe");
            // The player template is loaded while this factory runs, so it must be registered by
            // then under the same path.
            root.AddComponent(new ProbeGameLogic
            {
                playerTemplate = registry.Load("Prefabs/Probe/ProbePlayer"),
                playerCollission = playerCollission,
                worldGravity = field.Gravity,
            });
            GameScene.BuildField(root, field);
            GameScene.BuildSpawnMarkers(root, field);
            GameScene.BuildCameras(root, field);
            GameScene.BuildDriver(root);
            return root;
        });
    }
}
