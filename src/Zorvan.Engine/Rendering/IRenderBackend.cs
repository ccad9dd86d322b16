namespace Zorvan.Engine.Rendering;

/// <summary>
/// What draws a frame. Each frame: <see cref="BeginFrame"/>, one <see cref="DrawScene"/> per camera in depth order,
/// <see cref="DrawUi"/>, <see cref="EndFrame"/>. The backend caches GPU copies of meshes and textures and uploads
/// again when their version changes.
/// </summary>
public interface IRenderBackend
{
    ScreenSize ScreenSize { get; }

    void BeginFrame();

    void DrawScene(RenderView view);

    void DrawUi(UiDrawList list);

    void EndFrame();

    /// <summary>The last finished frame's pixels, or null when this backend keeps no picture.</summary>
    Texture? CaptureFrame();
}
