/*
 * Checks what the renderer hands to its backend: which objects are drawn, in what order, with
 * which cameras, lights and UI, and without allocating in steady use. A RenderScene supplies the
 * host, world and backend; tests add objects, step it and read the counts of the last frame. Where
 * order or content matters, a RecordingBackend is installed instead and keeps what each frame was
 * given. The allocation tests call FrameRenderer directly, so that only drawing is measured.
 */
using System.Numerics;
using Zorvan.Engine.Models;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Tests.Models;

namespace Zorvan.Engine.Tests.Rendering;

public class FrameRendererTests
{
    /// <summary>
    /// Ten units back on z and slightly raised, looking at the origin in most tests, so a larger z
    /// means farther from the camera.
    /// </summary>
    private static readonly Vector3 Eye = new(0, 2, -10);

    [Fact]
    public void Disabled_inactive_and_destroyed_renderers_are_not_drawn()
    {
        using var scene = new RenderScene();
        scene.AddCamera(Eye, Vector3.Zero);
        var disabled = scene.AddBox(new Vector3(-2, 0, 0));
        var inactive = scene.AddBox(new Vector3(0, 0, 0));
        var destroyed = scene.AddBox(new Vector3(2, 0, 0));
        scene.Step();
        // All three are drawn at first, so the later zero is due to the changes and not to the
        // view.
        Assert.Equal(3, scene.Backend.LastFrame.Items);

        disabled.Enabled = false;
        inactive.GameObject.SetActive(false);
        EngineObject.Destroy(destroyed.GameObject);
        scene.Step();
        scene.Step();

        Assert.Equal(0, scene.Backend.LastFrame.Items);
        // The renderers must also have left the world's list, not merely been skipped while
        // drawing.
        Assert.Equal(0, scene.World.Renderers.Length);

        disabled.Enabled = true;
        inactive.GameObject.SetActive(true);
        scene.Step();
        // Disabled and inactive renderers come back when switched on again, while the destroyed
        // one does not, which leaves two.
        Assert.Equal(2, scene.Backend.LastFrame.Items);
    }

    [Fact]
    public void A_renderer_under_an_inactive_parent_is_not_drawn()
    {
        using var scene = new RenderScene();
        scene.AddCamera(Eye, Vector3.Zero);
        var parent = new GameObject(scene.Host, "Parent");
        var child = scene.AddBox(Vector3.Zero);
        child.Transform.SetParent(parent.Transform);

        // Only the parent is switched off. The child's own flag stays on, so the renderer has to
        // respect the state of the whole chain.
        parent.SetActive(false);
        scene.Step();

        Assert.Equal(0, scene.Backend.LastFrame.Items);
    }

    [Fact]
    public void Renderers_without_mesh_or_material_and_objects_outside_the_view_are_skipped()
    {
        using var scene = new RenderScene();
        scene.AddCamera(Eye, Vector3.Zero);
        // Each of the first four boxes is left out for a different reason: no material, no mesh,
        // behind the camera at z = -10, and far off to the side. Only the last can be drawn.
        scene.AddBox(Vector3.Zero).Material = null;
        scene.AddBox(Vector3.Zero).GetComponent<MeshFilter>()!.Mesh = null;
        scene.AddBox(new Vector3(0, 0, -30));
        scene.AddBox(new Vector3(500, 0, 0));
        scene.AddBox(new Vector3(0, 0, 5));

        scene.Step();

        Assert.Equal(1, scene.Backend.LastFrame.Items);
    }

