using System.Numerics;
using Hubbub.Engine.UI;

namespace Hubbub.Engine.Presentation;

/// <summary>What the renderer looks at: a world point at the canvas centre and half the visible height.</summary>
public readonly record struct CameraView(Vector2 Center, float OrthographicSize)
{
    /// <summary>The default view: the whole field around the origin.</summary>
    public static readonly CameraView Field = new(Vector2.Zero, CameraMath.FitOrthographicSize(20, 12, RectLayout.CanvasWidth / RectLayout.CanvasHeight));
}

/// <summary>The pure maths of the camera rig: fitting, world to canvas, smoothing.</summary>
public static class CameraMath
{
    /// <summary>
    /// Half the visible height that shows a whole field of <paramref name="fieldWidth"/>×<paramref name="fieldHeight"/>
    /// world units at the canvas's aspect, with <paramref name="margin"/> units to spare on each side.
    /// </summary>
    public static float FitOrthographicSize(float fieldWidth, float fieldHeight, float aspect, float margin = 0.5f)
    {
        if (aspect <= 0) aspect = 1;
        return System.Math.Max(fieldHeight / 2 + margin, fieldWidth / (2 * aspect) + margin / aspect);
    }

    /// <summary>Canvas units per world unit for a view.</summary>
    public static float PixelsPerUnit(CameraView view, float canvasHeight = RectLayout.CanvasHeight) =>
        view.OrthographicSize <= 0 ? 0 : canvasHeight / (2 * view.OrthographicSize);

    /// <summary>A world point (y up) as a canvas point (y down).</summary>
    public static Vector2 WorldToCanvas(Vector2 world, CameraView view, float canvasWidth = RectLayout.CanvasWidth, float canvasHeight = RectLayout.CanvasHeight)
    {
        var ppu = PixelsPerUnit(view, canvasHeight);
        return new Vector2(canvasWidth / 2 + (world.X - view.Center.X) * ppu, canvasHeight / 2 - (world.Y - view.Center.Y) * ppu);
    }

    /// <summary>A canvas point as a world point.</summary>
    public static Vector2 CanvasToWorld(Vector2 canvas, CameraView view, float canvasWidth = RectLayout.CanvasWidth, float canvasHeight = RectLayout.CanvasHeight)
    {
        var ppu = PixelsPerUnit(view, canvasHeight);
        if (ppu == 0) return view.Center;
        return new Vector2(view.Center.X + (canvas.X - canvasWidth / 2) / ppu, view.Center.Y - (canvas.Y - canvasHeight / 2) / ppu);
    }

    /// <summary>
    /// The fraction of the remaining distance covered in <paramref name="seconds"/> when
    /// <paramref name="damping"/> is covered per 1/60 s: independent of the frame rate.
    /// </summary>
    public static float SmoothFactor(float damping, double seconds)
    {
        if (damping >= 1) return 1;
        if (damping <= 0 || seconds <= 0) return 0;
        return (float)(1 - System.Math.Pow(1 - damping, seconds * 60));
    }

    /// <summary>Keeps a view inside <paramref name="bounds"/> (min x, min y, max x, max y); a view larger than the bounds is centred on them.</summary>
    public static Vector2 ClampCenter(Vector2 center, float orthographicSize, float aspect, Vector4 bounds)
    {
        var halfW = orthographicSize * aspect;
        var halfH = orthographicSize;
        float Clamp(float v, float lo, float hi, float half) => hi - lo <= 2 * half ? (lo + hi) / 2 : System.Math.Clamp(v, lo + half, hi - half);
        return new Vector2(Clamp(center.X, bounds.X, bounds.Z, halfW), Clamp(center.Y, bounds.Y, bounds.W, halfH));
    }
}

/// <summary>
/// Chooses the camera to look through and moves the view towards it: the active, enabled
/// <see cref="VirtualCamera"/> of highest priority wins (earlier in the tree on a tie); the view
/// glides to its target's position and to its size at the camera's damping, so the far camera
/// follows smoothly and a near camera that takes over zooms in on its target.
/// </summary>
public sealed class CameraBrain
{
    private readonly List<VirtualCamera> cameras = new();
    private bool snapped;

    /// <summary>How many views' heights away a target is cut to instead of glided to.</summary>
    public const float CutDistance = 8;

    /// <summary>The current view.</summary>
    public CameraView View { get; private set; } = CameraView.Field;

    /// <summary>The camera looked through, or null.</summary>
    public VirtualCamera? Active { get; private set; }

    /// <summary>Canvas aspect (width / height).</summary>
    public float Aspect { get; set; } = RectLayout.CanvasWidth / RectLayout.CanvasHeight;

    /// <summary>Moves the view on by <paramref name="seconds"/> towards the winning camera of <paramref name="scene"/>.</summary>
    public void Update(Scene scene, double seconds)
    {
        cameras.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(cameras);
        VirtualCamera? best = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority) best = c;
        }
        cameras.Clear();
        Step(best, seconds);
    }

    /// <summary>Moves the view on by <paramref name="seconds"/> towards <paramref name="camera"/> (none: hold still).</summary>
    public void Step(VirtualCamera? camera, double seconds)
    {
        Active = camera;
        if (camera == null) return;
        var target = Desired(camera);
        // The first view is where the camera is: no glide in from the origin. A target many views
        // away (a player fallen far out of the field) is cut to as well: a glide that long is a blur.
        if (!snapped || Vector2.Distance(View.Center, target.Center) > CutDistance * System.Math.Max(View.OrthographicSize, target.OrthographicSize))
        {
            snapped = true;
            View = target;
            return;
        }
        var k = CameraMath.SmoothFactor(camera.Damping, seconds);
        var center = Vector2.Lerp(View.Center, target.Center, k);
        var size = View.OrthographicSize + (target.OrthographicSize - View.OrthographicSize) * k;
        if (camera.ClampToBounds) center = CameraMath.ClampCenter(center, size, Aspect, camera.Bounds);
        View = new CameraView(center, size);
    }

    /// <summary>The view a camera aims at: its follow target (or itself) at its size.</summary>
    public CameraView Desired(VirtualCamera camera)
    {
        var p = camera.Follow != null && !camera.Follow.Object.IsDestroyed ? camera.Follow.Position : camera.Transform.Position;
        var center = new Vector2(p.X, p.Y);
        var size = System.Math.Max(0.5f, camera.OrthographicSize);
        if (camera.ClampToBounds) center = CameraMath.ClampCenter(center, size, Aspect, camera.Bounds);
        return new CameraView(center, size);
    }
}
