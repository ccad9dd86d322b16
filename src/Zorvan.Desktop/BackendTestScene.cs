using System.Net.Sockets;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.LocalServer.Hosting;

namespace Zorvan.Desktop;

/// <summary>
/// The developer switch <c>--backend-test</c>: opens the back-end test scene against the Local back end, starting
/// the local back end in this process when none answers on its port.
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
        var local = settings.Local;
        LocalBackendServer? server = null;
        if (!Answers(local))
        {
            server = LocalBackendServer.StartAsync(new LocalBackendOptions { Host = local.Host, Port = local.Port, ServerKey = local.ServerKey })
                .GetAwaiter().GetResult();
        }
        try
        {
            using var engine = new EngineHost();
            engine.TargetFrameRate = DesktopApp.FrameRateCap;
            TestNakamaSceneBuilder.Register(engine, backend =>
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
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
#else
        _ = options;
        Console.Error.WriteLine("The back-end test scene is a developer tool and is not part of this build.");
        return 2;
#endif
    }

#if DEVELOPER_TOOLS
    private static bool Answers(NakamaEndpoint endpoint)
    {
        try
        {
            using var probe = new TcpClient();
            return probe.ConnectAsync(endpoint.Host, endpoint.Port).Wait(TimeSpan.FromMilliseconds(500)) && probe.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }
#endif
}
