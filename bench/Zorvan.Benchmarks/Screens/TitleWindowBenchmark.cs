using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorvan.Client.Backend;
using Zorvan.Client.Core;
using Zorvan.Client.Screens;
using Zorvan.Engine;
using Zorvan.Engine.Audio;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Preferences;
using Zorvan.LocalServer.Hosting;

namespace Zorvan.Benchmarks.Screens;

/// <summary>
/// The title screen in the real window with the real audio output (OpenAL; its null driver where there is no sound
/// card) and its music streaming, against the local back end in this process: 600 steady frames after warm-up, with
/// the main thread's bytes per frame printed after the run. Needs a display; run it under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class TitleWindowBenchmark
{
    private const int Frames = 600;
    private readonly string folder = Directory.CreateTempSubdirectory("zorvan-bench-window-").FullName;
    private LocalBackendServer backend = null!;
    private EngineHost host = null!;
    private MonoGameHost window = null!;
    private AudioSystem audio = null!;
    private long mainThreadBytes;
    private long mainThreadFrames;
    // The engine's own frame (its first phase to its last) apart from the window's platform work around it.
    private readonly EngineFrameBytes engineFrame = new();

    [GlobalSetup]
    public void Setup()
    {
        var options = new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db") };
        backend = Task.Run(() => LocalBackendServer.StartAsync(options)).GetAwaiter().GetResult();
        host = new EngineHost();
        host.MakeCurrent();
        var preferences = new PreferenceStore(Path.Combine(folder, PreferenceStore.FileName));
        preferences.SetInt(GameManager.LanguageInstallKey, 1);
        PlayerPreferences.Use(host, preferences);
        audio = AudioInstaller.Install(host);
        window = new MonoGameHost(host, new HostOptions { Width = 1280, Height = 720, Resizable = false });
        GameBootstrap.Start(host, new GameSettings
        {
            Backend = new NakamaSettings { Local = new NakamaEndpoint("http", "127.0.0.1", backend.Port, options.ServerKey, HasIdentityStandIn: true) },
            ApplicationFolder = folder,
            ContentCacheFolder = Path.Combine(folder, "content-cache"),
        });
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        while (!(host.Scenes.ActiveScene.Name == "Title" && host.Components.Of<TitleScene>() is { Count: > 0 } titles && titles[0].Setup is { IsCompleted: true } &&
                 GameManager.Instance?.SceneNavigator.FadeImage is { Alpha: 0f }))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The title screen did not show in the window.");
            window.RunOneFrame();
        }
        host.Loop.Register(FramePhase.Input, engineFrame.Begin, int.MinValue);
        host.Loop.Register(FramePhase.EndOfFrame, engineFrame.End, int.MaxValue);
        // Warm-up: the music's first buffers, first draws of labels and icons, the first walkers.
        for (var i = 0; i < 300; i++) window.RunOneFrame();
        engineFrame.Reset();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// Title in the window (audio: {audio.DeviceStatus}): main thread allocated " +
                          $"{(double)mainThreadBytes / Math.Max(1, mainThreadFrames):F1} B per frame over {mainThreadFrames} frames, " +
                          $"{engineFrame.BytesPerFrame:F1} B of it inside the engine's frame");
        window.Dispose();
        host.Dispose();
        Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SteadyFrames()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) window.RunOneFrame();
        mainThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        mainThreadFrames += Frames;
    }
}
