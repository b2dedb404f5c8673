/*
 * Checks that setting an animator integer picks which child pose object is active. The first test
 * builds such an object by hand, the second takes a character look from the registered templates.
 * Both read the children straight after SetInteger without running a frame, so the switch has to
 * take effect inside that call.
 */
using Hubbub.Engine;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.Runtime;
using Hubbub.Game;

namespace Hubbub.Game.Tests.Game;

public sealed class PoseSwitchTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData(-1, "color-1")]
    [InlineData(0, "color0")]
    [InlineData(3, "color3")]
    [InlineData(10, "color10")]
    [InlineData(7, null)]
    public void TheChildNamedAfterTheValueIsShownAndItsSiblingsHidden(int value, string? shown)
    {
        var root = new SceneObject("block");
        var animator = root.AddComponent(new Animator());
        root.AddComponent(new ParameterSwitch { Parameter = "color", Default = -1 });
        // The last three names are near misses. color01 and color+3 must stay hidden although
        // their endings parse as 1 and 3, and colour3 lacks the prefix, so the switch must leave
        // it active.
        foreach (var name in new[] { "color-1", "color0", "color3", "color10", "color01", "color+3", "colour3" })
            new SceneObject(name).SetParent(root);
        engine.Scene.Add(root);
        animator.SetInteger("color", value);
        var active = root.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("color", StringComparison.Ordinal)).Select(c => c.Name);
        Assert.Equal(shown == null ? [] : new[] { shown }, active);
        Assert.True(root.FindChild("colour3")!.ActiveSelf);
    }

    [Fact]
    public void ALookSwitchesBetweenStandingAndRunning()
    {
        CharacterLooks.Register(engine.Scene.Templates);
        var look = engine.Scene.Instantiate(CharacterLooks.PathOf(2))!;
        Assert.True(look.FindChild("state0")!.ActiveSelf);
        Assert.False(look.FindChild("state1")!.ActiveSelf);
        look.GetComponent<Animator>()!.SetInteger("state", 1);
        Assert.False(look.FindChild("state0")!.ActiveSelf);
        Assert.True(look.FindChild("state1")!.ActiveSelf);
    }
}
