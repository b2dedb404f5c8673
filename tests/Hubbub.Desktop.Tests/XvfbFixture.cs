using System.Runtime.InteropServices;
using Hubbub.TestSupport;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// A display for the window tests in this process: the one in DISPLAY when set, otherwise an Xvfb
/// on a free display number for the lifetime of the fixture. GL is software-rendered either way.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly XDisplay display;
    private readonly string? displayBefore;

    // The runtime keeps its own copy of the environment on Unix; SDL and Mesa read the C one.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int native_setenv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int native_unsetenv(string name);

    private static void SetEnv(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null) native_unsetenv(name);
        else native_setenv(name, value, 1);
    }

    public XvfbFixture()
    {
        SetEnv("LIBGL_ALWAYS_SOFTWARE", "1");
        var before = Environment.GetEnvironmentVariable("DISPLAY");
        displayBefore = string.IsNullOrEmpty(before) ? null : before;
        // Ending with its last client, the server outlives no crashed test host.
        display = XDisplay.EndingWithLastClient();
        SetEnv("DISPLAY", display.Name);
    }

    public string Display => display.Name;

    public void Dispose()
    {
        display.Dispose();
        if (displayBefore == null) SetEnv("DISPLAY", null);
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
}
