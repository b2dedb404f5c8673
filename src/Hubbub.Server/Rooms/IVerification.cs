namespace Hubbub.Server.Rooms;

/// <summary>Where the server's own simulations run: threads of this process, or worker processes.</summary>
internal interface IVerification : IDisposable
{
    /// <summary>Starts following a game of these players and seed.</summary>
    IGameCheck Start(string gameName, IReadOnlyList<long> players, long seed);

    /// <summary>Games whose result was computed.</summary>
    long GamesFinished { get; }

    /// <summary>Games voided because their simulation failed.</summary>
    long GamesFailed { get; }

    /// <summary>Time spent simulating, in all.</summary>
    TimeSpan Busy { get; }
}
