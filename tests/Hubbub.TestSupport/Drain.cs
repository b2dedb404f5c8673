using Hubbub.Engine.Runtime;

namespace Hubbub.TestSupport;

/// <summary>Bounded waits for what the network threads post to a frame dispatcher.</summary>
public static class Drain
{
    /// <summary>How long a frame-thread wait sleeps between looks: short, since tests do many.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromMilliseconds(2);

    /// <summary>Drains <paramref name="dispatcher"/> as a frame would until the condition holds; bounded in real time.</summary>
    public static bool Until(FrameDispatcher dispatcher, Func<bool> condition, int maxMilliseconds = 10000) =>
        Eventually.Holds(() =>
        {
            dispatcher.Drain();
            return condition();
        }, TimeSpan.FromMilliseconds(maxMilliseconds), Every);

    /// <summary>Waits, without draining, until the network threads have posted something to <paramref name="dispatcher"/>.</summary>
    public static bool UntilPending(FrameDispatcher dispatcher, int maxMilliseconds = 10000) =>
        Eventually.Holds(() => dispatcher.Pending > 0, TimeSpan.FromMilliseconds(maxMilliseconds), Every);
}
