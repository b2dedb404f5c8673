using System.Globalization;
using Hubbub.Engine.Platform;

namespace Hubbub.Client.App.Audio;

/// <summary>
/// How loud the music and the effects are (0 to 100 each) and whether everything is muted, as the
/// profile's preferences keep them. A value that is missing takes its default; one that cannot be
/// read is logged and takes its default too, so a damaged preferences file never silences or
/// deafens the game.
/// </summary>
public readonly record struct AudioLevels(int Music, int Effects, bool Muted)
{
    public const string MusicKey = "musicVolume";
    public const string EffectsKey = "effectsVolume";
    public const string MutedKey = "audioMuted";

    public const int DefaultMusic = 70;
    public const int DefaultEffects = 80;

    public static readonly AudioLevels Default = new(DefaultMusic, DefaultEffects, false);

    /// <summary>The levels kept in <paramref name="preferences"/>; the defaults where there are none.</summary>
    public static AudioLevels Read(Preferences? preferences)
    {
        if (preferences == null) return Default;
        return new AudioLevels(
            readLevel(preferences, MusicKey, DefaultMusic),
            readLevel(preferences, EffectsKey, DefaultEffects),
            readMuted(preferences));
    }

    /// <summary>Keeps the levels in <paramref name="preferences"/> (saving is the caller's).</summary>
    public void Write(Preferences preferences)
    {
        preferences.SetString(MusicKey, Music.ToString(CultureInfo.InvariantCulture));
        preferences.SetString(EffectsKey, Effects.ToString(CultureInfo.InvariantCulture));
        preferences.SetString(MutedKey, Muted ? "true" : "false");
    }

    /// <summary>The same levels held within 0 to 100.</summary>
    public AudioLevels Clamped() => new(System.Math.Clamp(Music, 0, 100), System.Math.Clamp(Effects, 0, 100), Muted);

    private static int readLevel(Preferences preferences, string key, int fallback)
    {
        var text = preferences.GetString(key);
        if (text == null) return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value <= 100) return value;
        Log.Warning($"audio: preference {key} is '{text}', not a whole number from 0 to 100; using {fallback}");
        return fallback;
    }

    private static bool readMuted(Preferences preferences)
    {
        var text = preferences.GetString(MutedKey);
        switch (text)
        {
            case null:
            case "false":
                return false;
            case "true":
                return true;
            default:
                Log.Warning($"audio: preference {MutedKey} is '{text}', not true or false; using false");
                return false;
        }
    }
}

/// <summary>The mixer's levels, changed at once: what a settings screen calls.</summary>
public interface IAudioLevels
{
    /// <summary>The levels in use.</summary>
    AudioLevels Levels { get; }

    /// <summary>Sets the music and effects volume (0 to 100, held within that) and mute, heard from the next frame.</summary>
    void Apply(int music, int effects, bool muted);
}