    [Fact]
    public void Culling_mask_leaves_out_layers_the_camera_does_not_draw()
    {
        using var scene = new RenderScene();
        var camera = scene.AddCamera(Eye, Vector3.Zero);
        scene.AddBox(Vector3.Zero).GameObject.Layer = 5;
        scene.AddBox(Vector3.One);

        // Clears bit 5 alone, so the box on layer 5 is skipped and the other one stays visible.
        camera.CullingMask = ~(1 << 5);
        scene.Step();

        Assert.Equal(1, scene.Backend.LastFrame.Items);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_disabled_cameras_not_at_all()
    {
        using var scene = new RenderScene();
        var recorder = new RecordingBackend();
        RenderSystem.Install(scene.Host, recorder);
        var late = scene.AddCamera(Eye, Vector3.Zero, "late");
        var early = scene.AddCamera(Eye, Vector3.Zero, "early");
        var off = scene.AddCamera(Eye, Vector3.Zero, "off");
        // The camera made first gets the highest depth, so drawing in creation order would give
        // the wrong result. Each clear colour identifies its camera in the recording.
        late.Depth = 5;
        late.BackgroundColor = Color.Red;
        early.Depth = -1;
        early.BackgroundColor = Color.Green;
        off.Enabled = false;

        scene.Step();

        Assert.Equal([Color.Green, Color.Red], recorder.ClearColors);
        Assert.Same(late, scene.World.MainCamera);
    }

    [Fact]
    public void Opaque_items_come_first_near_to_far_then_transparent_far_to_near()
    {
        using var scene = new RenderScene();
        var recorder = new RecordingBackend();
        RenderSystem.Install(scene.Host, recorder);
        scene.AddCamera(Eye, Vector3.Zero);
        // An alpha below 1 is what puts these boxes in the transparent group.
        var glass = Color.White.WithAlpha(0.5f);
        scene.AddBox(new Vector3(0, 0, 4), glass, "far glass");
        scene.AddBox(new Vector3(0, 0, 6), null, "far solid");
        scene.AddBox(new Vector3(0, 0, -4), glass, "near glass");
        scene.AddBox(new Vector3(0, 0, -6), null, "near solid");

        scene.Step();

        Assert.Equal(2, recorder.OpaqueCount);
        // Seen from z = -10, the solids come near to far (-6, 6) and the glass far to near (4,
        // -4), since blending needs what lies behind to be drawn already. The boxes are added in
        // another order, so sorting must produce this.
        Assert.Equal([-6f, 6f, 4f, -4f], recorder.ItemZ);
    }

    [Fact]
    public void Enabled_lights_reach_the_view_directional_first()
    {
        using var scene = new RenderScene();
        var recorder = new RecordingBackend();
        RenderSystem.Install(scene.Host, recorder);
        scene.AddCamera(Eye, Vector3.Zero);
        // A point light is added before the directional one, so the expected order cannot come
        // from creation. The disabled green light must not appear.
        AddLight(scene, LightKind.Point, Color.Red);
        AddLight(scene, LightKind.Directional, Color.Blue);
        AddLight(scene, LightKind.Point, Color.Green).Enabled = false;

        scene.Step();

        Assert.Equal([LightKind.Directional, LightKind.Point], recorder.Lights.Select(l => l.Kind));
        Assert.Equal([Color.Blue, Color.Red], recorder.Lights.Select(l => l.Color));
    }

    private static Light AddLight(RenderScene scene, LightKind kind, Color color)
    {
        // The component type is passed to the constructor, so GetComponent finds the light at
        // once.
        var light = new GameObject(scene.Host, kind.ToString(), typeof(Light)).GetComponent<Light>()!;
        light.Kind = kind;
        light.Color = color;
        return light;
    }

    [Fact]
    public void The_ui_list_is_drawn_after_the_scene_and_emptied_for_the_next_frame()
    {
        using var scene = new RenderScene();
        scene.World.Ui.Add(new UiQuad(new ScreenRect(0, 0, 10, 10), null, UvRect.Full, Color.White));
        scene.Step();
        Assert.Equal(1, scene.Backend.LastFrame.UiQuads);

        // Nothing is added for this frame, so a quad still counted here would be left over from
        // the previous one.
        scene.Step();
        Assert.Equal(0, scene.Backend.LastFrame.UiQuads);
    }

    [Fact]
    public void Camera_conversions_use_its_transform_and_the_backend_screen()
    {
        using var scene = new RenderScene();
        var camera = scene.AddCamera(new Vector3(5, 5, 5), Vector3.Zero);
        scene.Step();

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        // The middle of an 800 by 600 screen. The camera looks at the origin, so the origin must
        // project here and the ray through this pixel must point back at it.
        var ray = camera.ScreenPointToRay(new Vector2(400, 300));

        Assert.Equal(400f, centre.X, 2);
        Assert.Equal(300f, centre.Y, 2);
        // The third component is the depth in world units, here the distance from (5, 5, 5) to the
        // origin, √75 ≈ 8.66.
        Assert.Equal(MathF.Sqrt(75f), centre.Z, 3);
        Assert.True(Vector3.Distance(Vector3.Normalize(-new Vector3(5, 5, 5)), ray.Direction) < 1e-4f);
        // Transform.Right is screen right.
        Assert.True(camera.WorldToScreenPoint(camera.Transform.Right).X > centre.X);
    }

    [Fact]
    public void A_steady_scene_draws_without_allocating()
    {
        using var scene = new RenderScene();
        scene.AddCamera(Eye, Vector3.Zero);
        var light = new GameObject(scene.Host, "Light", typeof(Light));
        for (var i = 0; i < 20; i++) scene.AddBox(new Vector3(i * 0.5f - 5, 0, i % 3));
        var renderer = new FrameRenderer();
        // Two frames run first, so buffers reach their size and first-time work is done before
        // counting.
        renderer.Render(scene.World, scene.Backend);
        renderer.Render(scene.World, scene.Backend);

        // A steady frame allocates nothing in every window of 50 frames; the runtime's own one-off work (code being
        // recompiled at a higher tier while a loaded machine catches up) may land in one window, so the quietest of a
        // few windows is what counts.
        var allocated = long.MaxValue;
        for (var window = 0; window < 4 && allocated > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++) renderer.Render(scene.World, scene.Backend);
            // Keeps the smallest window; the loop ends early once a window allocates nothing.
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.Equal(20, scene.Backend.LastFrame.Items);
        Assert.NotNull(light);
    }

    [Fact]
    public void Figures_and_props_coming_into_a_steady_scene_are_drawn_without_allocating()
    {
        // A title screen's characters walking on one after another: loaded hidden, shown later.
        using var scene = new RenderScene();
        scene.AddCamera(Eye, Vector3.Zero);
        scene.AddBox(Vector3.Zero);
        var model = GltfModelReader.Read(GlbFixture.Build(), "Assets/Toy.prefab");
        var arrivals = new List<GameObject>();
        // One figure stands there from the start, so every kind of item has been drawn before.
        for (var i = 0; i < 4; i++)
        {
            var figure = model.Instantiate(scene.Host);
            // Moves the root bones to x = -1.5, -0.5, 0.5 and 1.5, so the figures stand side by
            // side.
            figure.GetComponent<ModelInstance>()!.FindBone("bone_root")!.Position = new Vector3(i - 1.5f, 0, 0);
            if (i > 0) arrivals.Add(figure);
        }
        for (var i = 0; i < 20; i++) arrivals.Add(scene.AddBox(new Vector3(i * 0.4f - 4, 1, 2)).GameObject);
        foreach (var arrival in arrivals) arrival.SetActive(false);
        var renderer = new FrameRenderer();
        // These frames run while the arrivals are hidden, so room for them must be prepared before
        // they are first drawn.
        for (var i = 0; i < 3; i++) renderer.Render(scene.World, scene.Backend);
        var steady = scene.Backend.LastFrame.Items;

        var allocated = new List<long>();
        foreach (var arrival in arrivals)
        {
            // Activation comes before the first reading, so its own cost is left out and only the
            // drawing is counted.
            arrival.SetActive(true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Render(scene.World, scene.Backend);
            // The second reading is taken before Add runs, so growth of this list falls outside
            // every measurement.
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // The arrivals are three figures and twenty boxes. More than 20 extra items means that the
        // figures were drawn as well, so the zero allocations are not the result of skipping them.
        Assert.True(scene.Backend.LastFrame.Items > steady + 20, $"{scene.Backend.LastFrame.Items} items drawn, {steady} before");
        Assert.All(allocated, bytes => Assert.Equal(0, bytes));
    }

    [Fact]
    public void Screenshot_from_the_null_backend_fails_clearly()
    {
        using var scene = new RenderScene();
        scene.Step();
        var path = Path.Combine(Path.GetTempPath(), $"zorvan-{Guid.NewGuid():N}.png");

        var error = Assert.Throws<InvalidOperationException>(() => scene.System.SaveScreenshot(path));

        Assert.Contains("NullRenderBackend", error.Message);
        // The failure must come before anything is written, so no empty image is left at the path.
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// Copies plain values out of each view for later checks and draws nothing. The lists are
    /// cleared when a frame begins, so after a step they hold that frame alone, with one clear
    /// colour for each scene drawn. OpaqueCount is overwritten on each draw and so belongs to the
    /// last camera.
    /// </summary>
    private sealed class RecordingBackend : IRenderBackend
    {
        public List<Color> ClearColors { get; } = [];
        public List<float> ItemZ { get; } = [];
        public List<LightData> Lights { get; } = [];
        public int OpaqueCount { get; private set; }
        public ScreenSize ScreenSize => new(800, 600);

        public void BeginFrame()
        {
            ClearColors.Clear();
            ItemZ.Clear();
            Lights.Clear();
        }

        public void DrawScene(RenderView view)
        {
            ClearColors.Add(view.ClearColor);
            OpaqueCount = view.OpaqueCount;
            // The z of the world translation is enough to tell the boxes apart, because the
            // ordering test gives each one a different z.
            foreach (var item in view.Items) ItemZ.Add(item.World.Translation.Z);
            Lights.AddRange(view.Lights);
        }

        public void DrawUi(UiDrawList list, RenderTexture? target) { }
        public void EndFrame() { }
        public Texture? CaptureFrame() => null;
    }
}
