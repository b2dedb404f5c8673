namespace Hubbub.Server.Rooms;

/// <summary>Room timings converted to clock ticks once.</summary>
internal sealed class RoomTimings
{
    public RoomTimings(RoomOptions options, long ticksPerSecond)
    {
        TicksPerSecond = ticksPerSecond;
        FramePeriod = ticksPerSecond / options.LockFrameRate;
        LockFramesPerGame = options.LockFramesPerGame;
        Selection = Ticks(options.SelectionTimeoutSeconds);
        Ready = Ticks(options.ReadyTimeoutSeconds);
        Countdown = Ticks(options.StartCountdownSeconds);
        Settlement = Ticks(options.SettlementTimeoutSeconds);
        BetweenGames = Ticks(options.BetweenGamesSeconds);
        EndDelay = Ticks(options.RoomEndDelaySeconds);
        Abandon = Ticks(options.RoomAbandonSeconds);
        Linger = Ticks(5);
        MaxActionsPerSecond = options.MaxActionsPerSecond;
        LogFrames = options.LogFrames;

        long Ticks(double seconds) => (long)(seconds * ticksPerSecond);
    }

    public long TicksPerSecond { get; }
    public long FramePeriod { get; }
    public int LockFramesPerGame { get; }
    public long Selection { get; }
    public long Ready { get; }

    /// <summary>From everyone ready (or the ready timeout) to the game's first frame.</summary>
    public long Countdown { get; }

    public long Settlement { get; }
    public long BetweenGames { get; }
    public long EndDelay { get; }
    public long Abandon { get; }

    /// <summary>How long the sockets stay open after the end message, for clients to close them first.</summary>
    public long Linger { get; }

    public int MaxActionsPerSecond { get; }
    public bool LogFrames { get; }
}
