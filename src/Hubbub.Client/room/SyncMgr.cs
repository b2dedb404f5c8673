using Hubbub.Client.Game;
using Hubbub.Engine;
using Hubbub.Engine.Math;

namespace Hubbub.Client.Room;

// Placeholder with the final members; the lockstep work fills in the behaviour.
public class SyncMgr : Component
{
    private static SyncMgr? instance;

    public IGameLogic? gameLogic;

    public static SyncMgr? Instance => instance;

    public SyncRandom? Random => gameLogic?.Random;

    public override void Awake() => instance ??= this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SendAction(PlayerAction action) { }

    public void MakeOver() { }
}
