namespace Zorvan.Engine.Rendering;

/// <summary>
/// What draws a frame. Each frame: <see cref="BeginFrame"/>; one <see cref="DrawScene"/> per camera (those drawing
/// into a texture first), each followed by a <see cref="DrawUi"/> of the canvases bound to it when there are any; a
/// last <see cref="DrawUi"/> of the overlay canvases onto the screen; <see cref="EndFrame"/>. The backend caches GPU
/// copies of meshes, textures and render textures and makes them again when their version changes.
/// </summary>
public interface IRenderBackend
{
    ScreenSize ScreenSize { get; }

    void BeginFrame();

    void DrawScene(RenderView view);

    /// <summary>Draws UI quads onto <paramref name="target"/>, or onto the screen when it is null.</summary>
    void DrawUi(UiDrawList list, RenderTexture? target);

    void EndFrame();

    /// <summary>The last finished frame's pixels, or null when this backend keeps no picture.</summary>
    Texture? CaptureFrame();
}
