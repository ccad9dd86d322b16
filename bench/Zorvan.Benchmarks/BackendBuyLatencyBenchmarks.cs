using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Zorvan.Shared.Nakama;

namespace Zorvan.Benchmarks;

/// <summary>
/// Latency of single "player_buy" calls: every iteration is exactly one call, so the percentiles over iterations are
/// per-call latencies (p50 and p99).
/// </summary>
[Config(typeof(PerCallConfig))]
public class BackendBuyLatencyBenchmarks
{
    private BackendBenchmarkHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = BackendBenchmarkHost.StartAsync().GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => _host.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Description = "player_buy, one call")]
    public Task<int> Buy() => _host.CallAsync(NakamaConstant.Rpc.PlayerBuy, BackendBenchmarkHost.BuyPayload);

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
