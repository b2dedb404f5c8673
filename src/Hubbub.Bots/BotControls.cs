using Hubbub.Game;
using Hubbub.Game.Room;

namespace Hubbub.Bots;

/// <summary>
/// The bot's hands: the same sending rules as the on-screen controls, so a bot loads the room
/// server exactly as a person does. A new move goes out at once; the same move is sent again at
/// most every 300 ms while the simulation has not applied it yet; a jump at most every 200 ms and
/// only while the player can jump. Times are the engine's, in milliseconds, so a bot on the
/// virtual clock keeps the same rhythm in game time.
/// </summary>
public sealed class BotControls
{
    /// <summary>Least time between two sends of an unchanged move.</summary>
    public const long MoveResendMs = 300;

    /// <summary>Least time between two jumps.</summary>
    public const long JumpIntervalMs = 200;

    /// <summary>Least time between two attacks; the controls have none, but a bot that fires every frame only floods the room.</summary>
    public const long AttackIntervalMs = 250;

    private readonly Action<PlayerAction> send;
    private PlayerAction moveAction = PlayerAction.None;
    private long updateMoveActionTime;
    private long sendJumpTime;
    private long sendAttackTime;

    /// <summary>Controls that send through <paramref name="send"/>; by default the running game's driver.</summary>
    public BotControls(Action<PlayerAction>? send = null) => this.send = send ?? (a => SyncMgr.Instance?.SendAction(a));

    /// <summary>The last move chosen.</summary>
    public PlayerAction MoveAction => moveAction;

    /// <summary>Forgets the last move, as fresh controls of a new game would.</summary>
    public void Reset()
    {
        moveAction = PlayerAction.None;
        updateMoveActionTime = 0;
        sendJumpTime = 0;
        sendAttackTime = 0;
    }

    /// <summary>Asks for a move (Stop, Left or Right).</summary>
    public void Move(PlayerAction action, IPlayerLogic? me, long nowMs)
    {
        if (action != moveAction)
        {
            moveAction = action;
            send(action);
            return;
        }
        if (me == null || me.CurMoveAction == action) return;
        if (nowMs - updateMoveActionTime <= MoveResendMs) return;
        updateMoveActionTime = nowMs;
        send(action);
    }

    /// <summary>Asks for a jump; answers whether one was sent.</summary>
    public bool Jump(IPlayerLogic? me, long nowMs)
    {
        if (me == null) return false;
        if (nowMs - sendJumpTime <= JumpIntervalMs || !me.CanJump) return false;
        sendJumpTime = nowMs;
        send(PlayerAction.Jump);
        return true;
    }

    /// <summary>Asks for an attack; answers whether one was sent.</summary>
    public bool Attack(long nowMs)
    {
        if (nowMs - sendAttackTime <= AttackIntervalMs) return false;
        sendAttackTime = nowMs;
        send(PlayerAction.Attack);
        return true;
    }
}
