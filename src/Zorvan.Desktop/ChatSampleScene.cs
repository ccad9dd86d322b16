using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Shared;

namespace Zorvan.Desktop;

/// <summary>
/// The developer switch <c>--chat-sample</c>: opens the sample chat scene against the Local match server's address
/// (its configured one, not a fixed port), starting the shared local servers when none answer.
/// </summary>
internal static class ChatSampleScene
{
    public const string Switch = "--chat-sample";

    public static bool TakeSwitch(ref string[] args)
    {
        var found = args.Contains(Switch);
        args = args.Where(a => a != Switch).ToArray();
        return found;
    }

    public static int Run(DesktopOptions options)
    {
#if DEVELOPER_TOOLS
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
        var address = MatchServerConfig.SelectHost(MatchServerConfig.Host.Local, settings.MatchServer);
        var servers = SharedLocalServers.Start(settings.Backend, address);
        try
        {
            using var engine = new EngineHost();
            engine.TargetFrameRate = DesktopApp.FrameRateCap;
            ChatSampleSceneBuilder.Register(engine, MediaContent.Locate(), address);
            ScreenshotCapture? capture = null;
            if (options.ScreenshotPath is { } path)
            {
                capture = new ScreenshotCapture(engine, path, options.Frames);
                engine.Loop.Register(FramePhase.EndOfFrame, capture);
            }
            engine.Scenes.LoadScene(ChatSampleSceneBuilder.SceneName);
            if (MonoGameHost.RunWindow(engine, new HostOptions { Title = "Zorvan sample chat" }, window => UiInputBridge.Attach(window, engine)) is { } failure)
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
        Console.Error.WriteLine("The sample chat scene is a developer tool and is not part of this build.");
        return 2;
#endif
    }
}
