using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop;

/// <summary>
/// After a number of drawn frames, saves the last one as PNG and asks the engine to quit. With
/// <paramref name="ready"/> the frames are counted from when it first holds (the game's first screen is up), so a
/// picture is never of the closed curtain; when it never holds, the picture is taken after
/// <see cref="ReadyLimitFrames"/> frames anyway, with a warning.
/// </summary>
internal sealed class ScreenshotCapture(EngineHost host, string path, int frames, Func<bool>? ready = null) : IFrameSystem
{
    /// <summary>At most a minute at 60 frames a second of waiting for the first screen.</summary>
    public const int ReadyLimitFrames = 3600;

    private int waited;
    private int drawn;
    private bool firstScreenShown = ready is null;

    /// <summary>Whether the picture was saved; false until then, or when saving failed.</summary>
    public bool Saved { get; private set; }

    public void Run(FramePhase phase, FrameTime time)
    {
        if (host.QuitRequested) return;
        if (!firstScreenShown)
        {
            firstScreenShown = ready!();
            if (!firstScreenShown && ++waited < ReadyLimitFrames) return;
            if (!firstScreenShown) Engine.Log.Warning($"The first screen did not show within {ReadyLimitFrames} frames; taking the picture anyway.");
            firstScreenShown = true;
        }
        if (++this.drawn < frames) return;
        try
        {
            if (!host.TryGetService<RenderSystem>(out var renderer)) throw new InvalidOperationException("Nothing is drawing.");
            renderer.SaveScreenshot(path);
            Saved = true;
            Engine.Log.Info($"Screenshot saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Engine.Log.Error($"Screenshot could not be saved to {path}: {e.Message}");
        }
        host.RequestQuit();
    }
}
