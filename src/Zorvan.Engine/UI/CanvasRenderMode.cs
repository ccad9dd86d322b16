namespace Zorvan.Engine.UI;

/// <summary>Where a root canvas is drawn, and so what it is drawn over and under.</summary>
public enum CanvasRenderMode
{
    /// <summary>Fills the screen over every camera's picture; overlay canvases sort among themselves.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// Fills the surface of its camera (the screen, or the camera's target texture) and is drawn right after that
    /// camera's scene: under the cameras of higher depth and under every overlay canvas.
    /// </summary>
    ScreenSpaceCamera,

    /// <summary>
    /// Stands at a point of the 3D world (following a transform), facing its camera and sized by distance like a
    /// world object; drawn right after that camera's scene. Name tags, crowns and ready marks over characters.
    /// </summary>
    WorldSpace,
}
