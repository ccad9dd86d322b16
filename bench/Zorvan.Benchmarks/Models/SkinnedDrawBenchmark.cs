using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;

namespace Zorvan.Benchmarks.Models;

/// <summary>
/// One whole frame of six dressed, running characters on a lit stage with sky, fog and blob shadows, drawn by the
/// MonoGame backend into its window (under a virtual screen and software GL where there is no GPU): animation,
/// skinning palettes, culling, draw calls and the present. Needs a display; run it under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public class SkinnedDrawBenchmark
{
    private EngineHost host = null!;
    private MonoGameHost window = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost { TargetFrameRate = 0 };
        GeneratedCharacters.Stage(host);
        var catalog = GeneratedCharacters.Catalog(host);
        window = new MonoGameHost(host, new HostOptions { Width = 1280, Height = 720, Resizable = false });
        string[] clips = ["run", "idle", "walk", "win", "run", "fall"];
        for (var i = 0; i < 6; i++)
        {
            var id = $"cha{i + 1:0000}";
            var body = GeneratedCharacters.Pump(host, host.RunInContext(() => GeneratedCharacters.DressedAsync(catalog, id, clips[i])));
            body.Transform.Position = new Vector3((i - 2.5f) * 1.2f, 0, 0);
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        // Warm up: first draws upload meshes and textures, first frames start components.
        for (var i = 0; i < 30; i++) window.RunOneFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        window.Dispose();
        host.Dispose();
    }

    [Benchmark]
    public void DrawFrame() => window.RunOneFrame();
}
