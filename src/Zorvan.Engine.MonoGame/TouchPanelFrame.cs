using Microsoft.Xna.Framework.Input.Touch;

namespace Zorvan.Engine.MonoGame;

/// <summary>The touch panel's state of the current frame, read once for the engine's devices and the UI alike.</summary>
internal static class TouchPanelFrame
{
    private static readonly PerFrameReading<TouchCollection> Reading = new(TouchPanel.GetState);

    public static TouchCollection For(long frame) => Reading.For(frame);
}
