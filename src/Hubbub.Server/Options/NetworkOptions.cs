using System.Net;

namespace Hubbub.Server;

/// <summary>Where this node listens, the name clients reach it by, and what its sockets accept.</summary>
public sealed class NetworkOptions : ISettings
{
    /// <summary>Address every listener binds to; loopback unless configured.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Host name written into room addresses; empty means <see cref="BindAddress"/>.</summary>
    public string PublicHost { get; set; } = "";

    /// <summary>Largest socket message accepted, in bytes.</summary>
    public int MaxMessageBytes { get; set; } = 4096;

    /// <summary>Messages waiting for one socket before it is cut off.</summary>
    public int SendQueueLimit { get; set; } = 256;

    /// <summary>
    /// Origins allowed on the WebSocket endpoints. Empty: requests without an Origin header and
    /// from loopback origins only. Requests without an Origin header (native clients) always pass.
    /// </summary>
    public string[] AllowedOrigins { get; set; } = [];

    /// <summary>
    /// Addresses of the front door (haproxy with <c>send-proxy-v2</c>) whose connections to REST
    /// and the lobby begin with a PROXY protocol v2 header naming the client. Connections from
    /// these addresses must carry one; others are taken as they come. Empty (the default): no
    /// header is read, and behind a TCP front door every client has the front door's address.
    /// </summary>
    public string[] ProxyProtocolFrom { get; set; } = [];

    internal string EffectivePublicHost => string.IsNullOrWhiteSpace(PublicHost) ? BindAddress : PublicHost;

    /// <summary>The address the listeners bind ("localhost" is loopback).</summary>
    internal IPAddress ListenAddress => BindAddress == "localhost" ? IPAddress.Loopback : IPAddress.Parse(BindAddress);

    void ISettings.Check(List<string> problems)
    {
        SettingsCheck.That(problems, IPAddress.TryParse(BindAddress, out _) || BindAddress == "localhost", $"BindAddress '{BindAddress}' is not an IP address");
        SettingsCheck.That(problems, MaxMessageBytes is >= 256 and <= 1 << 20, "MaxMessageBytes must be 256..1048576");
        SettingsCheck.That(problems, SendQueueLimit >= 8, "SendQueueLimit must be at least 8");
        foreach (var proxy in ProxyProtocolFrom) SettingsCheck.Address(problems, proxy, "ProxyProtocolFrom");
    }
}
