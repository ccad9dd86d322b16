using BenchmarkDotNet.Attributes;
using Zorvan.Shared.Nakama;

namespace Zorvan.Benchmarks;

/// <summary>
/// Server calls over one realtime socket on loopback: one call at a time (round trips per second is 1 / mean) and
/// 32 calls in flight at once, as a busy game client would have them.
/// </summary>
[MemoryDiagnoser]
public class BackendRoundTripBenchmarks
{
    private const int InFlight = 32;
    private BackendBenchmarkHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = BackendBenchmarkHost.StartAsync().GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => _host.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark(Description = "equip_character, one at a time")]
    public Task<int> EquipCharacterSequential() => _host.CallAsync(NakamaConstant.Rpc.PlayerEquipCharacter, BackendBenchmarkHost.EquipCharacterPayload);

    [Benchmark(Description = "player_buy, one at a time")]
    public Task<int> BuySequential() => _host.CallAsync(NakamaConstant.Rpc.PlayerBuy, BackendBenchmarkHost.BuyPayload);

    [Benchmark(Description = "equip_character, 32 in flight", OperationsPerInvoke = InFlight)]
    public Task EquipCharacterPipelined() => _host.CallManyAsync(NakamaConstant.Rpc.PlayerEquipCharacter, BackendBenchmarkHost.EquipCharacterPayload, InFlight);
}
