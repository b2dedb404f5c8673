namespace Hubbub.Game;

/// <summary>The base of the props and hazards placed in a game's scene.</summary>
public abstract class BaseProps : Hubbub.Engine.Component, IProps
{
}

/// <summary>The plain player behaviour, for games whose players need nothing of their own.</summary>
public class EmptyPlayerLogic : BasePlayerLogic
{
    public override void Awake() => Init();
}
