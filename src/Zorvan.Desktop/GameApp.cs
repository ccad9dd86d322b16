using Zorvan.Engine;
using Zorvan.Engine.MonoGame;

namespace Zorvan.Desktop;

/// <summary>The game itself: the shared local servers when Local, the built-in media, "Main" with its start-up, in a window.</summary>
internal static class GameApp
{
    public static int Run(DesktopOptions options)
    {
        GameSettings settings;
        try
        {
            settings = GameSettings.FromEnvironment();
        }
        catch (FormatException badSetting)
        {
            Console.Error.WriteLine($"A setting is malformed: {badSetting.Message}");
            return 2;
        }
        // The match client's serializer registrations take a while and nothing needs them before "Main" loads: made on
        // a worker meanwhile (the bootstrap's own call waits for them).
        _ = Task.Run(MatchClientStartUp.EnsureRegistered);
        using var engine = new EngineHost();
        StartUpTimeline.Mark("engine made");
        // The servers start beside the window and the fonts; the start-up waits for them before it calls the back end.
        var servers = Task.Run(() =>
        {
            var started = SharedLocalServers.Start(settings.Backend, settings.MatchServer.Local);
            StartUpTimeline.Mark("local servers answer");
            return started;
        });
        settings = settings with { LocalServersReady = servers };
        AudioInstaller.Install(engine);
        StartUpTimeline.Mark("audio");
        var capture = options.ScreenshotPath is { } path ? new ScreenshotCapture(engine, path, options.Frames, FirstScreenShown) : null;
        if (capture is not null) engine.Loop.Register(FramePhase.EndOfFrame, capture);
        engine.Loop.Register(FramePhase.EndOfFrame, new StartUpMarks(FirstScreenShown));
        // "Main" is built on a worker while this thread makes the window and its graphics device, which take as long;
        // the window waits for it before its first frame. Its awaits still resume in the engine's frames.
        var bootstrap = Task.Factory.StartNew(() =>
        {
            engine.RunInContext(() => GameBootstrap.Start(engine, settings));
            StartUpTimeline.Mark("game registered");
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var failure = MonoGameHost.RunWindow(engine, new HostOptions(), window =>
        {
            StartUpTimeline.Mark("window made");
            return new Attachments(UiInputBridge.Attach(window, engine), InputModule.Install(engine, () => window.IsActive));
        }, bootstrap);
        if (failure is not null)
        {
            Console.Error.WriteLine($"The window could not open: {failure}");
            // The engine is disposed on the way out: not while "Main" is still being built.
            try
            {
                bootstrap.Wait();
            }
            catch (AggregateException)
            {
                // The window's failure is the one reported.
            }
        }
        // Off the engine's main-thread context, which nobody pumps once the window has closed. Only the lease ends:
        // the servers go on for the other windows and stop by themselves once none is left.
        Task.Run(async () => await (await servers).DisposeAsync()).GetAwaiter().GetResult();
        return failure is not null ? 3 : capture is { Saved: false } ? 1 : 0;
    }

    /// <summary>The start-up has ended and the curtain is up: the language question, the title or the failure popup shows.</summary>
    private static bool FirstScreenShown() =>
        GameManager.Instance is { StartUp.IsCompleted: true } game && game.SceneNavigator.FadeImage is { Alpha: <= 0f };

    private sealed class Attachments(params IDisposable?[] parts) : IDisposable
    {
        public void Dispose()
        {
            foreach (var part in parts) part?.Dispose();
        }
    }
}
