/*
 * Each test sets the level through QualitySettings.Of(host), then looks at the outcome on the same
 * host. Drawing tests run a Step after the change and read what the null backend recorded, while
 * particle tests set the level before Emit and count at once without stepping. The scenery test
 * goes through a scene description written to a temporary file, because thinning is checked on
 * tagged objects loaded from one.
 */
using System.Numerics;
using System.Text.Json;
using Zorvan.Engine.Particles;
using Zorvan.Engine.Physics;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Scenes;

namespace Zorvan.Engine.Tests.Rendering;

/// <summary>
/// Each graphics quality level changes what is drawn: the screen cameras' render scale and lights per surface, the
/// particles an effect emits, the decoration shown and the soft shadows. A new level shows from the next frame; what a
/// racer touches stays the same at every level.
/// </summary>
public class QualityLevelTests
{
    private static readonly Vector3 Eye = new(0, 2, -10);

    [Theory]
    [InlineData(0, 0.5f, 1)]
    [InlineData(1, 0.75f, 2)]
    [InlineData(2, 1f, 3)]
    [InlineData(3, 1.125f, 3)]
    [InlineData(4, 1.25f, 3)]
    [InlineData(5, 1.5f, 3)]
    public void A_level_sets_the_screen_cameras_render_scale_and_lights_from_the_next_frame(int level, float scale, int lights)
    {
        using var scene = new RenderScene();
        scene.AddCamera(Eye, Vector3.Zero);
        scene.AddBox(Vector3.Zero);
        // This second camera draws into a texture, so the settings read from LastScreenView should
        // still be those of the first.
        var texture = new RenderTexture(64, 64);
        var intoTexture = scene.AddCamera(Eye, Vector3.Zero, "Portrait");
        intoTexture.TargetTexture = texture;
        // Four lights are one more than the highest per-surface limit of 3, which keeps the limit
        // and the number of lights in view distinguishable in the results.
        foreach (var direction in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX })
        {
            var light = new GameObject(scene.Host, "Light", typeof(Light)).GetComponent<Light>()!;
            light.Transform.LookAt(direction);
        }
        scene.Step();
        // Before a level is chosen, the scale and light limit equal those of the level 2 row.
        Assert.Equal(new NullRenderBackend.ScreenViewSettings(1f, 3, 4), scene.Backend.LastScreenView);

        QualitySettings.Of(scene.Host).Level = level;
        scene.Step();

