namespace Hubbub.Game.Games.BombTag;

/// <summary>
/// Bomb tag: one bomb, passed on by touching another player, explodes on its holder every 599
/// frames. Ranking and settlement are the base's: survivors first, then the others in reverse
/// order of death.
/// </summary>
public class BombTagLogic : BaseGameLogic
{
    private BombLogic? bomb;
    private bool canChangePlayer = true;

    /// <summary>The bomb under the game's root.</summary>
    public BombLogic? Bomb => bomb;

    /// <summary>Whether a contact may pass the bomb now.</summary>
    public bool CanChangePlayer => canChangePlayer;

    public override void Awake() => bomb = Object.FindChild("Bomb")?.GetComponent<BombLogic>();

    public override void Attack(IPlayerLogic player) { }

    public override void SyncFinish() { }

    public override void OnSyncedTriggerEnter(IPlayerLogic playerA, IPlayerLogic playerB)
    {
        if (!canChangePlayer) return;
        if (bomb == null || ReferenceEquals(playerB, bomb.Owner)) return;
        if (playerB is BasePlayerLogic target) bomb.ChangeOwner(target);
        canChangePlayer = false;
    }

    public override void OnSyncedTriggerExit(IPlayerLogic playerA, IPlayerLogic playerB)
    {
        if (bomb != null && !ReferenceEquals(playerB, bomb.Owner)) canChangePlayer = true;
    }

    public override void WriteStateHash(ref StateHasher hasher)
    {
        base.WriteStateHash(ref hasher);
        hasher.Add(canChangePlayer);
        hasher.Add(bomb?.Owner?.PlayerIdx ?? -1);
    }
}
