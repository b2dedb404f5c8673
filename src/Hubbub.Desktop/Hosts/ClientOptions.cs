namespace Hubbub.Desktop.Hosts;

/// <summary>What the command line asked of one client process.</summary>
public sealed class ClientOptions
{
    public string? ServerHost { get; init; }

    /// <summary>Reach the backend over TLS (https, wss); null when the command line said nothing.</summary>
    public bool? ServerTls { get; init; }
    public bool Headless { get; init; }
    public bool Bot { get; init; }
    public int Bots { get; init; } = 3;
    public string? DeviceId { get; init; }
    public string? Profile { get; init; }
    public string? Font { get; init; }
    public string? TraceHashes { get; init; }
    public bool VirtualClock { get; init; }
    public double? MaxSeconds { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>True when the command line gave the width or the height: then it wins over the size the profile remembers.</summary>
    public bool SizeGiven { get; init; }
    public string? Screenshot { get; init; }
    public bool NoVSync { get; init; }
    /// <summary>Window only: play this mini-game template alone, in local test mode, with no backend.</summary>
    public string? LocalGame { get; init; }
    public string? FrameStats { get; init; }

    /// <summary>Test aid: drop the room channel at this simulation frame of the first game that reaches it.</summary>
    public int? DropRoomAtFrame { get; init; }

    /// <summary>Test aid: how long the dropped room channel stays closed.</summary>
    public double DropRoomSeconds { get; init; } = 3;
}
