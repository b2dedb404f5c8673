using Hubbub.Client.App.Settings;
using Hubbub.Desktop.Rendering;

namespace Hubbub.Desktop.Tests;

/// <summary>The window against its display: the sizes offered, a kept size reduced, and the frame cap where the display throttles nothing.</summary>
public sealed class WindowFitTests
{
    [Theory]
    // The room a display leaves, and the sizes the settings offer there.
    [InlineData(null, "960×540 1280×720 1600×900 1920×1080")]
    [InlineData("2560x1440", "960×540 1280×720 1600×900 1920×1080")]
    [InlineData("1920x1080", "960×540 1280×720 1600×900 1920×1080")]
    [InlineData("1920x1040", "960×540 1280×720 1600×900")]
    [InlineData("1280x720", "960×540 1280×720")]
    [InlineData("1366x705", "960×540")]
    [InlineData("800x600", "800×450")]
    [InlineData("640x900", "640×360")]
    public void OnlySizesThatFitTheDisplayAreOffered(string? room, string offered)
    {
        var sizes = GameSettings.SizesThatFit(room == null ? null : Size(room));
        Assert.Equal(offered, string.Join(" ", sizes));
        var settings = GameSettings.Load(null);
        settings.ShowDisplay(room == null ? null : Size(room));
        Assert.Equal(offered, string.Join(" ", settings.OfferedSizes));
    }

    [Theory]
    // Kept placement (w, h, x, y), the display's usable area (x, y, w, h), what the window opens with.
    [InlineData("1920x1080", null, null, "0,0,1280,720", "1280x720", null, null)]
    [InlineData("1920x1080", 300, 200, "0,0,1280,720", "1280x720", 0, 0)]
    [InlineData("1600x900", 100, 50, "0,0,1280,720", "1280x720", 0, 0)]
    [InlineData("1200x1000", 40, 30, "0,0,1280,720", "864x720", 40, 0)]
    [InlineData("2000x700", 10, 10, "0,0,1280,720", "1280x448", 0, 10)]
    // Fits: left as it is, wherever it stands.
    [InlineData("1280x720", 0, 0, "0,0,1280,720", "1280x720", 0, 0)]
    [InlineData("800x450", 1000, 600, "0,0,1280,720", "800x450", 1000, 600)]
    // A second display to the right, with a panel along its top.
    [InlineData("1920x1080", 2100, 200, "1920,32,1920,1048", "1863x1048", 1977, 32)]
    public void AKeptSizeTooLargeForItsDisplayIsReducedToTheSameShapeAndMovedOnto(string kept, int? x, int? y, string area, string opened, int? openX, int? openY)
    {
        var size = Size(kept);
        var a = area.Split(',');
        var room = Size(a[2] + "x" + a[3]);
        var display = new DisplayArea(int.Parse(a[0]), int.Parse(a[1]), room.Width, room.Height);
        var fitted = new WindowPlacement(size.Width, size.Height, x, y, false).FitIn(display);
        Assert.Equal((Size(opened), openX, openY), (new WindowSize(fitted.Width, fitted.Height), fitted.X, fitted.Y));
    }

    private static WindowSize Size(string text)
    {
        var parts = text.Split('x');
        return new WindowSize(int.Parse(parts[0]), int.Parse(parts[1]));
    }

    private const long Second = 1_000_000;

    /// <summary>Runs <paramref name="frames"/> frames that each take <paramref name="work"/> ticks by themselves; returns each frame's start.</summary>
    private static List<long> Run(FramePacer pacer, int frames, Func<int, long> work, ref long now)
    {
        var starts = new List<long>();
        for (var i = 0; i < frames; i++)
        {
            now += pacer.Wait(now);
            pacer.Started(now);
            starts.Add(now);
            now += work(i);
        }
        return starts;
    }

    [Fact]
    public void WhereTheDisplayDoesNotHoldFramesBackTheyAreHeldToItsRateAndWhereItDoesNothingWaits()
    {
        var pacer = new FramePacer(vsync: true, displayRate: 0, ticksPerSecond: Second);
        var changes = new List<bool>();
        pacer.Changed += changes.Add;
        Assert.Equal((60, Second / 60), (pacer.Rate, pacer.Period));
        long now = 0;
        // 2 ms a frame, unthrottled: within a second's frames the cap is on, then frames come at 60 a second.
        Run(pacer, FramePacer.Span + 1, _ => 2000, ref now);
        Assert.True(pacer.Capping);
        var capped = Run(pacer, 600, _ => 2000, ref now);
        Assert.InRange(capped[^1] - capped[0], 599 * pacer.Period - 600, 599 * pacer.Period + 600);
        // A slow frame now and then takes its time; the ones after it do not rush to catch up.
        var slow = Run(pacer, 120, i => i % 30 == 0 ? 40_000 : 2000, ref now);
        for (var i = 1; i < slow.Count; i++) Assert.True(slow[i] - slow[i - 1] >= pacer.Period - 1, $"frame {i} came {slow[i] - slow[i - 1]} after the one before");
        // The display takes its period over each frame by itself (throttling after all): the cap goes.
        Run(pacer, FramePacer.Span, _ => pacer.Period + 100, ref now);
        Assert.False(pacer.Capping);
        Assert.Equal([true, false], changes);
        Assert.Equal(0, pacer.Wait(now));
    }

    [Theory]
    [InlineData(false, 60, 60)]   // --no-vsync: flat out, whatever the display
    [InlineData(true, 144, 144)]  // the display's own rate
    [InlineData(true, 3000, 60)]  // figures no display has count as unknown
    public void TheCapIsTheDisplaysRateAndNeverWithoutVsync(bool vsync, int displayRate, int rate)
    {
        var pacer = new FramePacer(vsync, displayRate, Second);
        long now = 0;
        var starts = Run(pacer, 10 * FramePacer.Span, _ => 500, ref now);
        Assert.Equal(rate, pacer.Rate);
        Assert.Equal(vsync, pacer.Capping);
        var last = starts[^1] - starts[^2];
        Assert.Equal(vsync ? Second / rate : 500, last);
    }
}
