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

    public static bool TakeSwitch(ref string[] args) => DeveloperWindow.TakeSwitch(ref args, Switch);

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
            return DeveloperWindow.Show(engine, ChatSampleSceneBuilder.SceneName, "Zorvan sample chat", options);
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
