using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Zorvan.Testing;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Benchmarks.Screens;

/// <summary>
/// Every built screen of the game, reached headless through its real start-up and taps, run for 600 steady frames
/// after 300 frames of warm-up: time and bytes per frame. The allocation column counts the whole process (the local
/// back end runs in it too); the main thread's own bytes per frame are printed after the run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ScreenFrameBenchmarks
{
    private const int Frames = 600;
    private LocalBackend backend = null!;
    private ScreenTestGame game = null!;
    private ScreenJourney journey = null!;
    private long mainThreadBytes;
    private long mainThreadFrames;

    [Params(State.Title, State.SelectCharacter, State.MainGame, State.Inventory, State.IapShop, State.UserProfile,
        State.Social, State.RunningRoom, State.Leaderboard)]
    public State Screen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        backend = new LocalBackend();
        Task.Run(backend.InitializeAsync).GetAwaiter().GetResult();
        game = new ScreenTestGame(backend);
        journey = new ScreenJourney(game.Host, game.Game, () => game.Step());
        switch (Screen)
        {
            case State.Title: journey.ReachTitle(); break;
            case State.SelectCharacter: journey.ReachFirstCharacterScreen(); break;
            case State.MainGame: journey.ReachMainMenu(); break;
            default: journey.Open(Screen); break;
        }
        // Warm-up: first draws of labels and icons, tweens that end, clips that start looping.
        for (var i = 0; i < 300; i++) game.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Screen}: main thread allocated {(double)mainThreadBytes / Math.Max(1, mainThreadFrames):F1} B per frame over {mainThreadFrames} frames");
        journey.CloseSocket();
        game.Dispose();
        Task.Run(() => backend.DisposeAsync()).GetAwaiter().GetResult();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void SteadyFrames()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) game.Step();
        mainThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        mainThreadFrames += Frames;
    }
}
