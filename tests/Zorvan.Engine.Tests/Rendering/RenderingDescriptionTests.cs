/*
 * Runs scene descriptions and texture files through the real loading path and checks the
 * components, fog and textures that come out. Load writes JSON to a temporary file, registers it
 * as a scene and loads it; Find then picks out root objects by name. Tests that look at drawn
 * items or the world's fog must call Step first, while component values and logged errors can be
 * read straight after loading.
 */
using System.Numerics;
using Zorvan.Engine.Content;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Tests.Rendering;

public sealed class RenderingDescriptionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder, removed
    /// again by Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zorvan-render-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_described_stage_gets_its_camera_light_and_shapes()
    {
        using var scene = new RenderScene();
        var stage = Load(scene, """
            { "objects": [
              { "name": "Cam", "position": [0, 3, -8], "components": [
                { "type": "Camera", "projection": "orthographic", "orthographicSize": 6, "background": [0.1, 0.2, 0.3], "depth": 2 } ] },
              { "name": "Sun", "rotation": [50, 0, 0], "components": [ { "type": "Light", "kind": "Directional", "intensity": 0.8 } ] },
              { "name": "Floor", "components": [ { "type": "MeshRenderer", "shape": "plane", "color": [0, 1, 0] } ] },
              { "name": "Glass", "position": [1, 0, 0], "components": [
                { "type": "MeshRenderer", "shape": "box", "color": [1, 1, 1, 0.5], "lit": false, "smoothness": 0.7 } ] },
              { "name": "Box 2", "position": [-1, 0, 0], "components": [ { "type": "MeshRenderer", "shape": "box" } ] }
            ] }
            """);
        scene.Step();

        var camera = Find(stage, "Cam").GetComponent<Camera>()!;
        Assert.Equal(Projection.Orthographic, camera.Projection);
        Assert.Equal(6f, camera.OrthographicSize);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), camera.BackgroundColor);
        Assert.Equal(0.8f, Find(stage, "Sun").GetComponent<Light>()!.Intensity);
        var glass = Find(stage, "Glass").GetComponent<MeshRenderer>()!;
        // Nothing in the description asks for transparency; it follows from the colour's fourth
        // channel, 0.5.
        Assert.True(glass.Material!.IsTransparent);
        Assert.False(glass.Material.Lit);
        Assert.Equal(0.7f, glass.Material.GetFloat(Material.Smoothness));
        // Objects of one shape share the host's mesh.
        Assert.Same(glass.Mesh, Find(stage, "Box 2").GetComponent<MeshRenderer>()!.Mesh);
        // Floor, Glass and Box 2 are drawn; the camera and the light add no items.
        Assert.Equal(3, scene.Backend.LastFrame.Items);
        Assert.Empty(scene.Log.OfLevel(LogLevel.Error));
    }

    /// <summary>
    /// Each row pairs one faulty component with a fragment of its expected message. They cover an
    /// unknown shape or kind, a colour channel of 2, values of the wrong type, and ranges that run
    /// backwards, such as near 5 with far 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "MeshRenderer", "shape": "teapot" }""", "'shape' must be one of")]
    [InlineData("""{ "type": "MeshRenderer", "shape": "box", "color": [2, 0, 0] }""", "channels must be numbers from 0 to 1")]
    [InlineData("""{ "type": "MeshRenderer", "color": "red" }""", "'color' must be [r, g, b]")]
    [InlineData("""{ "type": "Camera", "near": 5, "far": 1 }""", "must be above 0 and below 'far'")]
    [InlineData("""{ "type": "Light", "intensity": "bright" }""", "'intensity' must be a finite number")]
    [InlineData("""{ "type": "Light", "kind": 7 }""", "'kind' must be one of")]
    [InlineData("""{ "type": "Fog", "start": 50, "end": 20 }""", "must be 0 or more and below 'end'")]
    public void A_bad_value_is_logged_with_its_field_and_the_rest_of_the_stage_loads(string component, string problem)
    {
        using var scene = new RenderScene();
        // With two dollar signs only doubled braces interpolate, so the single braces of the JSON
        // stay literal.
        var stage = Load(scene, $$"""
            { "objects": [
              { "name": "Bad", "components": [ {{component}} ] },
              { "name": "Good", "components": [ { "type": "MeshRenderer", "shape": "sphere" } ] }
            ] }
            """);

        // Exactly one error is required, so a bad value must not set off further ones.
        var error = Assert.Single(scene.Log.OfLevel(LogLevel.Error));
        // The path counts from zero: Bad is the first object and the faulty component is its
        // first.
        Assert.Contains("objects[0].components[0]", error.Message);
        Assert.Contains(problem, error.Message);
        Assert.NotNull(Find(stage, "Good").GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void A_described_haze_fogs_the_world_while_its_scene_is_loaded_and_the_earlier_fog_returns_after()
    {
        using var scene = new RenderScene();
        // This fog differs from the described one in colour and distances, so a restored value
        // can't be mistaken for a leftover.
        var earlier = new Fog(true, Color.Red, 5, 10);
        scene.World.Fog = earlier;
        var stage = Load(scene, """
            { "objects": [ { "name": "Haze", "components": [ { "type": "Fog", "color": [0.8, 0.9, 1], "start": 120, "end": 400 } ] } ] }
            """);
        scene.Step();
        Assert.Equal(new Fog(true, new Color(0.8f, 0.9f, 1f), 120, 400), scene.World.Fog);

        scene.Host.Scenes.UnloadNow(stage);
        // The step after unloading gives the world the chance to take its earlier fog back before
        // it is read.
        scene.Step();
        Assert.Equal(earlier, scene.World.Fog);
        Assert.Empty(scene.Log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public async Task The_catalogue_loads_texture_files_as_textures()
    {
        using var scene = new RenderScene();
        var image = new Texture(3, 2);
        // Marking the far corner of a 3 by 2 image exposes a flip or a swap of axes: turned upside
        // down, the red pixel would sit at (2, 0).
        image.SetPixel(2, 1, Color.Red);
        File.WriteAllBytes(Path.Combine(_folder, "swatch.png"), image.EncodePng());
        // The file exists but holds plain text, so the failure tested is one of decoding, not of a
        // missing file.
        File.WriteAllText(Path.Combine(_folder, "broken.png"), "not an image");
        var catalog = ContentCatalog.Of(scene.Host);
        catalog.AddEntry(new CatalogEntry("ui/swatch", AssetType.Texture, []) { Source = "swatch.png", ContentRoot = _folder });
        catalog.AddEntry(new CatalogEntry("ui/broken", AssetType.Texture, []) { Source = "broken.png", ContentRoot = _folder });

        var loaded = await catalog.LoadAssetAsync<Texture>("ui/swatch");

        Assert.NotNull(loaded);
        // The texture takes its name from the catalogue key, not from the file name.
        Assert.Equal("ui/swatch", loaded.Name);
        Assert.Equal(Color.Red, loaded.GetPixel(2, 1));
        await Assert.ThrowsAsync<InvalidDataException>(() => catalog.LoadAssetAsync<Texture>("ui/broken"));
    }

    private Scene Load(RenderScene scene, string json)
    {
        // A fresh name for each call keeps one description from overwriting another in the shared
        // folder.
        var path = Path.Combine(_folder, $"stage-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        scene.Host.Scenes.Register("stage", new SceneDescriptionSource(path, scene.Host));
        return scene.Host.Scenes.LoadScene("stage");
    }

    /// <summary>
    /// Searches root objects only, and throws if the name is missing or occurs twice.
    /// </summary>
    private static GameObject Find(Scene scene, string name) => scene.RootObjects.Single(o => o.Name == name);
}
