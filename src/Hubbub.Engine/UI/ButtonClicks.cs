namespace Hubbub.Engine.UI;

/// <summary>
/// Every click of the buttons of one scene, told after the button's own listeners: one place for
/// what every click shares, such as its sound. Each scene has its own, so a click in one client's
/// scene is never heard by another's.
/// </summary>
public sealed class ButtonClicks
{
    /// <summary>Told of each click of a button of the scene.</summary>
    public event Action<Button>? Clicked;

    /// <summary>The clicks of <paramref name="scene"/>, made on first use.</summary>
    public static ButtonClicks Of(Scene scene) => scene.GetOrAddSingle<ButtonClicks>();

    internal void Tell(Button button) => Clicked?.Invoke(button);
}
