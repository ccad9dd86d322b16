using BenchmarkDotNet.Attributes;
using Zorvan.Engine.Content;
using Zorvan.Engine.Models;

namespace Zorvan.Benchmarks;

/// <summary>
/// What the generated content costs: reading its catalogue file (the only part start-up pays for), and reading a
/// character's files with a part in every slot (body, five costume parts, four accessories) from bytes in memory.
/// </summary>
[MemoryDiagnoser]
public class GeneratedContentBenchmarks
{
    private static readonly string[] DressedCharacter =
    [
        "avatar/cha0001", "costume/ahr0003", "costume/cup0001", "costume/clw0001", "costume/cse0001", "costume/crh0001",
        "accessory/chd0001", "accessory/cfe0001", "accessory/cbk0001", "accessory/ctl0001",
    ];

    private string contentRoot = "";
    private (string Address, byte[] Bytes)[] files = [];

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvan.slnx")))
        {
            dir = dir.Parent;
        }
        contentRoot = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("No repository above the benchmark."), "content");
        files = [.. DressedCharacter.Select(f => (f, File.ReadAllBytes(Path.Combine(contentRoot, "models", f + ".glb"))))];
    }

    [Benchmark]
    public int ReadGeneratedCatalogue() => CatalogFile.Read(Path.Combine(contentRoot, "models", "catalog.json"), contentRoot).Entries.Count;

    [Benchmark]
    public int ReadDressedCharacter()
    {
        var nodes = 0;
        foreach (var (address, bytes) in files)
        {
            nodes += GltfModelReader.Read(bytes, address).Nodes.Count;
        }
        return nodes;
    }
}
