using Hubbub.Client.App.Replay;

namespace Hubbub.Client.App.Audio;

/// <summary>
/// The cues of a replay being shown: the game's, as it plays, except across a seek or a step,
/// which jumps over frames whose events are not heard (a drag of the scrub bar would otherwise
/// play a whole game's worth of sounds at once).
/// </summary>
public sealed class ReplayCues
{
    private readonly GameCueWatch watch = new();
    private ReplayPlayback? shown;
    private int seeks;

    /// <summary>After each window frame: <paramref name="playback"/> is the replay shown, or null when none is.</summary>
    public void Observe(ReplayPlayback? playback, ICueOutput output)
    {
        if (playback == null)
        {
            shown = null;
            return;
        }
        var jumped = !ReferenceEquals(playback, shown) || playback.Seeks != seeks;
        shown = playback;
        seeks = playback.Seeks;
        watch.Observe(playback.Run.Driver, playback.Run.Manager, jumped, output);
    }
}
