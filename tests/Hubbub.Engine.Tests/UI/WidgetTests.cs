/*
 * Drives buttons, input fields, sliders and joysticks with scripted input in a headless scene. The
 * constructor puts a UIEventSystem on the canvas, AddScreen hangs full-size screens below it, and
 * Pointer and Tap set the pointer state and run frames so that the widgets react. Tests that press
 * something first run a frame after building their widgets. Typed text and backspaces are cleared
 * by the tests after the frame meant to use them, so that they are not entered twice.
 */
using System.Numerics;
using Hubbub.Engine.Input;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;

namespace Hubbub.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessEngine engine = new();
    private readonly SceneObject canvas;

    public WidgetTests()
    {
        canvas = engine.Scene.CreateObject("Canvas");
        canvas.AddComponent<UIEventSystem>();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// One call is one frame of input: position and phase must both be set before the frame runs,
    /// because that is when they are read.
    /// </summary>
    private void Pointer(Vector2 at, PointerPhase phase)
    {
        engine.Scene.Input.PointerPosition = at;
        engine.Scene.Input.Pointer = phase;
        engine.Frames(1);
    }

    /// <summary>
    /// Takes three frames, ending with Up so that the next tap starts from a pointer that is no
    /// longer down. A releaseAt value moves the pointer between press and release; null releases it
    /// where it was pressed.
    /// </summary>
    private void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        Pointer(at, PointerPhase.Pressed);
        Pointer(releaseAt ?? at, PointerPhase.Released);
        Pointer(releaseAt ?? at, PointerPhase.Up);
    }

    private SceneObject AddScreen(string name)
    {
        var root = UiBuilder.Node(canvas, name, UiRect.Fill());
        return root;
    }

    [Fact]
    public void ButtonClicksOnReleaseOverItAndNotWhenDisabledDraggedOffOrShielded()
    {
        var screen = AddScreen("s");
        var clicks = 0;
        var button = UiBuilder.Button(screen, "btn", UiRect.Center(0, 0, 200, 80), "开始", UiTheme.Accent, () => clicks++);
        engine.Frames(1);
        var centre = new Vector2(640, 360);

        Tap(centre);
        Assert.Equal(1, clicks);

        Tap(centre, releaseAt: new Vector2(10, 10)); // dragged off before release
        Assert.Equal(1, clicks);

        Tap(new Vector2(100, 100)); // elsewhere
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Tap(centre);
        // A disabled button also refuses a click made from code: Click returns false and the
        // listener does not run.
        Assert.False(button.Click());
        Assert.Equal(1, clicks);
        button.Interactable = true;

        // The group is made on the screen, not on the button, so the tap is refused although the
        // button's own Interactable is true again.
        var group = UiBuilder.Group(screen, interactable: false);
        Tap(centre);
        Assert.Equal(1, clicks);
        group.Interactable = true;

        // a later screen's panel lies above and takes the press
        var cover = AddScreen("cover");
        UiBuilder.Panel(cover, "veil", UiRect.Fill(), UiTheme.Veil);
        engine.Frames(1);
        Tap(centre);
        Assert.Equal(1, clicks);
        group.BlocksRaycasts = true;
        // Once the cover is inactive its panel no longer takes the press, and the same tap reaches
        // the button below.
        cover.SetActive(false);
        Tap(centre);
        Assert.Equal(2, clicks);
        // a listener that throws is logged; the others still run
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks += 10);
        Assert.True(button.Click());
        // The count was 2; the first listener adds 1 and the last adds 10, although the one
        // between them throws.
        Assert.Equal(13, clicks);
    }

    [Fact]
    public void InputFieldTakesFocusOnPressReceivesTypingAndLosesFocusElsewhere()
    {
        var screen = AddScreen("s");
        var field = UiBuilder.Input(screen, "ifAccount", UiRect.Center(0, -100, 400, 60), "账号");
        var other = UiBuilder.Input(screen, "ifPsw", UiRect.Center(0, 100, 400, 60), "密码", password: true);
        other.CharacterLimit = 4;
        engine.Frames(1);

        engine.Scene.Input.TypedText = "lost";
        engine.Frames(1);
        engine.Scene.Input.TypedText = "";
        Assert.Equal("", field.Text); // nothing focused

        // Center(0, -100) puts the field's middle at y 360 - 100 = 260, and the other field's is
        // at 460. The pointer goes from Pressed straight to Up, so focus has to come from the
        // press.
        Pointer(new Vector2(640, 260), PointerPhase.Pressed);
        Pointer(new Vector2(640, 260), PointerPhase.Up);
        Assert.True(field.IsFocused);
        // The line break is dropped on entry, giving "ab你", and the single backspace then removes
        // the last character and leaves "ab".
        engine.Scene.Input.TypedText = "ab\n你";
        engine.Frames(1);
        engine.Scene.Input.TypedText = "";
        engine.Scene.Input.Backspaces = 1;
        engine.Frames(1);
        engine.Scene.Input.Backspaces = 0;
        Assert.Equal("ab", field.Text);

        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);
        // Pressing the second field moves the focus there and ends the edit of the first, which
        // passes its final text to OnEndEdit.
        Tap(new Vector2(640, 460));
        Assert.False(field.IsFocused);
        Assert.True(other.IsFocused);
        Assert.Equal("ab", ended);
        // Six characters meet a limit of four, so the last two are dropped. Text keeps the real
        // value while DisplayText shows one bullet for each character.
        engine.Scene.Input.TypedText = "123456";
        engine.Frames(1);
        Assert.Equal("1234", other.Text);
        Assert.Equal("••••", other.DisplayText);
    }

    /// <summary>
    /// The fill's right anchor is (value - min) / (max - min), so 5 in 0 to 20 gives 0.25. An empty
    /// range would divide by zero and gives 0 instead. NaN compares false with both limits, so it
    /// needs handling beyond plain comparisons.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 5, 5, 0.25)]
    [InlineData(0, 20, 25, 20, 1)]
    [InlineData(0, 20, -3, 0, 0)]
    [InlineData(10, 10, 4, 10, 0)]   // empty range
    [InlineData(0, 1, float.NaN, 0, 0)]
    public void SliderClampsAndMovesItsFill(float min, float max, float set, float expected, float fill)
    {
        var screen = AddScreen("s");
        var slider = UiBuilder.Slider(screen, "slider", UiRect.Center(0, 0, 400, 30), UiTheme.PanelDark, UiTheme.Accent);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        Assert.Equal(fill, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal("Fill", slider.FillRect.Object.Name);
        Assert.Equal("Fill Area", slider.FillRect.Object.Parent!.Name);
    }

    [Fact]
    public void JoystickAppearsWherePressedAndGivesHorizontalValue()
    {
        var screen = AddScreen("controls");
        var stick = UiBuilder.Joystick(screen, "Floating Joystick", UiRect.BottomLeft(0, 0, 640, 400), ringSize: 200);
        engine.Frames(1);
        var ring = stick.Object.FindChild("Background")!;
        Assert.False(ring.ActiveSelf);

        // The stick's area spans x 0 to 640 and y 320 to 720, so this point is inside it, and the
        // ring is centred there instead of at a fixed place.
        var down = new Vector2(300, 500);
        Pointer(down, PointerPhase.Pressed);
        Assert.True(ring.ActiveSelf);
        Assert.True(stick.IsHeld);
        var ringRect = RectLayout.RectOf(ring);
        Assert.Equal(down, ringRect.Center);

        Pointer(down + new Vector2(45, 0), PointerPhase.Held);
        Assert.Equal(0.5f, stick.Horizontal, 3);
        // This pull goes far past full travel, so the value is held at -1 instead of growing with
        // the distance.
        Pointer(down + new Vector2(-400, 10), PointerPhase.Held);
        Assert.Equal(-1f, stick.Horizontal, 2);
        Pointer(down, PointerPhase.Released);
        Assert.Equal(0f, stick.Horizontal);
        Assert.False(ring.ActiveSelf);

        // outside its area nothing happens
        Pointer(new Vector2(1000, 100), PointerPhase.Pressed);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void TouchesHoldTheJoystickWhileAnotherFingerPressesAButton()
    {
        var screen = AddScreen("controls");
        var stick = UiBuilder.Joystick(screen, "Floating Joystick", UiRect.BottomLeft(0, 0, 640, 400));
        var jumps = 0;
        UiBuilder.Button(screen, "btnJump", UiRect.BottomRight(40, 40, 150, 150), "跳", UiTheme.Accent, () => jumps++);
        engine.Frames(1);
        var touches = engine.Scene.Input.Touches;
        touches.Add(new TouchPoint(1, new Vector2(200, 600), PointerPhase.Pressed));
        engine.Frames(1);
        touches[0] = new TouchPoint(1, new Vector2(300, 600), PointerPhase.Held);
        // The button spans x 1090 to 1240 and y 530 to 680, so the second finger lands on it while
        // the first is held on the stick.
        touches.Add(new TouchPoint(2, new Vector2(1160, 600), PointerPhase.Pressed));
        engine.Frames(1);
        // The first finger's entry stays in the list as Held, so the second one's release must
        // click the button without letting go of the stick.
        touches[1] = new TouchPoint(2, new Vector2(1160, 600), PointerPhase.Released);
        engine.Frames(1);
        Assert.Equal(1, jumps);
        Assert.True(stick.Horizontal > 0.9f);
    }
}
