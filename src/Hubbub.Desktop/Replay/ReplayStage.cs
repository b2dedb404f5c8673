using Hubbub.Client.App.Replay;
using Hubbub.Desktop.Rendering;
using Hubbub.Engine;
using Hubbub.Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace Hubbub.Desktop.Replay;

/// <summary>
/// The replay a window shows over its scene, if any; kept in the scene as its replay viewer, so a
/// replay chosen in the client opens here. While one is shown it gets the keyboard and the
/// pointer and is drawn in place of the scene, which runs on unseen with its input cleared, so
/// that closing the replay finds the client as it was.
/// </summary>
public sealed class ReplayStage : IReplayViewer, IDisposable
{
    private readonly Scene scene;

    public ReplayStage(Scene scene) => this.scene = scene;

    /// <summary>The replay being shown, or null.</summary>
    public ReplayMode? Shown { get; private set; }

    /// <summary>True when the window is to close with the replay shown now (a replay opened from a file).</summary>
    public bool ExitWhenClosed { get; private set; }

    /// <summary>Grows by one each time a replay opens or closes.</summary>
    public int Changes { get; private set; }

    /// <summary>Where the devices go this frame: the replay's controls while one is shown, else the scene.</summary>
    public InputState Input => Shown?.Controls.Input ?? scene.Input;

    public bool Open(ReplaySource replay) => Open(replay, exitWhenClosed: false);

    /// <summary>Shows <paramref name="replay"/>; false while another one is shown.</summary>
    public bool Open(ReplaySource replay, bool exitWhenClosed)
    {
        if (Shown != null) return false;
        Shown = new ReplayMode(replay, standalone: exitWhenClosed);
        ExitWhenClosed = exitWhenClosed;
        Changes++;
        return true;
    }

    /// <summary>Before the scene's frame: the shown replay takes the keys and moves on by <paramref name="elapsedUnits"/>; the scene sees no device.</summary>
    public void BeforeFrame(KeyboardState keys, long elapsedUnits)
    {
        if (Shown == null) return;
        InputBridge.Clear(scene.Input);
        Shown.HandleKeys(keys);
        Shown.Update(elapsedUnits);
    }

    /// <summary>After the scene's frame: a replay that was closed goes; true when one did.</summary>
    public bool AfterFrame()
    {
        if (Shown is not { Closed: true }) return false;
        Shown.Dispose();
        Shown = null;
        Changes++;
        return true;
    }

    public void Dispose()
    {
        Shown?.Dispose();
        Shown = null;
    }
}
