using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;

namespace Zorvan.Benchmarks.Models;

/// <summary>
/// One whole frame of six dressed, running characters on a lit stage with sky, fog and blob shadows, drawn by the
/// MonoGame backend into its window (under a virtual screen and software GL where there is no GPU): animation,
/// skinning palettes, culling, draw calls and the present. Needs a display; run it under xvfb-run. After the run it
/// prints the CPU time per frame of the main thread and of the whole process (with software GL the rasteriser's own
/// threads are in the latter) against the 16.7 ms of a 60 fps frame.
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

    private long frames;
    private double threadMs;
    private double processMs;

    [GlobalCleanup]
    public void Cleanup()
    {
        const double budget = 1000.0 / 60;
        if (frames > 0)
        {
            Console.WriteLine($"// CPU per frame over {frames} frames: main thread {threadMs / frames:F2} ms ({threadMs / frames / budget:P0} of {budget:F1} ms), " +
                              $"whole process {processMs / frames:F2} ms ({processMs / frames / budget:P0})");
        }
        window.Dispose();
        host.Dispose();
    }

    [Benchmark]
    public void DrawFrame()
    {
        var thread = CpuClock.ThreadMs;
        var process = CpuClock.ProcessMs;
        window.RunOneFrame();
        threadMs += CpuClock.ThreadMs - thread;
        processMs += CpuClock.ProcessMs - process;
        frames++;
    }
}
