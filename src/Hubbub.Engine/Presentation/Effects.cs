namespace Hubbub.Engine.Presentation;

/// <summary>
/// The effects layer of a scene that is watched: one object holding the particles, the floating
/// labels and the camera shake. Only a client that draws adds it; a headless simulation (a
/// server, a bot, a test) has none, and the looks' animations that ask for it
/// (<see cref="Of"/>) stay still there. Everything on it is presentation: it reads the game and
/// is never read by it, so a game's state hashes are the same with or without it.
/// </summary>
public sealed class Effects : Component
{
    /// <summary>The name of the layer's object.</summary>
    public const string ObjectName = "Effects";

    /// <summary>The particles.</summary>
    public ParticleField Particles { get; private set; } = null!;

    /// <summary>The floating labels.</summary>
    public FloatingLabels Labels { get; private set; } = null!;

    /// <summary>The camera shake.</summary>
    public CameraShake Shake { get; private set; } = null!;

    /// <summary>The effects of <paramref name="scene"/>, or null when nobody watches it.</summary>
    public static Effects? Of(Scene? scene) => scene?.GetSingle<Effects>();

    /// <summary>Adds the effects layer to <paramref name="scene"/>, once.</summary>
    public static Effects Attach(Scene scene)
    {
        var existing = Of(scene);
        if (existing != null) return existing;
        var obj = new SceneObject(ObjectName);
        var effects = obj.AddComponent<Effects>();
        scene.Add(obj);
        return effects;
    }

    /// <inheritdoc />
    public override void Awake()
    {
        Particles = Object.AddComponent(new ParticleField());
        Labels = Object.AddComponent(new FloatingLabels());
        Shake = Object.AddComponent(new CameraShake());
        Scene!.SetSingle(this);
        Scene.SetSingle(Shake);
    }

    /// <inheritdoc />
    public override void OnDestroy()
    {
        Scene?.ClearSingle(this);
        Scene?.ClearSingle(Shake);
    }
}
