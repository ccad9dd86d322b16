using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Engine;
using Zorvan.Engine.Audio;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Preferences;
using Zorvan.LocalServer.Hosting;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Benchmarks.Screens;

/// <summary>
/// The title and the main menu in the real window with the real audio output (OpenAL; its null driver where there
/// is no sound card) streaming their music, against the local back end in this process, reached by taps as a player
/// goes: 600 steady frames after warm-up. Printed after the run: the main thread's bytes per frame, the part of them
/// inside the engine's own frame, and the whole process's (the back end's threads among them). Needs a display; run
/// it under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class WindowFrameBenchmark
{
    private const int Frames = 600;
    private const int QuietFrames = 600;
    private const int MaxWarmUpFrames = 3600;
    private const int ShortWarmUpFrames = 120;
    private int warmUpFrames;
    private IReadOnlyList<string> shortWarmUpAllocations = [];
    private readonly string folder = Directory.CreateTempSubdirectory("zorvan-bench-window-").FullName;
    private LocalBackendServer backend = null!;
    private EngineHost host = null!;
    private MonoGameHost window = null!;
    private AudioSystem audio = null!;
    private ScreenJourney journey = null!;
    private long mainThreadBytes;
    private long processBytes;
    private long measuredFrames;
    // The engine's own frame (its first phase to its last) apart from the window's platform work around it.
    private readonly EngineFrameBytes engineFrame = new();

    [Params(State.Title, State.MainGame)]
    public State Screen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var options = new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db") };
        backend = Task.Run(() => LocalBackendServer.StartAsync(options)).GetAwaiter().GetResult();
        host = new EngineHost();
        host.MakeCurrent();
        var preferences = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
        // A returning device: the language is chosen and the main menu's banner ticked away.
        preferences.SetInt(GameManager.LanguageInstallKey, 1);
        preferences.SetInt(Zorvan.Client.Social.Banner.ShowBannerKey, 1);
        PlayerPreferences.Use(host, preferences);
        audio = AudioInstaller.Install(host);
        window = new MonoGameHost(host, new HostOptions { Width = 1280, Height = 720, Resizable = false });
        var game = GameBootstrap.Start(host, new GameSettings
        {
            Backend = new NakamaSettings { Local = new NakamaEndpoint("http", "127.0.0.1", backend.Port, options.ServerKey, HasIdentityStandIn: true) },
            ApplicationFolder = folder,
            ContentCacheFolder = Path.Combine(folder, "content-cache"),
        });
        journey = new ScreenJourney(host, game, window.RunOneFrame);
        if (Screen == State.Title) journey.ReachTitle();
        else journey.ReachMainMenu();
        ShortWarmUp();
        host.Loop.Register(FramePhase.Input, engineFrame.Begin, int.MinValue);
        host.Loop.Register(FramePhase.EndOfFrame, engineFrame.End, int.MaxValue);
        WarmUp();
        engineFrame.Reset();
    }

    /// <summary>
    /// The screen as a player sees it soon after it shows: <see cref="ShortWarmUpFrames"/> frames, then
    /// <see cref="Frames"/> frames of which those that allocated on the main thread are kept, split by phase.
    /// </summary>
    private void ShortWarmUp()
    {
        for (var i = 0; i < ShortWarmUpFrames; i++) window.RunOneFrame();
        using var phases = new FramePhaseBytes(host.Loop);
        for (var i = 0; i < Frames; i++) phases.Step(window.RunOneFrame);
        shortWarmUpAllocations = phases.AllocatingFrames;
    }

    /// <summary>
    /// Runs frames until the main thread has gone <see cref="QuietFrames"/> frames without allocating: first draws of
    /// labels and icons, the music's first buffers, each title walker's first walk (the last one some 50 s in). A
    /// screen that allocates more often than that is measured anyway after <see cref="MaxWarmUpFrames"/>, and shows.
    /// </summary>
    private void WarmUp()
    {
        var quiet = 0;
        for (warmUpFrames = 0; warmUpFrames < MaxWarmUpFrames && (warmUpFrames < 300 || quiet < QuietFrames); warmUpFrames++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window.RunOneFrame();
            quiet = GC.GetAllocatedBytesForCurrentThread() == before ? quiet + 1 : 0;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var music = journey.Find<AudioManager>() is { BgmSource: { IsPlaying: true, Clip: { } clip } } ? $"'{clip.Name}' playing" : "none playing";
        Console.WriteLine($"// {Screen} in the window (audio: {audio.DeviceStatus}, music: {music}): main thread allocated " +
                          $"{(double)mainThreadBytes / Math.Max(1, measuredFrames):F2} B per frame over {measuredFrames} frames after {ShortWarmUpFrames + Frames + warmUpFrames} of warm-up, " +
                          $"{engineFrame.BytesPerFrame:F2} B of it inside the engine's frame; the whole process " +
                          $"{(double)processBytes / Math.Max(1, measuredFrames):F2} B per frame");
        Console.WriteLine($"// {Screen} in the window after {ShortWarmUpFrames} frames: {shortWarmUpAllocations.Count} of the next {Frames} " +
                          "frames allocated on the main thread" + string.Concat(shortWarmUpAllocations.Select(frame => "\n//   " + frame)));
        journey.CloseSocket();
        window.Dispose();
        host.Dispose();
        Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SteadyFrames()
    {
        var process = GC.GetTotalAllocatedBytes(precise: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) window.RunOneFrame();
        mainThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        processBytes += GC.GetTotalAllocatedBytes(precise: true) - process;
        measuredFrames += Frames;
    }
}
