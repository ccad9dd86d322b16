using BenchmarkDotNet.Attributes;
using Zorvan.Engine.Content;

namespace Zorvan.Benchmarks;

/// <summary>
/// What the generated content adds to start-up: reading its catalogue file, the only part of it read before the title
/// (models and icons load when a screen asks for them).
/// </summary>
[MemoryDiagnoser]
public class GeneratedContentBenchmarks
{
    private string contentRoot = "";

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvan.slnx")))
        {
            dir = dir.Parent;
        }
        contentRoot = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("No repository above the benchmark."), "content");
    }

    [Benchmark]
    public int ReadGeneratedCatalogue() => CatalogFile.Read(Path.Combine(contentRoot, "models", "catalog.json"), contentRoot).Entries.Count;
}
