using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Benchmarks.Models;

/// <summary>
/// The engine's own share of a frame of six dressed, running characters: animation, palettes, blob shadows, culling
/// and sorting, handed to a backend that draws nothing. No display needed; the GL side is in <see cref="SkinnedDrawBenchmark"/>.
/// </summary>
[MemoryDiagnoser]
public class SkinnedSceneFrameBenchmark
{
    private EngineHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        RenderSystem.Install(host, new NullRenderBackend());
        GeneratedCharacters.Stage(host);
        var catalog = GeneratedCharacters.Catalog(host);
        string[] clips = ["run", "idle", "walk", "win", "run", "fall"];
        for (var i = 0; i < 6; i++)
        {
            var id = $"cha{i + 1:0000}";
            var body = GeneratedCharacters.Pump(host, host.RunInContext(() => GeneratedCharacters.DressedAsync(catalog, id, clips[i])));
            body.Transform.Position = new Vector3((i - 2.5f) * 1.2f, 0, 0);
        }
        for (var i = 0; i < 30; i++) host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void RunFrame() => host.RunFrame();
}
