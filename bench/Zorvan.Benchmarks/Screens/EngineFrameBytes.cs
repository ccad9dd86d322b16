using Zorvan.Engine;

namespace Zorvan.Benchmarks.Screens;

/// <summary>The main thread's bytes from the start of the engine frame's first phase to the end of its last.</summary>
internal sealed class EngineFrameBytes
{
    private long startedAt;
    private long bytes;
    private long frames;

    public EngineFrameBytes()
    {
        Begin = new Probe(() => startedAt = GC.GetAllocatedBytesForCurrentThread());
        End = new Probe(() =>
        {
            bytes += GC.GetAllocatedBytesForCurrentThread() - startedAt;
            frames++;
        });
    }

    public IFrameSystem Begin { get; }
    public IFrameSystem End { get; }
    public double BytesPerFrame => (double)bytes / Math.Max(1, frames);

    public void Reset() => (bytes, frames) = (0, 0);

    private sealed class Probe(Action action) : IFrameSystem
    {
        public void Run(FramePhase phase, FrameTime time) => action();
    }
}
