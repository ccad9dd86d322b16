using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// The root of a screen-space widget tree. A root canvas fills the screen, scaled from its reference resolution;
/// a canvas nested in another one is part of its parent's tree unless it overrides sorting, in which case it is
/// drawn and hit-tested at its own sorting order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private Vector2 _screenSize;

    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: use its own <see cref="SortingOrder"/> instead of the parent's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Scale with the screen from <see cref="ReferenceResolution"/>; off keeps one canvas unit per pixel.</summary>
    public bool ScaleWithScreenSize { get; set; } = true;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the reference width, 1 the height, in between a blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Canvas units to pixels, set each frame for a root canvas; a nested canvas reports its root's.</summary>
    public float ScaleFactor => IsRoot ? _scaleFactor : RootCanvas.ScaleFactor;

    /// <summary>The screen in pixels, as the last frame saw it.</summary>
    public Vector2 ScreenSize => IsRoot ? _screenSize : RootCanvas.ScreenSize;

    public bool IsRoot => ParentCanvas is null;

    public Canvas RootCanvas => ParentCanvas?.RootCanvas ?? this;

    public Canvas? ParentCanvas => Transform.Parent?.GetComponentInParent<Canvas>();

    /// <summary>The order this canvas is drawn and hit-tested at; higher is on top.</summary>
    public int EffectiveSortingOrder => IsRoot || OverrideSorting ? SortingOrder : ParentCanvas!.EffectiveSortingOrder;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{Name}' needs a RectTransform; create its object with typeof(RectTransform).");

    internal void ApplyScreen(Vector2 screen)
    {
        _screenSize = screen;
        _scaleFactor = ScaleWithScreenSize ? CanvasScaling.ScaleFactor(screen, ReferenceResolution, MatchWidthOrHeight) : 1f;
        var size = screen / _scaleFactor;
        RectTransform.ApplyRootLayout(size, screen * RectTransform.Pivot, _scaleFactor);
    }

    protected internal override void OnEnable() => UiSystem.For(Host).Register(this);

    protected internal override void OnDisable() => UiSystem.For(Host).Unregister(this);
}
