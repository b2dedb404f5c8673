/*
 * Each effect is drawn on demand into a fresh, silent float buffer, which `SoundBank.Make` turns
 * into 16-bit PCM and stores at the index of its cue. A recipe mixes notes in with `Synth.Tone`,
 * which adds to what is there, and shapes them with filters that rewrite the buffer in place. The
 * order of calls inside a recipe is therefore part of its sound: a filter touches what was added
 * before it and leaves later notes alone. Times are in seconds from the start of the effect, and a
 * note running past the buffer is cut, since no recipe here asks for wrapping.
 */
using Hubbub.Client.App.Audio;

namespace Hubbub.Desktop.Audio;

/// <summary>One effect: how long it is at most and how it is made.</summary>
internal sealed record SoundRecipe(Cue Cue, double Seconds, Action<float[]> Render)
{
    /// <summary>
    /// Allocates a new buffer on each call, so the caller owns the result. The closing fade covers
    /// 220 samples (0.01 s) and multiplies the very last one by 0.
    /// </summary>
    public float[] Make()
    {
        var buffer = Synth.Buffer(Seconds);
        Render(buffer);
        // Whatever a recipe leaves at its end is taken down, so that no effect stops in a click.
        Synth.FadeOut(buffer, 0.01);
        return buffer;
    }
}

/// <summary>
/// The game's effects, one small recipe each: short, bright and round rather than harsh, so that
/// a busy game with four players stays pleasant. Pitches are in Hz or as MIDI notes.
/// </summary>
internal static class SoundRecipes
{
    private static readonly Voice blip = new(Wave.Triangle, Envelope.Pluck, 0.5);

