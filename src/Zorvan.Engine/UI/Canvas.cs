using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.UI;

/// <summary>
/// The root of a widget tree. A root canvas fills the screen (or its camera's surface), scaled from its reference
/// resolution, or stands in the 3D world facing its camera (<see cref="RenderMode"/>); a canvas nested in another one
/// is part of its parent's tree unless it overrides sorting, in which case it is drawn and hit-tested at its own
/// sorting order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float scaleFactor = 1f;
    private Vector2 screenSize;

    public int SortingOrder { get; set; }

    /// <summary>For a root canvas: over every camera, after one camera, or in that camera's 3D world.</summary>
    public CanvasRenderMode RenderMode { get; set; }

    /// <summary>The camera a camera or world-space canvas is drawn with; the main camera when unset.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>For world space: the transform the canvas's pivot follows; none puts it at <see cref="WorldOffset"/>.</summary>
    public Transform? FollowTarget { get; set; }

    /// <summary>For world space: the pivot's offset from the follow target in world units (a name tag above the head).</summary>
    public Vector3 WorldOffset { get; set; }

    /// <summary>For world space: world units per canvas unit; the canvas's own size delta is its size in canvas units.</summary>
    public float WorldScale { get; set; } = 0.01f;

    /// <summary>
    /// For world space: nearer to the camera than this depth the canvas keeps the size it has at this depth, so a
    /// label passing close by the camera does not fill the screen; 0 lets it grow without limit.
    /// </summary>
    public float WorldNearDepth { get; set; }

    /// <summary>For a nested canvas: use its own <see cref="SortingOrder"/> instead of the parent's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Scale with the screen from <see cref="ReferenceResolution"/>; off keeps one canvas unit per pixel.</summary>
    public bool ScaleWithScreenSize { get; set; } = true;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the reference width, 1 the height, in between a blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Canvas units to pixels, set each frame for a root canvas; a nested canvas reports its root's.</summary>
    public float ScaleFactor => IsRoot ? scaleFactor : RootCanvas.ScaleFactor;

    /// <summary>The screen in pixels, as the last frame saw it.</summary>
    public Vector2 ScreenSize => IsRoot ? screenSize : RootCanvas.ScreenSize;

    public bool IsRoot => ParentCanvas is null;

    public Canvas RootCanvas => ParentCanvas?.RootCanvas ?? this;

    public Canvas? ParentCanvas => Transform.Parent?.GetComponentInParent<Canvas>();

    /// <summary>The order this canvas is drawn and hit-tested at; higher is on top.</summary>
    public int EffectiveSortingOrder => IsRoot || OverrideSorting ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform; create its object with typeof(RectTransform).");

    /// <summary>For world space: the world point the pivot stands on.</summary>
    public Vector3 WorldAnchor => FollowTarget is { IsDestroyed: false } target ? target.Position + WorldOffset : WorldOffset;

    /// <summary>
    /// Places a world-space canvas for this frame: its pivot on <paramref name="pivotPixel"/> (canvas world space,
    /// y up) at <paramref name="scale"/> pixels per canvas unit, on a surface of <paramref name="surface"/> pixels.
    /// </summary>
    internal void ApplyWorld(Vector2 pivotPixel, float scale, Vector2 surface)
    {
        screenSize = surface;
        scaleFactor = scale;
        RectTransform.ApplyRootLayout(RectTransform.SizeDelta, pivotPixel, scale);
    }

    internal void ApplyScreen(Vector2 screen)
    {
        screenSize = screen;
        scaleFactor = ScaleWithScreenSize ? CanvasScaling.ScaleFactor(screen, ReferenceResolution, MatchWidthOrHeight) : 1f;
        var size = screen / scaleFactor;
        RectTransform.ApplyRootLayout(size, screen * RectTransform.Pivot, scaleFactor);
    }

    protected internal override void OnEnable() => UiSystem.For(Host).Register(this);

    protected internal override void OnDisable() => UiSystem.For(Host).Unregister(this);
}
