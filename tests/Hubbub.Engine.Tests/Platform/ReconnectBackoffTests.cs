using Hubbub.Engine.Platform;
using Hubbub.Engine.Runtime;

namespace Hubbub.Engine.Tests.Platform;

public sealed class ReconnectBackoffTests
{
    private const long Second = EngineTime.UnitsPerSecond;

    // Jitter 0 gives the shortest wait of each step (half the ceiling), a draw near 1 the longest.
    [Theory]
    [InlineData(0.0, new long[] { 0, 125, 250, 500, 1000, 2000, 2000, 2000 })]
    [InlineData(0.999999, new long[] { 0, 249, 499, 999, 1999, 3999, 3999, 3999 })]
    public void TheFirstRetryIsImmediateThenTheWaitsDoubleUpToTheCap(double draw, long[] expectedMs)
    {
        var backoff = new ReconnectBackoff(jitter: () => draw);
        var now = 0L;
        var waits = new List<long>();
        foreach (var _ in expectedMs)
        {
            var wait = backoff.NextDelay(now);
            waits.Add(wait * 1000 / Second);
            now += wait + Second / 100;
        }
        Assert.Equal(expectedMs, waits);
    }

    [Theory]
    [InlineData(3.0, 0)]   // held for the healthy time: the next loss is a first one again
    [InlineData(2.9, 500)] // opened but lost too soon: the streak goes on (fourth failure)
    public void AConnectionThatHeldStartsTheCountAgain(double heldSeconds, long expectedMs)
    {
        var backoff = new ReconnectBackoff(jitter: () => 0);
        backoff.NextDelay(0);
        backoff.NextDelay(0);
        backoff.NextDelay(Second);
        var opened = 2 * Second;
        backoff.Opened(opened);
        var lost = opened + EngineTime.FromSeconds(heldSeconds);
        Assert.Equal(expectedMs, backoff.NextDelay(lost) * 1000 / Second);
    }

    [Fact]
    public void RepeatedLinesGoOutOncePerIntervalWithTheCountHeldBack()
    {
        var line = new RepeatedLine(10 * Second);
        var seen = new List<(long At, int Held)>();
        for (var t = 0L; t <= 25; t++)
        {
            if (line.Allow(t * Second, out var held)) seen.Add((t, held));
        }
        Assert.Equal([(0L, 0), (10L, 9), (20L, 9)], seen);
        Assert.Equal(5, line.Held);
        line.Reset();
        Assert.True(line.Allow(21 * Second, out var afterReset));
        Assert.Equal(0, afterReset);
    }
}
