using Hubbub.Engine.Presentation;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.Collapse;

/// <summary>
/// A block that warns at a random frame and vanishes 120 frames later. The moment is drawn from
/// the game's generator when the block starts, so every client's blocks must start in the same
/// order: the order of the shared template.
/// </summary>
public class AutoDismissBlock : Component, IPlayable
{
    /// <summary>Frames between the warning and the vanishing.</summary>
    public const int WarnFrames = 120;

    private Animator? animator;

    /// <summary>Frame at which the warning starts; drawn at start.</summary>
    public int delayWarnAnim;

    /// <summary>Frame at which the block vanishes.</summary>
    public int delayDismiss;

    private SyncedBoxCollider? collider;

    /// <summary>True from the warning frame on.</summary>
    public bool IsWarning { get; private set; }

    /// <summary>True once the block has vanished.</summary>
    public bool IsGone { get; private set; }

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        collider = GetComponent<SyncedBoxCollider>();
    }

    public override void Start()
    {
        var logic = SyncMgr.Instance?.gameLogic;
        if (logic == null) return;
        logic.AddPlayable(this);
        var a = logic.Random.Range(0, GameManager.MaxFrame - WarnFrames);
        delayWarnAnim = a;
        delayDismiss = a + WarnFrames;
    }

    public void OnSync(Fixed deltaFrame)
    {
        var f = GameManager.Instance?.CurFrameIndex ?? 0;
        if (f == delayWarnAnim)
        {
            IsWarning = true;
            animator?.SetInteger("state", 1);
        }
        else if (f == delayDismiss)
        {
            IsGone = true;
            Object.SetActive(false);
            if (collider != null) collider.IsTrigger = true;
        }
    }
}
