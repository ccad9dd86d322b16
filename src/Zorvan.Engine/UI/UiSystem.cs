using System.Numerics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;

namespace Zorvan.Engine.UI;

/// <summary>
/// The UI of one engine host: its canvases, the layout pass, the draw list and the hit-test list, the event system
/// and the text cache. Each frame: <see cref="ProcessInput"/> early, <see cref="UpdateLayout"/> and
/// <see cref="Draw"/> after the game's updates. Layout walks the trees but recomputes only what changed.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<Drawable> drawables = [];
    private readonly List<HitTarget> targets = [];
    private readonly List<UiInputEvent> inputScratch = [];
    private Vector2 screen = new(1280, 720);
    private bool screenFixed;

    private UiSystem(EngineHost host)
    {
        Host = host;
        Events = new EventSystem(this);
        TextCache = new TextRenderCache(FontLibrary.For(host.Options.Fonts));
        host.Loop.Register(FramePhase.Input, this);
        host.Loop.Register(FramePhase.Draw, this, order: -100);
    }

    public EngineHost Host { get; }

    public UiInputQueue Input { get; } = new();

    public EventSystem Events { get; }

    /// <summary>The clipboard text fields copy to and paste from; the window backend sets the system one.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public TextRenderCache TextCache { get; set; }

    /// <summary>
    /// The screen the canvases fill, in pixels. Each frame follows the size the renderer last drew at, unless set
    /// here (headless runs and tests pick their own screen).
    /// </summary>
    public Vector2 ScreenSize
    {
        get => this.screen;
        set
        {
            this.screen = value;
            screenFixed = true;
        }
    }

    /// <summary>The hit-test targets of the last layout, bottom first; for diagnostics and tests.</summary>
    public int TargetCount => this.targets.Count;

    public IReadOnlyList<Canvas> Canvases => this.canvases;

    public static UiSystem For(EngineHost host) => host.GetOrAddService(static h => new UiSystem(h));

    public void Run(FramePhase phase, FrameTime time)
    {
        if (phase == FramePhase.Input)
        {
            ProcessInput((float)time.UnscaledTime);
        }
        else if (phase == FramePhase.Draw)
        {
            // Before the renderer (order 0), which draws the world's UI list over the scene.
            var world = RenderWorld.Of(Host);
            if (!screenFixed)
            {
                this.screen = new Vector2(world.ScreenSize.Width, world.ScreenSize.Height);
            }

            UpdateLayout(this.screen);

            // Headless (no renderer to draw and clear the list), the list would only grow: keep just this frame's quads.
            if (!Host.TryGetService<RenderSystem>(out _))
            {
                world.ClearUi();
            }

            Draw(world.Ui);
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!this.canvases.Contains(canvas))
        {
            this.canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => this.canvases.Remove(canvas);

    /// <summary>Delivers the input pushed since the last call to the widgets.</summary>
    public void ProcessInput(float unscaledTime)
    {
        inputScratch.Clear();
        Input.Drain(inputScratch);
        Events.Process(inputScratch, unscaledTime);
    }

    /// <summary>
    /// Lays out every root canvas for the screen size and rebuilds the draw and hit-test lists. Overlay canvases fill
    /// the screen; camera canvases fill their camera's surface; world-space canvases stand where their anchor projects
    /// through their camera, and are skipped while it is behind the camera. Canvases drawn into a camera's texture are
    /// not hit-tested: the pointer is on the screen, not in the picture.
    /// </summary>
    public void UpdateLayout(Vector2 screenSize)
    {
        this.screen = screenSize;
        drawables.Clear();
        this.targets.Clear();
        var sequence = 0;
        var world = RenderWorld.Of(Host);
        foreach (var canvas in this.canvases)
        {
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled || canvas.Transform is not RectTransform root)
            {
                continue;
            }

            if (!Place(canvas, world, screenSize, out var destination, out var surfaceHeight))
            {
                continue;
            }

            var hitTestable = destination is null || destination.Value.TargetTexture is null;
            var pixelScale = canvas.RenderMode == CanvasRenderMode.WorldSpace ? RasterScale(canvas.ScaleFactor) : canvas.ScaleFactor;
            var context = new WalkContext(1f, true, true, null, canvas.SortingOrder, pixelScale, destination?.Ui, surfaceHeight, hitTestable);
            Walk(root, root.Rect, parentChanged: false, context, isRoot: true, ref sequence);
        }

        drawables.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
        this.targets.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>Overlay quads go to <paramref name="list"/>; those of camera and world-space canvases to their camera's list.</summary>
    public void Draw(UiDrawList list)
    {
        foreach (var drawable in drawables)
        {
            drawable.Graphic.Emit(this, drawable.Destination ?? list, drawable.Alpha, drawable.Clip, drawable.SortOrder, drawable.SurfaceHeight, drawable.PixelScale);
        }
    }

    /// <summary>
    /// The scale texts of a world-space canvas are drawn at: its size changes smoothly with distance, and drawing its
    /// labels again at every new size would cost a rasterisation a frame; steps of an eighth of an octave keep them sharp.
    /// </summary>
    internal static float RasterScale(float scale) => MathF.Pow(2f, MathF.Round(MathF.Log2(scale) * 8f) / 8f);

    /// <summary>Lays the root of <paramref name="canvas"/> out for this frame; false when it is not drawn this frame.</summary>
    private static bool Place(Canvas canvas, RenderWorld world, Vector2 screen, out CameraSlot? destination, out float surfaceHeight)
    {
        destination = null;
        surfaceHeight = screen.Y;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            canvas.ApplyScreen(screen);
            return true;
        }

        var camera = canvas.WorldCamera is { IsActiveAndEnabled: true } chosen ? chosen : world.MainCamera;
        if (camera is null)
        {
            // A camera canvas without a camera still shows, over everything; a world-space one has nowhere to stand.
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace)
            {
                return false;
            }

            canvas.ApplyScreen(screen);
            return true;
        }

        var surface = camera.SurfaceSize(new ScreenSize((int)screen.X, (int)screen.Y));
        var surfacePixels = new Vector2(surface.Width, surface.Height);
        destination = new CameraSlot(camera.Ui, camera.TargetTexture);
        surfaceHeight = surface.Height;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceCamera)
        {
            canvas.ApplyScreen(surfacePixels);
            return true;
        }

        var view = camera.GetViewProjection(surface);
        var anchor = canvas.WorldAnchor;
        var pivot = view.WorldToScreenPoint(anchor);
        if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y) || pivot.Z <= camera.NearClip)
        {
            return false;
        }

        // Pixels per world unit at the anchor's distance: how far one unit along the camera's up moves on screen.
        var above = view.WorldToScreenPoint(anchor + camera.Transform.Up);
        var scale = Vector2.Distance(new Vector2(pivot.X, pivot.Y), new Vector2(above.X, above.Y)) * canvas.WorldScale;
        if (canvas.WorldNearDepth > 0 && pivot.Z < canvas.WorldNearDepth)
        {
            // On screen a size goes with the inverse of the depth: this is the size it has at the near depth.
            scale *= pivot.Z / canvas.WorldNearDepth;
        }

        if (!float.IsFinite(scale) || scale <= 1e-4f)
        {
            return false;
        }

        canvas.ApplyWorld(new Vector2(pivot.X, surface.Height - pivot.Y), scale, surfacePixels);
        return true;
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = this.targets.Count - 1; i >= 0; i--)
        {
            var target = this.targets[i];
            if (target.Clip is { } clip && !clip.Contains(screenPoint.X, screenPoint.Y))
            {
                continue;
            }

            if (target.Graphic.IsActiveAndEnabled && target.Graphic.RectTransform.ContainsScreenPoint(screenPoint))
            {
                return target.Graphic;
            }
        }

        return null;
    }

    /// <summary>
    /// Where a widget stands in hit order when a press on its centre would reach it (higher is nearer the player), or
    /// -1 when something covers it or it takes no presses (hidden, faded out of hit-testing, off screen).
    /// </summary>
    public int PressableRank(GameObject widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (!widget.ActiveInHierarchy || widget.Transform is not RectTransform rect)
        {
            return -1;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        var point = new Vector2(centre.X, this.screen.Y - centre.Y);
        for (var i = this.targets.Count - 1; i >= 0; i--)
        {
            var target = this.targets[i];
            if (target.Clip is { } clip && !clip.Contains(point.X, point.Y))
            {
                continue;
            }

            if (target.Graphic.IsActiveAndEnabled && target.Graphic.RectTransform.ContainsScreenPoint(point))
            {
                return ReferenceEquals(EventSystem.FindHandler<IPointerClickHandler>(target.Graphic.GameObject), widget) ? i : -1;
            }
        }

        return -1;
    }

    private void Walk(RectTransform node, UiRect parentRect, bool parentChanged, WalkContext context, bool isRoot, ref int sequence)
    {
        if (!node.GameObject.ActiveSelf)
        {
            return;
        }

        Graphic? graphic = null;
        LayoutGroup? group = null;
        var masks = false;
        // Indexed: enumerating the read-only list would allocate an enumerator per node and frame.
        var components = node.GameObject.Components;
        for (var c = 0; c < components.Count; c++)
        {
            switch (components[c])
            {
                case CanvasGroup { IsActiveAndEnabled: true } canvasGroup:
                    context = canvasGroup.IgnoreParentGroups
                        ? context with { Alpha = canvasGroup.Alpha, BlocksRaycasts = canvasGroup.BlocksRaycasts, Interactable = canvasGroup.Interactable }
                        : context with
                        {
                            Alpha = context.Alpha * canvasGroup.Alpha,
                            BlocksRaycasts = context.BlocksRaycasts && canvasGroup.BlocksRaycasts,
                            Interactable = context.Interactable && canvasGroup.Interactable,
                        };
                    break;
                case Canvas { IsActiveAndEnabled: true, OverrideSorting: true } nested when !isRoot:
                    context = context with { SortOrder = nested.SortingOrder };
                    break;
                case Graphic { IsActiveAndEnabled: true } g:
                    graphic = g;
                    break;
                case LayoutGroup { IsActiveAndEnabled: true } g:
                    group = g;
                    break;
                case ContentSizeFitter { IsActiveAndEnabled: true } fitter:
                    fitter.Apply(this, node, parentRect);
                    break;
                case RectMask { IsActiveAndEnabled: true }:
                    masks = true;
                    break;
                case Selectable selectable:
                    selectable.SetGroupsAllowInteraction(context.Interactable);
                    break;
            }
        }

        var changed = isRoot || ((parentChanged || node.LayoutDirty) && node.ApplyLayout(parentRect));
        if (group is not null)
        {
            group.Arrange(this, node, changed);
        }

        if (masks)
        {
            var screenRect = UiGeometry.ToScreen(node.Rect, node.LocalToWorldMatrix, context.SurfaceHeight);
            context = context with { Clip = context.Clip is { } outer ? outer.Intersect(screenRect) : screenRect };
        }

        if (graphic is not null)
        {
            drawables.Add(new Drawable(graphic, context.Alpha, context.Clip, context.SortOrder, sequence, context.PixelScale, context.Destination, context.SurfaceHeight));
            if (graphic.RaycastTarget && context.BlocksRaycasts && context.OnScreen)
            {
                this.targets.Add(new HitTarget(graphic, context.Clip, context.SortOrder, sequence));
            }

            sequence++;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child)
            {
                Walk(child, node.Rect, changed, context, isRoot: false, ref sequence);
            }
        }
    }

    private readonly record struct WalkContext(
        float Alpha, bool BlocksRaycasts, bool Interactable, ScreenRect? Clip, int SortOrder, float PixelScale, UiDrawList? Destination, float SurfaceHeight, bool OnScreen);

    private readonly record struct Drawable(
        Graphic Graphic, float Alpha, ScreenRect? Clip, int SortOrder, int Sequence, float PixelScale, UiDrawList? Destination, float SurfaceHeight);

    private readonly record struct CameraSlot(UiDrawList Ui, RenderTexture? TargetTexture);

    private readonly record struct HitTarget(Graphic Graphic, ScreenRect? Clip, int SortOrder, int Sequence);
}
