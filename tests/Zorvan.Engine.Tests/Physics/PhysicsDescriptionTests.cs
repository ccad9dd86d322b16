/*
 * Checks that colliders described in scene JSON become working colliders in the physics world.
 * Load writes the JSON to a temporary file, registers it as a scene and loads it; tests that query
 * the world then step the engine and cast rays down onto the objects. The constructor registers
 * the physics and rendering component types first, because the descriptions refer to them by name.
 * Engine and folder last for one test.
 */
using System.Numerics;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Tests.Physics;

public sealed class PhysicsDescriptionTests : IDisposable
{
    private readonly TestEngine engine = new();
    private readonly string directory = Directory.CreateTempSubdirectory("zorvan-physics-scenes-").FullName;

    public PhysicsDescriptionTests()
    {
        // Rendering types are needed as well, since the mesh collider case takes its shape from an
        // object with a MeshRenderer.
        PhysicsDescriptions.Register(SceneComponentTypes.Of(engine.Host));
        RenderingDescriptions.Register(SceneComponentTypes.Of(engine.Host));
    }

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(directory, recursive: true);
    }

    /// <summary>
    /// Looked up through the engine's host, so the tests query the same world that the described
    /// components use.
    /// </summary>
    private PhysicsWorld World => PhysicsSystem.Of(engine.Host).World;

    [Fact]
    public void Described_colliders_take_their_objects_scale_tag_and_trigger_flag()
    {
        Load("""
        { "objects": [
          { "name": "Floor", "tag": "InvisibleGround", "position": [0, -0.5, 0], "scale": [40, 1, 40],
            "components": [ { "type": "BoxCollider" } ] },
          { "name": "Pad", "position": [5, 0, 0], "components": [ { "type": "SphereCollider", "radius": 1.5, "trigger": true } ] },
          { "name": "Bump", "position": [-5, 0, 0], "scale": [1, 2, 1],
            "components": [ { "type": "MeshRenderer", "shape": "box" }, { "type": "MeshCollider" } ] }
        ] }
        """);
        engine.Step();

        // The box gives no size, so the scale of 40 makes it reach from -20 to 20, and its top
        // lies at -0.5 + 0.5 = 0. A ray from y = 5 travels 5, and one at x = 25 misses.
        Assert.True(World.Raycast(new Vector3(15, 5, 15), -Vector3.UnitY, out var hit, 10));
        Assert.Equal(5, hit.Distance, 3);
        Assert.True(hit.Collider.CompareTag("InvisibleGround"));
        Assert.False(World.Raycast(new Vector3(25, 5, 0), -Vector3.UnitY, out _, 10));

        // The pad is a trigger, so the query asks for triggers explicitly. Its top is at 1.5,
        // which gives 5 - 1.5 = 3.5.
        Assert.True(World.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, out hit, 10, Layers.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal(("Pad", true), (hit.Collider.Name, hit.Collider.IsTrigger));
        Assert.Equal(3.5f, hit.Distance, 3);

        // The y scale of 2 puts the top of the bump at 1, so the distance of 4 shows that mesh
        // colliders follow the scale too.
        Assert.True(World.Raycast(new Vector3(-5, 5, 0), -Vector3.UnitY, out hit, 10));
        Assert.Equal(("Bump", 4f), (hit.Collider.Name, MathF.Round(hit.Distance, 3)));

        var floor = engine.Host.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).First(o => o.Name == "Floor");
        // A scale changed after loading must reach the collider by the next step: the floor now
        // ends at 5, so the ray at x = 15 that hit before finds nothing.
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        engine.Step();
        Assert.False(World.Raycast(new Vector3(15, 5, 15), -Vector3.UnitY, out _, 10));
    }

    [Fact]
    public void A_bad_collider_field_is_reported_and_skipped()
    {
        // Two separate faults on one object: a negative radius, and a mesh collider with no mesh
        // to use. Both must be logged, so the first may not stop the second from being read.
        Load("""
        { "objects": [ { "name": "Odd", "components": [ { "type": "SphereCollider", "radius": -1 }, { "type": "MeshCollider" } ] } ] }
        """);
        Assert.Contains(engine.LogSink.Entries, e => e.Message.Contains("'radius' must be above 0"));
        Assert.Contains(engine.LogSink.Entries, e => e.Message.Contains("needs a MeshFilter"));
    }

    private void Load(string json)
    {
        var path = Path.Combine(directory, $"scene-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        engine.Host.Scenes.Register("Described", new SceneDescriptionSource(path, engine.Host));
        // Additive loading keeps the scenes that are already loaded.
        engine.Host.Scenes.LoadScene("Described", LoadSceneMode.Additive);
    }
}
