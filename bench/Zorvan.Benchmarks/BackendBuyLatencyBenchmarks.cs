using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Zorvan.Shared.Nakama;

namespace Zorvan.Benchmarks;

/// <summary>
/// Latency of single "player_buy" calls: every iteration is exactly one call, so the percentiles over iterations are
/// per-call latencies (p50 and p99). What a buy bought is sold back between iterations. The servers run on their own,
/// in their own process, as a game window meets them.
/// </summary>
[Config(typeof(PerCallConfig))]
public class BackendBuyLatencyBenchmarks
{
    private BackendBenchmarkHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = BackendBenchmarkHost.StartStandaloneAsync().GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => _host.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private string _lastAnswer = "";

    [Benchmark(Description = "player_buy, one call")]
    public async Task<int> Buy()
    {
        _lastAnswer = await _host.CallForPayloadAsync(NakamaConstant.Rpc.PlayerBuy, BackendBenchmarkHost.BuyPayload);
        return _lastAnswer.Length;
    }

    // Outside the timing: every buy then works on a record of the same size, not one growing by an item a call.
    [IterationCleanup]
    public void SellBack() => _host.SellBackAsync(_lastAnswer).GetAwaiter().GetResult();

    private sealed class PerCallConfig : ManualConfig
    {
        public PerCallConfig()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Throughput).WithInvocationCount(1).WithUnrollFactor(1)
                .WithWarmupCount(100).WithIterationCount(2000));
            AddColumn(StatisticColumn.P50, StatisticColumn.P95, new PercentileColumn(99));
        }
    }
}
