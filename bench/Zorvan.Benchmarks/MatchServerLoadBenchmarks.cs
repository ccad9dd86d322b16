using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Zorvan.Benchmarks;

/// <summary>
/// The match server under a full house: 50 rooms of 6 bots moving 60 times a second for 30 s, run once.
/// The timing BenchmarkDotNet shows is the run's length; the figures that matter are printed to the log.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class MatchServerLoadBenchmarks
{
    [Benchmark]
    public async Task FullHouse()
    {
        var report = await MatchServerLoad.RunAsync();
        Console.WriteLine("// MatchServerLoad: " + report);
    }
}
