namespace Hubbub.Game.Net;

/// <summary>
/// The states a game's state change (room seq 2002) announces before its first frame. The
/// original client acts on <see cref="WaitingForReady"/> only: it re-sends its ready when its
/// socket reopens in that state, and stores any other state without acting on it.
/// </summary>
public static class GameStart
{
    /// <summary>The game is loaded by the members; the room waits for each one's ready.</summary>
    public const int WaitingForReady = 1;

    /// <summary>Everyone is ready (or the wait is over): the first frame follows after the countdown.</summary>
    public const int CountingDown = 2;

    /// <summary>Seconds from the countdown's announcement to the game's first frame, unless the room is set otherwise.</summary>
    public const int CountdownSeconds = 3;
}
