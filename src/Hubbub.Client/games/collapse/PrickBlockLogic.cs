using Hubbub.Client.Game;
using Hubbub.Client.Room;
using Hubbub.Engine.Math;
using Hubbub.Engine.Physics;
using Hubbub.Engine.Platform;

namespace Hubbub.Client.Games.Collapse;

/// <summary>A spike: every touch by a player is a deadly hit, also on a player who is dead already.</summary>
public class PrickBlockLogic : BaseProps, ISyncedCollisionEnter
{
    private static readonly Fixed damage = 100;

    public void OnSyncedCollisionEnter(SyncedCollision collision)
    {
        var player = collision.BodyObject.GetComponent<BasePlayerLogic>();
        Log.Info("伤害玩家" + player);
        if (player != null) SyncMgr.Instance?.gameLogic?.OnAttack(player, damage);
    }
}
