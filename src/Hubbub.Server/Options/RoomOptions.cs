namespace Hubbub.Server;

/// <summary>The room listener, how rooms are formed, their clock and timeouts, and the server's own simulation of their games.</summary>
public sealed class RoomOptions : ISettings
{
    /// <summary>Room WebSocket port (path /room/{roomId}); 0 picks a free port.</summary>
    public int RoomPort { get; set; } = 7001;

    /// <summary>Seats per room, 2 to 4.</summary>
    public int RoomSize { get; set; } = 4;

    /// <summary>Smallest room formed once <see cref="MatchWaitSeconds"/> has passed, 1 to 4.</summary>
    public int MinRoomPlayers { get; set; } = 2;

    /// <summary>How long the oldest queued player waits for a full room before a smaller one forms.</summary>
    public double MatchWaitSeconds { get; set; } = 10;

    /// <summary>Fill rooms formed after the wait with idle server seats up to <see cref="RoomSize"/>.</summary>
    public bool BotFill { get; set; }

    /// <summary>Lock frames per second sent to a running game.</summary>
    public int LockFrameRate { get; set; } = 15;

    /// <summary>
    /// Lock frames per game. Clients run four simulation frames per lock frame and only apply a
    /// frame once its successor has arrived, so frames 0..450 let them reach frame 1800.
    /// </summary>
    public int LockFramesPerGame { get; set; } = 1800 / 4 + 1;

    public double ReadyTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// Seconds between the end of the wait for ready and a game's first frame, in which the
    /// clients count down "3, 2, 1"; announced by the game's state change to
    /// <see cref="Hubbub.Game.Net.GameStart.CountingDown"/>. 0: the first frame follows at once, unannounced.
    /// </summary>
    public double StartCountdownSeconds { get; set; } = Hubbub.Game.Net.GameStart.CountdownSeconds;
    public double SelectionTimeoutSeconds { get; set; } = 30;
    public double SettlementTimeoutSeconds { get; set; } = 8;
    public double BetweenGamesSeconds { get; set; } = 4;
    public double RoomEndDelaySeconds { get; set; } = 1;

    /// <summary>A room with no member connected for this long is closed without awards.</summary>
    public double RoomAbandonSeconds { get; set; } = 60;

    public int MaxActionsPerSecond { get; set; } = 30;

    /// <summary>Log every relayed frame (off: 15 lines a second per room).</summary>
    public bool LogFrames { get; set; }

    /// <summary>Log the room clock's lateness every this many seconds (0: never).</summary>
    public double ClockStatsSeconds { get; set; }

    /// <summary>
    /// Threads that run the server's own simulation of every game (0: a quarter of the cores, at
    /// least one). A game costs 5–20 ms of one thread in all.
    /// </summary>
    public int VerificationThreads { get; set; }

    /// <summary>
    /// Worker processes that run those simulations (0: threads of this process). In a process of
    /// their own the simulations' memory is collected apart from the rooms', so a collection
    /// never pauses a room's frames; the standalone server can start them, an embedded backend
    /// always uses threads.
    /// </summary>
    public int VerificationProcesses { get; set; }

    /// <summary>Simulation time one game may take on the server before it is void (every player scores zero).</summary>
    public int VerificationBudgetMilliseconds { get; set; } = 2000;

    internal int EffectiveVerificationThreads =>
        VerificationThreads > 0 ? VerificationThreads : Math.Max(1, Environment.ProcessorCount / 4);

    void ISettings.Check(List<string> problems)
    {
        SettingsCheck.Port(problems, RoomPort, "RoomPort");
        SettingsCheck.That(problems, RoomSize is >= 2 and <= 4, "RoomSize must be 2..4");
        SettingsCheck.That(problems, MinRoomPlayers is >= 1 and <= 4, "MinRoomPlayers must be 1..4");
        SettingsCheck.That(problems, MatchWaitSeconds >= 0, "MatchWaitSeconds must not be negative");
        SettingsCheck.That(problems, LockFrameRate is >= 1 and <= 1000, "LockFrameRate must be 1..1000");
        SettingsCheck.That(problems, LockFramesPerGame >= 1, "LockFramesPerGame must be at least 1");
        SettingsCheck.That(problems, ReadyTimeoutSeconds >= 0 && SelectionTimeoutSeconds >= 0 && SettlementTimeoutSeconds >= 0
            && BetweenGamesSeconds >= 0 && RoomEndDelaySeconds >= 0 && RoomAbandonSeconds > 0, "timeouts must not be negative");
        SettingsCheck.That(problems, StartCountdownSeconds is >= 0 and <= 10, "StartCountdownSeconds must be 0..10");
        SettingsCheck.That(problems, MaxActionsPerSecond >= 1, "MaxActionsPerSecond must be at least 1");
        SettingsCheck.That(problems, VerificationThreads is >= 0 and <= 64, "VerificationThreads must be 0..64");
        SettingsCheck.That(problems, VerificationProcesses is >= 0 and <= 16, "VerificationProcesses must be 0..16");
        SettingsCheck.That(problems, VerificationBudgetMilliseconds >= 10, "VerificationBudgetMilliseconds must be at least 10");
    }
}
