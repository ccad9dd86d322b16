using Zorvan.Engine;

namespace Zorvan.Desktop;

/// <summary>Marks the window's first drawn frame, and the frame the first screen shows in, on the start-up's timeline.</summary>
internal sealed class StartUpMarks(Func<bool> firstScreenShown) : IFrameSystem
{
    private bool drawn;

    public void Run(FramePhase phase, FrameTime time)
    {
        if (!StartUpTimeline.IsRunning) return;
        if (!drawn)
        {
            drawn = true;
            StartUpTimeline.Mark("first frame drawn");
        }
        if (firstScreenShown()) StartUpTimeline.Finish("first screen shown");
    }
}
