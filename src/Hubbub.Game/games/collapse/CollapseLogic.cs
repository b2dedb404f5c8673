namespace Hubbub.Game.Games.Collapse;

/// <summary>
/// The collapse game: no rules of its own. Its field's hazard blocks do the killing, and the
/// base's death record and ranking decide the places.
/// </summary>
public class CollapseLogic : BaseGameLogic
{
    public override void Attack(IPlayerLogic player) { }

    public override void SyncFinish() { }

    public override void OnSyncedTriggerEnter(IPlayerLogic playerA, IPlayerLogic playerB) { }

    public override void OnSyncedTriggerExit(IPlayerLogic playerA, IPlayerLogic playerB) { }
}
