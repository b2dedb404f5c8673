using System.Globalization;

namespace Hubbub.Client.App.Screens;

/// <summary>
/// The text of a small whole number, made once per number and then reused: the HUD writes the
/// clock every second and a score whenever it changes, and the frames that do it should allocate
/// nothing. Numbers outside the table are formatted every time, which is only slower.
/// </summary>
internal static class NumberText
{
    private const int Min = -999;
    private const int Max = 999;
    private static readonly string?[] texts = new string?[Max - Min + 1];

    /// <summary>Makes the texts of <paramref name="from"/> to <paramref name="to"/> now (within the table).</summary>
    public static void Prepare(int from, int to)
    {
        for (var n = Math.Max(from, Min); n <= Math.Min(to, Max); n++) Of(n);
    }

    /// <summary>The invariant-culture text of <paramref name="value"/>.</summary>
    public static string Of(long value)
    {
        if (value is < Min or > Max) return value.ToString(CultureInfo.InvariantCulture);
        // Two threads may both make a text the first time; either one is the same text.
        return texts[value - Min] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
