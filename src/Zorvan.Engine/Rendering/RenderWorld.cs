namespace Zorvan.Engine.Rendering;

/// <summary>
/// The drawing state of one engine host: the enabled cameras, lights and mesh renderers (kept in lists that
/// components join in OnEnable and leave in OnDisable, so walking them allocates nothing), the ambient colour and the
/// frame's UI quads.
/// </summary>
public sealed class RenderWorld
{
    private readonly RegisteredList<Camera> cameras = new();
    private readonly RegisteredList<Light> lights = new();
    private readonly RegisteredList<MeshRenderer> renderers = new();
    private readonly RegisteredList<SkinnedMeshRenderer> skinnedRenderers = new();
    private readonly Dictionary<PrimitiveShape, Mesh> primitiveMeshes = [];

    /// <summary>The host's drawing state, made on first use.</summary>
    public static RenderWorld Of(EngineHost host) => host.GetOrAddService(static _ => new RenderWorld());

    /// <summary>Light that reaches every lit surface from all sides.</summary>
    public Color AmbientColor { get; set; } = new(0.35f, 0.37f, 0.42f);

    /// <summary>Distance fog over lit and unlit surfaces; off by default.</summary>
    public Fog Fog { get; set; } = Fog.None;

    /// <summary>What the host's quality level draws; the render system copies it from the host's settings each frame.</summary>
    public QualityProfile Quality { get; set; } = QualityProfile.For(2);

    /// <summary>The sky of cameras that clear with <see cref="ClearMode.Sky"/>.</summary>
    public SkyGradient Sky { get; set; } = SkyGradient.Day;

    /// <summary>The overlay canvases' quads: the UI toolkit fills this each frame; it is drawn over every camera and then cleared.</summary>
    public UiDrawList Ui { get; } = new();

    /// <summary>The size of the screen the last frame was drawn on, for screen-space conversions between frames.</summary>
    public ScreenSize ScreenSize { get; internal set; } = new(1280, 720);

    public ReadOnlySpan<Camera> Cameras => this.cameras.Items;
    public ReadOnlySpan<Light> Lights => this.lights.Items;
    public ReadOnlySpan<MeshRenderer> Renderers => this.renderers.Items;
    public ReadOnlySpan<SkinnedMeshRenderer> SkinnedRenderers => skinnedRenderers.Items;

    /// <summary>
    /// The enabled camera tagged "MainCamera", or failing that the screen camera drawn last; a camera drawing into a
    /// texture is the main one only when tagged so.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var camera in this.cameras.Items)
            {
                if (camera.CompareTag(Camera.MainCameraTag)) return camera;
                if (camera.TargetTexture is null && (best is null || camera.Depth >= best.Depth)) best = camera;
            }
            return best;
        }
    }

    /// <summary>One mesh per shape for this host, shared by every object made from a description.</summary>
    public Mesh PrimitiveMesh(PrimitiveShape shape)
    {
        if (!primitiveMeshes.TryGetValue(shape, out var mesh))
        {
            mesh = Primitives.Mesh(shape);
            primitiveMeshes[shape] = mesh;
        }
        return mesh;
    }

    /// <summary>Empties the overlay list and every camera's list, once a frame's quads are drawn (or, headless, dropped).</summary>
    public void ClearUi()
    {
        Ui.Clear();
        foreach (var camera in this.cameras.Items) camera.Ui.Clear();
    }

    internal void Add(Camera camera) => this.cameras.Add(camera);
    internal void Remove(Camera camera)
    {
        this.cameras.Remove(camera);
        camera.Ui.Clear();
    }
    internal void Add(Light light) => this.lights.Add(light);
    internal void Remove(Light light) => this.lights.Remove(light);
    internal void Add(MeshRenderer renderer) => this.renderers.Add(renderer);
    internal void Remove(MeshRenderer renderer) => this.renderers.Remove(renderer);
    internal void Add(SkinnedMeshRenderer renderer) => skinnedRenderers.Add(renderer);
    internal void Remove(SkinnedMeshRenderer renderer) => skinnedRenderers.Remove(renderer);

    /// <summary>An unordered list with constant-time removal: the last item moves into the gap.</summary>
    private sealed class RegisteredList<T> where T : class, IRegistered
    {
        private T[] items = new T[16];
        private int count;

        public ReadOnlySpan<T> Items => items.AsSpan(0, count);

        public void Add(T item)
        {
            // A copied component carries its original's index; only an index that points back at the item counts.
            if (Holds(item)) return;
            if (count == items.Length) Array.Resize(ref items, count * 2);
            items[count] = item;
            item.RegistryIndex = count++;
        }

        public void Remove(T item)
        {
            if (!Holds(item)) return;
            var index = item.RegistryIndex;
            var last = items[--count];
            items[index] = last;
            last.RegistryIndex = index;
            items[count] = null!;
            item.RegistryIndex = -1;
        }

        private bool Holds(T item) =>
            item.RegistryIndex >= 0 && item.RegistryIndex < count && ReferenceEquals(items[item.RegistryIndex], item);
    }
}

/// <summary>A component that knows its place in a <see cref="RenderWorld"/> list.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}
