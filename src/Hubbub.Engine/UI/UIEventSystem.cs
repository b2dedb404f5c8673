using System.Numerics;
using Hubbub.Engine.Input;

namespace Hubbub.Engine.UI;

/// <summary>
/// Routes the pointer and the touches of <see cref="Scene.Input"/> to the widgets under its
/// object (the canvas): a press goes to the topmost widget under the pointer, drags and the
/// release go to the widget that was pressed, and typed text goes to the focused input field.
/// Objects are hit in draw order (tree order), so the last hit is the one on top.
/// </summary>
public sealed class UIEventSystem : Component
{
    private const int MousePointer = -1;
    private readonly List<(int Id, Selectable Target)> pressed = new();

    private InputField? focused;

    /// <summary>The input field that receives typed text, or null.</summary>
    public InputField? Focused
    {
        get => focused is { IsDestroyed: false, IsActiveAndEnabled: true } ? focused : null;
        internal set => focused = value;
    }

    /// <summary>The rectangle the root of this system sits in (the whole canvas).</summary>
    public CanvasRect Root { get; set; } = CanvasRect.Canvas;

    /// <inheritdoc />
    public override void Update()
    {
        var input = Scene!.Input;
        Route(MousePointer, input.PointerPosition, input.Pointer);
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++) Route(touches[i].Id, touches[i].Position, touches[i].Phase);
        var f = Focused;
        if (f != null && (input.TypedText.Length > 0 || input.Backspaces > 0))
            f.Type(input.TypedText, input.Backspaces);
    }

    /// <summary>Handles one pointer's phase this frame.</summary>
    public void Route(int pointerId, Vector2 point, PointerPhase phase)
    {
        var index = -1;
        for (var i = 0; i < pressed.Count; i++)
            if (pressed[i].Id == pointerId) { index = i; break; }
        switch (phase)
        {
            case PointerPhase.Pressed:
            {
                if (index >= 0) Release(index, point);
                var hit = Raycast(point, out _);
                if (Focused is { } f && f != hit) f.Blur();
                if (hit == null || !hit.IsInteractableInHierarchy) return;
                hit.IsPressed = true;
                pressed.Add((pointerId, hit));
                hit.OnPointerDown(point, RectOf(hit.Object));
                break;
            }
            case PointerPhase.Held:
                if (index < 0) return;
                var target = pressed[index].Target;
                if (target.IsDestroyed || !target.IsActiveAndEnabled) { Release(index, point); return; }
                target.OnPointerDrag(point, RectOf(target.Object));
                break;
            case PointerPhase.Released:
            case PointerPhase.Up:
                if (index >= 0) Release(index, point);
                break;
        }
    }

    private void Release(int index, Vector2 point)
    {
        var target = pressed[index].Target;
        pressed.RemoveAt(index);
        target.IsPressed = false;
        if (target.IsDestroyed || !target.IsActiveAndEnabled) return;
        var rect = RectOf(target.Object);
        var inside = rect.Contains(point) && Raycast(point, out _) == target;
        if (target.IsInteractableInHierarchy) target.OnPointerUp(point, rect, inside);
    }

    /// <summary>The canvas rectangle of an object under this system's root.</summary>
    public CanvasRect RectOf(SceneObject obj) => RectLayout.RectOf(obj, Root);

    /// <summary>
    /// The widget that a press at <paramref name="point"/> reaches, or null when nothing
    /// interactive is there or a panel above shields it; <paramref name="hitObject"/> is the
    /// topmost object hit.
    /// </summary>
    public Selectable? Raycast(Vector2 point, out SceneObject? hitObject)
    {
        hitObject = null;
        Walk(Object, Root, point, ref hitObject);
        for (var o = hitObject; o != null; o = o.Parent)
        {
            var s = o.GetComponent<Selectable>();
            if (s != null && s.IsActiveAndEnabled) return s;
            if (o == Object) break;
        }
        return null;
    }

    private static void Walk(SceneObject obj, CanvasRect parentRect, Vector2 point, ref SceneObject? hit)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksRaycasts) return;
        var rt = obj.GetComponent<RectTransform>();
        var rect = rt == null ? parentRect : RectLayout.Resolve(rt, parentRect);
        if (rt != null && rect.Contains(point) && IsTarget(obj)) hit = obj;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], rect, point, ref hit);
    }

    private static bool IsTarget(SceneObject obj)
    {
        var s = obj.GetComponent<Selectable>();
        if (s != null && s.IsActiveAndEnabled) return true;
        var img = obj.GetComponent<Image>();
        return img is { RaycastTarget: true } && img.IsActiveAndEnabled;
    }

    /// <inheritdoc />
    public override void OnDestroy()
    {
        foreach (var p in pressed) p.Target.IsPressed = false;
        pressed.Clear();
    }
}
