using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvan.Engine;
using Zorvan.Engine.Content;

namespace Zorvan.Benchmarks.Models;

/// <summary>
/// A stage (every track prop) and six dressed characters loading through the catalogue while the frame loop keeps
/// running: the measured time is the whole load; the longest single frame on the main thread (the stall a player
/// would see) is printed after each run.
/// </summary>
public class ContentStallBenchmark
{
    private static readonly string[] Props =
    [
        "axe", "banana", "checkpointGate", "coffin", "fadeFloorTile", "goalGate", "hurdle", "itemBox", "movingFloor", "rocket",
        "rollerPlatform", "rollerThorn", "speedPad", "spikeFloor", "spring", "vase", "windmill", "zombieGirl",
    ];

    private readonly List<double> longestFrames = [];

    [Benchmark]
    public double LoadStageAndSixCharacters()
    {
        using var host = new EngineHost();
        GeneratedCharacters.Stage(host);
        var catalog = GeneratedCharacters.Catalog(host);
        var propAddresses = catalog.Entries.Where(e => e.Type == AssetType.Model && Props.Any(p => e.Source!.EndsWith("/" + p + ".glb", StringComparison.Ordinal)))
            .Select(e => e.Address).ToArray();
        var work = host.RunInContext(() => LoadAll(catalog, propAddresses));
        var longest = 0.0;
        var clock = Stopwatch.StartNew();
        while (!work.IsCompleted)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            host.RunFrame();
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds - start);
            Thread.Yield();
        }
        work.GetAwaiter().GetResult();
        longestFrames.Add(longest);
        return longest;
    }

    [GlobalCleanup]
    public void Report()
    {
        // The first load of a process also compiles the loading code; the others show the steady stall.
        var steady = longestFrames.Skip(1).Order().ToArray();
        Console.WriteLine($"// Longest main-thread frame while loading: first load {longestFrames[0]:F2} ms; later loads: " +
                          $"median {Quantile(steady, 0.5):F2} ms, 90th percentile {Quantile(steady, 0.9):F2} ms, max {steady.LastOrDefault():F2} ms over {steady.Length} loads");
    }

    private static async Task LoadAll(ContentCatalog catalog, string[] props)
    {
        // Everything is asked for at once, as a stage does when it opens; the reads run side by side on workers.
        var loads = props.Select(p => catalog.InstantiateAsync(p)).ToList();
        var characters = Enumerable.Range(1, 6).Select(i => GeneratedCharacters.DressedAsync(catalog, $"cha{i:0000}", "idle")).ToList();
        var placed = await Task.WhenAll(loads);
        for (var i = 0; i < placed.Length; i++)
            placed[i]!.Transform.Position = new Vector3(i * 2f, 0, 8f);
        await Task.WhenAll(characters);
    }

    private static double Quantile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[(int)Math.Min(sorted.Length - 1, q * sorted.Length)];
}
