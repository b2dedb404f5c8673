using System.Diagnostics;

namespace Hubbub.Desktop.Tests;

/// <summary>The built `hubbub` command, run as a separate process by the cross-process determinism tests.</summary>
internal static class HubbubTool
{
    /// <summary>The hubbub.dll of the same configuration as these tests (the test project builds it first).</summary>
    public static string Locate()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hubbub.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        var dll = Path.Combine(dir!.FullName, "src", "Hubbub.Desktop", "bin", configuration, "net10.0", "hubbub.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: build the solution first");
        return dll;
    }

    /// <summary>Runs a program to its end (at most two minutes) and answers its exit code and output.</summary>
    public static (int Code, string Output, string Errors) Run(string file, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "simulate did not finish");
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// True when the tool runs the very assemblies under test; only then does comparing its hashes
    /// with this process's mean something.
    /// </summary>
    public static bool SameBuild(string hubbubDll)
    {
        foreach (var name in new[] { "Hubbub.Game.dll", "Hubbub.Client.dll", "Hubbub.Engine.dll" })
        {
            var theirs = Path.Combine(Path.GetDirectoryName(hubbubDll)!, name);
            var ours = Path.Combine(AppContext.BaseDirectory, name);
            if (!File.Exists(theirs) || !File.ReadAllBytes(theirs).AsSpan().SequenceEqual(File.ReadAllBytes(ours))) return false;
        }
        return true;
    }
}
