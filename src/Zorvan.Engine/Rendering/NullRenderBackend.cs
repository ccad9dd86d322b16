namespace Zorvan.Engine.Rendering;

/// <summary>
/// Draws nothing and needs no display: for tests and headless runs. It counts what it was asked to draw in the last
/// finished frame, so a test can see what the engine submitted.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private FrameCounts _current;

    public NullRenderBackend(ScreenSize screenSize) => ScreenSize = screenSize;

    public NullRenderBackend() : this(new ScreenSize(1280, 720)) { }

    public ScreenSize ScreenSize { get; set; }

    public FrameCounts LastFrame { get; private set; }

    public int FramesDrawn { get; private set; }

    public void BeginFrame() => _current = default;

    public void DrawScene(RenderView view) =>
        _current = _current with { Views = _current.Views + 1, Items = _current.Items + view.Items.Length };

    public void DrawUi(UiDrawList list) => _current = _current with { UiQuads = _current.UiQuads + list.Count };

    public void EndFrame()
    {
        LastFrame = _current;
        FramesDrawn++;
    }

    public Texture? CaptureFrame() => null;

    /// <summary>How many camera views, scene items and UI quads a frame submitted.</summary>
    public readonly record struct FrameCounts(int Views, int Items, int UiQuads);
}
