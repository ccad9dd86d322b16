/*
 * Checks particle emission, ageing, shapes and quads, first on the simulation and then through the
 * renderer. In ParticleSystemTests, most cases build a system with System, start it with Play or
 * Emit, and advance it with Run in fixed small steps, apart from the frame loop.
 * ParticleRendererTests steps whole frames instead, and looks at the quad objects that appear
 * among the scene's roots. Expected counts follow from rate, lifetime and burst times, with a
 * small range where rounding may shift a particle by a step.
 */
using System.Numerics;
using Zorvan.Engine.Particles;

namespace Zorvan.Engine.Tests.Particles;

public class ParticleSystemTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Switches PlayOnAwake off so that nothing is emitted until the test asks for it, and applies
    /// the settings before the system is first simulated.
    /// </summary>
    private ParticleSystem System(Action<ParticleSystem> setup)
    {
        var system = new GameObject("fx").AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        setup(system);
        return system;
    }

    private static void Run(ParticleSystem system, float seconds, float dt = 0.01f)
    {
        // The small margin stops rounding in the summed time from adding a step: 0.1 seconds at
        // 0.01 must be ten steps, even if ten additions end just below 0.1.
        for (var t = 0f; t < seconds - 1e-5f; t += dt)
            system.Simulate(dt);
    }

    [Fact]
    public void Rate_emits_per_second_and_particles_die_after_their_lifetime()
    {
        var system = System(s => { s.RateOverTime = 50; s.StartLifetime = 0.5f; s.Duration = 10; });
        system.Play();
        Run(system, 0.4f);
        // 50 per second for 0.4 seconds is 20, and none has reached its lifetime of 0.5 yet; 19
        // allows for rounding in the last step.
        Assert.InRange(system.ParticleCount, 19, 20);
        Run(system, 1f);
        // Births and deaths now balance, so the count settles at rate times lifetime: 50 × 0.5 =
        // 25, give or take one.
        Assert.InRange(system.ParticleCount, 24, 26);
    }

    [Fact]
    public void A_start_colour_range_gives_each_particle_its_own_colour_between_the_two_and_its_life_fades_from_it()
    {
        var white = Vector4.One;
        var blue = new Vector4(0.2f, 0.4f, 1f, 1f);
        var system = System(s => { s.StartColor = white; s.StartColorMax = blue; s.EndColor = new Vector4(1, 1, 1, 0); s.StartLifetime = 10; });
        system.Emit(40);

        var colours = system.Particles.ToArray().Select(p => p.Color).ToArray();
        // Every colour lies on the line from white to blue: one share of the way, the same on every channel.
        Assert.All(colours, c => Assert.Equal((1 - c.X) / 0.8f, (1 - c.Y) / 0.6f, 3));
        // Blue is 1 at both ends of the range, so it must stay 1 whatever share a particle draws.
        Assert.All(colours, c => Assert.InRange(c.Z, 1f - 1e-5f, 1f + 1e-5f));
        // Rounding to two decimals merges near-equal shades, so more than ten different values
        // among 40 particles shows a separate draw per particle.
        Assert.True(colours.Select(c => MathF.Round(c.X, 2)).Distinct().Count() > 10, "the colours differ from particle to particle");

        Run(system, 5f);
        // EndColor acts as a factor on the particle's own start colour: its red of 1 leaves red
        // unchanged, although the start red may be as low as 0.2.
        Assert.All(system.Particles.ToArray(), p => Assert.Equal(p.StartColor.X, p.Color.X, 4));
        // After 5 of 10 seconds the alpha factor is halfway from 1 to 0, so about 0.5.
        Assert.All(system.Particles.ToArray(), p => Assert.InRange(p.Color.W, 0.45f, 0.55f));
    }

    [Fact]
    public void Bursts_fire_at_their_time_and_repeat_per_cycle_of_a_looping_system()
    {
        var system = System(s =>
        {
            s.RateOverTime = 0;
            s.Duration = 1;
            // Longer than the whole run, so no particle dies and the count equals the number
            // emitted.
            s.StartLifetime = 10;
            s.SetBursts(new ParticleBurst(0.5f, 7));
        });
        system.Play();
        Run(system, 0.45f);
        Assert.Equal(0, system.ParticleCount);
        Run(system, 0.1f);
        Assert.Equal(7, system.ParticleCount);
        // Total time is now 1.55 seconds, past the burst at 0.5 of the second one-second cycle, so
        // 7 more are added.
        Run(system, 1f);
        Assert.Equal(14, system.ParticleCount);
    }

    [Fact]
    public void A_repeating_burst_emits_every_interval()
    {
        var system = System(s =>
        {
            s.RateOverTime = 0;
            s.StartLifetime = 10;
            s.Duration = 5;
            s.SetBursts(new ParticleBurst(0, 30, Cycles: 0, RepeatInterval: 0.02f));
        });
        system.Play();
        Run(system, 0.1f);
        // Bursts fall at 0, 0.02, 0.04, 0.06 and 0.08 seconds; the one due at 0.1 belongs to the
        // next step. Cycles of 0 sets no limit that this run reaches.
        Assert.Equal(5 * 30, system.ParticleCount);
    }

    [Fact]
    public void Setting_the_same_number_of_bursts_again_allocates_nothing_and_the_new_bursts_fire_as_set()
    {
        var system = System(s =>
        {
            s.RateOverTime = 0;
            s.StartLifetime = 10;
            s.Duration = 1;
            s.SetBursts(new ParticleBurst(0.5f, 7));
        });
        system.Play();
        Run(system, 0.6f);
        Assert.Equal(7, system.ParticleCount);

        // Measured after a first SetBursts with one burst, so storage for that number already
        // exists and the loop should reuse it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            system.SetBursts(new ParticleBurst(0.7f, 3 + i % 2));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass has i = 99, so the count left in place is 3 + 1 = 4.
        Assert.Equal(new ParticleBurst(0.7f, 4), Assert.Single(system.Bursts));
        // The last burst set fires at its own time: 4 more at 0.7 s of this cycle, and again in the next.
        Run(system, 0.2f);
        Assert.Equal(11, system.ParticleCount);
        // Runs to 1.8 seconds, past the new burst at 1.7. The replaced burst would have added 7 at
        // 1.5, so 15 also proves that it is gone.
        Run(system, 1f);
        Assert.Equal(15, system.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_stops_after_its_duration_and_is_not_playing_once_empty()
    {
        var system = System(s => { s.Looping = false; s.Duration = 0.2f; s.RateOverTime = 100; s.StartLifetime = 0.3f; });
        system.Play();
        Run(system, 0.25f);
        // Emission ended at 0.2 seconds, but particles live for 0.3, so the system still counts as
        // playing while they finish.
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying);
        var emitted = system.ParticleCount;
        // 100 per second over the duration of 0.2 is 20, with one either way for rounding.
        Assert.InRange(emitted, 19, 21);
        // Brings the time to 0.65 seconds, past 0.5, when the last particle born at 0.2 dies.
        Run(system, 0.4f);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void Stop_with_clear_removes_everything_and_play_restarts()
    {
        var system = System(s => s.RateOverTime = 100);
        system.Play();
        Run(system, 0.1f);
        system.Stop(clear: true);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
        system.Play();
        Run(system, 0.1f);
        Assert.True(system.ParticleCount > 0);
    }

    [Theory]
    [InlineData(ParticleShapeKind.Cone)]
    [InlineData(ParticleShapeKind.Sphere)]
    [InlineData(ParticleShapeKind.Box)]
    [InlineData(ParticleShapeKind.Point)]
    public void Shapes_start_particles_inside_them_and_cones_send_them_forward(ParticleShapeKind kind)
    {
        var system = System(s =>
        {
            s.Shape.Kind = kind;
            s.Shape.Radius = 2;
            s.Shape.Angle = 20;
            s.Shape.BoxSize = new Vector3(2, 4, 6);
            s.StartSpeed = 3;
        });
        // Moved off the origin so that a shape which ignored the emitter's position would fail;
        // the emitter is not rotated or scaled, so subtracting the offset gives local positions.
        system.Transform.Position = new Vector3(10, 0, 0);
        system.Emit(200);
        foreach (var p in system.Particles)
        {
            var local = p.Position - new Vector3(10, 0, 0);
            switch (kind)
            {
                case ParticleShapeKind.Cone:
                    // A cone starts its particles on a flat disc of radius 2 at its base, hence no
                    // depth along Z.
                    Assert.True(local.Length() <= 2.001f && MathF.Abs(local.Z) < 1e-4f);
                    // At speed 3 and at most 20 degrees off the axis, the forward part is at least
                    // 3 × cos 20°, about 2.82; the extra 0.01 degree absorbs rounding.
                    Assert.True(p.Velocity.Z >= 3 * MathF.Cos(20.01f * MathF.PI / 180), $"velocity {p.Velocity}");
                    break;
                case ParticleShapeKind.Sphere:
                    Assert.True(local.Length() <= 2.001f);
                    break;
                case ParticleShapeKind.Box:
                    // BoxSize holds full edge lengths, so particles lie within half of each: 1, 2
                    // and 3.
                    Assert.True(MathF.Abs(local.X) <= 1 && MathF.Abs(local.Y) <= 2 && MathF.Abs(local.Z) <= 3);
                    break;
                default:
                    Assert.Equal(Vector3.Zero, local);
                    // A point gives no fixed direction to check, so the test looks at the speed
                    // alone.
                    Assert.Equal(3, p.Velocity.Length(), 3);
                    break;
            }
        }
    }

    [Fact]
    public void Quads_face_the_camera_and_take_the_particle_size()
    {
        var system = System(s => { s.StartSize = 2; s.StartSpeed = 0; s.Shape.Kind = ParticleShapeKind.Point; });
        system.Emit(1);
        var camera = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // There is room for more quads than particles, so the returned count, not the span's
        // length, tells how many entries are valid.
        Span<ParticleQuad> quads = stackalloc ParticleQuad[4];
        Assert.Equal(1, system.BuildQuads(camera, quads));
        var q = quads[0];
        var normal = Vector3.Normalize(Vector3.Cross(q.BottomRight - q.BottomLeft, q.TopLeft - q.BottomLeft));
        var forward = Vector3.Transform(Vector3.UnitZ, camera);
        // Whichever way the quad's corners wind, its normal has to be parallel to the camera's
        // view axis, so the sign is dropped.
        Assert.Equal(1, MathF.Abs(Vector3.Dot(normal, forward)), 4);
        Assert.Equal(2, Vector3.Distance(q.BottomLeft, q.BottomRight), 4);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_scene_and_updates_with_the_frame_loop()
    {
        var system = new GameObject("auto").AddComponent<ParticleSystem>();
        system.RateOverTime = 60;
        engine.Steps(31);
        Assert.True(system.IsPlaying);
        // A rate of 60 per second over 31 frames comes to about one particle per frame; the range
        // leaves room for the start and for rounding.
        Assert.InRange(system.ParticleCount, 28, 31);
    }
}

public class ParticleRendererTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Renderer_shows_one_camera_facing_quad_per_particle_and_hides_the_rest()
    {
        // The renderer is handed no camera, so the quads can match this one's direction just by
        // way of the engine, and the tag marks it as the main camera.
        var camera = new GameObject("Main Camera", typeof(Zorvan.Engine.Rendering.Camera)) { Tag = Zorvan.Engine.Rendering.Camera.MainCameraTag };
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var fx = new GameObject("fx");
        var system = fx.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.StartSpeed = 0;
        system.StartLifetime = 0.5f;
        system.StartColor = new Vector4(1, 0.5f, 0, 1);
        var renderer = fx.AddComponent<ParticleRenderer>();
        renderer.System = system;
        system.Emit(5);
        engine.Step();
        Assert.Equal(5, renderer.VisibleQuads);
        // Quads are separate root objects named after the emitter's object; inactive ones are
        // filtered out because they do not show.
        var quads = fx.Host.Scenes.ActiveScene.RootObjects.Where(g => g.Name == "fx Particle" && g.ActiveSelf).ToArray();
        Assert.Equal(5, quads.Length);
        var up = quads[0].Transform.Up;
        // A quad's face points along its Up axis, which must look straight back at the camera, so
        // the dot product with the view direction is -1.
        Assert.Equal(-1, Vector3.Dot(up, camera.Transform.Forward), 3);

        // Long enough to outlive the 0.5 second lifetime, after which no quad may remain active.
        engine.Steps(40);
        Assert.Equal(0, renderer.VisibleQuads);
        Assert.DoesNotContain(fx.Host.Scenes.ActiveScene.RootObjects, g => g.Name == "fx Particle" && g.ActiveSelf);
    }

    [Fact]
    public void A_pooled_copy_simulates_and_draws_on_its_own_and_switching_it_off_leaves_nothing_hanging()
    {
        _ = new GameObject("Main Camera", typeof(Zorvan.Engine.Rendering.Camera)) { Tag = Zorvan.Engine.Rendering.Camera.MainCameraTag };
        var original = new GameObject("fx");
        var system = original.AddComponent<ParticleSystem>();
        system.StartSpeed = 0;
        system.StartLifetime = 5;
        system.RateOverTime = 0;
        system.SetBursts(new ParticleBurst(0, 3));
        system.Shape.Kind = ParticleShapeKind.Point;
        original.AddComponent<ParticleRenderer>().System = system;
        // Copies of an inactive object start inactive, so they can be positioned before they play.
        original.SetActive(false);

        var first = EngineObject.Instantiate(original);
        var second = EngineObject.Instantiate(original);
        first.Transform.Position = new Vector3(10, 0, 0);
        first.SetActive(true);
        second.SetActive(true);
        engine.Steps(2);
        var firstSystem = first.GetComponent<ParticleSystem>()!;
        var secondSystem = second.GetComponent<ParticleSystem>()!;
        // The copied renderer must refer to the system on its own copy; pointing at the original's
        // would draw the wrong particles.
        Assert.Same(firstSystem, first.GetComponent<ParticleRenderer>()!.System);
        Assert.Equal(3, firstSystem.ParticleCount);
        Assert.Equal(3, secondSystem.ParticleCount);
        Assert.All(firstSystem.Particles.ToArray(), p => Assert.Equal(10, p.Position.X, 3));
        Assert.All(secondSystem.Particles.ToArray(), p => Assert.Equal(0, p.Position.X, 3));
        // Changing one copy's shape must not reach the other, which still has its initial radius
        // of 1.
        secondSystem.Shape.Radius = 4;
        Assert.Equal(1, firstSystem.Shape.Radius);
        Assert.Equal(6, Quads("fx(Clone) Particle"));

        // Given back: its quads go at once; taken again elsewhere, it starts afresh there.
        first.SetActive(false);
        engine.Step();
        Assert.Equal(3, Quads("fx(Clone) Particle"));
        Assert.Equal(0, firstSystem.ParticleCount);
        // Moved while inactive, so the burst at time 0 is born at the new place when the object is
        // switched on again.
        first.Transform.Position = new Vector3(-5, 0, 0);
        first.SetActive(true);
        engine.Steps(2);
        Assert.Equal(3, firstSystem.ParticleCount);
        Assert.All(firstSystem.Particles.ToArray(), p => Assert.Equal(-5, p.Position.X, 3));
    }

    [Fact]
    public void Particles_that_follow_their_emitter_move_with_it_and_others_stay_where_they_were_born()
    {
        var emitter = new GameObject("aura");
        var follows = emitter.AddComponent<ParticleSystem>();
        var stays = emitter.AddComponent<ParticleSystem>();
        foreach (var system in new[] { follows, stays })
        {
            system.PlayOnAwake = false;
            system.StartSpeed = 0;
            system.StartLifetime = 5;
            system.Shape.Kind = ParticleShapeKind.Point;
            system.Play();
            system.Emit(1);
        }
        // Set after the particle was emitted, so the switch also applies to particles already
        // alive.
        follows.FollowEmitter = true;
        // Lets a frame pass at the old position first, so that the move to Z = 3 is a change
        // between two frames.
        engine.Step();
        emitter.Transform.Position = new Vector3(0, 0, 3);
        engine.Step();
        Assert.Equal(3, follows.Particles[0].Position.Z, 3);
        Assert.Equal(0, stays.Particles[0].Position.Z, 3);
    }

    /// <summary>
    /// Counts visible quads by exact name; the two copies share the name "fx(Clone)", so their
    /// quads are counted together.
    /// </summary>
    private int Quads(string name) => engine.Host.Scenes.ActiveScene.RootObjects.Count(g => g.Name == name && g.ActiveSelf);
}
