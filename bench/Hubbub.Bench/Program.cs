using BenchmarkDotNet.Running;

namespace Hubbub.Bench;

/// <summary>
/// Benchmarks of the engine and the game, one class per benchmark; pick them with
/// <c>--filter</c> (see bench/README.md).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Not a BenchmarkDotNet run: a table of what every engine frame of each mini-game allocates.
        if (args is ["frame-allocations"] or ["frame-allocations", "--watched"])
        {
            MiniGameBenchmarks.ReportFrameAllocations(Console.Out, watched: args.Length > 1);
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
