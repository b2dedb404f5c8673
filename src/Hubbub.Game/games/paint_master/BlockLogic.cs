using Hubbub.Engine.Presentation;
using Hubbub.Game.Room;

namespace Hubbub.Game.Games.PaintMaster;

/// <summary>
/// A paintable block: every new touch by a player paints it in that player's colour, replacing
/// whatever colour it had, and the HUD's counts are refreshed.
/// </summary>
public class BlockLogic : Component, ISyncedTriggerEnter
{
    private Animator? animator;
    private int playerColor = -1;

    /// <summary>The game that listed this block; set by the game.</summary>
    public PaintMasterLogic? logic;

    /// <summary>The colour (team id) of the player who painted the block last; −1 while unpainted.</summary>
    public int PlayerColor => playerColor;

    /// <summary>The block's centre.</summary>
    public FixedVector2 Position => GetComponent<SyncedTransform>()?.Position ?? FixedVector2.Zero;

    public override void Awake() => animator = GetComponent<Animator>();

    public void OnSyncedTriggerEnter(SyncedCollision collision)
    {
        var player = collision.Collider.Object.GetComponent<EmptyPlayerLogic>();
        if (player == null) return;
        var players = SyncMgr.Instance?.gameLogic?.Players;
        if (players == null) return;
        paint(players.IndexOf(player));
    }

    /// <summary>Takes a player's colour (its index) and refreshes the counts.</summary>
    internal void paint(int color)
    {
        playerColor = color;
        animator?.SetInteger("color", playerColor);
        logic?.UpdateColorCount();
    }
}
