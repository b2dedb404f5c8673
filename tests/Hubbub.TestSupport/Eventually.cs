using System.Diagnostics;

namespace Hubbub.TestSupport;

/// <summary>
/// Waits for state that another thread or process brings about and that no message announces. The
/// bound only keeps a broken build from hanging: a passing run returns as soon as the condition holds.
/// </summary>
public static class Eventually
{
    public static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(10);

    public static readonly TimeSpan DefaultEvery = TimeSpan.FromMilliseconds(10);

    /// <summary>Answers whether <paramref name="condition"/> came true within the bound, looking again <paramref name="every"/> while it does not.</summary>
    public static bool Holds(Func<bool> condition, TimeSpan? bound = null, TimeSpan? every = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= (bound ?? DefaultBound)) return false;
            Thread.Sleep(every ?? DefaultEvery);
        }
        return true;
    }

    /// <summary>The same as <see cref="Holds"/> without holding a thread between looks.</summary>
    public static async Task<bool> HoldsAsync(Func<bool> condition, TimeSpan? bound = null, TimeSpan? every = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= (bound ?? DefaultBound)) return false;
            await Task.Delay(every ?? DefaultEvery);
        }
        return true;
    }

    /// <summary>The same as <see cref="HoldsAsync(Func{bool}, TimeSpan?, TimeSpan?)"/> for a condition that must be asked for.</summary>
    public static async Task<bool> HoldsAsync(Func<Task<bool>> condition, TimeSpan? bound = null, TimeSpan? every = null)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed >= (bound ?? DefaultBound)) return false;
            await Task.Delay(every ?? DefaultEvery);
        }
        return true;
    }
}
