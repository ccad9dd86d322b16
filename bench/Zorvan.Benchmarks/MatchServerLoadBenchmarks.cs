using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Zorvan.Benchmarks;

/// <summary>
/// The match server under load: rooms of 6 bots moving 60 times a second for 30 s after a 5 s warm-up, run once, the server in a
/// process of its own. 50 rooms is the full house; 100 shows how the cost grows. The timing BenchmarkDotNet shows
/// is the run's length; the figures that matter (the server's CPU as a share of one core among them) are printed to the log.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class MatchServerLoadBenchmarks
{
    [Params(50, 100)]
    public int Rooms { get; set; }

    [Benchmark]
    public async Task FullHouse()
    {
        var report = await MatchServerLoad.RunAsync(rooms: Rooms);
        Console.WriteLine("// MatchServerLoad: " + report);
    }
}
