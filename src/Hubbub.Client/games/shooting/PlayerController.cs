using Hubbub.Client.Game;

namespace Hubbub.Client.Games.Shooting;

/// <summary>The shooting game's player: a plain player.</summary>
public class PlayerController : BasePlayerLogic
{
    public override void Awake() => Init();
}
