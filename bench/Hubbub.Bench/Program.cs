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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
