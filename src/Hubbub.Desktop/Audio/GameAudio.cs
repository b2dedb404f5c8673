using Hubbub.Client.App.Audio;
using Hubbub.Client.App.Replay;
using Hubbub.Engine.Platform;
using Microsoft.Xna.Framework.Audio;
using Cue = Hubbub.Client.App.Audio.Cue;

namespace Hubbub.Desktop.Audio;

/// <summary>
/// The window's mixer: effects through MonoGame's <see cref="SoundEffect"/>, the two music loops
/// as looped instances that fade into each other, at the profile's levels. The sounds are
/// synthesised on a worker thread when the window starts; until they are ready cues are dropped
/// and the music waits. A machine with no audio device (a CI box, Xvfb, no sound card) makes
/// MonoGame fail on first use: the mixer then logs one line and stays silent for good, and the game
/// plays on. It also watches a replay shown over the scene, holding its cues back across seeks.
/// </summary>
public sealed class GameAudio : ICueOutput, IAudioLevels, IDisposable
{
    /// <summary>Seconds a music loop takes to fade in or out.</summary>
    public const double FadeSeconds = 0.8;

    /// <summary>How loud another player's cue is beside one's own.</summary>
    public const float OthersGain = 0.45f;

    private readonly Func<byte[], int, SoundEffect> load;
    private readonly Task<SoundBank> making;
    private readonly SoundEffect?[] effects = new SoundEffect?[Enum.GetValues<Cue>().Length];
    private readonly SoundEffect?[] loopSounds = new SoundEffect?[Enum.GetValues<MusicLoop>().Length];
    private readonly SoundEffectInstance?[] loops = new SoundEffectInstance?[Enum.GetValues<MusicLoop>().Length];
    private readonly float[] gains = new float[Enum.GetValues<MusicLoop>().Length];
    private readonly float[] applied = new float[Enum.GetValues<MusicLoop>().Length];
    private readonly ReplayCues replayCues = new();
    private readonly ReplayOutput replayOutput;
    private AudioLevels levels;
    private MusicLoop wanted;
    private bool ready;
    private bool silent;
    private bool replayShown;

    /// <summary>Starts making the sounds; <paramref name="load"/> turns PCM into a MonoGame sound (tests put a failing one in).</summary>
    internal GameAudio(AudioLevels levels, Func<byte[], int, SoundEffect>? load = null)
    {
        this.levels = levels.Clamped();
        this.load = load ?? ((pcm, rate) => new SoundEffect(pcm, rate, AudioChannels.Mono));
        making = Task.Run(SoundBank.Make);
        replayOutput = new ReplayOutput(this);
    }

    /// <summary>The synthesis under way on its worker thread.</summary>
    internal Task Making => making;

    /// <summary>A mixer at the levels kept in <paramref name="preferences"/>.</summary>
    public static GameAudio Open(Preferences? preferences) => new(AudioLevels.Read(preferences));

    public AudioLevels Levels => levels;

    /// <summary>True once the sounds are loaded and playing is possible.</summary>
    public bool Ready => ready;

    /// <summary>True once the mixer found no audio device: nothing is heard, nothing is tried again.</summary>
    public bool Silent => silent;

    /// <summary>The loop being faded in, or last asked for.</summary>
    public MusicLoop Wanted => replayShown ? MusicLoop.Play : wanted;

    /// <summary>The fade position of each loop, 0 to 1.</summary>
    internal float GainOf(MusicLoop loop) => gains[(int)loop];

    public void Apply(int music, int effects, bool muted)
    {
        levels = new AudioLevels(music, effects, muted).Clamped();
        // Heard at once: the loops take the new level now, not at the next fade.
        for (var i = 0; i < applied.Length; i++) applied[i] = -1;
    }

    public void Play(Cue cue, bool own)
    {
        // The scene runs on unseen under a replay: only its screens' sounds are the viewer's.
        if (replayShown && cue is not (Cue.ButtonPress or Cue.Toast or Cue.MatchFound)) return;
        play(cue, own);
    }

    private void play(Cue cue, bool own)
    {
        if (!ready || silent || levels.Muted || levels.Effects == 0) return;
        var sound = effects[(int)cue];
        if (sound == null) return;
        var volume = levels.Effects / 100f * (own ? 1f : OthersGain);
        try
        {
            sound.Play(volume, 0f, 0f);
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped.
        }
        catch (Exception e) when (isNoDevice(e))
        {
            goSilent(e);
        }
    }