    /// <summary>
    /// A cue left out of this list keeps a null entry in the sound bank, and of two recipes for one
    /// cue the later would win.
    /// </summary>
    public static readonly SoundRecipe[] All =
    [
        new(Cue.Jump, 0.18, b =>
        {
            // The glide is even in pitch, not in Hz: halfway through it has reached about 461 Hz,
            // the geometric mean of 280 and 760.
            Synth.Tone(b, 0, 0.16, 280, 760, new Voice(Wave.Square, new Envelope(0.004, 0.07, 0, 0.03), 0.3) { Duty = 0.25 });
            Synth.LowPass(b, 3500);
        }),
        new(Cue.Shot, 0.2, b =>
        {
            // Noise ignores pitch, so both frequencies are 0; `Tone` then skips the logarithm of
            // their ratio.
            Synth.Tone(b, 0, 0.05, 0, 0, new Voice(Wave.Noise, new Envelope(0.001, 0.02, 0, 0.01), 0.45));
            // Runs before the square is added, so it thins the noise alone and the glide keeps its
            // low end down to 180 Hz.
            Synth.HighPass(b, 1500);
            Synth.Tone(b, 0, 0.18, 1100, 180, new Voice(Wave.Square, new Envelope(0.002, 0.06, 0, 0.03), 0.25) { Duty = 0.3 });
        }),
        new(Cue.Hit, 0.16, b =>
        {
            Synth.Tone(b, 0, 0.12, 0, 0, new Voice(Wave.Noise, new Envelope(0.001, 0.035, 0, 0.02), 0.7) { Seed = 7 });
            Synth.LowPass(b, 1400);
            Synth.Tone(b, 0, 0.15, 200, 80, new Voice(Wave.Sine, new Envelope(0.002, 0.05, 0, 0.03), 0.6));
        }),
        new(Cue.Death, 0.7, b =>
        {
            double[] notes = [76, 72, 67, 60];
            for (var i = 0; i < notes.Length; i++)
            {
                // Notes start 0.1 s apart but last 0.14 s, so each overlaps the next by 0.04 s.
                Synth.Tone(b, i * 0.1, 0.14, Synth.Midi(notes[i]), Synth.Midi(notes[i]), new Voice(Wave.Triangle, Envelope.Pluck, 0.45));
            }
            Synth.Tone(b, 0.38, 0.3, Synth.Midi(55), Synth.Midi(43), new Voice(Wave.Square, new Envelope(0.005, 0.15, 0.2, 0.1), 0.18) { VibratoDepth = 0.03, VibratoRate = 9 });
            Synth.LowPass(b, 3000);
        }),
        new(Cue.CandyGood, 0.26, b =>
        {
            Synth.Tone(b, 0, 0.08, Synth.Midi(84), Synth.Midi(84), blip);
            // `Voice` is a value type, so `with` makes a copy and the shared blip keeps its gain
            // of 0.5.
            Synth.Tone(b, 0.07, 0.18, Synth.Midi(91), Synth.Midi(91), blip with { Gain = 0.45 });
            Synth.Tone(b, 0.07, 0.18, Synth.Midi(96), Synth.Midi(96), new Voice(Wave.Sine, Envelope.Pluck, 0.2));
        }),
        new(Cue.CandyBad, 0.3, b =>
        {
            Synth.Tone(b, 0, 0.12, Synth.Midi(58), Synth.Midi(57), new Voice(Wave.Square, new Envelope(0.004, 0.1, 0.4, 0.02), 0.22));
            Synth.Tone(b, 0.13, 0.16, Synth.Midi(53), Synth.Midi(51), new Voice(Wave.Square, new Envelope(0.004, 0.1, 0.4, 0.04), 0.22));
            Synth.LowPass(b, 1800);
        }),
        new(Cue.BombPassed, 0.16, b =>
        {
            Synth.Tone(b, 0, 0.14, 420, 980, new Voice(Wave.Triangle, new Envelope(0.003, 0.08, 0, 0.03), 0.5));
            Synth.Tone(b, 0, 0.02, 0, 0, new Voice(Wave.Noise, new Envelope(0.001, 0.006, 0, 0.005), 0.3) { Seed = 11 });
        }),
        new(Cue.BombExploded, 1.0, b =>
        {
            Synth.Tone(b, 0, 0.95, 0, 0, new Voice(Wave.Noise, new Envelope(0.002, 0.25, 0, 0.2), 0.7) { Seed = 23 });
            // The rumble darkens as it dies away.
            Synth.LowPass(b, 2400, 0, 0.15);
            // A length of 0 means up to the end of the buffer. It takes over at sample 3307, just
            // where the pass above stops, so no sample is filtered twice.
            Synth.LowPass(b, 700, 0.15, 0);
            Synth.Tone(b, 0, 0.7, 110, 32, new Voice(Wave.Sine, new Envelope(0.003, 0.25, 0, 0.1), 0.35));
        }),
        new(Cue.BlockWarning, 0.24, b =>
        {
            var beep = new Voice(Wave.Square, new Envelope(0.003, 0.05, 0.5, 0.01), 0.16) { Duty = 0.4 };
            Synth.Tone(b, 0, 0.07, 988, 988, beep);
            Synth.Tone(b, 0.12, 0.07, 988, 988, beep);
            Synth.LowPass(b, 4000);
        }),
        new(Cue.BlockVanished, 0.38, b =>
        {
            Synth.Tone(b, 0, 0.34, 0, 0, new Voice(Wave.Noise, new Envelope(0.005, 0.1, 0.1, 0.05), 0.55) { Seed = 41 });
            Synth.LowPass(b, 1100);
            Synth.Tone(b, 0, 0.3, 330, 110, new Voice(Wave.Triangle, new Envelope(0.004, 0.1, 0, 0.05), 0.35));
        }),
        new(Cue.Spring, 0.42, b =>
        {
            Synth.Tone(b, 0, 0.4, 190, 620, new Voice(Wave.Sine, new Envelope(0.003, 0.14, 0.1, 0.06), 0.5) { VibratoDepth = 0.08, VibratoRate = 18 });
            // Exactly an octave above the note before at both ends, with the same length and
            // vibrato, so the two stay locked together; change them as a pair.
            Synth.Tone(b, 0, 0.4, 380, 1240, new Voice(Wave.Triangle, new Envelope(0.003, 0.1, 0, 0.06), 0.12) { VibratoDepth = 0.08, VibratoRate = 18 });
        }),
        new(Cue.ClockTick, 0.07, b =>
        {
            Synth.Tone(b, 0, 0.06, 1480, 1400, new Voice(Wave.Sine, new Envelope(0.001, 0.018, 0, 0.01), 0.45));
            Synth.Tone(b, 0, 0.01, 0, 0, new Voice(Wave.Noise, new Envelope(0.0005, 0.003, 0, 0.003), 0.2) { Seed = 3 });
        }),
        new(Cue.GameWon, 1.1, b =>
        {
            double[] notes = [72, 76, 79, 84];
            for (var i = 0; i < notes.Length; i++)
            {
                var last = i == notes.Length - 1;
                var length = last ? 0.6 : 0.13;
                Synth.Tone(b, i * 0.12, length, Synth.Midi(notes[i]), Synth.Midi(notes[i]), new Voice(Wave.Square, new Envelope(0.004, last ? 0.3 : 0.08, last ? 0.3 : 0.2, 0.06), 0.14) { Duty = 0.25, VibratoDepth = last ? 0.006 : 0 });
                Synth.Tone(b, i * 0.12, length, Synth.Midi(notes[i] - 12), Synth.Midi(notes[i] - 12), new Voice(Wave.Triangle, new Envelope(0.004, 0.2, 0.3, 0.06), 0.22));
            }
            // 0.36 s is when the last of the four notes starts (3 * 0.12), so these two fill out
            // its chord. Changing the spacing or the number of notes means moving them too.
            Synth.Tone(b, 0.36, 0.7, Synth.Midi(64), Synth.Midi(64), new Voice(Wave.Triangle, new Envelope(0.01, 0.3, 0.3, 0.1), 0.12));
            Synth.Tone(b, 0.36, 0.7, Synth.Midi(67), Synth.Midi(67), new Voice(Wave.Triangle, new Envelope(0.01, 0.3, 0.3, 0.1), 0.12));
            Synth.LowPass(b, 5000);
        }),
        new(Cue.GameLost, 1.0, b =>
        {
            double[] notes = [67, 66, 65];
            for (var i = 0; i < notes.Length; i++)
            {
                Synth.Tone(b, i * 0.2, 0.22, Synth.Midi(notes[i]), Synth.Midi(notes[i]), new Voice(Wave.Triangle, new Envelope(0.01, 0.15, 0.4, 0.04), 0.4));
            }
            // Starts at 3 * 0.2 s, as the next step of the descent, and sags by one and a half
            // semitones; `Midi` accepts fractional notes.
            Synth.Tone(b, 0.6, 0.38, Synth.Midi(64), Synth.Midi(62.5), new Voice(Wave.Triangle, new Envelope(0.01, 0.3, 0.5, 0.12), 0.4) { VibratoDepth = 0.012, VibratoRate = 5 });
            Synth.LowPass(b, 2500);
        }),
        new(Cue.ButtonPress, 0.06, b =>
        {
            // Ends 0.01 s before the buffer does, so the closing fade falls on silence.
            Synth.Tone(b, 0, 0.05, 720, 640, new Voice(Wave.Triangle, new Envelope(0.001, 0.015, 0, 0.01), 0.45));
        }),
        new(Cue.Toast, 0.42, b =>
        {
            var chime = new Voice(Wave.Sine, new Envelope(0.004, 0.12, 0, 0.05), 0.35);
            Synth.Tone(b, 0, 0.2, Synth.Midi(79), Synth.Midi(79), chime);
            Synth.Tone(b, 0.1, 0.3, Synth.Midi(84), Synth.Midi(84), chime);
            Synth.Tone(b, 0.1, 0.3, Synth.Midi(96), Synth.Midi(96), chime with { Gain = 0.06 });
        }),
        new(Cue.MatchFound, 0.62, b =>
        {
            double[] notes = [72, 79, 84, 88];
            for (var i = 0; i < notes.Length; i++)
            {
                // With starts 0.08 s apart and 0.3 s lengths, all four notes sound together from
                // 0.24 to 0.3 s.
                Synth.Tone(b, i * 0.08, 0.3, Synth.Midi(notes[i]), Synth.Midi(notes[i]), new Voice(Wave.Triangle, new Envelope(0.003, 0.12, 0.1, 0.05), 0.3));
                Synth.Tone(b, i * 0.08, 0.3, Synth.Midi(notes[i] + 12), Synth.Midi(notes[i] + 12), new Voice(Wave.Sine, new Envelope(0.003, 0.08, 0, 0.05), 0.08));
            }
        }),
    ];
}
