using System.ComponentModel;
using System.Diagnostics;

namespace Hubbub.TestSupport;

/// <summary>
/// An X display for window tests: the one in DISPLAY when set, otherwise an Xvfb of our own (1280x720,
/// no TCP) on a free display number, for as long as this object lives.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? xvfb;

    /// <summary>The display, or an Xvfb that stays up until disposed.</summary>
    public XDisplay() : this(endWithLastClient: false)
    {
    }

    private XDisplay(bool endWithLastClient)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        // A random number, so that test runs in parallel seldom reach for the same one; when two
        // still do, the loser's server ends at once and the next number is tried.
        for (var attempt = 0; attempt < 20 && xvfb == null; attempt++)
        {
            var number = Random.Shared.Next(100, 900);
            var socket = $"/tmp/.X11-unix/X{number}";
            if (File.Exists(socket) || File.Exists($"/tmp/.X{number}-lock")) continue;
            var started = Start(number, endWithLastClient);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10) && !started.HasExited && !File.Exists(socket)) Thread.Sleep(20);
            if (started.HasExited || !File.Exists(socket))
            {
                if (!started.HasExited) started.Kill();
                started.Dispose();
                continue;
            }
            xvfb = started;
            Name = ":" + number;
        }
        if (Name == null) throw new InvalidOperationException("could not start Xvfb on a free display number");
    }

    /// <summary>
    /// The display, or an Xvfb started with -terminate: it ends when its last client goes, so that a
    /// crashed test host leaves no server behind.
    /// </summary>
    public static XDisplay EndingWithLastClient() => new(endWithLastClient: true);

    /// <summary>The display's name, such as ":123", for DISPLAY.</summary>
    public string Name { get; } = null!;

    public void Dispose()
    {
        if (xvfb == null) return;
        try
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        xvfb.Dispose();
    }

    private static Process Start(int number, bool endWithLastClient)
    {
        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        if (endWithLastClient) info.ArgumentList.Add("-terminate");
        Process started;
        try
        {
            started = Process.Start(info)!;
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("window tests need Xvfb (apt-get install xvfb) or a DISPLAY", e);
        }
        // Read what it writes, so that a full pipe never stops the server.
        started.ErrorDataReceived += (_, _) => { };
        started.OutputDataReceived += (_, _) => { };
        started.BeginErrorReadLine();
        started.BeginOutputReadLine();
        return started;
    }
}
