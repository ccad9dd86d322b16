using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop;

/// <summary>After a number of drawn frames, saves the last one as PNG and asks the engine to quit.</summary>
internal sealed class ScreenshotCapture(EngineHost host, string path, int frames) : IFrameSystem
{
    private int _drawn;

    /// <summary>Whether the picture was saved; false until then, or when saving failed.</summary>
    public bool Saved { get; private set; }

    public void Run(FramePhase phase, FrameTime time)
    {
        if (++_drawn < frames || host.QuitRequested) return;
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
