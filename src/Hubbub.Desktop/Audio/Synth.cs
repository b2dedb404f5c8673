namespace Hubbub.Desktop.Audio;

/// <summary>The shapes an oscillator makes.</summary>
internal enum Wave
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// A note's loudness over its length: a straight rise over <see cref="Attack"/> seconds, a fall to
/// <see cref="Sustain"/> with the time constant <see cref="Decay"/>, and a straight fall to
/// silence over the last <see cref="Release"/> seconds, so that no note ends in a click.
/// </summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A plucked note: quick rise, falling away.</summary>
    public static readonly Envelope Pluck = new(0.004, 0.08, 0, 0.02);

    /// <summary>A held note: soft rise, mostly kept.</summary>
    public static readonly Envelope Held = new(0.02, 0.2, 0.6, 0.05);

    public double At(double t, double length)
    {
        if (t < 0 || t >= length) return 0;
        var a = Attack > 0 && t < Attack ? t / Attack : 1;
        var d = Decay > 0 ? Sustain + (1 - Sustain) * System.Math.Exp(-System.Math.Max(0, t - Attack) / Decay) : 1;
        var left = length - t;
        var r = Release > 0 && left < Release ? left / Release : 1;
        return a * d * r;
    }
}

/// <summary>One note for <see cref="Synth.Tone"/>: what it sounds like and how it moves.</summary>
internal readonly record struct Voice(Wave Wave, Envelope Envelope, double Gain)
{
    /// <summary>The pulse width of a square wave (0.5 is square).</summary>
    public double Duty { get; init; } = 0.5;

    /// <summary>Vibrato depth as a fraction of the pitch, and its rate in Hz.</summary>
    public double VibratoDepth { get; init; }

    public double VibratoRate { get; init; } = 6;

    /// <summary>The seed of a noise voice: the same seed, the same noise.</summary>
    public uint Seed { get; init; } = 0x9E3779B9;
}

/// <summary>
/// The building blocks of the game's sounds, on plain float buffers at <see cref="SampleRate"/>:
/// oscillators with a pitch glide, envelopes, noise from a fixed seed and one-pole filters. Nothing
/// reads a clock or a random source, so every render of a recipe gives the same samples.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 22050;

    public static float[] Buffer(double seconds) => new float[(int)System.Math.Round(seconds * SampleRate)];

    /// <summary>The frequency of MIDI note <paramref name="note"/> (69 is A 440 Hz).</summary>
    public static double Midi(double note) => 440 * System.Math.Pow(2, (note - 69) / 12);

    /// <summary>
    /// Adds a note to <paramref name="into"/> from <paramref name="start"/> seconds for
    /// <paramref name="length"/> seconds, gliding from <paramref name="from"/> to <paramref name="to"/> Hz
    /// (evenly in pitch). With <paramref name="wrap"/> a tail past the end goes on at the start, so a
    /// loop joins without a seam; otherwise it is cut.
    /// </summary>
    public static void Tone(float[] into, double start, double length, double from, double to, Voice voice, bool wrap = false)
    {
        var first = (int)System.Math.Round(start * SampleRate);
        var count = (int)System.Math.Round(length * SampleRate);
        var phase = 0.0;
        var noise = voice.Seed == 0 ? 1u : voice.Seed;
        var ratio = from > 0 && to > 0 ? System.Math.Log(to / from) : 0;
        for (var i = 0; i < count; i++)
        {
            var at = first + i;
            if (at >= into.Length)
            {
                if (!wrap) break;
                at %= into.Length;
            }
            var t = i / (double)SampleRate;
            var f = from * System.Math.Exp(ratio * (i / (double)count));
            if (voice.VibratoDepth > 0) f *= 1 + voice.VibratoDepth * System.Math.Sin(2 * System.Math.PI * voice.VibratoRate * t);
            phase += f / SampleRate;
            phase -= System.Math.Floor(phase);
            double s;
            switch (voice.Wave)
            {
                case Wave.Square:
                    s = phase < voice.Duty ? 0.8 : -0.8;
                    break;
                case Wave.Triangle:
                    s = 4 * System.Math.Abs(phase - 0.5) - 1;
                    break;
                case Wave.Saw:
                    s = 0.8 * (2 * phase - 1);
                    break;
                case Wave.Noise:
                    noise ^= noise << 13;
                    noise ^= noise >> 17;
                    noise ^= noise << 5;
                    s = noise / (double)uint.MaxValue * 2 - 1;
                    break;
                default:
                    s = System.Math.Sin(2 * System.Math.PI * phase);
                    break;
            }
            into[at] += (float)(s * voice.Gain * voice.Envelope.At(t, length));
        }
    }

    /// <summary>A one-pole low-pass from <paramref name="start"/> to <paramref name="start"/> + <paramref name="length"/> seconds (all of it when length is 0).</summary>
    public static void LowPass(float[] buffer, double cutoff, double start = 0, double length = 0) =>
        onePole(buffer, cutoff, start, length, keepHigh: false);

    /// <summary>A one-pole high-pass over the same span as <see cref="LowPass"/>.</summary>
    public static void HighPass(float[] buffer, double cutoff, double start = 0, double length = 0) =>
        onePole(buffer, cutoff, start, length, keepHigh: true);

    // One pole: follows the signal's low part over the span and keeps that, or what is above it.
    private static void onePole(float[] buffer, double cutoff, double start, double length, bool keepHigh)
    {
        var a = (float)(1 - System.Math.Exp(-2 * System.Math.PI * cutoff / SampleRate));
        var (from, to) = span(buffer, start, length);
        var low = 0f;
        for (var i = from; i < to; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] = keepHigh ? buffer[i] - low : low;
        }
    }

    /// <summary>Brings the last <paramref name="seconds"/> down to silence.</summary>
    public static void FadeOut(float[] buffer, double seconds)
    {
        var n = System.Math.Min(buffer.Length, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++) buffer[buffer.Length - 1 - i] *= i / (float)n;
    }

    /// <summary>The buffer as signed 16-bit little-endian PCM; samples beyond full scale are held at it.</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)System.Math.Clamp((int)System.Math.Round(samples[i] * short.MaxValue), -short.MaxValue, short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    private static (int From, int To) span(float[] buffer, double start, double length)
    {
        var from = System.Math.Clamp((int)(start * SampleRate), 0, buffer.Length);
        var to = length <= 0 ? buffer.Length : System.Math.Clamp(from + (int)(length * SampleRate), 0, buffer.Length);
        return (from, to);
    }
}
