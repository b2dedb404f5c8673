namespace Hubbub.Client.App.Replay;

/// <summary>
/// Where a replay is shown. The window host keeps one in the client's scene; a client without a
/// window has none.
/// </summary>
public interface IReplayViewer
{
    /// <summary>Shows <paramref name="replay"/> over the client until it is closed; false when no replay can be opened now.</summary>
    bool Open(ReplaySource replay);
}
