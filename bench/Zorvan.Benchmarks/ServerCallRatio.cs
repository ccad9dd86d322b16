using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zorvan.Shared.Nakama;

namespace Zorvan.Benchmarks;

/// <summary>
/// Server calls against the bare Kestrel round trip, taken in turns: short runs of bare round trips, of "player_buy"
/// (what each bought is sold back outside the timing) and of "player_equip_character", one after the other over and
/// over, so all three meet the same moments of a shared machine's load. The benchmark runner measures each case
/// minutes apart, and on a busy machine the load moves more between them than the servers' own work weighs. Within a
/// run the calls follow each other as in the runner, back to back; a run's first calls, which wake the process it
/// turns to, are left out. Both placements run, the one a client sees first.
/// </summary>
public static class ServerCallRatio
{
    public const string Flag = "--server-call-ratio";

    // Calls in one run of a kind, and how many of its first are left out.
    private const int RunLength = 50;
    private const int WakeUp = 2;

    public static async Task RunAsync(int rounds)
    {
        // Another build of the servers runs only in its own process: the one inside this process is this build's.
        var placements = Environment.GetEnvironmentVariable(StandaloneServersProcess.OtherBuildVariable) is { Length: > 0 } ? new[] { true } : [true, false];
        foreach (var ownProcesses in placements)
        {
            await using var backend = ownProcesses ? await BackendBenchmarkHost.StartStandaloneAsync() : await BackendBenchmarkHost.StartAsync();
            await using var bare = ownProcesses ? await BareKestrelHost.StartProcessAsync() : await BareKestrelHost.StartAsync();
            using var backendHttp = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{backend.Port}") };
            backendHttp.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", backend.Token);
            using var bareHttp = new HttpClient { BaseAddress = bare.Address };
            var buyBody = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(BackendBenchmarkHost.BuyPayload));
            var equipBody = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(BackendBenchmarkHost.EquipCharacterPayload));
            var times = new[] { new List<double>(rounds), new List<double>(rounds), new List<double>(rounds) };

            async Task<double> TimeAsync(int which)
            {
                var started = Stopwatch.GetTimestamp();
                switch (which)
                {
                    case 0:
                        await PostAsync(bareHttp, BareKestrelHost.Route, buyBody);
                        return Stopwatch.GetElapsedTime(started).TotalMicroseconds;
                    case 1:
                        var bought = await PostAsync(backendHttp, "/v2/rpc/" + NakamaConstant.Rpc.PlayerBuy, buyBody);
                        var elapsed = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
                        await backend.SellBackAsync(JsonDocument.Parse(bought).RootElement.GetProperty("payload").GetString()!);
                        return elapsed;
                    default:
                        await PostAsync(backendHttp, "/v2/rpc/" + NakamaConstant.Rpc.PlayerEquipCharacter, equipBody);
                        return Stopwatch.GetElapsedTime(started).TotalMicroseconds;
                }
            }

            const int warmUp = 500;
            for (var which = 0; which < 3; which++)
                for (var call = 0; call < warmUp; call++)
                    await TimeAsync(which);
            while (times.Any(kind => kind.Count < rounds))
            {
                for (var which = 0; which < 3; which++)
                {
                    for (var call = 0; call < RunLength; call++)
                    {
                        var elapsed = await TimeAsync(which);
                        if (call >= WakeUp && times[which].Count < rounds) times[which].Add(elapsed);
                    }
                }
            }

            var placement = ownProcesses ? "own processes" : "one process";
            var (bareP50, bareP99) = (Percentile(times[0], 50), Percentile(times[0], 99));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// ServerCallRatio ({placement}, {rounds} calls each): bare Kestrel round trip p50 {bareP50:0} us, p99 {bareP99:0} us"));
            foreach (var (name, which) in new[] { ("player_buy", 1), ("player_equip_character", 2) })
            {
                var (p50, p99) = (Percentile(times[which], 50), Percentile(times[which], 99));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"// ServerCallRatio ({placement}): {name} p50 {p50:0} us ({p50 / bareP50:0.00}x), p99 {p99:0} us ({p99 / bareP99:0.00}x)"));
            }
        }
    }

    private static double Percentile(List<double> values, int percentile)
    {
        var sorted = values.Order().ToArray();
        var rank = percentile / 100.0 * (sorted.Length - 1);
        var below = (int)Math.Floor(rank);
        var above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (rank - below);
    }

    private static async Task<byte[]> PostAsync(HttpClient http, string path, byte[] body)
    {
        using var response = await http.PostAsync(path, new ByteArrayContent(body));
        var answer = await response.Content.ReadAsByteArrayAsync();
        // A refused call would make every figure meaningless: stop the run instead.
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}: {Encoding.UTF8.GetString(answer)}");
        return answer;
    }
}
