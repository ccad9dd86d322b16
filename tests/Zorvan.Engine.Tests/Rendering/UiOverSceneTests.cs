/*
 * Runs whole scenes and inspects what the backend was asked to draw, to check how cameras, render
 * textures and canvases combine. AddCanvas builds a canvas whose panels each give one quad, so the
 * counts in the recorded passes show which canvas drew where. Pointer hits are checked through the
 * scene's UiSystem. Some tests call UpdateLayout and then Draw by hand to look at the quads
 * themselves; layout comes first so that Draw works with current rectangles.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using static Zorvan.Engine.Rendering.NullRenderBackend;

namespace Zorvan.Engine.Tests.Rendering;

/// <summary>Cameras drawing into textures, canvases bound to cameras and canvases standing in the 3D world.</summary>
public class UiOverSceneTests
{
    /// <summary>
    /// The pointer centre, the manual layouts and the y flip in ScreenRectOf use this size, so it
    /// has to match the size the scene is rendered at.
    /// </summary>
    private const int ScreenWidth = 800;
    private const int ScreenHeight = 600;

    [Fact]
    public void Pictures_draw_first_then_each_screen_camera_with_its_canvases_by_depth_and_the_overlay_last()
    {
        using var scene = new RenderScene();
        var front = scene.AddCamera(new Vector3(0, 0, -10), Vector3.Zero, "Front");
        front.Depth = 5;
        var back = scene.AddCamera(new Vector3(0, 0, -10), Vector3.Zero, "Back");
        var preview = scene.AddCamera(new Vector3(0, 0, -10), Vector3.Zero, "Preview");
        // The highest depth of the three, yet this camera must draw first, because it renders into
        // a texture.
        preview.Depth = 10;
        preview.TargetTexture = new RenderTexture(256, 256, "preview");
        scene.AddBox(Vector3.Zero);

        // Each canvas is told apart by its panel count (3, 2 and 1), and they are added out of
        // drawing order.
        AddCanvas(scene, "Overlay", CanvasRenderMode.ScreenSpaceOverlay, null, panels: 3);
        AddCanvas(scene, "OnBack", CanvasRenderMode.ScreenSpaceCamera, back, panels: 2);
        AddCanvas(scene, "Tag", CanvasRenderMode.WorldSpace, front).WorldOffset = new Vector3(0, 1, 0);
        AddCanvas(scene, "IntoPicture", CanvasRenderMode.ScreenSpaceCamera, preview);
        scene.Step();
        scene.Step();

        // The preview picture and its canvas come first. Then the back camera draws with its 2
        // panels, the front camera (depth 5) with the single tag, and the overlay's 3 panels close
        // the frame.
        Assert.Equal(
        [
            new DrawPass(DrawPassKind.Scene, preview.TargetTexture, 1),
            new DrawPass(DrawPassKind.Ui, preview.TargetTexture, 1),
            new DrawPass(DrawPassKind.Scene, null, 1),
            new DrawPass(DrawPassKind.Ui, null, 2),
            new DrawPass(DrawPassKind.Scene, null, 1),
            new DrawPass(DrawPassKind.Ui, null, 1),
            new DrawPass(DrawPassKind.Ui, null, 3),
        ], scene.Backend.LastPasses);

        // Raising the back camera over the front one moves its canvas with it, still under the overlay.
        back.Depth = 7;
        scene.Step();
        // Skipping the two picture passes leaves front scene 1, front canvas 1, back scene 1, back
        // canvas 2, overlay 3. Before the change the middle counts were 1, 2, 1, 1.
        Assert.Equal([1, 1, 1, 2, 3], scene.Backend.LastPasses.Skip(2).Select(p => p.Count));
        // Each camera's own UI list has to be empty once the frame is over, or its quads would
        // pile up in the next one.
        Assert.All(scene.World.Cameras.ToArray(), camera => Assert.Equal(0, camera.Ui.Count));
    }

    [Fact]
    public void A_canvas_drawn_into_a_picture_is_not_hit_by_the_screen_pointer_but_one_on_a_screen_camera_is()
    {
        using var scene = new RenderScene();
        var screenCamera = scene.AddCamera(new Vector3(0, 0, -10), Vector3.Zero, "Screen");
        var pictureCamera = scene.AddCamera(new Vector3(0, 0, -10), Vector3.Zero, "Picture");
        // The picture has the same size as the screen, so a differing size cannot be what makes
        // the pointer miss later.
        pictureCamera.TargetTexture = new RenderTexture(ScreenWidth, ScreenHeight);
        var onScreen = AddCanvas(scene, "OnScreen", CanvasRenderMode.ScreenSpaceCamera, screenCamera);
        scene.Step();
        scene.Step();
        var centre = new Vector2(ScreenWidth / 2f, ScreenHeight / 2f);
        Assert.Same(onScreen.GameObject.Transform.Children[0].GameObject, UiSystem.For(scene.Host).Raycast(centre)?.GameObject);

        // Only the canvas's camera changes; position, size and pointer stay the same, so the
        // missing hit comes from drawing into a texture.
        onScreen.WorldCamera = pictureCamera;
        scene.Step();

        Assert.Null(UiSystem.For(scene.Host).Raycast(centre));
    }

    /// <summary>
    /// Moves the walker to several places and compares the tag with the camera's own projection of
    /// the point two units above it. Position, width and pointer hit are checked at each place, and
    /// the stored results are then compared with each other.
    /// </summary>
    [Fact]
    public void A_world_space_canvas_follows_its_target_faces_the_camera_shrinks_with_distance_and_hides_behind_it()
    {
        using var scene = new RenderScene();
        var camera = scene.AddCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var walker = new GameObject(scene.Host, "Walker");
        var tag = AddCanvas(scene, "NameTag", CanvasRenderMode.WorldSpace, camera);
        tag.FollowTarget = walker.Transform;
        tag.WorldOffset = new Vector3(0, 2, 0);
        var ui = UiSystem.For(scene.Host);

        var seen = new List<(Vector2 Centre, float Width)>();
        // The places are 10 units ahead of the camera, the same depth but to the right, and 20
        // units ahead.
        foreach (var place in new[] { Vector3.Zero, new Vector3(3, 0, 0), new Vector3(0, 0, 10) })
        {
            walker.Transform.Position = place;
            scene.Step();
            scene.Step();
            var expected = camera.WorldToScreenPoint(place + tag.WorldOffset);
            var (centre, width) = ScreenRectOf((RectTransform)tag.Transform.Children[0]);
            // Half a pixel of tolerance allows for rounding in the layout and the projection.
            Assert.Equal(expected.X, centre.X, 0.5f);
            Assert.Equal(expected.Y, centre.Y, 0.5f);
            Assert.Same(tag.Transform.Children[0].GameObject, ui.Raycast(centre)?.GameObject);
            seen.Add((centre, width));
        }

        Assert.True(seen[1].Centre.X > seen[0].Centre.X + 50, "the tag moved right with its walker");
        // Twice the distance (20 against 10 units) must halve the width, within one pixel.
        Assert.Equal(seen[0].Width / 2f, seen[2].Width, 1f);
        Assert.Equal(1, scene.Backend.LastPasses.Count(p => p.Kind == DrawPassKind.Ui));

        // The camera stands at z -10, so this is 20 units behind it, where a projection without a
        // depth check could still give a screen point.
        walker.Transform.Position = new Vector3(0, 0, -30);
        scene.Step();
        Assert.DoesNotContain(scene.Backend.LastPasses, p => p.Kind == DrawPassKind.Ui);
        // Uses the spot where the tag was last hit with the walker at the origin, so a stale
        // rectangle would be caught.
        Assert.Null(ui.Raycast(seen[0].Centre));
    }

    [Fact]
    public void A_world_space_label_is_drawn_again_only_when_its_size_passes_a_step()
    {
        using var scene = new RenderScene();
        var camera = scene.AddCamera(new Vector3(0, 0, -10), Vector3.Zero);
        var walker = new GameObject(scene.Host, "Walker");
        var tag = AddCanvas(scene, "NameTag", CanvasRenderMode.WorldSpace, camera);
        tag.FollowTarget = walker.Transform;
        var label = tag.Transform.Children[0].GameObject.AddComponent<UiText>();
        // Removes the panel's image so that the label is the only source of quads, as
        // Assert.Single in the helper needs.
        EngineObject.Destroy(tag.Transform.Children[0].GetComponent<Image>()!);
        label.Value = "Racer 1";
        var ui = UiSystem.For(scene.Host);

        // Places the walker, runs a frame, then lays out and draws once more by hand, and returns
        // the version of the label's texture. An unchanged version means the text was not
        // rasterized again.
        int LabelVersion(float z)
        {
            walker.Transform.Position = new Vector3(0, 0, z);
            scene.Step();
            ui.UpdateLayout(new Vector2(ScreenWidth, ScreenHeight));
            // The list passed in is thrown away: the quads of a world-space canvas go to its
            // camera's list, which is read next.
            ui.Draw(new UiDrawList());
            var version = Assert.Single(camera.Ui.Quads.ToArray()).Texture!.Version;
            // This draw happens outside a frame, so the quads must be cleared here or the next
            // call would find more than one.
            camera.Ui.Clear();
            return version;
        }

        // At 10.39 units the tag is drawn half size, the middle of a step; a few centimetres either way stay in it.
        var first = LabelVersion(0.39f);
        Assert.Equal(first, LabelVersion(0.44f));
        Assert.Equal(first, LabelVersion(0.34f));
        // At 20 units the tag is far smaller than at 10.39, well past a step, so the text must be
        // redrawn.
        Assert.NotEqual(first, LabelVersion(10f));
    }

    [Fact]
    public void A_camera_drawing_into_a_texture_is_never_taken_for_the_main_camera_unless_tagged()
    {
        using var scene = new RenderScene();
        var screen = scene.AddCamera(new Vector3(0, 0, -10), Vector3.Zero, "Screen");
        var preview = scene.AddCamera(new Vector3(0, -100, -4), new Vector3(0, -100, 0), "Preview");
        // Gives the preview the higher depth, so depth alone cannot be what selects the screen
        // camera.
        preview.Depth = 10;
        preview.TargetTexture = new RenderTexture(64, 64);

        Assert.Same(screen, scene.World.MainCamera);
        // The tag outweighs the render target: the same camera, still drawing into its texture,
        // becomes the main one.
        preview.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(preview, scene.World.MainCamera);
    }

    [Fact]
    public void A_render_texture_image_hands_the_picture_to_the_backend_and_draws_nothing_without_one()
    {
        using var scene = new RenderScene();
        var canvas = AddCanvas(scene, "Menu", CanvasRenderMode.ScreenSpaceOverlay, null);
        var image = canvas.Transform.Children[0].GameObject.AddComponent<RenderTextureImage>();
        EngineObject.Destroy(canvas.Transform.Children[0].GetComponent<Image>()!);
        scene.Step();
        var ui = UiSystem.For(scene.Host);
        var list = new UiDrawList();
        ui.UpdateLayout(new Vector2(ScreenWidth, ScreenHeight));
        ui.Draw(list);
        // The component exists but has no picture yet, so it must add no quad, not even a plain
        // white one.
        Assert.Equal(0, list.Count);

        var picture = new RenderTexture(128, 128, "preview");
        image.Texture = picture;
        ui.UpdateLayout(new Vector2(ScreenWidth, ScreenHeight));
        ui.Draw(list);

        // The same list is used for both draws; it was empty after the first, so this single quad
        // comes from the second.
        var quad = Assert.Single(list.Quads.ToArray());
        Assert.Same(picture, quad.RenderTexture);
        Assert.Null(quad.Texture);
    }

    /// <summary>
    /// The last row has valid sides on their own scale but 81 million pixels in total. Each row is
    /// tried on both the constructor and Resize.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(9000, 9000)]
    public void A_render_texture_of_no_or_too_many_pixels_is_refused_and_a_resize_bumps_its_version(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height));
        var texture = new RenderTexture(64, 64);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.Resize(width, height));
        // Read after the refused resize, so the next check covers only the resize to the same
        // size, which must not count as a change.
        var version = texture.Version;
        texture.Resize(64, 64);
        Assert.Equal(version, texture.Version);
        texture.Resize(32, 48);
        // Both sides change in one call, yet the version goes up by exactly one.
        Assert.Equal((32, 48, version + 1), (texture.Width, texture.Height, texture.Version));
    }

    /// <summary>A root canvas 200 x 50 units with raycast panels filling it.</summary>
    private static Canvas AddCanvas(RenderScene scene, string name, CanvasRenderMode mode, Camera? camera, int panels = 1)
    {
        var root = new GameObject(scene.Host, name, typeof(RectTransform), typeof(Canvas));
        var canvas = root.GetComponent<Canvas>()!;
        canvas.RenderMode = mode;
        canvas.WorldCamera = camera;
        ((RectTransform)root.Transform).SizeDelta = new Vector2(200, 50);
        // The panels become the root's children in this order, and callers reach the first one
        // through Children[0].
        for (var i = 0; i < panels; i++)
        {
            var panel = new GameObject(scene.Host, name + "Panel" + i, typeof(RectTransform), typeof(Image));
            var rect = (RectTransform)panel.Transform;
            // Keeps local values when attaching; StretchToParent then fits the panel to the root,
            // so the panels overlap completely.
            rect.SetParent(root.Transform, worldPositionStays: false);
            rect.StretchToParent();
        }
        return canvas;
    }

    /// <summary>The centre (screen pixels, y down) and pixel width of a rectangle.</summary>
    private static (Vector2 Centre, float Width) ScreenRectOf(RectTransform rect)
    {
        // Corners 0 and 2 are diagonally opposite, so their midpoint is the centre and their x
        // difference the width.
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        // World corners count y upwards from the bottom while pointer positions count it
        // downwards: a corner centre at y 450 becomes 150 on a 600-pixel screen.
        return (new Vector2(centre.X, ScreenHeight - centre.Y), corners[2].X - corners[0].X);
    }
}
