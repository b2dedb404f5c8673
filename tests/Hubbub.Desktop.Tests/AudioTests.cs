/*
 * Renders synthesised sound effects and music loops to samples and checks them as numbers, without
 * a sound device. The two theories get names from the recipe and tune lists, look the entry up
 * again, render it and check its length and ending, sharing one helper for loudness and clipping.
 * The mixer tests give GameAudio a loader that throws NoAudioHardwareException, so they cover the
 * silent path and the handling of levels.
 */
using Hubbub.Client.App.Audio;
using Hubbub.Desktop.Audio;
using Hubbub.Engine.Platform;
using Microsoft.Xna.Framework.Audio;
using Cue = Hubbub.Client.App.Audio.Cue;

namespace Hubbub.Desktop.Tests;

public sealed class AudioTests
{
    /// <summary>
    /// The rows carry the cue's name, and the test finds the recipe again with Single, so two
    /// recipes for one cue fail as well.
    /// </summary>
    public static TheoryData<string> Effects() => new(SoundRecipes.All.Select(r => r.Cue.ToString()));

    public static TheoryData<string> Loops() => new(MusicLoops.All.Select(t => t.Loop.ToString()));

    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectIsHeardUnclippedWithinItsLengthAndEndsQuietly(string name)
    {
        var recipe = SoundRecipes.All.Single(r => r.Cue.ToString() == name);
        var samples = recipe.Make();

        Assert.Equal((int)System.Math.Round(recipe.Seconds * Synth.SampleRate), samples.Length);
        AssertAudibleAndUnclipped(samples);
        // The last 5 ms fade out: no click when the sound stops.
        Assert.All(samples[^(Synth.SampleRate / 200)..], s => Assert.True(System.Math.Abs(s) < 0.02f));
        // A second rendering must match sample for sample, so a recipe that uses noise needs a
        // repeatable source.
        Assert.Equal(samples, recipe.Make());
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void EveryMusicLoopIsWholeBarsUnclippedAndJoinsWithoutAJump(string name)
    {
        var tune = MusicLoops.All.Single(t => t.Loop.ToString() == name);
        var samples = MusicLoops.Render(tune);

        // A chord lasts one bar of four beats of 60 / Bpm seconds: 8 chords at 120 bpm make 8 * 4
        // * 0.5 = 16 seconds.
        Assert.Equal((int)System.Math.Round(tune.Chords.Length * 4 * 60.0 / tune.Bpm * Synth.SampleRate), samples.Length);
        AssertAudibleAndUnclipped(samples);
        // Round the loop, the last sample runs into the first as any two neighbours do.
        var largestStep = 0f;
        for (var i = 1; i < samples.Length; i++) largestStep = System.Math.Max(largestStep, System.Math.Abs(samples[i] - samples[i - 1]));
        Assert.True(System.Math.Abs(samples[0] - samples[^1]) <= largestStep);
        // Tune.Hold is the lowest value allowed in a melody and 14 the highest, both included.
        Assert.All(tune.Melody, n => Assert.InRange(n, Tune.Hold, 14));
    }

    private static void AssertAudibleAndUnclipped(float[] samples)
    {
        var peak = samples.Max(System.Math.Abs);
        // The peak alone would pass a single loud sample in silence; the rms needs sound over the
        // whole length. Squaring as double keeps the long sum precise.
        var rms = System.Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.InRange(peak, 0.1f, 0.98f);
        Assert.True(rms > 0.01, $"rms {rms}");
        Assert.DoesNotContain(samples, float.IsNaN);
    }

    [Fact]
    public void WithoutAnAudioDeviceTheMixerSaysSoOnceAndStaysSilent()
    {
        // Only this thread's lines: window tests beside this one open mixers of their own.
        var lines = new List<LogEntry>();
        Log.RedirectThisThread(lines.Add);
        try
        {
            var loads = 0;
            using var audio = new GameAudio(AudioLevels.Default, (_, _) =>
            {
                loads++;
                throw new NoAudioHardwareException("OpenAL device could not be initialized");
            });
            // The loader must have failed before the frames below run, or the mixer could still be
            // waiting for its sounds.
            Assert.True(SpinWait.SpinUntil(() => audio.Making.IsCompleted, TimeSpan.FromSeconds(30)));

            for (var frame = 0; frame < 10; frame++)
            {
                audio.Update(1 / 60.0);
                audio.Music(MusicLoop.Play);
                audio.Play(Cue.Jump, true);
            }
            audio.Apply(10, 10, false);
            audio.Update(1 / 60.0);

            Assert.True(audio.Silent);
            Assert.False(audio.Ready);
            // Ten frames of requests and a change of levels must not start another load after the
            // first failure.
            Assert.Equal(1, loads);
            var line = Assert.Single(lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.StartsWith("audio: no audio device", line.Message, StringComparison.Ordinal);
        }
        finally
        {
            Log.RedirectThisThread(null);
        }
    }

    [Fact]
    public void LevelsAreHeldWithinRangeAndChangedAtOnce()
    {
        using var audio = new GameAudio(new AudioLevels(150, -3, false), (_, _) => throw new NoAudioHardwareException("none"));
        // Levels out of range are held to the nearest end: 150 becomes 100 and -3 becomes 0.
        Assert.Equal(new AudioLevels(100, 0, false), audio.Levels);

        IAudioLevels levels = audio;
        levels.Apply(40, 60, true);
        Assert.Equal(new AudioLevels(40, 60, true), levels.Levels);
    }
}
