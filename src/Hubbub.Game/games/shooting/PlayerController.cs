namespace Hubbub.Game.Games.Shooting;

/// <summary>The shooting game's player: a plain player.</summary>
public class PlayerController : BasePlayerLogic
{
    public override void Awake() => Init();
}
