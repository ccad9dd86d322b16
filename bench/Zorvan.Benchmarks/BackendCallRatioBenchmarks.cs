using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Zorvan.Shared.Nakama;

namespace Zorvan.Benchmarks;

/// <summary>
/// Game server calls over HTTP, as the client library makes them (bearer token, the payload as a JSON string), against
/// a bare Kestrel round trip measured in the same run: one call per iteration, so the percentiles are per-call
/// latencies, and the ratio columns divide them by the bare round trip's. What each timed buy bought is sold again
/// outside the timing, so every buy works on a record of the same everyday size rather than one growing by an item a call.
/// </summary>
/// <remarks>
/// <see cref="Placement.OwnProcesses"/> is what a client sees: the standalone servers in their own process on their own
/// runtime settings and narrow thread pool, the bare endpoint a minimal app in a third, the client here.
/// <see cref="Placement.OneProcess"/> keeps both endpoints inside the client's process: there they run on its wide,
/// busy, spinning thread pool, so a handed-off request is picked up by an already awake thread, and the bare round trip
/// (the divisor) pays for the client's work too. That flatters the servers' ratio; it is kept to show by how much.
/// The runner blocks its thread on each call's task and adds its own work around every iteration; on a loaded machine
/// that put the bare round trip at 190-370 us against 55-90 us awaited straight through, the same amount added to
/// every case, which shrinks every ratio. The --server-call-ratio run awaits the calls straight through and takes the
/// cases in turns: its ratios are the ones a client sees.
/// </remarks>
[Config(typeof(RatioConfig))]
public class BackendCallRatioBenchmarks
{
    public enum Placement
    {
        OwnProcesses,
        OneProcess,
    }

    [Params(Placement.OwnProcesses, Placement.OneProcess)]
    public Placement Servers { get; set; }

    private BackendBenchmarkHost _backend = null!;
    private BareKestrelHost _bare = null!;
    private HttpClient _backendHttp = null!;
    private HttpClient _bareHttp = null!;
    private readonly byte[] _buyBody = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(BackendBenchmarkHost.BuyPayload));
    private readonly byte[] _equipBody = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(BackendBenchmarkHost.EquipCharacterPayload));

    [GlobalSetup]
    public void Setup()
    {
        var ownProcesses = Servers == Placement.OwnProcesses;
        _backend = (ownProcesses ? BackendBenchmarkHost.StartStandaloneAsync() : BackendBenchmarkHost.StartAsync()).GetAwaiter().GetResult();
        _bare = (ownProcesses ? BareKestrelHost.StartProcessAsync() : BareKestrelHost.StartAsync()).GetAwaiter().GetResult();
        _backendHttp = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{_backend.Port}") };
        _backendHttp.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", _backend.Token);
        _bareHttp = new HttpClient { BaseAddress = _bare.Address };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _backendHttp.Dispose();
        _bareHttp.Dispose();
        _bare.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, Description = "bare Kestrel round trip")]
    public async Task<int> Bare() => (await PostAsync(_bareHttp, BareKestrelHost.Route, _buyBody)).Length;

    private byte[] _lastBuy = [];

    [Benchmark(Description = "player_buy over HTTP")]
    public async Task<int> Buy()
    {
        _lastBuy = await PostAsync(_backendHttp, "/v2/rpc/" + NakamaConstant.Rpc.PlayerBuy, _buyBody);
        return _lastBuy.Length;
    }

    [IterationCleanup(Target = nameof(Buy))]
    public void SellWhatWasBought()
    {
        var payload = JsonDocument.Parse(_lastBuy).RootElement.GetProperty("payload").GetString()!;
        _backend.SellBackAsync(payload).GetAwaiter().GetResult();
    }

    [Benchmark(Description = "player_equip_character over HTTP")]
    public async Task<int> EquipCharacter() => (await PostAsync(_backendHttp, "/v2/rpc/" + NakamaConstant.Rpc.PlayerEquipCharacter, _equipBody)).Length;

    private static async Task<byte[]> PostAsync(HttpClient http, string path, byte[] body)
    {
        using var response = await http.PostAsync(path, new ByteArrayContent(body));
        var answer = await response.Content.ReadAsByteArrayAsync();
        // A refused call would make every figure meaningless: stop the run instead.
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}: {Encoding.UTF8.GetString(answer)}");
        return answer;
    }

    private sealed class RatioConfig : ManualConfig
    {
        public RatioConfig()
        {
            AddJob(Job.Default.WithStrategy(RunStrategy.Throughput).WithInvocationCount(1).WithUnrollFactor(1)
                .WithWarmupCount(100).WithIterationCount(2000));
            AddColumn(StatisticColumn.P50, new PercentileColumn(99), new PercentileColumn(50, againstBaseline: true),
                new PercentileColumn(99, againstBaseline: true));
        }
    }
}
