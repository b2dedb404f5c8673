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
