/*
 * Drives the static screen and toast calls of `UIManagerTa` on a headless engine and checks the
 * stack, the scene and the log. The constructor registers the templates, and `StartFacade` must
 * run before a test opens anything, because it puts the facade into the scene and gives it its
 * first frame. Opening and closing change the stack at once, while destroying objects and showing
 * toasts need further frames, so tests call `engine.Frames` or `RunUntil` before they look at
 * those.
 */
using System.Numerics;
using Hubbub.Client.App;
using Hubbub.Client.Content;
using Hubbub.Engine;
using Hubbub.Engine.Content;
using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;

namespace Hubbub.Client.Tests.Toasts;

public sealed class ScreenStackTests : IDisposable
{
    /// <summary>
    /// These share one plain `UIScreen` template and differ in name only, so the tests exercise the
    /// stack and not the real screens' logic.
    /// </summary>
    private static readonly string[] Names = ["UILogin", "UIHome", "UIMatch", "UISelectGame", "UILoadingGame", "UIGameInfo", "UIPlayerController", "UIGameOver"];
    private readonly HeadlessEngine engine;
    /// <summary>
    /// Being a field initializer, the capture is running before the constructor builds the engine.
    /// </summary>
    private readonly LogCapture log = new();

    public ScreenStackTests()
    {
        var registry = new TemplateRegistry();
        ToastTemplate.Register(registry);
        foreach (var name in Names) registry.Register(name, () => UiBuilder.Screen<UIScreen>(name));
        // With `keepCached` a closed screen's object is switched off and used again instead of
        // being destroyed.
        registry.Register("UICached", () => UiBuilder.Screen<UIScreen>("UICached"), keepCached: true);
        engine = new HeadlessEngine(registry);
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Adds the global object first, then the canvas with the facade, and runs the frame in which
    /// the facade decides whether to open the login. With `debug` on it opens none, so tests start
    /// from an empty stack.
    /// </summary>
    private UIManagerTa StartFacade(bool debug = true)
    {
        var global = new SceneObject("GlobalManager");
        global.AddComponent(new GlobalManager { isDebug = debug });
        engine.Scene.Add(global);
        var canvas = new SceneObject("Canvas");
        var facade = canvas.AddComponent<UIManagerTa>();
        engine.Scene.Add(canvas);
        engine.Frames(1);
        return facade;
    }

    /// <summary>
    /// Front screen first: after opening UIHome and then UIMatch this gives UIMatch, UIHome.
    /// </summary>
    private static string[] Stack() => UIManagerTa.Stack!.Screens.Select(s => s.Id.Name).ToArray();

    /// <summary>
    /// Takes the ancestors into account as well. The screen must be open, since `GetUI` gives null
    /// for one that is gone.
    /// </summary>
    private static bool Visible(string name) => UIManagerTa.GetUI(name)!.Object.ActiveInHierarchy;

    [Fact]
    public void FirstFrameOpensLoginUnlessDebug()
    {
        StartFacade(debug: false);
        Assert.Equal(["UILogin"], Stack());
    }

    [Fact]
    public void NormalRunFlowWithDoubleOpenMiddleCloseHideAllAndPopToHome()
    {
        StartFacade();
        UIManagerTa.OpenUI("UILogin");
        UIManagerTa.PopUI();
        UIManagerTa.OpenUI("UIHome");
        UIManagerTa.OpenUI("UIMatch");
        // Opening a screen that is already open adds nothing and logs a warning with its name.
        UIManagerTa.OpenUI("UIMatch");
        Assert.Equal(["UIMatch", "UIHome"], Stack());
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("UIMatch"));

        // Hiding applies to the screens open now: UIMatch can still be closed while hidden, and
        // UISelectGame, opened afterwards, is visible while UIHome stays hidden.
        UIManagerTa.HideAllUI();
        UIManagerTa.CloseUI("UIMatch");
        UIManagerTa.OpenUI("UISelectGame");
        Assert.Equal(["UISelectGame", "UIHome"], Stack());
        Assert.True(Visible("UISelectGame"));
        Assert.False(Visible("UIHome"));

        UIManagerTa.CloseUI("UIGameOver"); // absent: nothing
        UIManagerTa.CloseUI("UISelectGame");
        UIManagerTa.OpenUI("UILoadingGame");
        UIManagerTa.OpenUI("UIGameInfo");
        UIManagerTa.OpenUI("UIPlayerController");
        // the loading screen is still open above the HUD in this order
        Assert.Equal(["UIPlayerController", "UIGameInfo", "UILoadingGame", "UIHome"], Stack());
        // Closing a screen in the middle takes out that one alone; those above and below keep
        // their order.
        UIManagerTa.CloseUI("UIGameInfo");
        Assert.Equal(["UIPlayerController", "UILoadingGame", "UIHome"], Stack());
        UIManagerTa.OpenUI("UIGameOver");

        UIManagerTa.ShowAllUI();
        Assert.All(Stack(), n => Assert.True(Visible(n)));
        ScreenId? lastPopped = null;
        // Pops from the front down to UIHome and leaves it, so the last id reported is the screen
        // directly above it.
        UIManagerTa.PopUiTo("UIHome", false, id => lastPopped = id);
        Assert.Equal(["UIHome"], Stack());
        Assert.Equal("UILoadingGame", lastPopped?.Name);

        // popped screens are destroyed at the end of the frame
        engine.Frames(1);
        Assert.Null(engine.Scene.Find("UIGameOver"));
        Assert.Null(UIManagerTa.GetUI("UIGameOver"));
    }

