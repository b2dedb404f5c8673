using Hubbub.TestSupport;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// The display of the Window collection: the one in DISPLAY when set, otherwise an Xvfb on a free
/// display number for the lifetime of the fixture, put in DISPLAY for the window processes the
/// tests start (see <see cref="WindowProcess"/>). GL is software-rendered either way.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly XDisplay display;
    private readonly XClient holder;
    private readonly string? displayBefore;

    public XvfbFixture()
    {
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        displayBefore = string.IsNullOrEmpty(before) ? null : before;
        // Ending with its last client, the server outlives no crashed test host. The fixture is a
        // client of its own for as long as it lives: the server would otherwise end with the
        // first window test's process, and every later window would find no display.
        display = XDisplay.EndingWithLastClient();
        holder = new XClient(display.Name);
        Environment.SetEnvironmentVariable("DISPLAY", display.Name);
    }

    public string Display => display.Name;

    public void Dispose()
    {
        holder.Dispose();
        display.Dispose();
        if (displayBefore == null) Environment.SetEnvironmentVariable("DISPLAY", null);
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
}