    public void Music(MusicLoop loop) => wanted = loop;

    /// <summary>
    /// Once a frame: loads the sounds when they are made, follows a replay shown over the scene
    /// (<paramref name="shown"/>, null when none) and moves the music's fades on by <paramref name="seconds"/>.
    /// </summary>
    public void Update(double seconds, ReplayPlayback? shown = null)
    {
        if (!ready && !silent && making.IsCompleted) loadAll();
        watchReplay(shown);
        if (!ready || silent) return;
        var step = (float)(System.Math.Clamp(seconds, 0, 0.25) / FadeSeconds);
        var target = Wanted;
        for (var i = 0; i < loops.Length; i++)
        {
            var instance = loops[i];
            if (instance == null) continue;
            var to = i == (int)target ? 1f : 0f;
            var gain = gains[i] < to ? System.Math.Min(to, gains[i] + step) : System.Math.Max(to, gains[i] - step);
            gains[i] = gain;
            var volume = levels.Muted ? 0f : gain * levels.Music / 100f;
            try
            {
                if (volume != applied[i])
                {
                    instance.Volume = volume;
                    applied[i] = volume;
                }
                if (gain > 0 && instance.State != SoundState.Playing) instance.Play();
                else if (gain == 0 && instance.State == SoundState.Playing) instance.Stop();
            }
            catch (Exception e) when (isNoDevice(e))
            {
                goSilent(e);
                return;
            }
        }
    }

    private void watchReplay(ReplayPlayback? shown)
    {
        replayShown = shown != null;
        replayCues.Observe(shown, replayOutput);
    }

    private void loadAll()
    {
        SoundBank bank;
        try
        {
            bank = making.Result;
        }
        catch (AggregateException e)
        {
            Log.Error($"audio: the sounds could not be made ({e.InnerException?.Message}); the game is silent");
            silent = true;
            return;
        }
        try
        {
            for (var i = 0; i < effects.Length; i++)
            {
                if (bank.Effects[i] is { } pcm) effects[i] = load(pcm, Synth.SampleRate);
            }
            for (var i = 0; i < loops.Length; i++)
            {
                if (bank.Loops[i] is not { } pcm) continue;
                var sound = load(pcm, Synth.SampleRate);
                loopSounds[i] = sound;
                var instance = sound.CreateInstance();
                instance.IsLooped = true;
                instance.Volume = 0;
                loops[i] = instance;
                applied[i] = 0;
            }
        }
        catch (Exception e) when (isNoDevice(e))
        {
            goSilent(e);
            return;
        }
        ready = true;
        Log.Info($"audio: {SoundRecipes.All.Length} effects and {MusicLoops.All.Length} music loops made in {bank.Milliseconds:0} ms off the frame thread; music {levels.Music}, effects {levels.Effects}{(levels.Muted ? ", muted" : "")}");
    }

    // What MonoGame throws where there is no device, no OpenAL library or no context to be had.
    private static bool isNoDevice(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or InvalidOperationException;

    private void goSilent(Exception e)
    {
        if (silent) return;
        silent = true;
        ready = false;
        Log.Warning($"audio: no audio device ({e.GetType().Name}: {e.Message}); the game is silent");
        release();
    }

    private void release()
    {
        for (var i = 0; i < loops.Length; i++)
        {
            try
            {
                loops[i]?.Dispose();
                loopSounds[i]?.Dispose();
            }
            catch (Exception e) when (isNoDevice(e))
            {
                // Gone with the device.
            }
            loops[i] = null;
            loopSounds[i] = null;
        }
        for (var i = 0; i < effects.Length; i++)
        {
            try
            {
                effects[i]?.Dispose();
            }
            catch (Exception e) when (isNoDevice(e))
            {
                // Gone with the device.
            }
            effects[i] = null;
        }
    }

    public void Dispose()
    {
        ready = false;
        release();
    }

    // The replay's own game cues, heard while the scene's are not.
    private sealed class ReplayOutput(GameAudio mixer) : ICueOutput
    {
        public void Play(Cue cue, bool own) => mixer.play(cue, own);

        public void Music(MusicLoop loop) { }
    }
}
