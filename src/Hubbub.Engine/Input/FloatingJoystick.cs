using System.Numerics;
using Hubbub.Engine.UI;

namespace Hubbub.Engine.Input;

/// <summary>
/// The on-screen floating joystick: its own rectangle is the touch area; where the pointer goes
/// down inside it the ring (child "Background") appears, and dragging the knob (the ring's child
/// "Handle") away from that point gives a direction. <see cref="Horizontal"/> is −1..1, full at
/// <see cref="HandleRange"/> canvas units from the centre; releasing returns it to 0.
/// </summary>
public sealed class FloatingJoystick : Selectable
{
    private Vector2 origin;
    private Vector2 value;

    /// <summary>Distance of the knob from the centre, in canvas units, that gives a full value.</summary>
    public float HandleRange { get; set; } = 90f;

    /// <summary>Offsets shorter than this fraction of the range count as 0.</summary>
    public float DeadZone { get; set; }

    /// <summary>Hide the ring while nothing touches the area.</summary>
    public bool HideWhenReleased { get; set; } = true;

    /// <summary>Where the ring rests while not touched (canvas units from the area's top-left); null = the area's centre.</summary>
    public Vector2? RestPosition { get; set; }

    /// <summary>The horizontal value, −1 (left) to 1 (right).</summary>
    public float Horizontal => value.X;

    /// <summary>The vertical value, −1 (down) to 1 (up).</summary>
    public float Vertical => value.Y;

    /// <summary>True while a pointer holds the stick.</summary>
    public bool IsHeld { get; private set; }

    /// <inheritdoc />
    public override void Start() => ShowRing(false, Vector2.Zero);

    /// <inheritdoc />
    protected internal override void OnPointerDown(Vector2 point, CanvasRect rect)
    {
        origin = point;
        value = Vector2.Zero;
        IsHeld = true;
        ShowRing(true, point - new Vector2(rect.X, rect.Y));
        MoveHandle(Vector2.Zero);
    }

    /// <inheritdoc />
    protected internal override void OnPointerDrag(Vector2 point, CanvasRect rect)
    {
        if (!IsHeld) return;
        var offset = point - origin;
        var range = System.Math.Max(1f, HandleRange);
        var len = offset.Length();
        if (len > range) offset *= range / len;
        var v = new Vector2(offset.X / range, -offset.Y / range);
        if (v.Length() < DeadZone) v = Vector2.Zero;
        value = new Vector2(System.Math.Clamp(v.X, -1f, 1f), System.Math.Clamp(v.Y, -1f, 1f));
        MoveHandle(offset);
    }

    /// <inheritdoc />
    protected internal override void OnPointerUp(Vector2 point, CanvasRect rect, bool inside) => Release();

    /// <summary>Lets go of the stick: the value returns to 0.</summary>
    public void Release()
    {
        IsHeld = false;
        value = Vector2.Zero;
        MoveHandle(Vector2.Zero);
        ShowRing(false, Vector2.Zero);
    }

    /// <inheritdoc />
    public override void OnDisable() => Release();

    private void ShowRing(bool down, Vector2 local)
    {
        var ring = Object.FindChild("Background");
        if (ring == null) return;
        var rt = ring.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            if (down) rt.AnchoredPosition = local;
            else
            {
                var area = Object.GetComponent<RectTransform>();
                rt.AnchoredPosition = RestPosition ?? (area == null ? Vector2.Zero : area.SizeDeltaCentre());
            }
        }
        ring.SetActive(down || !HideWhenReleased);
    }

    private void MoveHandle(Vector2 offset)
    {
        var handle = Object.FindChild("Background")?.FindChild("Handle")?.GetComponent<RectTransform>();
        if (handle != null) handle.AnchoredPosition = offset;
    }
}

internal static class RectTransformExtensions
{
    // The centre of a rectangle that does not stretch: half its size from its top-left.
    public static Vector2 SizeDeltaCentre(this RectTransform rt) => rt.SizeDelta / 2;
}
