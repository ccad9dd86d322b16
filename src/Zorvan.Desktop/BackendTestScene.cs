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

    public static bool TakeSwitch(ref string[] args) => DeveloperWindow.TakeSwitch(ref args, Switch);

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
            return DeveloperWindow.Show(engine, TestNakamaSceneBuilder.SceneName, "Zorvan back-end test", options);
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
