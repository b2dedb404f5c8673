using Hubbub.Engine.Platform;
using Hubbub.Game.Room;

namespace Hubbub.Game;

/// <summary>
/// The trigger area on a player's child "trigger": turns the platform's trigger contacts with
/// other players into the game logic's player-against-player callbacks.
/// </summary>
public class PlayerTrigger : Component, ISyncedTriggerEnter, ISyncedTriggerExit
{
    // Contacts come every few frames in a lively game; their log lines are made once per index.
    private static readonly string?[] enterTexts = new string?[8];
    private static readonly string?[] exitTexts = new string?[8];

    private SyncedTransform? syncedTransform;
    private BasePlayerLogic? curPlayer;

    /// <summary>The trigger's own synced transform.</summary>
    public SyncedTransform? SyncedTransform => syncedTransform;

    /// <summary>The player that owns the trigger.</summary>
    public BasePlayerLogic? CurPlayer => curPlayer;

    public override void Awake()
    {
        curPlayer = Object.Parent?.GetComponent<BasePlayerLogic>();
        syncedTransform = GetComponent<SyncedTransform>();
    }

    public void OnSyncedTriggerEnter(SyncedCollision collision)
    {
        Log.Info("trigger触碰到了");
        var other = touchedPlayer(collision, enterTexts, "和玩家触碰到了");
        if (other != null && curPlayer != null) SyncMgr.Instance?.gameLogic?.OnSyncedTriggerEnter(curPlayer, other);
    }

    public void OnSyncedTriggerExit(SyncedCollision collision)
    {
        Log.Info("trigger离开");
        var other = touchedPlayer(collision, exitTexts, "和玩家离开触碰到了");
        if (other != null && curPlayer != null) SyncMgr.Instance?.gameLogic?.OnSyncedTriggerExit(curPlayer, other);
    }

    // The other side of a contact when it is a player, told in the log; null when it is not.
    private static BasePlayerLogic? touchedPlayer(SyncedCollision collision, string?[] cache, string prefix)
    {
        var other = collision.Collider.Object.GetComponent<BasePlayerLogic>();
        if (other != null) Log.Info(touched(cache, prefix, other.PlayerIdx));
        return other;
    }

    private static string touched(string?[] cache, string prefix, int index)
    {
        if ((uint)index >= (uint)cache.Length) return prefix + index;
        return cache[index] ??= prefix + index;
    }
}
