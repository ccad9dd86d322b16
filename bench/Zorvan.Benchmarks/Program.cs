using BenchmarkDotNet.Running;

namespace Zorvan.Benchmarks;

public static class BenchmarkProgram
{
    // Run all benchmarks, or a subset with --filter '*FrameLoop*'.
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchmarkProgram).Assembly).Run(args);
}
