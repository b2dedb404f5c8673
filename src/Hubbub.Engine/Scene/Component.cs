using System.Collections;
using Hubbub.Engine.Runtime;

namespace Hubbub.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The scene calls the life-cycle hooks:
/// <see cref="Awake"/> while the object is being made (once it is active in the scene),
/// <see cref="OnEnable"/> each time it becomes active, <see cref="Start"/> on its first frame
/// before its first <see cref="Update"/>, <see cref="FixedUpdate"/> on every fixed tick,
/// <see cref="OnDisable"/> when it goes inactive and <see cref="OnDestroy"/> when destroyed.
/// Inactive objects get no calls.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal long CreationIndex;
    internal bool Registered;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>The scene the object lives in, or null while the object is not part of one.</summary>
    public Scene? Scene => Object?.Scene;

    /// <summary>The object's presentation transform.</summary>
    public Transform Transform => Object.Transform;

    /// <summary>True once the component has been destroyed or removed.</summary>
    public bool IsDestroyed => Destroyed;

    /// <summary>
    /// Whether the component takes part in the life cycle. Switching it calls
    /// <see cref="OnEnable"/> or <see cref="OnDisable"/> when the object is active.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Object?.Scene?.RefreshEnabled(this);
        }
    }

    /// <summary>True when the component is enabled and its object is active in the scene.</summary>
    public bool IsActiveAndEnabled => enabled && !Destroyed && Object is { ActiveInHierarchy: true, Scene: not null };

    /// <summary>Called once while the object is being made, before <see cref="OnEnable"/>.</summary>
    public virtual void Awake() { }

    /// <summary>Called when the component becomes active and enabled.</summary>
    public virtual void OnEnable() { }

    /// <summary>Called on the component's first frame, before its first update.</summary>
    public virtual void Start() { }

    /// <summary>Called once per rendered frame.</summary>
    public virtual void Update() { }

    /// <summary>Called on every fixed engine tick (1/60 s by default).</summary>
    public virtual void FixedUpdate() { }

    /// <summary>Called when the component stops being active and enabled.</summary>
    public virtual void OnDisable() { }

    /// <summary>Called when the component or its object is destroyed.</summary>
    public virtual void OnDestroy() { }

    /// <summary>Another component on the same object.</summary>
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>
    /// Starts a coroutine owned by this component. It yields <c>null</c> (next frame),
    /// <see cref="WaitForSeconds"/>, <see cref="WaitFrames"/>, <see cref="WaitUntil"/>,
    /// an <see cref="Content.LoadRequest"/> or another <see cref="IEnumerator"/>.
    /// It pauses while the object is inactive and ends when the component is destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var scene = Object.Scene ?? throw new InvalidOperationException("The object is not in a scene.");
        return scene.Coroutines.Start(this, routine);
    }

    /// <summary>Stops one coroutine of this component.</summary>
    public void StopCoroutine(Coroutine coroutine) => coroutine.Stop();

    /// <inheritdoc />
    public override string ToString() => $"{Object?.Name} ({GetType().Name})";
}
