using Zorvan.Engine;
using Zorvan.Engine.MonoGame;

namespace Zorvan.Desktop;

/// <summary>
/// What the developer scenes (<c>--ui-demo</c>, <c>--ui-icons</c>, <c>--backend-test</c>, <c>--chat-sample</c>) share:
/// taking their switch out of the arguments, and showing their scene in a window with the game's screenshot options.
/// </summary>
internal static class DeveloperWindow
{
    /// <summary>Takes <paramref name="name"/> out of the arguments; true when it was there.</summary>
    public static bool TakeSwitch(ref string[] args, string name)
    {
        var found = args.Contains(name);
        args = [.. args.Where(a => a != name)];
        return found;
    }

    /// <summary>
    /// Loads <paramref name="scene"/> (its builder registered on <paramref name="engine"/>) and runs the window until it
    /// closes: 0, or 3 when the window could not open, or 1 when a screenshot was asked for and not saved.
    /// </summary>
    public static int Show(EngineHost engine, string scene, string title, DesktopOptions options)
    {
        ScreenshotCapture? capture = null;
        if (options.ScreenshotPath is { } path)
        {
            capture = new ScreenshotCapture(engine, path, options.Frames);
            engine.Loop.Register(FramePhase.EndOfFrame, capture);
        }

        // In the host's context, as the game starts: the scene's loads then finish in its frames, on the main thread,
        // not on whichever worker read them.
        engine.RunInContext(() => engine.Scenes.LoadScene(scene));
        if (MonoGameHost.RunWindow(engine, new HostOptions { Title = title }, window => UiInputBridge.Attach(window, engine)) is { } failure)
        {
            Console.Error.WriteLine($"The window could not open: {failure}");
            return 3;
        }

        return capture is { Saved: false } ? 1 : 0;
    }
}
