namespace Hubbub.Server;

/// <summary>The lobby listener and the bounds on its connections.</summary>
public sealed class LobbyOptions : ISettings
{
    /// <summary>Lobby WebSocket port (path /ws); 0 picks a free port.</summary>
    public int LobbyPort { get; set; } = 7000;

    /// <summary>A queued player whose lobby connection closed leaves the queue unless it is back within this time.</summary>
    public double LobbyGraceSeconds { get; set; } = 5;

    /// <summary>A lobby connection nobody has bound within this time is closed (the client connects again).</summary>
    public double LobbyUnboundSeconds { get; set; } = 90;

    /// <summary>Lobby connections not yet bound, per remote address, before more are refused.</summary>
    public int LobbyMaxUnboundPerAddress { get; set; } = 256;

    /// <summary>Lobby connections not yet bound, in all, before more are refused.</summary>
    public int LobbyMaxUnbound { get; set; } = 20_000;

    void ISettings.Check(List<string> problems)
    {
        SettingsCheck.Port(problems, LobbyPort, "LobbyPort");
        SettingsCheck.That(problems, LobbyGraceSeconds >= 0, "timeouts must not be negative");
        SettingsCheck.That(problems, LobbyUnboundSeconds >= 1, "LobbyUnboundSeconds must be at least 1");
        SettingsCheck.That(problems, LobbyMaxUnboundPerAddress >= 1 && LobbyMaxUnbound >= LobbyMaxUnboundPerAddress,
            "LobbyMaxUnboundPerAddress must be at least 1 and LobbyMaxUnbound at least as large");
    }
}
