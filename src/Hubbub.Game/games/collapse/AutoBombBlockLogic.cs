using Hubbub.Engine.Presentation;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.Collapse;

/// <summary>
/// A block that flips between solid and passable on a fixed frame rhythm: first after
/// <see cref="delay"/> + <see cref="switchAnimationSpace"/> frames, then every
/// <see cref="switchAnimationSpace"/> frames. It starts solid, so its template gives it a solid
/// collider and the solid look.
/// </summary>
public class AutoBombBlockLogic : BaseProps, IPlayable
{
    /// <summary>Frame after which switching begins.</summary>
    public int delay = 60;

    /// <summary>Frames between two switches; a block with no positive spacing never switches.</summary>
    public int switchAnimationSpace = 120;

    private bool curState = true;
    private Animator? animator;
    private SyncedBoxCollider? collider2D;

    /// <summary>True while solid, false while passable.</summary>
    public bool CurState => curState;

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        collider2D = GetComponent<SyncedBoxCollider>();
    }

    public override void Start() => SyncMgr.Instance?.gameLogic?.AddPlayable(this);

    public void OnSync(Fixed deltaFrame)
    {
        var f = GameManager.Instance?.CurFrameIndex ?? 0;
        if (f <= delay) return;
        // A zero or negative spacing is no rhythm at all: such a block stays as it is.
        if (switchAnimationSpace <= 0) return;
        if ((f - delay) % switchAnimationSpace == 0) switchCollider();
    }

    private void switchCollider()
    {
        var old = curState;
        curState = !old;
        if (collider2D != null) collider2D.IsTrigger = old;
        animator?.SetInteger("state", curState ? 1 : 0);
    }
}
