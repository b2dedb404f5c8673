using Hubbub.Client.App.Audio;
using Hubbub.Game.Room;

namespace Hubbub.Client.Tests.Audio;

/// <summary>Keeps every cue with the simulation frame it came at, and the music last asked for.</summary>
public sealed class CueRecorder : ICueOutput
{
    private readonly Func<int> frame;

    public CueRecorder(Func<int>? frame = null) => this.frame = frame ?? (() => -1);

    public List<(Cue Cue, bool Own, int Frame)> Played { get; } = new();

    public MusicLoop Music { get; private set; }

    public void Play(Cue cue, bool own) => Played.Add((cue, own, frame()));

    void ICueOutput.Music(MusicLoop loop) => Music = loop;

    public List<(Cue Cue, bool Own, int Frame)> Of(Cue cue) => Played.Where(p => p.Cue == cue).ToList();
}
