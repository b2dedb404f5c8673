/*
 * Covers the camera arithmetic and the brain that picks and follows virtual cameras. The
 * CameraMath tests work on plain numbers, while the brain test puts two virtual cameras in the
 * headless scene and steps CameraBrain.Update by hand at 1/60 s, so its results do not depend on
 * real time. Orthographic sizes are half heights in world units.
 */
using System.Numerics;
using Hubbub.Engine.Presentation;
using Hubbub.Engine.Runtime;

namespace Hubbub.Engine.Tests.UI;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Without a margin the size is the larger of h / 2 and w / (2 * aspect). A 20 by 12 field
    /// gives max(6, 5.625) = 6 at 16:9 and max(6, 10) = 10 at aspect 1.
    /// </summary>
    [Theory]
    // field w, h, aspect, margin -> half height
    [InlineData(20, 12, 16f / 9, 0, 6.0)]      // height-bound: 12 tall needs 6; 20 wide needs 5.625
    [InlineData(20, 12, 16f / 9, 0.5, 6.5)]
    [InlineData(20, 8, 16f / 9, 0, 5.625)]     // width-bound
    [InlineData(20, 12, 1, 0, 10)]             // square window: width-bound
    [InlineData(20, 12, 0, 0, 10)]             // bad aspect taken as 1
    public void FieldFitsTheView(float w, float h, float aspect, float margin, double size)
    {
        var s = CameraMath.FitOrthographicSize(w, h, aspect, margin);
        Assert.Equal(size, s, 3);
        // every corner of the field is on the canvas
        var view = new CameraView(Vector2.Zero, s);
        var a = aspect <= 0 ? 1 : aspect;
        var corner = CameraMath.WorldToCanvas(new Vector2(w / 2, h / 2), view, 720 * a, 720);
        // Without a margin the corner lies exactly on a canvas edge, so the small tolerance takes
        // up float rounding.
        Assert.InRange(corner.X, 0, 720 * a + 0.01f);
        Assert.InRange(corner.Y, -0.01f, 720);
    }

    /// <summary>
    /// A half height of 6.5 shows 13 world units over 720 canvas units, about 55.4 each, around the
    /// centre (640, 360). World x 10 therefore lands near 640 + 553.8 = 1193.8.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 640, 360)]
    [InlineData(10, 0, 640 + 10 * 720 / 13.0, 360)]
    [InlineData(0, 6.5, 640, 0)]                // y up in the world, down on the canvas
    [InlineData(-3, -6.5, 640 - 3 * 720 / 13.0, 720)]
    public void WorldToCanvasAndBack(float wx, float wy, double cx, double cy)
    {
        var view = new CameraView(Vector2.Zero, 6.5f);
        var c = CameraMath.WorldToCanvas(new Vector2(wx, wy), view);
        Assert.Equal(cx, c.X, 2);
        Assert.Equal(cy, c.Y, 2);
        var back = CameraMath.CanvasToWorld(c, view);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void SmoothingDoesNotDependOnFrameRate()
    {
        // two 1/60 s steps cover as much as one 1/30 s step
        var k60 = CameraMath.SmoothFactor(0.12f, 1.0 / 60);
        // The distance left multiplies with each step: after two steps (1 - k60) squared remains,
        // and the rest has been covered.
        var twice = 1 - (1 - k60) * (1 - k60);
        Assert.Equal(twice, CameraMath.SmoothFactor(0.12f, 1.0 / 30), 5);
        Assert.Equal(0, CameraMath.SmoothFactor(0.12f, 0));
        Assert.Equal(1, CameraMath.SmoothFactor(1, 0.01));
    }

    [Fact]
    public void FarCameraFollowsSmoothlyAndNearCameraTakesOverAndZooms()
    {
        var scene = engine.Scene;
        var player = scene.CreateObject("player");
        var far = scene.CreateObject("CM vcam far").AddComponent(new VirtualCamera { OrthographicSize = 6.5f, Priority = 10, Damping = 0.1f });
        var near = scene.CreateObject("CM vcam near").AddComponent(new VirtualCamera { OrthographicSize = 3f, Priority = 20, Damping = 0.1f });
        // The near camera has the higher priority, so it is kept inactive until the far camera's
        // following has been checked.
        near.Object.SetActive(false);
        far.Follow = player.Transform;
        var brain = new CameraBrain();
        brain.Update(scene, 1 / 60.0);
        Assert.Same(far, brain.Active);
        Assert.Equal(Vector2.Zero, brain.View.Center);

        player.Transform.LocalPosition = new Vector3(4, 0, 0);
        brain.Update(scene, 1 / 60.0);
        var x1 = brain.View.Center.X;
        Assert.InRange(x1, 0.39f, 0.41f); // 10 % of the way
        for (var i = 0; i < 120; i++) brain.Update(scene, 1 / 60.0);
        // At a tenth per step, about 4 * 0.9^121 = 0.00001 units are left after 121 steps, well
        // inside the two decimals compared.
        Assert.Equal(4, brain.View.Center.X, 2);
        Assert.Equal(6.5f, brain.View.OrthographicSize, 3);

        // the winner: near camera activated on someone else
        var winner = scene.CreateObject("winner");
        winner.Transform.LocalPosition = new Vector3(-6, 2, 0);
        near.Follow = winner.Transform;
        near.Object.SetActive(true);
        brain.Update(scene, 1 / 60.0);
        Assert.Same(near, brain.Active);
        Assert.True(brain.View.OrthographicSize < 6.5f && brain.View.OrthographicSize > 3f); // zooming, not jumping
        for (var i = 0; i < 180; i++) brain.Update(scene, 1 / 60.0);
        Assert.Equal(3f, brain.View.OrthographicSize, 2);
        Assert.Equal(-6, brain.View.Center.X, 2);
        Assert.Equal(2, brain.View.Center.Y, 2);
    }

    [Fact]
    public void ClampedViewStaysInsideBounds()
    {
        var bounds = new Vector4(-10, -6, 10, 6);
        // Half the view's width is 3 * 16 / 9 = 5.333, so the centre may go no further right than
        // 10 - 5.333 = 4.667 before the view shows what lies past the bounds.
        Assert.Equal(new Vector2(10 - 3 * 16f / 9, 0), CameraMath.ClampCenter(new Vector2(50, 0), 3, 16f / 9, bounds));
        Assert.Equal(Vector2.Zero, CameraMath.ClampCenter(new Vector2(50, 50), 20, 16f / 9, bounds)); // larger than the bounds
    }
}
