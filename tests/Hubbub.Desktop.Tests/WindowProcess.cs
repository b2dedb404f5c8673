using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Xunit.Sdk;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// Runs each test that opens a window in this assembly's code in a process of its own, on the
/// Window collection's display. MonoGame holds a game's leftovers for the whole process: a
/// disposed window's GL context is only queued for deletion, SDL is shut down with the game (its
/// connection to the X server closed), and the next game's loop then deletes that context through
/// the dead connection and brings the process down. Under a display that ends with its last
/// client the second game found no display at all and drew on SDL's offscreen stand-in instead.
/// A process per window leaves nothing over from another.
/// </summary>
internal static class WindowProcess
{
    private const string TestVariable = "HUBBUB_WINDOW_TEST";
    private const string FailureMark = "window test failed: ";
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(5);

    /// <summary>
    /// In the test host: runs the calling test method of <paramref name="test"/> with
    /// <paramref name="arguments"/> in a process of its own and returns true once it has passed
    /// there; its failure is thrown here. In that process: false, and the test goes on to open its
    /// window.
    /// </summary>
    public static bool RanApart(object test, string[]? arguments = null, [CallerMemberName] string method = "")
    {
        var type = test.GetType().FullName!;
        var name = type + "." + method;
        if (Environment.GetEnvironmentVariable(TestVariable) == name) return false;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path && File.Exists(path) ? path : "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", typeof(WindowProcess).Assembly.Location, type, method }.Concat(arguments ?? [])) info.ArgumentList.Add(a);
        info.Environment[TestVariable] = name;
        info.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var output = new List<string>();
        var failure = new List<string>();
        void Keep(string? line, bool error)
        {
            if (line == null) return;
            lock (output)
            {
                if (error && (failure.Count > 0 || line.StartsWith(FailureMark, StringComparison.Ordinal))) failure.Add(line);
                else output.Add(line);
            }
            // What the window logs is there to read in the run's output, as it was when windows opened in the host.
            Console.WriteLine(line);
        }
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => Keep(e.Data, false);
        process.ErrorDataReceived += (_, e) => Keep(e.Data, true);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Bound))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new XunitException($"{name} still running in its own process after {Bound}:\n" + Tail(output));
        }
        process.WaitForExit(); // the rest of its output
        if (process.ExitCode == 0) return true;
        lock (output)
        {
            var reason = failure.Count > 0 ? string.Join("\n", failure)[FailureMark.Length..] : $"the process ended with {process.ExitCode}";
            throw new XunitException($"{reason}\n--- the last of {name}'s output (exit {process.ExitCode}) ---\n" + Tail(output));
        }
    }

    private static string Tail(List<string> lines)
    {
        lock (lines) return string.Join("\n", lines.TakeLast(40));
    }

    /// <summary>The process of one window test: its class, its method and the method's arguments.</summary>
    public static void Main(string[] args)
    {
        var code = 0;
        try
        {
            var type = typeof(WindowProcess).Assembly.GetType(args[0], throwOnError: true)!;
            var method = type.GetMethod(args[1]) ?? throw new ArgumentException("no test method " + args[1]);
            var parameters = method.GetParameters();
            var values = args.Skip(2).Select((a, i) => Convert.ChangeType(a, parameters[i].ParameterType, CultureInfo.InvariantCulture)).ToArray();
            // A test that writes to its output gets the console: the host passes the child's output on.
            var constructor = type.GetConstructors().Single();
            var test = constructor.Invoke(constructor.GetParameters()
                .Select(p => p.ParameterType == typeof(Xunit.Abstractions.ITestOutputHelper) ? new ConsoleOutput() : throw new ArgumentException($"{type.Name} asks for a {p.ParameterType.Name}"))
                .ToArray());
            try
            {
                if (method.Invoke(test, values) is Task task) task.GetAwaiter().GetResult();
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
            finally
            {
                (test as IDisposable)?.Dispose();
            }
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(FailureMark + e);
            code = 1;
        }
        Console.Out.Flush();
        Console.Error.Flush();
        // Whatever the test left running (a server's threads) ends with the process.
        Environment.Exit(code);
    }
}

/// <summary>A test's output in a window test's own process: its lines go to the console.</summary>
internal sealed class ConsoleOutput : Xunit.Abstractions.ITestOutputHelper
{
    public void WriteLine(string message) => Console.WriteLine(message);

    public void WriteLine(string format, params object[] args) => Console.WriteLine(format, args);
}
