using System.Runtime.InteropServices;

namespace Hubbub.Server.Rooms;

/// <summary>
/// Lowers the scheduling priority of simulation threads, so that on busy cores they yield to the
/// room clocks: a result may come a little later, a frame may not. Raising a thread's nice value
/// needs no privilege; elsewhere than on Linux this does nothing.
/// </summary>
internal static class Niceness
{
    private const int PrioProcess = 0; // with a thread id, that thread
    private const int Nice = 10;

    /// <summary>Lowers the calling thread (and the threads it starts later); false when it could not.</summary>
    public static bool LowerThisThread() => Lower(0);

    /// <summary>Lowers every thread this process has now; the threads they start later inherit it.</summary>
    public static void LowerWholeProcess()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (int.TryParse(Path.GetFileName(task), out var tid)) Lower(tid);
            }
        }
        catch (IOException)
        {
        }
    }

    private static bool Lower(int tid)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return setpriority(PrioProcess, tid == 0 ? gettid() : tid, Nice) == 0;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

#pragma warning disable SYSLIB1054 // two plain int calls: the source-generated form needs unsafe code for nothing
    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    private static extern int gettid();
#pragma warning restore SYSLIB1054
}