        // Every light stays in the view; a surface takes at most the level's count of them.
        Assert.Equal(new NullRenderBackend.ScreenViewSettings(scale, lights, 4), scene.Backend.LastScreenView);
    }

    /// <summary>
    /// From 40 requested, the shares come to 0.25, 0.5, 1, 1.25 and 1.5, so levels above the
    /// default emit more than was asked for.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 20)]
    [InlineData(2, 40)]
    [InlineData(4, 50)]
    [InlineData(5, 60)]
    public void An_effect_emits_the_levels_share_of_its_particles(int level, int expected)
    {
        using var engine = new TestEngine();
        QualitySettings.Of(engine.Host).Level = level;
        var system = new GameObject(engine.Host, "fx").AddComponent<ParticleSystem>();
        // With automatic play off, the explicit Emit is the sole source of particles.
        system.PlayOnAwake = false;
        system.StartLifetime = 10;

        system.Emit(40);

        Assert.Equal(expected, system.ParticleCount);
    }

    [Fact]
    public void Even_the_lowest_level_shows_an_effects_first_particle()
    {
        using var engine = new TestEngine();
        QualitySettings.Of(engine.Host).Level = 0;
        var system = new GameObject(engine.Host, "fx").AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;

        // A quarter of one particle would round down to nothing, so this pins a minimum of one.
        system.Emit(1);

        Assert.Equal(1, system.ParticleCount);
    }

    [Fact]
    public void Decoration_is_thinned_by_the_level_the_same_objects_every_run_and_a_collider_is_never_thinned()
    {
        using var engine = new TestEngine();
        // Both registrations come before the load because the description below names MeshRenderer
        // and BoxCollider as component types.
        RenderingDescriptions.Register(SceneComponentTypes.Of(engine.Host));
        PhysicsDescriptions.Register(SceneComponentTypes.Of(engine.Host));
        // Every tree has its own name and place, for example Tree008 at (28, 0, 11), so sets of
        // names can be compared between levels.
        var trees = Enumerable.Range(0, 200).Select(i => new
        {
            name = $"Tree{i:000}", tag = QualityProfile.SceneryDetailTag, position = new[] { i * 3.5f, 0f, (i % 7) * 11f },
            components = new object[] { new { type = "MeshRenderer", shape = "sphere", color = new[] { 1f, 1f, 1f } } },
        });
        // The wall carries the same detail tag as the trees but has a collider; it must stay at
        // every level, and a warning must name it.
        var wall = new { name = "Wall", tag = QualityProfile.SceneryDetailTag, position = new[] { 0f, 0f, -5f }, components = new object[] { new { type = "BoxCollider" } } };
        var path = Path.Combine(Path.GetTempPath(), $"scenery-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, JsonSerializer.Serialize(new { objects = new object[] { new { name = "Scenery", children = trees.Cast<object>().Append(wall).ToArray() } } }));
        try
        {
            engine.Host.Scenes.Register("Scenery", new SceneDescriptionSource(path, engine.Host));
            var scene = engine.Host.Scenes.LoadScene("Scenery", LoadSceneMode.Additive);
            engine.Step();
            var root = scene.RootObjects[0].Transform;
            // Thinned objects remain children of the root and are merely inactive, so the set is
            // built from ActiveSelf rather than from the child count.
            HashSet<string> Shown() => [.. Enumerable.Range(0, root.ChildCount).Select(root.GetChild).Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.Name)];

            var shown = new List<HashSet<string>>();
            for (var level = 0; level < QualityProfile.Count; level++)
            {
                QualitySettings.Of(engine.Host).Level = level;
                engine.Step();
                shown.Add(Shown());
            }

            for (var level = 0; level < QualityProfile.Count; level++)
            {
                var trees200 = shown[level].Count(n => n.StartsWith("Tree", StringComparison.Ordinal));
                // The share shown is approximate, so 25 trees either way are allowed; a density of
                // 0.5 would accept 75 to 125.
                Assert.InRange(trees200, 200 * QualityProfile.For(level).SceneryDensity - 25, 200 * QualityProfile.For(level).SceneryDensity + 25);
                Assert.Contains("Wall", shown[level]);
                // Raising the level may add trees but must not swap any: whatever the level below
                // showed is still there.
                if (level > 0) Assert.Superset(shown[level - 1], shown[level]);
            }
            // At the top level, all 200 trees and the wall are shown.
            Assert.Equal(201, shown[^1].Count);
            // The default level shows everything as authored; the two lowest leave some out.
            Assert.True(shown[0].Count < shown[1].Count && shown[1].Count < shown[2].Count && shown[2].Count == shown[^1].Count, string.Join(", ", shown.Select(s => s.Count)));
            Assert.Contains(engine.LogSink.OfLevel(LogLevel.Warning), e => e.Message.Contains("'Wall'"));

            // The low level again: the same trees as the first time round.
            QualitySettings.Of(engine.Host).Level = 1;
            engine.Step();
            Assert.Equal(shown[1], Shown());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_lowest_level_draws_no_soft_shadows_and_the_next_one_does()
    {
        using var scene = new RenderScene();
        scene.AddCamera(Eye, Vector3.Zero);
        var prop = scene.AddBox(Vector3.Zero);
        prop.GameObject.AddComponent<BlobShadow>();
        scene.Step();
        var withShadow = scene.Backend.LastFrame.Items;

        QualitySettings.Of(scene.Host).Level = 0;
        scene.Step();
        var without = scene.Backend.LastFrame.Items;
        QualitySettings.Of(scene.Host).Level = 1;
        scene.Step();

        // The box and its shadow make two items and the box alone makes one. Returning to level 1
        // must bring the shadow back in the same scene.
        Assert.Equal((2, 1, 2), (withShadow, without, scene.Backend.LastFrame.Items));
    }
}
