namespace Zorvan.Engine.Rendering;

/// <summary>
/// Draws nothing and needs no display: for tests and headless runs. It counts what it was asked to draw in the last
/// finished frame, and in what order onto which surface, so a test can see what the engine submitted.
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly List<DrawPass> passes = [];
    private readonly List<DrawPass> lastPasses = [];
    private FrameCounts current;
    private ScreenViewSettings? currentScreenView;

    public NullRenderBackend(ScreenSize screenSize) => ScreenSize = screenSize;

    public NullRenderBackend() : this(new ScreenSize(1280, 720)) { }

    public ScreenSize ScreenSize { get; set; }

    public FrameCounts LastFrame { get; private set; }

    /// <summary>The scene and UI passes of the last finished frame, in drawing order.</summary>
    public IReadOnlyList<DrawPass> LastPasses => lastPasses;

    public int FramesDrawn { get; private set; }

    /// <summary>How the last screen camera of the last finished frame asked to be drawn; null before any.</summary>
    public ScreenViewSettings? LastScreenView { get; private set; }

    public void BeginFrame()
    {
        current = default;
        currentScreenView = null;
        this.passes.Clear();
    }

    public void DrawScene(RenderView view)
    {
        current = current with { Views = current.Views + 1, Items = current.Items + view.Items.Length };
        this.passes.Add(new DrawPass(DrawPassKind.Scene, view.Target, view.Items.Length));
        if (view.Target is null) currentScreenView = new ScreenViewSettings(view.RenderScale, view.MaxLightsPerSurface, view.Lights.Length);
    }

    public void DrawUi(UiDrawList list, RenderTexture? target)
    {
        current = current with { UiQuads = current.UiQuads + list.Count };
        if (list.Count > 0) this.passes.Add(new DrawPass(DrawPassKind.Ui, target, list.Count));
    }

    public void EndFrame()
    {
        LastFrame = current;
        LastScreenView = currentScreenView;
        lastPasses.Clear();
        lastPasses.AddRange(this.passes);
        FramesDrawn++;
    }

    public Texture? CaptureFrame() => null;

    /// <summary>How many camera views, scene items and UI quads a frame submitted.</summary>
    public readonly record struct FrameCounts(int Views, int Items, int UiQuads);

    /// <summary>A screen camera's render scale, the lights one surface may take, and the lights the view holds.</summary>
    public readonly record struct ScreenViewSettings(float RenderScale, int MaxLightsPerSurface, int Lights);

    /// <summary>One pass of a frame: a camera's scene or a list of UI quads, onto a render texture or (null) the screen.</summary>
    public readonly record struct DrawPass(DrawPassKind Kind, RenderTexture? Target, int Count);

    public enum DrawPassKind
    {
        Scene,
        Ui,
    }
}
