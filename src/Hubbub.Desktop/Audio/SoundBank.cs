using System.Diagnostics;
using Hubbub.Client.App.Audio;

namespace Hubbub.Desktop.Audio;

/// <summary>Every effect and music loop as 16-bit mono PCM at <see cref="Synth.SampleRate"/>, and how long making them took.</summary>
internal sealed class SoundBank
{
    private SoundBank(byte[]?[] effects, byte[]?[] loops, double milliseconds)
    {
        Effects = effects;
        Loops = loops;
        Milliseconds = milliseconds;
    }

    /// <summary>By <see cref="Cue"/>.</summary>
    public byte[]?[] Effects { get; }

    /// <summary>By <see cref="MusicLoop"/>.</summary>
    public byte[]?[] Loops { get; }

    public double Milliseconds { get; }

    /// <summary>Renders everything; takes a few tens of milliseconds, so the window does it off its frame thread.</summary>
    public static SoundBank Make()
    {
        var clock = Stopwatch.StartNew();
        var effects = new byte[]?[Enum.GetValues<Cue>().Length];
        foreach (var recipe in SoundRecipes.All) effects[(int)recipe.Cue] = Synth.ToPcm16(recipe.Make());
        var loops = new byte[]?[Enum.GetValues<MusicLoop>().Length];
        foreach (var tune in MusicLoops.All) loops[(int)tune.Loop] = Synth.ToPcm16(MusicLoops.Render(tune));
        return new SoundBank(effects, loops, clock.Elapsed.TotalMilliseconds);
    }
}
