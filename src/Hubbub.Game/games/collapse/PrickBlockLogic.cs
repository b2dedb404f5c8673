using Hubbub.Engine.Platform;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.Collapse;

/// <summary>
/// A spike: a touch by a live player is a deadly hit. A dead player lies on it unharmed; under
/// the rules of before, its every touch was a hit again.
/// </summary>
public class PrickBlockLogic : BaseProps, ISyncedCollisionEnter
{
    private static readonly Fixed damage = 100;

    // A hit names the player by object name and type, as the player prints itself.
    private static readonly LineCache<(string, Type)> lines = new(32);

    public void OnSyncedCollisionEnter(SyncedCollision collision)
    {
        var player = collision.BodyObject.GetComponent<BasePlayerLogic>();
        if (player != null && player.IsDead && GameRules.Of(Scene).OneDeathEach) return;
        Log.Info(player == null ? "伤害玩家" : lines.Get((player.Object.Name, player.GetType()), player, static (_, p) => "伤害玩家" + p));
        if (player != null) SyncMgr.Instance?.gameLogic?.OnAttack(player, damage);
    }
}
