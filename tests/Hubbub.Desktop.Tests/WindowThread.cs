using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Hubbub.Desktop.Tests;

/// <summary>
/// The one thread the in-process windows of the tests run on: MonoGame takes the thread that made
/// its first game for the UI thread of the whole process, so a second window opened from another
/// test thread could not make its graphics device.
/// </summary>
public static class WindowThread
{
    private static readonly BlockingCollection<Action> work = new();

    static WindowThread()
    {
        var thread = new Thread(() =>
        {
            foreach (var item in work.GetConsumingEnumerable()) item();
        }) { IsBackground = true, Name = "test windows" };
        thread.Start();
    }

    /// <summary>Runs <paramref name="body"/> on the window thread and waits for it; its exception is thrown here.</summary>
    public static void Run(Action body)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try { body(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }
}
