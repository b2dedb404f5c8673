using System.Net.NetworkInformation;

namespace Hubbub.Engine.Platform;

/// <summary>Whether the internet (the game's backend) is reachable, as the network watches ask it.</summary>
public interface IReachability
{
    /// <summary>True when the network is up.</summary>
    bool IsReachable { get; }
}

/// <summary>A reachability that tests set by hand.</summary>
public sealed class SettableReachability(bool reachable = true) : IReachability
{
    /// <inheritdoc />
    public bool IsReachable { get; set; } = reachable;
}

/// <summary>
/// The machine's view: some interface other than loopback is up, or the backend itself lives on
/// loopback (a local game needs no outside network).
/// </summary>
public sealed class NetworkReachability(bool backendOnLoopback) : IReachability
{
    /// <inheritdoc />
    public bool IsReachable
    {
        get
        {
            if (backendOnLoopback) return true;
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }
}

/// <summary>The platform services of this process, set by the host at start.</summary>
public static class PlatformServices
{
    /// <summary>The reachability the network watches read; reachable unless a host sets otherwise.</summary>
    public static IReachability Reachability { get; set; } = new SettableReachability();

    /// <summary>The preferences store; the host sets it from the profile folder.</summary>
    public static Preferences? Preferences { get; set; }

    /// <summary>The device identifier; the host sets it (from the profile or the command line).</summary>
    public static string DeviceUniqueIdentifier { get; set; } = "";
}
