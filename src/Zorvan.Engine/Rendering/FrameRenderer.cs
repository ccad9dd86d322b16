using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// Turns a render world into backend calls for one frame. First the cameras that draw into a texture (by depth, each
/// followed by the canvases bound to it), so that the pictures are ready before anything shows them; then the
/// screen's cameras by depth, each followed by its canvases; then the overlay canvases over everything. Views and
/// scratch lists are reused, so a steady scene draws without garbage.
/// </summary>
public sealed class FrameRenderer
{
    private readonly List<RenderView> views = [];
    private Camera[] cameraOrder = new Camera[4];

    public void Render(RenderWorld world, IRenderBackend backend) => Render(world, backend, 0);

    /// <summary>Draws one frame at <paramref name="time"/> seconds of game time (what scrolling textures follow).</summary>
    public void Render(RenderWorld world, IRenderBackend backend, double time)
    {
        var screen = backend.ScreenSize;
        world.ScreenSize = screen;
        backend.BeginFrame();

        var cameras = SortCameras(world.Cameras);
        var drawn = 0;
        foreach (var intoTexture in (ReadOnlySpan<bool>)[true, false])
        {
            foreach (var camera in cameras)
            {
                if ((camera.TargetTexture is not null) != intoTexture) continue;
                if (views.Count == drawn) views.Add(new RenderView());
                var view = views[drawn++];
                Prepare(view, camera, world, screen);
                view.Time = time;
                backend.DrawScene(view);
                if (camera.Ui.Count > 0) backend.DrawUi(camera.Ui, camera.TargetTexture);
            }
        }
        cameras.Clear();

        backend.DrawUi(world.Ui, null);
        backend.EndFrame();
        world.ClearUi();
    }

    private static void Prepare(RenderView view, Camera camera, RenderWorld world, ScreenSize screen)
    {
        var viewProjection = camera.GetViewProjection(camera.SurfaceSize(screen));
        var cameraPosition = camera.Transform.Position;
        view.Reset();
        view.Target = camera.TargetTexture;
        view.View = viewProjection.View;
        view.Projection = viewProjection.Projection;
        view.Viewport = viewProjection.Viewport;
        view.CameraPosition = cameraPosition;
        view.Clear = camera.ClearMode;
        view.ClearColor = camera.BackgroundColor;
        view.Ambient = world.AmbientColor;
        view.Fog = world.Fog;
        view.Sky = world.Sky;

        // Screen cameras draw at the quality's scale; a picture drawn into a texture keeps its size.
        view.RenderScale = camera.TargetTexture is null ? world.Quality.RenderScale : 1f;

        view.MaxLightsPerSurface = world.Quality.MaxLights;

        // Directional lights first: a backend with few light slots, or a low quality level, keeps the ones that light
        // everything.
        foreach (var light in world.Lights)
            if (light.Kind == LightKind.Directional) view.AddLight(light.ToData());
        foreach (var light in world.Lights)
            if (light.Kind != LightKind.Directional) view.AddLight(light.ToData());

        foreach (var renderer in world.Renderers)
        {
            if (!camera.Draws(renderer.GameObject.Layer)) continue;
            if (renderer.Mesh is not { TriangleCount: > 0 } mesh || renderer.Materials.Length == 0) continue;
            var matrix = renderer.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transformed(matrix);
            if (!viewProjection.MayContain(bounds)) continue;
            var distance = (bounds.Center - cameraPosition).LengthSquared();
            AddSubMeshes(view, mesh, renderer.Materials, matrix, distance, distance, null, null);
        }

        foreach (var renderer in world.SkinnedRenderers)
        {
            if (!camera.Draws(renderer.GameObject.Layer)) continue;
            if (renderer.SharedMesh is not { TriangleCount: > 0 } mesh || renderer.Materials.Length == 0) continue;
            var bounds = renderer.WorldBounds();
            if (!viewProjection.MayContain(bounds)) continue;
            renderer.UpdatePalette();
            var distance = (bounds.Center - cameraPosition).LengthSquared();
            // The opaque parts of one skinned figure (a body and the clothes bound to its bones) sort as one, by their
            // root bone: drawn together they share the bones' poses and the renderer skips sending them again.
            var figure = renderer.RootBone.IsAlive() ? renderer.RootBone : null;
            var opaqueDistance = figure is null ? distance : (figure.Position - cameraPosition).LengthSquared();
            var palette = mesh.IsSkinned ? renderer.PaletteArray : null;
            AddSubMeshes(view, mesh, renderer.Materials, palette is null ? renderer.Transform.LocalToWorldMatrix : Matrix4x4.Identity,
                distance, opaqueDistance, palette, figure);
        }
        view.SortItems();
    }

    private static void AddSubMeshes(RenderView view, Mesh mesh, Material[] materials, in Matrix4x4 world, float distance,
        float opaqueDistance, Matrix4x4[]? palette, Transform? figure)
    {
        var subMeshes = mesh.SubMeshes;
        for (var i = 0; i < subMeshes.Length; i++)
        {
            if (subMeshes[i].IndexCount == 0) continue;
            var material = materials[Math.Min(i, materials.Length - 1)];
            if (material is null) continue;
            view.AddItem(new RenderItem(mesh, material, world, material.IsTransparent ? distance : opaqueDistance, i, palette, figure));
        }
    }

    /// <summary>The enabled cameras by depth, lowest first; equal depths keep their list order.</summary>
    private Span<Camera> SortCameras(ReadOnlySpan<Camera> cameras)
    {
        if (cameraOrder.Length < cameras.Length) cameraOrder = new Camera[cameras.Length * 2];
        var order = cameraOrder.AsSpan(0, cameras.Length);
        cameras.CopyTo(order);
        for (var i = 1; i < order.Length; i++)
        {
            var camera = order[i];
            var j = i - 1;
            for (; j >= 0 && order[j].Depth > camera.Depth; j--) order[j + 1] = order[j];
            order[j + 1] = camera;
        }
        return order;
    }
}
