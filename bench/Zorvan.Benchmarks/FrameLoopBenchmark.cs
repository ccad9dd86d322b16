using BenchmarkDotNet.Attributes;
using Zorvan.Engine;

namespace Zorvan.Benchmarks;

/// <summary>One frame of the engine loop with 1,000 objects that each carry a component with an Update.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private EngineHost host = null!;

    [Params(1000)]
    public int ObjectCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        for (var i = 0; i < ObjectCount; i++)
        {
            new GameObject(host, $"Object {i}").AddComponent<Drifter>();
        }
        // Let every Start run so the measured frames are steady ones.
        host.RunFrame();
        host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void RunFrame() => host.RunFrame();

    private sealed class Drifter : Component
    {
        private float travelled;

        protected internal override void Update() => travelled += Host.Time.DeltaTime;
    }
}
