using System.Collections;
using Hubbub.Engine;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Game.Room;

namespace Hubbub.Desktop.Hosts;

/// <summary>
/// A test aid: in the first game that reaches the given simulation frame, closes the room channel
/// as a lost connection would, and opens it again some seconds later, so that the client has to
/// take the backlog of frames in one batch and catch up.
/// </summary>
public sealed class RoomDrop : Component
{
    private int frame;
    private double seconds;
    private bool done;

    /// <summary>Adds the aid to <paramref name="scene"/>.</summary>
    public static RoomDrop Attach(Scene scene, int frame, double seconds)
    {
        var drop = new RoomDrop { frame = frame, seconds = seconds };
        var obj = new SceneObject("RoomDrop");
        obj.AddComponent(drop);
        scene.Add(obj);
        return drop;
    }

    public override void Update()
    {
        if (done) return;
        var manager = GameManager.Instance;
        if (manager == null || SyncMgr.Instance == null || manager.RoomInfo == null || manager.CurFrameIndex < frame) return;
        done = true;
        StartCoroutine(dropAndReturn(manager));
    }

    private IEnumerator dropAndReturn(GameManager manager)
    {
        Log.Info($"room drop: closing the room channel in game {manager.CurGame?.id ?? -1} at frame {manager.CurFrameIndex} for {seconds:0.#} s");
        manager.Disconnect();
        yield return new WaitForSeconds(seconds);
        Log.Info($"room drop: reconnecting at frame {manager.CurFrameIndex}");
        manager.Connect();
    }
}
