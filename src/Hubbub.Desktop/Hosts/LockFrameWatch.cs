using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Game.Room;

namespace Hubbub.Desktop.Hosts;

/// <summary>
/// A component of the start scene that hears every lock frame of the scene's room manager, from
/// its wake to its end. The start scene holds the room manager before such a component is
/// attached to it; where there is none, a warning says what goes unheard.
/// </summary>
public abstract class LockFrameWatch : Component
{
    /// <summary>The room manager heard; null before the wake, after the end, or when the scene has none.</summary>
    protected GameManager? Hooked { get; private set; }

    /// <summary>The warning when the scene has no room manager.</summary>
    protected abstract string NoManagerWarning { get; }

    public override void Awake()
    {
        Hooked = Scene!.GetSingle<GameManager>();
        if (Hooked != null) Hooked.LockFrameHook += OnLockFrame;
        else Log.Warning(NoManagerWarning);
    }

    public override void OnDestroy()
    {
        if (Hooked != null) Hooked.LockFrameHook -= OnLockFrame;
        Unhooked();
        Hooked = null;
    }

    /// <summary>Once no lock frame comes any more, before the room manager is let go.</summary>
    protected virtual void Unhooked()
    {
    }

    /// <summary>A lock frame the room's driver has just stepped.</summary>
    protected abstract void OnLockFrame(SyncMgr driver, int lockFrame);
}
