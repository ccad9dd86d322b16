using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Zorvan.Client.Content;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;

namespace Zorvan.Testing;

/// <summary>
/// An engine host on a manual clock with its own log, preferences file and scratch folder; frames are stepped by hand.
/// With <c>ui</c> (the default) its UI system stands at 1280 x 720, as the game's screens are laid out; with
/// <c>media</c> the repository's content is installed.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly IDisposable logScope;
    private readonly string folder = Directory.CreateTempSubdirectory("zorvan-test-").FullName;
    private readonly UiSystem? ui;

    public TestHost(bool ui = true, bool media = false)
    {
        logScope = Zorvan.Engine.Log.Capture(LogSink);
        Host = new EngineHost(Clock);
        Host.MakeCurrent();
        Preferences = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
        PlayerPreferences.Use(Host, Preferences);
        if (ui)
        {
            this.ui = UiSystem.For(Host);
            this.ui.ScreenSize = new Vector2(1280, 720);
        }

        if (media)
        {
            MediaContent.Install(Host, ContentRoot);
        }
    }

    public static string ContentRoot => MediaContent.Locate() ?? throw new InvalidOperationException("The repository's content folder was not found.");

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public EngineHost Host { get; }

    public ContentCatalog Catalog => ContentCatalog.Of(Host);

    public MemoryLogSink LogSink { get; } = new();

    public PreferenceStore Preferences { get; }

    public UiSystem Ui => ui ?? throw new InvalidOperationException("This host was made without its UI.");

    /// <summary>A folder of this test's own, removed with it.</summary>
    public string Folder => folder;

    public IReadOnlyList<string> Warnings => LogSink.OfLevel(LogLevel.Warning).Select(e => e.Message).ToList();

    public IReadOnlyList<string> Errors => LogSink.OfLevel(LogLevel.Error).Select(e => e.Message).ToList();

    public void Step(double seconds = 1.0 / 60)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        // Files are read on workers in real time: the frame waits for reads already begun, as on a fast disk.
        ContentCatalog.Of(Host).WaitForReads(TimeSpan.FromSeconds(10));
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

    /// <summary>
    /// Starts the work on the host's main thread and steps frames until it ends; its failure is thrown. Between frames
    /// the catalogue's workers (models and textures are read off the main thread) get a moment of real time.
    /// </summary>
    public T Await<T>(Func<Task<T>> work, double limitSeconds = 30)
    {
        var task = Host.RunInContext(work);
        var frames = (int)(limitSeconds * 60);
        // The workers run on real time: on a busy machine frames go on until they have had as many real seconds too.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !task.IsCompleted && (i < frames || clock.Elapsed.TotalSeconds < limitSeconds); i++)
        {
            Step();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "The work did not finish within " + limitSeconds + " s of game time.");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Func<Task> work, double limitSeconds = 30) => Await(async () =>
    {
        await work();
        return true;
    }, limitSeconds);

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving outside work (sockets, files) real time between frames.</summary>
    public void RunUntilWithIo(Func<bool> condition, double limitSeconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed.TotalSeconds < limitSeconds)
        {
            Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "The condition did not hold within " + limitSeconds + " s.");
    }

    public void Dispose()
    {
        Host.Dispose();
        logScope.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
