using Zorvan.Client;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;

namespace Zorvan.Desktop;

/// <summary>The game itself: the local servers when Local, the built-in media, "Main" with its start-up, in a window.</summary>
internal static class GameApp
{
    public static int Run(DesktopOptions options)
    {
        using var engine = new EngineHost();
        var settings = GameSettings.FromEnvironment();
        var servers = EmbeddedServers.Start(settings.Backend);
        AudioInstaller.Install(engine);
        var capture = options.ScreenshotPath is { } path ? new ScreenshotCapture(engine, path, options.Frames) : null;
        if (capture is not null) engine.Loop.Register(FramePhase.EndOfFrame, capture);
        GameBootstrap.Start(engine, settings);
        var failure = MonoGameHost.RunWindow(engine, new HostOptions(), window => new Attachments(
            UiInputBridge.Attach(window, engine), InputModule.Install(engine, () => window.IsActive)));
        if (failure is not null) Console.Error.WriteLine($"The window could not open: {failure}");
        // Off the engine's main-thread context, which nobody pumps once the window has closed.
        Task.Run(() => servers.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        return failure is not null ? 3 : capture is { Saved: false } ? 1 : 0;
    }

    private sealed class Attachments(params IDisposable?[] parts) : IDisposable
    {
        public void Dispose()
        {
            foreach (var part in parts) part?.Dispose();
        }
    }
}
