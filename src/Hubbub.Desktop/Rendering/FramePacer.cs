namespace Hubbub.Desktop.Rendering;

/// <summary>
/// Holds a window that asked for vsync to the display's rate where the display does not: a bare X
/// server (Xvfb), a remote desktop or a driver that ignores the swap interval shows each frame at
/// once, and the window would draw as fast as the processor lets it, for nothing anyone sees.
/// The pacer watches how long frames take when nobody waits for them: when nearly all of a
/// second's frames come in well under the display's period, the display is not holding them back,
/// and from then on each frame waits for its turn on a grid of that period. When frames take the
/// period by themselves again (the display throttles after all, or the machine is that slow), the
/// waiting stops. Without vsync (a benchmark's `--no-vsync`) it never waits. The time is given by
/// the host, in ticks of its own clock, so the decisions are the same in tests.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The rate taken when the display tells none.</summary>
    public const int DefaultRate = 60;

    /// <summary>Frames looked at for a decision.</summary>
    public const int Span = 60;

    // A frame is "fast" when it took less than this part of the period by itself.
    private const double FastShare = 0.6;
    // Capping starts when this many of the span's frames were fast, and stops below the second figure.
    private const int CapAt = 50, UncapBelow = 30;

    private readonly bool vsync;
    private readonly long fastLimit;
    private readonly bool[] fast = new bool[Span];
    private int samples;
    private int fastCount;
    private long lastStart = long.MinValue;
    private long due;

    /// <param name="vsync">Whether the window asked to be held to the display's rate.</param>
    /// <param name="displayRate">The display's refresh rate in hertz; 0 or an unlikely figure when unknown.</param>
    /// <param name="ticksPerSecond">The host clock's ticks per second.</param>
    public FramePacer(bool vsync, int displayRate, long ticksPerSecond)
    {
        this.vsync = vsync;
        Rate = displayRate is >= 24 and <= 500 ? displayRate : DefaultRate;
        Period = ticksPerSecond / Rate;
        fastLimit = (long)(Period * FastShare);
    }

    /// <summary>The rate frames are held to while capping, in hertz.</summary>
    public int Rate { get; }

    /// <summary>One frame's turn, in ticks.</summary>
    public long Period { get; }

    /// <summary>True while frames wait for their turn.</summary>
    public bool Capping { get; private set; }

    /// <summary>Raised with the new state each time capping starts or stops.</summary>
    public event Action<bool>? Changed;

    /// <summary>
    /// At the start of a frame, at <paramref name="now"/>: how many ticks to wait before it begins
    /// (0 for none). Call <see cref="Started"/> once the wait is over.
    /// </summary>
    public long Wait(long now)
    {
        if (!vsync) return 0;
        if (lastStart != long.MinValue) note(now - lastStart < fastLimit, now);
        if (!Capping) return 0;
        // A frame that comes late starts the grid afresh rather than drawing several at once to catch up.
        if (due < now - Period) due = now;
        var wait = System.Math.Max(0, due - now);
        due += Period;
        return wait;
    }

    /// <summary>The frame began (after its wait) at <paramref name="now"/>.</summary>
    public void Started(long now) => lastStart = now;

    private void note(bool isFast, long now)
    {
        var slot = samples % Span;
        if (samples >= Span && fast[slot]) fastCount--;
        fast[slot] = isFast;
        if (isFast) fastCount++;
        samples++;
        if (samples < Span) return;
        if (!Capping && fastCount >= CapAt)
        {
            Capping = true;
            due = now;
            Changed?.Invoke(true);
        }
        else if (Capping && fastCount < UncapBelow)
        {
            Capping = false;
            Changed?.Invoke(false);
        }
    }
}
