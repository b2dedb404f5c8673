using System.Numerics;
using Hubbub.Engine.Presentation;
using Hubbub.Game.Games.Collapse;
using Hubbub.Game.Games.FlashingFloor;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games;

/// <summary>
/// Makes a warning block tremble, harder and faster as its moment nears: a vanishing plank over
/// the two seconds before it goes, a flashing-floor block over its warning before the spikes come
/// out. Only the warning look ("state1") moves, by a few hundredths of a unit; the block's own
/// object, its collider and its synced position stay where they are. It reads the block's state
/// and the frame, and does nothing in a scene nobody watches.
/// </summary>
public sealed class BlockTremble : Component
{
    /// <summary>The largest swing, in world units, reached just before the block goes.</summary>
    public const float MaxSwing = 0.11f;

    private AutoDismissBlock? vanishing;
    private FrashPrickBlock? flashing;
    private SceneObject? warning;
    private double clock;

    public override void Awake()
    {
        vanishing = GetComponent<AutoDismissBlock>();
        flashing = GetComponent<FrashPrickBlock>();
        warning = Object.FindChild("state1");
    }

    /// <summary>How far along its warning a block is, 0 (just warned) to 1 (its moment), or −1 when it is not warning.</summary>
    public static float Progress(AutoDismissBlock block, int frame)
    {
        if (!block.IsWarning || block.IsGone) return -1;
        var left = block.delayDismiss - frame;
        return System.Math.Clamp(1 - left / (float)AutoDismissBlock.WarnFrames, 0, 1);
    }

    /// <summary>How far along its warning a flashing-floor block is at <paramref name="frame"/>, or −1 when it is not warning.</summary>
    public static float Progress(FrashPrickBlock block, int frame)
    {
        if (block.State != 1) return -1;
        var period = FlashingFloorLogic.framePerLoop;
        var into = ((frame % period) + period) % period;
        // Warning from frame 120 of the cycle to frame 300, when the spikes come out.
        return System.Math.Clamp((into - 120) / 180f, 0, 1);
    }

    /// <summary>The swing at <paramref name="progress"/>: barely at first, most at the end.</summary>
    public static float Swing(float progress) => progress < 0 ? 0 : MaxSwing * (0.15f + 0.85f * progress * progress);

    public override void Update()
    {
        if (warning == null || !warning.ActiveSelf) return;
        if (Effects.Of(Scene) == null) return;
        var frame = GameManager.Instance?.CurFrameIndex ?? 0;
        var progress = vanishing != null ? Progress(vanishing, frame) : flashing != null ? Progress(flashing, frame) : -1;
        var swing = Swing(progress);
        clock += System.Math.Clamp(Scene!.DeltaTime, 0, 0.1) * (18 + 20 * System.Math.Max(0, progress));
        var t = (float)(clock * 2 * System.Math.PI);
        warning.Transform.LocalPosition = new Vector3(swing * MathF.Sin(t), swing * 0.35f * MathF.Sin(t * 1.7f + 0.6f), 0);
    }
}
