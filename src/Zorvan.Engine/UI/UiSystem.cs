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
    private readonly List<Canvas> _canvases = [];
    private readonly List<Drawable> _drawables = [];
    private readonly List<HitTarget> _targets = [];
    private readonly List<UiInputEvent> _inputScratch = [];
    private Vector2 _screen = new(1280, 720);
    private bool _screenFixed;

    private UiSystem(EngineHost host)
    {
        Host = host;
        Events = new EventSystem(this);
        TextCache = new TextRenderCache(FontLibrary.Default);
        host.Loop.Register(FramePhase.Input, this);
        host.Loop.Register(FramePhase.Draw, this, order: -100);
    }

    public EngineHost Host { get; }

    public UiInputQueue Input { get; } = new();

    public EventSystem Events { get; }

    /// <summary>The clipboard text fields copy to and paste from; the window backend sets the system one.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public TextRenderCache TextCache { get; set; }

    internal RadialFillCache RadialFills { get; } = new();

    /// <summary>
    /// The screen the canvases fill, in pixels. Each frame follows the size the renderer last drew at, unless set
    /// here (headless runs and tests pick their own screen).
    /// </summary>
    public Vector2 ScreenSize
    {
        get => _screen;
        set
        {
            _screen = value;
            _screenFixed = true;
        }
    }

    /// <summary>The hit-test targets of the last layout, bottom first; for diagnostics and tests.</summary>
    public int TargetCount => _targets.Count;

    public IReadOnlyList<Canvas> Canvases => _canvases;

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
            if (!_screenFixed)
            {
                _screen = new Vector2(world.ScreenSize.Width, world.ScreenSize.Height);
            }

            UpdateLayout(_screen);

            // Headless (no renderer to draw and clear the list), the list would only grow: keep just this frame's quads.
            if (!Host.TryGetService<RenderSystem>(out _))
            {
                world.Ui.Clear();
            }

            Draw(world.Ui);
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Delivers the input pushed since the last call to the widgets.</summary>
    public void ProcessInput(float unscaledTime)
    {
        _inputScratch.Clear();
        Input.Drain(_inputScratch);
        Events.Process(_inputScratch, unscaledTime);
    }

    /// <summary>Lays out every root canvas for the screen size and rebuilds the draw and hit-test lists.</summary>
    public void UpdateLayout(Vector2 screenSize)
    {
        _screen = screenSize;
        _drawables.Clear();
        _targets.Clear();
        var sequence = 0;
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled || canvas.Transform is not RectTransform root)
            {
                continue;
            }

            canvas.ApplyScreen(screenSize);
            var context = new WalkContext(1f, true, true, null, canvas.SortingOrder, canvas.ScaleFactor);
            Walk(root, root.Rect, parentChanged: false, context, isRoot: true, ref sequence);
        }

        _drawables.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
        _targets.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
    }

    public void Draw(UiDrawList list)
    {
        foreach (var drawable in _drawables)
        {
            drawable.Graphic.Emit(this, list, drawable.Alpha, drawable.Clip, drawable.SortOrder, _screen.Y, drawable.PixelScale);
        }
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var target = _targets[i];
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
            var screenRect = UiGeometry.ToScreen(node.Rect, node.LocalToWorldMatrix, _screen.Y);
            context = context with { Clip = context.Clip is { } outer ? outer.Intersect(screenRect) : screenRect };
        }

        if (graphic is not null)
        {
            _drawables.Add(new Drawable(graphic, context.Alpha, context.Clip, context.SortOrder, sequence, context.PixelScale));
            if (graphic.RaycastTarget && context.BlocksRaycasts)
            {
                _targets.Add(new HitTarget(graphic, context.Clip, context.SortOrder, sequence));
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

    private readonly record struct WalkContext(float Alpha, bool BlocksRaycasts, bool Interactable, ScreenRect? Clip, int SortOrder, float PixelScale);

    private readonly record struct Drawable(Graphic Graphic, float Alpha, ScreenRect? Clip, int SortOrder, int Sequence, float PixelScale);

    private readonly record struct HitTarget(Graphic Graphic, ScreenRect? Clip, int SortOrder, int Sequence);
}
