namespace Hubbub.Game.Games.BombTag;

/// <summary>The bomb-tag player: the base player, set up when its object is made.</summary>
public class BombTagPlayerLogic : BasePlayerLogic
{
    public override void Awake() => Init();
}
