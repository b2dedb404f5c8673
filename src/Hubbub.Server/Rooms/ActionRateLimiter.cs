namespace Hubbub.Server.Rooms;

/// <summary>
/// A member's budget of game actions: a token bucket that bursts up to one second's worth and
/// refills at the allowed rate, on the room's clock.
/// </summary>
internal sealed class ActionRateLimiter
{
    private readonly int perSecond;
    private readonly long ticksPerSecond;
    private double tokens;
    private long refilledAt;

    public ActionRateLimiter(int perSecond, long ticksPerSecond, long now)
    {
        this.perSecond = perSecond;
        this.ticksPerSecond = ticksPerSecond;
        tokens = perSecond;
        refilledAt = now;
    }

    /// <summary>Takes one token at <paramref name="now"/>; false when the bucket is empty.</summary>
    public bool TryTake(long now)
    {
        tokens = Math.Min(perSecond, tokens + (double)(now - refilledAt) * perSecond / ticksPerSecond);
        refilledAt = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
