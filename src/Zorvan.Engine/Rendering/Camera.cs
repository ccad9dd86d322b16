using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Draws the scene from its object's placement, looking along the transform's forward (+Z). Cameras that draw into a
/// <see cref="TargetTexture"/> draw first, so the screen's cameras and canvases can show their pictures; then the
/// screen's cameras in order of <see cref="Depth"/>, lowest first, each into its <see cref="Viewport"/> and followed
/// by the canvases bound to it; the overlay canvases come last.
/// </summary>
public sealed class Camera : Behaviour, IRegistered
{
    public const string MainCameraTag = "MainCamera";

    public Projection Projection { get; set; } = Projection.Perspective;

    /// <summary>Vertical field of view in degrees, for perspective.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the visible height in world units, for orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;

    public ClearMode ClearMode { get; set; } = ClearMode.Color;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Drawing order among cameras: higher draws later, over lower ones.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the screen drawn into, as fractions (0..1) of its width and height from the top-left.</summary>
    public ScreenRect Viewport { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draw into this picture instead of the screen; the viewport is then a part of the picture.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The quads of the canvases bound to this camera, drawn right after its scene; the UI fills it each frame.</summary>
    public UiDrawList Ui { get; } = new();

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>The camera of the current host tagged "MainCamera" (or the last drawn one); null when none is enabled.</summary>
    public static Camera? Main => RenderWorld.Of(EngineHost.Current).MainCamera;

    /// <summary>The viewport in pixels on a screen of the given size.</summary>
    public ScreenRect PixelRect(ScreenSize screen) => new(
        Viewport.X * screen.Width, Viewport.Y * screen.Height, Viewport.Width * screen.Width, Viewport.Height * screen.Height);

    /// <summary>The size of what this camera draws on: its target texture, or else the screen.</summary>
    public ScreenSize SurfaceSize(ScreenSize screen) => TargetTexture?.Size ?? screen;

    /// <summary>The view of this camera on a surface of the given size (the screen, or its target texture).</summary>
    public ViewProjection GetViewProjection(ScreenSize surface) => ViewProjection.Create(
        Transform.Position, Transform.Forward, Transform.Up, Projection, FieldOfView, OrthographicSize,
        NearClip, FarClip, PixelRect(surface));

    /// <summary>The pixel (top-left origin of its surface) a world point lands on; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => GetViewProjection(Surface).WorldToScreenPoint(world);

    /// <summary>The ray from the camera through a pixel, as for picking under the pointer.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => GetViewProjection(Surface).ScreenPointToRay(screen);

    /// <summary>The world point under a pixel at <paramref name="depth"/> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth) =>
        GetViewProjection(Surface).ScreenToWorldPoint(screen, depth);

    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    private RenderWorld World => RenderWorld.Of(Host);

    private ScreenSize Surface => SurfaceSize(World.ScreenSize);

    protected internal override void OnEnable() => World.Add(this);

    protected internal override void OnDisable() => World.Remove(this);
}
