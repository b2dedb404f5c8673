using Hubbub.Client.App.Audio;

namespace Hubbub.Desktop.Audio;

/// <summary>
/// A tune for <see cref="MusicLoops"/>: a tempo, a chord per bar (its root as a MIDI note and
/// whether it is minor) and a melody of eighth notes given as degrees of the C major scale
/// (1 is middle C, 8 the C above; 0 rests, <see cref="Hold"/> holds the note before).
/// </summary>
internal sealed record Tune(MusicLoop Loop, int Bpm, (int Root, bool Minor)[] Chords, int[] Melody, bool Drums, Wave Lead, double LeadGain)
{
    public const int Hold = -1;
}

/// <summary>
/// The two music loops, made by a small step sequencer: a lead playing the melody, a bass on the
/// chord's root, a soft arpeggio of the chord and, in the game's loop, a drum kit of a kick, a
/// snare and a hat made from a sine sweep and noise. Everything is written modulo the loop's
/// length, so the tails of the last notes ring on at its start and the loop has no seam.
/// </summary>
internal static class MusicLoops
{
    private const int H = Tune.Hold;
    private static readonly int[] major = [0, 2, 4, 5, 7, 9, 11];

    // C, G, Am, F, C, G, F, G: bright and on the move.
    public static readonly Tune Play = new(MusicLoop.Play, 116,
        [(48, false), (43, false), (45, true), (41, false), (48, false), (43, false), (41, false), (43, false)],
        [
            5, H, 3, 5, 8, H, 5, 3,
            2, H, 5, H, 7, 5, 4, 2,
            3, H, 6, H, 8, 6, 5, 3,
            4, H, 6, 8, 6, H, 5, H,
            5, H, 3, 5, 8, H, 9, 8,
            7, H, 5, H, 2, 4, 5, 7,
            6, H, 8, 6, 4, H, 6, 5,
            5, H, H, H, 2, 0, 0, 0,
        ], Drums: true, Lead: Wave.Square, LeadGain: 0.11);

    // C, Am, F, G twice: slower and softer, for waiting in the menus.
    public static readonly Tune Menu = new(MusicLoop.Menu, 92,
        [(48, false), (45, true), (41, false), (43, false), (48, false), (45, true), (41, false), (43, false)],
        [
            3, H, H, 5, H, H, 3, 2,
            1, H, H, 3, H, H, 6, H,
            4, H, H, 6, H, H, 8, H,
            7, H, H, H, 5, H, 0, 0,
            5, H, H, 8, H, H, 7, 6,
            5, H, H, 3, H, H, 1, H,
            4, H, 6, H, 5, H, 4, H,
            2, H, H, H, 0, 0, 0, 0,
        ], Drums: false, Lead: Wave.Triangle, LeadGain: 0.2);

    public static readonly Tune[] All = [Menu, Play];

    /// <summary>The loop's samples: its bars exactly, to be played round and round.</summary>
    public static float[] Render(Tune tune)
    {
        var beat = 60.0 / tune.Bpm;
        var eighth = beat / 2;
        var bars = tune.Chords.Length;
        var buffer = new float[(int)System.Math.Round(bars * 4 * beat * Synth.SampleRate)];
        for (var bar = 0; bar < bars; bar++)
        {
            var (root, minor) = tune.Chords[bar];
            var at = bar * 4 * beat;
            chord(buffer, at, beat, root, minor, tune.Drums);
            if (tune.Drums) drums(buffer, at, beat, bar);
        }
        melody(buffer, tune, eighth);
        return buffer;
    }

    private static void chord(float[] b, double at, double beat, int root, bool minor, bool busy)
    {
        var bass = new Voice(Wave.Triangle, new Envelope(0.005, 0.25, 0.5, 0.04), 0.3);
        for (var k = 0; k < 4; k++)
        {
            // Root on the beat, and an octave bounce on the off-beats of the game's loop.
            var note = root + (busy && k % 2 == 1 ? 12 : 0);
            Synth.Tone(b, at + k * beat, beat * 0.9, Synth.Midi(note), Synth.Midi(note), bass, wrap: true);
        }
        int[] tones = [0, minor ? 3 : 4, 7, 12];
        var arp = new Voice(Wave.Sine, new Envelope(0.004, 0.12, 0.1, 0.03), busy ? 0.07 : 0.09);
        var step = beat / (busy ? 4 : 2);
        var steps = busy ? 16 : 8;
        for (var k = 0; k < steps; k++)
        {
            var note = root + 24 + tones[k % tones.Length];
            Synth.Tone(b, at + k * step, step * 1.6, Synth.Midi(note), Synth.Midi(note), arp, wrap: true);
        }
    }

    private static void drums(float[] b, double at, double beat, int bar)
    {
        var kick = new Voice(Wave.Sine, new Envelope(0.001, 0.08, 0, 0.03), 0.45);
        var snare = new Voice(Wave.Noise, new Envelope(0.001, 0.06, 0, 0.03), 0.14) { Seed = (uint)(101 + bar) };
        var hat = new Voice(Wave.Noise, new Envelope(0.001, 0.012, 0, 0.01), 0.05) { Seed = (uint)(202 + bar) };
        for (var k = 0; k < 4; k++)
        {
            var t = at + k * beat;
            if (k % 2 == 0) Synth.Tone(b, t, 0.16, 120, 45, kick, wrap: true);
            else Synth.Tone(b, t, 0.14, 0, 0, snare, wrap: true);
            Synth.Tone(b, t + beat / 2, 0.04, 0, 0, hat, wrap: true);
        }
    }

    private static void melody(float[] b, Tune tune, double eighth)
    {
        var lead = new Voice(tune.Lead, new Envelope(0.01, 0.3, 0.55, 0.05), tune.LeadGain) { Duty = 0.3, VibratoDepth = 0.004, VibratoRate = 5.5 };
        var notes = tune.Melody;
        for (var i = 0; i < notes.Length; i++)
        {
            if (notes[i] <= 0) continue;
            var length = 1;
            while (i + length < notes.Length && notes[i + length] == Tune.Hold) length++;
            var degree = notes[i] - 1;
            var note = 60 + 12 * (degree / 7) + major[degree % 7];
            Synth.Tone(b, i * eighth, length * eighth * 0.95, Synth.Midi(note), Synth.Midi(note), lead, wrap: true);
        }
    }
}
