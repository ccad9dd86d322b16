using Microsoft.Extensions.Time.Testing;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;

namespace Zorvan.Desktop.Tests;

/// <summary>Steps a manual clock a 60th of a second a frame, saves the frame after <c>frames</c> frames and ends the window.</summary>
internal sealed class FrameCapture(EngineHost host, FakeTimeProvider clock, string path, int frames) : IFrameSystem
{
    private int frame;

    public bool Saved { get; private set; }

    public string Error { get; private set; } = "not saved";

    public void Run(FramePhase phase, FrameTime time)
    {
        clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
        if (++frame < frames)
        {
            return;
        }
        try
        {
            if (!host.TryGetService<RenderSystem>(out var renderer))
            {
                throw new InvalidOperationException("Nothing is drawing.");
            }
            renderer.SaveScreenshot(path);
            Saved = true;
        }
        catch (Exception e)
        {
            Error = e.ToString();
        }
        host.RequestQuit();
    }
}
