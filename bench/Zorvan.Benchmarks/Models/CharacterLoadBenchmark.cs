using BenchmarkDotNet.Attributes;
using Zorvan.Engine;
using Zorvan.Engine.Content;

namespace Zorvan.Benchmarks.Models;

/// <summary>
/// Loading one character with every slot filled from the generated content: the body, five costume parts and four
/// accessories read and decoded from their files, instantiated, the parts bound to the body's skeleton.
/// </summary>
[MemoryDiagnoser]
public class CharacterLoadBenchmark
{
    [Benchmark]
    public int LoadDressedCharacter()
    {
        using var host = new EngineHost();
        var catalog = GeneratedCharacters.Catalog(host);
        var body = GeneratedCharacters.Pump(host, host.RunInContext(() => GeneratedCharacters.DressedAsync(catalog, "cha0003", "idle")));
        return body.Transform.ChildCount;
    }
}
