using Zorvan.Engine;
using Zorvan.Engine.MonoGame;

namespace Zorvan.Desktop;

/// <summary>
/// The developer switch <c>--backend-test</c>: opens the back-end test scene against the Local back end, starting
/// the shared local servers when none answer on the back end's port.
/// </summary>
internal static class BackendTestScene
{
    public const string Switch = "--backend-test";

    public static bool TakeSwitch(ref string[] args)
    {
        var found = args.Contains(Switch);
        args = args.Where(a => a != Switch).ToArray();
        return found;
    }

    public static int Run(DesktopOptions options)
    {
#if DEVELOPER_TOOLS
        var settings = NakamaSettings.FromEnvironment();
        var servers = SharedLocalServers.Start(settings);
        try
        {
            using var engine = new EngineHost();
            engine.TargetFrameRate = DesktopApp.FrameRateCap;
            TestNakamaSceneBuilder.Register(engine, MediaContent.Locate(), backend =>
            {
                backend.ConnectTo = NakamaConfig.Host.Local;
                backend.Settings = settings;
            });
            ScreenshotCapture? capture = null;
            if (options.ScreenshotPath is { } path)
            {
                capture = new ScreenshotCapture(engine, path, options.Frames);
                engine.Loop.Register(FramePhase.EndOfFrame, capture);
            }
            engine.Scenes.LoadScene(TestNakamaSceneBuilder.SceneName);
            if (MonoGameHost.RunWindow(engine, new HostOptions { Title = "Zorvan back-end test" }, window => UiInputBridge.Attach(window, engine)) is { } failure)
            {
                Console.Error.WriteLine($"The window could not open: {failure}");
                return 3;
            }
            return capture is { Saved: false } ? 1 : 0;
        }
        finally
        {
            Task.Run(() => servers.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
#else
        _ = options;
        Console.Error.WriteLine("The back-end test scene is a developer tool and is not part of this build.");
        return 2;
#endif
    }
}
