namespace Hubbub.Server.Rooms;

/// <summary>Where the server's own simulation of a game stands.</summary>
internal enum CheckStatus
{
    /// <summary>Still following the frames.</summary>
    Running,

    /// <summary>The game ended and its result is known.</summary>
    Finished,

    /// <summary>The simulation threw or overran its budget: the game is void.</summary>
    Failed,
}

/// <summary>
/// The server's own simulation of one game, fed with exactly the lock frames the room sends. The
/// room calls it under its lock; the work happens elsewhere, and the status, result and frames
/// needed become visible once it is done.
/// </summary>
internal interface IGameCheck
{
    CheckStatus Status { get; }

    /// <summary>Points per seat, in room order, once <see cref="CheckStatus.Finished"/>.</summary>
    long[]? Result { get; }

    /// <summary>How many lock frames a client needs to reach the end, once finished.</summary>
    int FramesNeeded { get; }

    /// <summary>Why the check failed, once <see cref="CheckStatus.Failed"/>.</summary>
    string? Failure { get; }

    /// <summary>The next lock frame, exactly as sent (its actions in order); frames may be simulated in batches.</summary>
    void Add(int frameId, ReadOnlySpan<(long PlayerId, int ActionId)> actions);

    /// <summary>No more frames are coming for now: simulate what has come.</summary>
    void Flush();

    /// <summary>The room is done with the game: the simulation may go.</summary>
    void Close();
}
