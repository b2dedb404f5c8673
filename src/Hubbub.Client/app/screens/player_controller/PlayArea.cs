using Hubbub.Engine.Presentation;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The part of the canvas the HUD and the controls leave to the game: below the clock and score
/// band, between the joystick's and the buttons' side columns while they show, and the whole
/// width when the keys are in use and they have faded out. The far camera of a game is framed so
/// that the whole field lies in it, so no badge, ring or button is ever drawn over a player or a
/// block. Only the view changes: the field, the bodies and everything the game reads stay put.
/// </summary>
public static class PlayArea
{
    /// <summary>The name of the camera that shows the whole field while a game is played.</summary>
    public const string FarCameraName = "CM vcam - Far";

    /// <summary>Room kept below the field.</summary>
    public const float BottomMargin = 8;

    /// <summary>Room kept on either side of the field when it takes the whole width.</summary>
    public const float SideMargin = 16;

    /// <summary>The free rectangle on the canvas while the touch controls show.</summary>
    public static CanvasRect Free { get; } = new(UIPlayerControllerTemplate.SideColumn, UIGameInfoTemplate.BandBottom,
        RectLayout.CanvasWidth - 2 * UIPlayerControllerTemplate.SideColumn, RectLayout.CanvasHeight - UIGameInfoTemplate.BandBottom - BottomMargin);

    /// <summary>The free rectangle on the canvas while the keys are in use: the whole width below the band.</summary>
    public static CanvasRect Wide { get; } = new(SideMargin, UIGameInfoTemplate.BandBottom,
        RectLayout.CanvasWidth - 2 * SideMargin, RectLayout.CanvasHeight - UIGameInfoTemplate.BandBottom - BottomMargin);

    /// <summary>The view part way from <paramref name="wide"/> (0) to <paramref name="narrow"/> (1), as the controls fade in.</summary>
    public static CameraView Between(CameraView wide, CameraView narrow, float shown)
    {
        var t = System.Math.Clamp(shown, 0f, 1f);
        return new CameraView(Vector2.Lerp(wide.Center, narrow.Center, t), wide.OrthographicSize + (narrow.OrthographicSize - wide.OrthographicSize) * t);
    }

    /// <summary>
    /// The view that shows <paramref name="field"/> (min x, min y, max x, max y in world units)
    /// as large as it fits in <paramref name="free"/>, centred there.
    /// </summary>
    public static CameraView Fit(Vector4 field, CanvasRect free)
    {
        var width = System.Math.Max(0.5f, field.Z - field.X);
        var height = System.Math.Max(0.5f, field.W - field.Y);
        var ppu = System.Math.Min(free.Width / width, free.Height / height);
        var middle = new Vector2((field.X + field.Z) / 2, (field.Y + field.W) / 2);
        // The view's centre sits at the canvas centre; shift it so the field's centre lands on the free one.
        var shift = new Vector2((free.Center.X - RectLayout.CanvasWidth / 2) / ppu, (RectLayout.CanvasHeight / 2 - free.Center.Y) / ppu);
        return new CameraView(middle - shift, RectLayout.CanvasHeight / (2 * ppu));
    }

    /// <summary>What the field shows: the camera's bounds and every drawn block of the "field" beside it.</summary>
    public static Vector4 FieldExtent(VirtualCamera far)
    {
        var extent = far.Bounds;
        var field = far.Object.Parent?.FindChild("field");
        if (field == null) return extent;
        foreach (var block in field.Children)
        {
            if (!block.ActiveInHierarchy || block.GetComponent<ShapeRenderer>() is not { } shape) continue;
            var p = block.Transform.Position;
            var half = shape.Size / 2;
            extent = new Vector4(System.Math.Min(extent.X, p.X - half.X), System.Math.Min(extent.Y, p.Y - half.Y),
                System.Math.Max(extent.Z, p.X + half.X), System.Math.Max(extent.W, p.Y + half.Y));
        }
        return extent;
    }

    /// <summary>The far camera of <paramref name="scene"/>'s game, or null when no game is on.</summary>
    public static VirtualCamera? FarCamera(Scene? scene) => scene?.Find(FarCameraName)?.GetComponent<VirtualCamera>();

    /// <summary>Holds <paramref name="far"/> still on <paramref name="view"/>.</summary>
    public static void Hold(VirtualCamera far, CameraView view)
    {
        // A followed player would pull the view off the frame; the whole field is in sight anyway.
        far.Follow = null;
        far.ClampToBounds = false;
        far.Damping = 1;
        far.OrthographicSize = view.OrthographicSize;
        far.Transform.Position = new Vector3(view.Center, far.Transform.Position.Z);
    }
}