    /// <summary>
    /// The stack before each pop is UISelectGame, UIMatch, UIHome. The flag says whether the named
    /// screen goes too. A name that is not on the stack stops nothing, so "UINowhere" empties it
    /// even with the flag off.
    /// </summary>
    [Theory]
    [InlineData("UIHome", true, new string[0])]
    [InlineData("UIHome", false, new[] { "UIHome" })]
    [InlineData("UIMatch", false, new[] { "UIMatch", "UIHome" })]
    [InlineData("UINowhere", false, new string[0])]
    public void PopTo(string name, bool include, string[] left)
    {
        StartFacade();
        UIManagerTa.OpenUI("UIHome");
        UIManagerTa.OpenUI("UIMatch");
        UIManagerTa.OpenUI("UISelectGame");
        UIManagerTa.PopUiTo(name, include);
        Assert.Equal(left, Stack());
    }

    [Fact]
    public void CloseAllAndPopOnAnEmptyStackDoNothingHarmful()
    {
        StartFacade();
        // Popping an empty stack must not throw, neither at the start nor after `CloseAllUI`.
        UIManagerTa.PopUI();
        UIManagerTa.OpenUI("UIHome");
        UIManagerTa.OpenUI("UIMatch");
        UIManagerTa.CloseAllUI();
        Assert.Empty(Stack());
        UIManagerTa.PopUI();
        UIManagerTa.OpenUI("UINoSuchScreen"); // no template: logged, nothing pushed
        Assert.Empty(Stack());
    }

    [Fact]
    public void PushedCallbackGetsTheScreenAndCachedTemplateIsReused()
    {
        StartFacade();
        UIScreen? pushed = null;
        UIManagerTa.OpenUI("UICached", new Dictionary<string, object?> { ["k"] = 1 }, s => pushed = s);
        // No frame has run since the call, so the callback comes during `OpenUI` itself.
        Assert.NotNull(pushed);
        Assert.Equal(1, pushed!.Data!["k"]);
        var first = pushed.Object;
        UIManagerTa.CloseUI("UICached");
        // Destruction waits for the end of a frame; without this one, an object that is merely not
        // destroyed yet would pass as cached.
        engine.Frames(1);
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveSelf);
        UIManagerTa.OpenUI("UIHome");
        UIManagerTa.OpenUI("UICached");
        Assert.Same(first, UIManagerTa.GetUI("UICached")!.Object);
        Assert.True(first.ActiveInHierarchy);
        // drawn in front: last among the canvas's screens
        var canvas = engine.Scene.Find("Canvas")!;
        // The toast layer is a child of the canvas too and sits behind the screens in the list, so
        // it is filtered out before the last one is taken.
        var screens = canvas.Children.Where(c => c.GetComponent<UIScreen>() != null).ToList();
        Assert.Same(first, screens[^1]);

