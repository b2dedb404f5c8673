namespace Hubbub.Engine.Platform;

/// <summary>
/// The platform services of one client: its preferences store, its device identifier and the
/// reachability its network watches ask. The host gives them to the scene it boots
/// (<see cref="Scene.SetSingle{T}"/>), so several clients in one process each have their own; a
/// scene that was given none has no preferences, no device identifier and a network that is up.
/// </summary>
public sealed class PlatformServices
{
    private static readonly PlatformServices none = new();

    /// <summary>The reachability the network watches read.</summary>
    public IReachability Reachability { get; init; } = AlwaysReachable.Instance;

    /// <summary>The preferences store of the profile folder, or null.</summary>
    public Preferences? Preferences { get; init; }

    /// <summary>The device identifier (from the profile or the command line).</summary>
    public string DeviceUniqueIdentifier { get; init; } = "";

    /// <summary>The services of <paramref name="scene"/>, or none when its host gave it none.</summary>
    public static PlatformServices Of(Scene? scene) => scene?.GetSingle<PlatformServices>() ?? none;

    private sealed class AlwaysReachable : IReachability
    {
        public static readonly AlwaysReachable Instance = new();

        public bool IsReachable => true;
    }
}
