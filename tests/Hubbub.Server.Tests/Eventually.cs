using System.Diagnostics;

namespace Hubbub.Server.Tests;

/// <summary>
/// Waits for state that another thread brings about and that no message announces. The bound only
/// keeps a broken build from hanging: a passing run returns as soon as the condition holds.
/// </summary>
internal static class Eventually
{
    public static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(10);

    /// <summary>Answers whether <paramref name="condition"/> came true within the bound.</summary>
    public static async Task<bool> TrueAsync(Func<bool> condition, TimeSpan? bound = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = bound ?? DefaultBound;
        while (!condition())
        {
            if (clock.Elapsed > limit) return false;
            await Task.Delay(10);
        }
        return true;
    }
}
