/*
 * Builds the engine, registers the placeholder scene and loads it before the window takes over.
 * With a screenshot path, a capture also runs at the end of each frame, and its outcome decides
 * the exit code.
 */
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;

namespace Zorvan.Desktop;

/// <summary>Wires the engine to the window and runs until the window closes or the engine quits.</summary>
internal static class DesktopApp
{
    public const int FrameRateCap = 60;

    public static int Run(DesktopOptions options)
    {
        using var engine = new EngineHost();
        engine.TargetFrameRate = FrameRateCap;
        PlaceholderScene.Register(engine, Path.Combine(AppContext.BaseDirectory, "content", "fonts", "NotoSans-Regular.ttf"));

        ScreenshotCapture? capture = null;
        if (options.ScreenshotPath is { } path)
        {
            capture = new ScreenshotCapture(engine, path, options.Frames);
            engine.Loop.Register(FramePhase.EndOfFrame, capture);
        }

        engine.Scenes.LoadScene(PlaceholderScene.Name);
        if (MonoGameHost.RunWindow(engine, new HostOptions()) is { } failure)
        {
            Console.Error.WriteLine($"The window could not open: {failure}");
            Console.Error.WriteLine("Is there a display? Set DISPLAY, run under xvfb-run, or set SDL_VIDEODRIVER=offscreen.");
            return 3;
        }
        // Without a capture the pattern does not match and the result is 0; a window closed before
        // the picture was saved gives 1.
        return capture is { Saved: false } ? 1 : 0;
    }
}
