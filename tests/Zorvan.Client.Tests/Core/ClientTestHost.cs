using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Core;

/// <summary>An engine host on a manual clock with its own log, preferences file and screen; frames are stepped by hand.</summary>
internal sealed class ClientTestHost : IDisposable
{
    private readonly IDisposable logScope;
    private readonly string preferencesFolder = Directory.CreateTempSubdirectory("zorvan-client-").FullName;

    public ClientTestHost()
    {
        logScope = Zorvan.Engine.Log.Capture(LogSink);
        Host = new EngineHost(Clock);
        Host.MakeCurrent();
        Preferences = new PreferenceStore(Path.Combine(preferencesFolder, PreferenceStore.FileName));
        PlayerPreferences.Use(Host, Preferences);
        Ui = UiSystem.For(Host);
        Ui.ScreenSize = new Vector2(1280, 720);
    }

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public EngineHost Host { get; }

    public MemoryLogSink LogSink { get; } = new();

    public PreferenceStore Preferences { get; }

    public UiSystem Ui { get; }

    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        // Files are read on workers in real time: the frame waits for reads already begun, as on a fast disk.
        Zorvan.Engine.Content.ContentCatalog.Of(Host).WaitForReads(TimeSpan.FromSeconds(10));
        Host.RunFrame();
    }

    /// <summary>Steps frames of <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(double seconds, double frame = 1.0 / 60)
    {
        var frames = (int)Math.Ceiling(seconds / frame - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            Step(frame);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="limitSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double limitSeconds = 30)
    {
        var frames = (int)(limitSeconds * 60);
        for (var i = 0; i < frames && !condition(); i++)
        {
            Step();
        }

        Assert.True(condition(), "The condition did not hold within " + limitSeconds + " s of game time.");
    }

    public IEnumerable<string> Errors => LogSink.OfLevel(LogLevel.Error).Select(e => e.Message);

    public void Dispose()
    {
        Host.Dispose();
        logScope.Dispose();
        Directory.Delete(preferencesFolder, recursive: true);
    }
}
