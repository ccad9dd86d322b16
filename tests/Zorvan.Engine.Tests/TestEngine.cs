using Microsoft.Extensions.Time.Testing;

namespace Zorvan.Engine.Tests;

/// <summary>An engine host on a manual clock with its own log capture; frames are stepped by hand.</summary>
public sealed class TestEngine : IDisposable
{
    private readonly IDisposable logScope;

    public TestEngine()
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        logScope = Log.Capture(LogSink);
        Host = new EngineHost(Clock);
    }

    public FakeTimeProvider Clock { get; }

    public EngineHost Host { get; }

    public MemoryLogSink LogSink { get; } = new();

    /// <summary>Advances the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.RunFrame();
    }

    public void Steps(int frames, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(seconds);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        logScope.Dispose();
    }
}
