using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY when set, otherwise an Xvfb started on a free
/// display number for the lifetime of the fixture. GL is software-rendered either way.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly Process? xvfb;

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
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Display = Environment.GetEnvironmentVariable("DISPLAY")!;
            SetEnv("DISPLAY", Display);
            return;
        }
        for (var n = 90; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -terminate: the server ends with its last client, so a crashed test host leaves no Xvfb behind.
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-terminate" }) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("window tests need Xvfb (apt-get install xvfb) or a DISPLAY", e);
            }
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var sw = Stopwatch.StartNew();
            while (!File.Exists(socket) && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            if (p.HasExited || !File.Exists(socket))
            {
                // Lost a race for this number with another server: try the next one.
                if (!p.HasExited) p.Kill();
                p.Dispose();
                continue;
            }
            xvfb = p;
            Display = $":{n}";
            SetEnv("DISPLAY", Display);
            return;
        }
        throw new InvalidOperationException("no free X display number for Xvfb");
    }

    public string Display { get; } = "";

    public void Dispose()
    {
        if (xvfb == null) return;
        try
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
        SetEnv("DISPLAY", null);
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
}
