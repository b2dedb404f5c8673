using Hubbub.Engine.Input;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// Which controls the player is using: the on-screen ones (a finger or the mouse) or the keys and
/// the pad. Kept in the client's scene, so that the next game opens the way the last one was
/// played.
/// </summary>
public sealed class ControlsInUse
{
    /// <summary>True while the keyboard or a pad is what the player plays with.</summary>
    public bool Keys { get; set; }

    /// <summary>The scene's, made the first time it is asked for.</summary>
    public static ControlsInUse Of(Scene scene)
    {
        var found = scene.GetSingle<ControlsInUse>();
        if (found != null) return found;
        found = new ControlsInUse();
        scene.SetSingle(found);
        return found;
    }
}

/// <summary>
/// Fades the on-screen joystick and buttons out while the keyboard or a pad is in use, and back in
/// on a touch or a mouse press where they are; the game's field takes the room they leave (see
/// <see cref="PlayArea"/>). Fading is only how they look: faded, the joystick and the buttons
/// still take a press, so the press that brings them back acts too. The settings button stays.
/// </summary>
public sealed class TouchControls : Component
{
    /// <summary>The objects that fade.</summary>
    public static readonly string[] Faded = ["Floating Joystick", "btnJump", "btnAttack"];

    /// <summary>Seconds a fade takes, out or in.</summary>
    public const float FadeSeconds = 0.25f;

    private readonly List<(SceneObject Object, CanvasGroup Group)> parts = new();
    private ControlsInUse? inUse;

    /// <summary>How much of the controls shows, 0 (faded out) to 1.</summary>
    public float Shown { get; private set; } = 1;

    /// <summary>True while the keyboard or a pad is in use (the controls are fading out or gone).</summary>
    public bool KeysInUse => inUse?.Keys ?? false;

    public override void Awake()
    {
        foreach (var name in Faded)
        {
            var part = CommonUtil.FindChild(Object, name);
            if (part == null) continue;
            parts.Add((part, part.GetComponent<CanvasGroup>() ?? part.AddComponent(new CanvasGroup())));
        }
        if (Scene == null) return;
        inUse = ControlsInUse.Of(Scene);
        // A game that opens while the keys are in use opens without them, not with a fade.
        Shown = inUse.Keys ? 0 : 1;
        apply();
    }

    public override void Update()
    {
        var scene = Scene!;
        inUse ??= ControlsInUse.Of(scene);
        var input = scene.Input;
        if (pressedHere(input)) inUse.Keys = false;
        else if (keysHeld(input)) inUse.Keys = true;
        var target = inUse.Keys ? 0f : 1f;
        var step = (float)scene.DeltaTime / FadeSeconds;
        Shown = Shown < target ? System.Math.Min(target, Shown + step) : System.Math.Max(target, Shown - step);
        apply();
    }

    private void apply()
    {
        for (var i = 0; i < parts.Count; i++) parts[i].Group.Alpha = Shown;
    }

    // The actions only the keys and the pad move: the joystick and the buttons act directly.
    private static bool keysHeld(InputState input) =>
        input.GetAxis("Horizontal") != 0 || input.GetAxis("Jump") > 0 || input.GetAxis("Attack") > 0;

    private bool pressedHere(InputState input)
    {
        if (input.Pointer == PointerPhase.Pressed && inArea(input.PointerPosition)) return true;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase == PointerPhase.Pressed && inArea(touches[i].Position)) return true;
        }
        return false;
    }

    private bool inArea(System.Numerics.Vector2 point)
    {
        for (var i = 0; i < parts.Count; i++)
        {
            if (parts[i].Object.ActiveInHierarchy && RectLayout.RectOf(parts[i].Object).Contains(point)) return true;
        }
        return false;
    }
}
