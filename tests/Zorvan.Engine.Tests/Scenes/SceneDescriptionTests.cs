/*
 * Loads scenes from JSON files and checks the objects built and the messages logged. Each test
 * writes its text to a file in a temporary folder, registers it as a scene source and loads it
 * through the host's scene manager. Component types are known by registered name, so the
 * constructor registers Spinner before any load. A faulty field is logged and the rest still
 * loads, whereas a file that cannot be read as a description fails the whole load.
 */
using System.Numerics;
using System.Text.Json;
using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Tests.Scenes;

public sealed class SceneDescriptionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so engine, log and folder are not
    /// shared between tests.
    /// </summary>
    private readonly TestEngine engine = new();
    private readonly string directory = Directory.CreateTempSubdirectory("zorvan-scenes-").FullName;

    /// <summary>
    /// The callback copies the component's JSON fields onto the new instance; without a speed field
    /// the value is 0.
    /// </summary>
    public SceneDescriptionTests() =>
        SceneComponentTypes.Of(engine.Host).Register<Spinner>("Spinner", (spinner, json) =>
            spinner.Speed = json.TryGetProperty("speed", out var speed) ? speed.GetSingle() : 0);

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public void A_description_builds_its_objects_with_placement_and_components()
    {
        var scene = Load("""
        { "objects": [
          { "name": "Stage", "tag": "Floor", "layer": 3, "position": [1, 2, 3], "rotation": [0, 90, 0],
            "components": [ { "type": "Spinner", "speed": 2.5 } ],
            "children": [ { "name": "Light", "active": false, "scale": [2, 2, 2] } ] }
        ] }
        """);

        var stage = Assert.Single(scene.RootObjects);
        Assert.Equal(("Stage", "Floor", 3), (stage.Name, stage.Tag, stage.Layer));
        Assert.Equal(new Vector3(1, 2, 3), stage.Transform.LocalPosition);
        // A quarter turn about Y swings the forward axis from +Z to +X, which shows that angles
        // are in degrees and fixes their direction.
        Assert.True(Vector3.Distance(Vector3.UnitX, stage.Transform.Forward) < 1e-5f);
        var spinner = stage.GetComponent<Spinner>()!;
        Assert.Equal(2.5f, spinner.Speed);
        // Awake copied the speed, so this equality shows that the JSON fields were applied before
        // Awake ran.
        Assert.Equal(2.5f, spinner.SpeedAtAwake);
        var light = stage.Transform.Find("Light")!.GameObject;
        Assert.False(light.ActiveSelf);
        Assert.Equal(new Vector3(2), light.Transform.LocalScale);
        Assert.Empty(engine.LogSink.Entries);
    }

    [Fact]
    public void A_bad_field_is_reported_with_file_and_field_and_the_rest_still_loads()
    {
        // Holds four faults: a string among the position numbers, an unregistered component type,
        // a number in place of an object, and a layer of 99.
        var path = Write("""
        { "objects": [
          { "name": "A", "position": [1, "two", 3], "components": [ { "type": "System.IO.File" }, { "type": "Spinner" } ] },
          42,
          { "name": "B", "layer": 99 }
        ] }
        """);
        var scene = LoadFrom(path);

        // The entry 42 yields no object, while objects with a bad field are still created.
        Assert.Equal(["A", "B"], scene.RootObjects.Select(o => o.Name));
        // The rejected component before it in the list must not stop this one from being added.
        Assert.NotNull(scene.RootObjects[0].GetComponent<Spinner>());
        var errors = engine.LogSink.OfLevel(LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(4, errors.Length);
        Assert.All(errors, e => Assert.Contains(path, e));
        // Field paths count entries as written in the file, so B is objects[2] even though it is
        // the second object created.
        Assert.Contains(errors, e => e.Contains("'objects[0].position'"));
        Assert.Contains(errors, e => e.Contains("'objects[0].components[0].type'"));
        Assert.Contains(errors, e => e.Contains("'objects[1]'"));
        Assert.Contains(errors, e => e.Contains("'objects[2].layer'"));
    }

    [Fact]
    public void An_object_can_be_an_instance_of_a_catalogue_template()
    {
        Zorvan.Engine.Content.ContentCatalog.Of(engine.Host).AddTemplate("Stage/ItemBox", () =>
        {
            var box = new GameObject("ItemBox");
            // Speed is set after AddComponent returns, yet SpeedAtAwake is expected to be 9, so
            // Awake must wait until the template has been built and placed in the scene.
            box.AddComponent<Spinner>().Speed = 9;
            return box;
        });
        var scene = Load("""
        { "objects": [ { "name": "Box 1", "template": "Stage/ItemBox", "position": [0, 1, 0] },
                       { "template": "Stage/Nowhere" } ] }
        """);

        // An unknown template still leaves an object, with the default name because the entry
        // gives none.
        Assert.Equal(["Box 1", "GameObject"], scene.RootObjects.Select(o => o.Name));
        Assert.Equal(9, scene.RootObjects[0].GetComponent<Spinner>()!.SpeedAtAwake);
        Assert.Equal(Vector3.UnitY, scene.RootObjects[0].Transform.LocalPosition);
        Assert.Contains(engine.LogSink.OfLevel(LogLevel.Error), e => e.Message.Contains("'objects[1].template'"));
        // The missing key is reported twice: the catalogue warns about the key, and the loader
        // logs an error naming the field.
        Assert.Contains(engine.LogSink.OfLevel(LogLevel.Warning), e => e.Message == "Asset Key: 'Stage/Nowhere' not found");
    }

    /// <summary>
    /// The first text is cut off and is not valid JSON; the second parses but has no objects list.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ ")]
    [InlineData("{ \"things\": [] }")]
    public void An_unreadable_description_fails_the_load_naming_the_file(string text)
    {
        var path = Write(text);
        engine.Host.Scenes.Register("Broken", new SceneDescriptionSource(path, engine.Host));
        var operation = engine.Host.Scenes.LoadSceneAsync("Broken");
        engine.Step();
        // The load does not throw at the call; the failure is stored in Completion, wrapped in an
        // outer exception, so the inner one is examined.
        var failure = Assert.IsType<SceneDescriptionException>(operation.Completion.Exception?.InnerException);
        Assert.Contains(path, failure.Message);
        // A failed load must not leave a half-built scene behind.
        Assert.Null(engine.Host.Scenes.GetSceneByName("Broken"));
    }

    private Scene Load(string json) => LoadFrom(Write(json));

    private Scene LoadFrom(string path)
    {
        engine.Host.Scenes.Register("Described", new SceneDescriptionSource(path, engine.Host));
        // Additive loading puts the scene beside those already loaded instead of replacing them.
        return engine.Host.Scenes.LoadScene("Described", LoadSceneMode.Additive);
    }

    private string Write(string json)
    {
        // A fresh GUID keeps file names apart when a test writes more than one description.
        var path = Path.Combine(directory, $"scene-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        return path;
    }

    private sealed class Spinner : Component
    {
        public float Speed { get; set; }

        /// <summary>
        /// Freezes the speed as it was when Awake ran, so tests can tell values set before Awake
        /// from those set later.
        /// </summary>
        public float SpeedAtAwake { get; private set; }

        protected internal override void Awake() => SpeedAtAwake = Speed;
    }
}