        // not cached: a new instance each time
        var home = UIManagerTa.GetUI("UIHome")!.Object;
        UIManagerTa.CloseUI("UIHome");
        UIManagerTa.OpenUI("UIHome");
        Assert.NotSame(home, UIManagerTa.GetUI("UIHome")!.Object);
    }

    /// <summary>
    /// The width is 30 for each UTF-16 unit plus 35: ten digits give 335, four Chinese characters
    /// 155, and an empty message the bare 35.
    /// </summary>
    [Theory]
    [InlineData("0123456789", 335)]
    [InlineData("", 35)]
    [InlineData("匹配失败", 155)]
    [InlineData("😀", 95)] // two UTF-16 units
    public void ToastSizeFromLengthAndFontSize(string message, int width)
    {
        StartFacade();
        UIManagerTa.ShowToast(message);
        Assert.True(engine.RunUntil(() => engine.Scene.Find("toast") != null, 30));
        var toast = engine.Scene.Find("toast")!;
        var rect = toast.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(width, 50), rect.SizeDelta);
        Assert.Equal(message, toast.FindChild("content")!.GetComponent<Text>()!.Content);
        Assert.Same(UIManagerTa.Instance!.toastNode, toast.Parent);
        Assert.Equal(Vector3.Zero, toast.Transform.LocalPosition);
        Assert.Equal(Vector3.One, toast.Transform.LocalScale);
    }

    [Fact]
    public void ToastIsGoneTwoSecondsAfterItAppearedAndStaysAboveNewScreens()
    {
        StartFacade();
        UIManagerTa.ShowToast("网络错误");
        Assert.True(engine.RunUntil(() => engine.Scene.Find("toast") != null, 30));
        // Time counts from when the toast was found in the scene, not from the call to
        // `ShowToast`.
        var shownAt = engine.Scene.Time;
        var toast = engine.Scene.Find("toast")!;
        UIManagerTa.OpenUI("UIHome");
        engine.Frames(1);
        var canvas = engine.Scene.Find("Canvas")!;
        Assert.Same(UIManagerTa.Instance!.toastNode, canvas.Children[^1]);

        // Frames advance time in steps, so the two seconds are checked with 0.05 to spare on each
        // side: alive at 1.95, gone by 2.05.
        engine.RunUntil(() => engine.Scene.Time >= shownAt + 1.95);
        Assert.False(toast.IsDestroyed);
        engine.RunUntil(() => toast.IsDestroyed, 10);
        Assert.True(toast.IsDestroyed);
        Assert.InRange(engine.Scene.Time - shownAt, 1.95, 2.05);
    }

    [Fact]
    public void ToastsOverlapNewerOnTopAndFailAloneWithoutTemplateOrFacade()
    {
        var facade = StartFacade();
        UIManagerTa.ShowToast("a");
        UIManagerTa.ShowToast("bb");
        engine.Frames(6);
        var layer = UIManagerTa.Instance!.toastNode!;
        // Later children are drawn over earlier ones, so the newer toast comes last.
        Assert.Equal(["a", "bb"], layer.Children.Select(c => c.FindChild("content")!.GetComponent<Text>()!.Content).ToArray());

        // a template without "content" fails that toast only
        engine.Scene.Templates.Register("toast", () => UiBuilder.Node(null, "toast", UiRect.Fill()));
        // The new registration has replaced the working template, and this toast finds no node to
        // put its text in.
        UIManagerTa.ShowToast("x");
        engine.Frames(6);
        // These are the first two toasts, still within their time; the failed one leaves no live
        // child.
        Assert.Equal(2, layer.Children.Count(c => !c.IsDestroyed));

        engine.Scene.Destroy(facade.Object);
        engine.Frames(1);
        Assert.Null(UIManagerTa.Instance);
        UIManagerTa.ShowToast("dropped"); // no facade: silently nothing
        engine.Frames(6);
    }
}
