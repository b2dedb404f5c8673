using System.Numerics;
using Hubbub.Client.App;
using Hubbub.Client.App.Screens;
using Hubbub.Engine;
using Hubbub.Engine.Input;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.UI;
using static Hubbub.Game.PlayerAction;

namespace Hubbub.Client.Tests.Hud;

[Collection("Statics")]
public sealed class TouchControlsTests : IDisposable
{
    private readonly HudRig rig = new();
    private readonly VirtualCamera far;

    public TouchControlsTests()
    {
        // A game's far camera beside its field, as the games build them: a 20 × 12 field.
        var game = new SceneObject("game");
        var camera = new SceneObject(PlayArea.FarCameraName);
        camera.SetParent(game);
        far = camera.AddComponent(new VirtualCamera { Bounds = new Vector4(-10, -6, 10, 6) });
        var field = new SceneObject("field");
        field.SetParent(game);
        rig.Engine.Scene.Add(game);
        rig.OpenScreens();
    }

    public void Dispose() => rig.Dispose();

    private TouchControls Touch => UIManagerTa.GetUI(UIPlayerControllerTemplate.Name)!.Object.GetComponent<TouchControls>()!;

    private float[] Alphas() => TouchControls.Faded
        .Select(n => CommonUtil.FindChild(UIManagerTa.GetUI(UIPlayerControllerTemplate.Name)!.Object, n)!.GetComponent<CanvasGroup>()!.Alpha).ToArray();

    private void Press(Vector2 at, bool finger)
    {
        var input = rig.Engine.Scene.Input;
        if (finger) input.Touches.Add(new TouchPoint(7, at, PointerPhase.Pressed));
        else
        {
            input.PointerPosition = at;
            input.Pointer = PointerPhase.Pressed;
        }
        rig.Frame();
        input.Touches.Clear();
        input.Pointer = PointerPhase.Released;
        rig.Frame();
        input.Pointer = PointerPhase.Up;
    }

    // The field's width on the canvas through the far camera now.
    private float FieldWidth()
    {
        var view = new CameraView(new Vector2(far.Transform.Position.X, far.Transform.Position.Y), far.OrthographicSize);
        return CameraMath.WorldToCanvas(new Vector2(10, 0), view).X - CameraMath.WorldToCanvas(new Vector2(-10, 0), view).X;
    }

    [Fact]
    public void KeysFadeTheControlsOutAndTheFieldTakesTheWholeWidthTheNextGameOpensSo()
    {
        var narrow = FieldWidth();
        Assert.Equal([1f, 1f, 1f], Alphas());
        Assert.InRange(narrow, PlayArea.Free.Width - 1, PlayArea.Free.Width + 1);

        // Held keys: the fade takes its quarter second, the view widens with it.
        rig.Frame(keys: 1);
        Assert.True(Touch.KeysInUse);
        Assert.InRange(Touch.Shown, 0.01f, 0.99f);
        for (var i = 0; i < 20; i++) rig.Frame();
        Assert.Equal([0f, 0f, 0f], Alphas());
        var wide = FieldWidth();
        Assert.True(wide > narrow * 1.1f, $"the field is {wide} wide with the keys, {narrow} with the controls");
        Assert.True(wide <= PlayArea.Wide.Width + 1, $"{wide} wider than the canvas leaves");

        // The next game's controls open faded, with no fade in between.
        UIManagerTa.CloseUI(UIPlayerControllerTemplate.Name);
        rig.Frame();
        UIManagerTa.OpenUI(UIPlayerControllerTemplate.Name);
        rig.Engine.Frames(1);
        Assert.Equal([0f, 0f, 0f], Alphas());
        Assert.InRange(FieldWidth(), wide - 1, wide + 1);
    }

    [Theory]
    [InlineData(false, 640, 300, false)]   // a click on the field far from them
    [InlineData(false, 1280 - 95, 720 - 115, true)] // the mouse on the jump button
    [InlineData(true, 250, 560, true)]    // a finger where the joystick is
    [InlineData(true, 640, 300, false)]   // a finger on the field's top middle
    public void APressInTheirAreaBringsThemBackAndActs(bool finger, float x, float y, bool back)
    {
        rig.Frame(jump: 1);
        for (var i = 0; i < 20; i++) rig.Frame();
        Assert.Equal(0, Touch.Shown);
        rig.Logic.Sent.Clear();
        Press(new Vector2(x, y), finger);
        for (var i = 0; i < 20; i++) rig.Frame();
        Assert.Equal(back ? [1f, 1f, 1f] : [0f, 0f, 0f], Alphas());
        // Faded or not, a press on the jump button is a jump.
        if (x > 1000) Assert.Equal([Jump], rig.Logic.Sent);
    }
}
