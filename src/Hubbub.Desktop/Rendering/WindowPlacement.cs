using System.Globalization;
using Hubbub.Client.App.Settings;
using Hubbub.Engine.Platform;

namespace Hubbub.Desktop.Rendering;

/// <summary>
/// Where the window was and how big, and whether it was full screen: what the profile's
/// preferences keep so that the next start opens the window as the player left it. The size and
/// position are the window's own (when full screen, the ones it comes back to).
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    /// <summary>The smallest window the game opens.</summary>
    public const int MinWidth = 320, MinHeight = 180;

    private const int MaxSide = 16384;
    private const string WidthKey = "windowWidth", HeightKey = "windowHeight", XKey = "windowX", YKey = "windowY", FullscreenKey = "windowFullscreen";

    /// <summary>
    /// The placement kept in <paramref name="preferences"/>, or null when none was kept. A value
    /// that is no number, or a size out of range, is logged and the whole placement is ignored.
    /// </summary>
    public static WindowPlacement? Read(Preferences? preferences)
    {
        if (preferences == null || !preferences.HasKey(WidthKey) || !preferences.HasKey(HeightKey)) return null;
        if (!Number(preferences, WidthKey, out var width) || !Number(preferences, HeightKey, out var height)
            || !Number(preferences, XKey, out var x) || !Number(preferences, YKey, out var y))
            return null;
        if (width is not (>= MinWidth and <= MaxSide) || height is not (>= MinHeight and <= MaxSide))
        {
            Log.Warning($"window size {width}x{height} in the preferences ignored: a side is out of range");
            return null;
        }
        var fullscreen = preferences.GetString(FullscreenKey);
        if (fullscreen is not (null or "true" or "false"))
        {
            Log.Warning($"window full-screen setting \"{fullscreen}\" in the preferences ignored: it is neither true nor false");
            fullscreen = null;
        }
        return new WindowPlacement(width!.Value, height!.Value, x, y, fullscreen == "true");
    }

    /// <summary>
    /// This placement on a display whose usable area is <paramref name="area"/>: a size the area
    /// has no room for is reduced to the same shape as large as fits, and a window so reduced is
    /// moved as far as it takes to lie inside the area; a placement that fits stays as it is.
    /// </summary>
    public WindowPlacement FitIn(DisplayArea area)
    {
        var size = new WindowSize(Width, Height);
        var fitted = size.FitIn(new WindowSize(area.Width, area.Height));
        if (fitted == size) return this;
        var width = Math.Max(MinWidth, fitted.Width);
        var height = Math.Max(MinHeight, fitted.Height);
        int? x = X is { } px ? Math.Clamp(px, area.X, Math.Max(area.X, area.X + area.Width - width)) : null;
        int? y = Y is { } py ? Math.Clamp(py, area.Y, Math.Max(area.Y, area.Y + area.Height - height)) : null;
        return this with { Width = width, Height = height, X = x, Y = y };
    }

    /// <summary>Keeps this placement in <paramref name="preferences"/> (in memory until it is saved).</summary>
    public void Write(Preferences preferences)
    {
        preferences.SetString(WidthKey, Width.ToString(CultureInfo.InvariantCulture));
        preferences.SetString(HeightKey, Height.ToString(CultureInfo.InvariantCulture));
        if (X is { } x) preferences.SetString(XKey, x.ToString(CultureInfo.InvariantCulture));
        else preferences.DeleteKey(XKey);
        if (Y is { } y) preferences.SetString(YKey, y.ToString(CultureInfo.InvariantCulture));
        else preferences.DeleteKey(YKey);
        preferences.SetString(FullscreenKey, Fullscreen ? "true" : "false");
    }

    // An absent key is no number and no error; a present one must be a whole number.
    private static bool Number(Preferences preferences, string key, out int? value)
    {
        value = null;
        var text = preferences.GetString(key);
        if (text == null) return true;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && Math.Abs((long)n) <= MaxSide * 4L)
        {
            value = n;
            return true;
        }
        Log.Warning($"window placement in the preferences ignored: {key} is \"{text}\", not a whole number");
        return false;
    }
}
