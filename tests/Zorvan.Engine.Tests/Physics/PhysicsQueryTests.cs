/*
 * Checks the queries of PhysicsWorld against distances, points and normals worked out by hand:
 * rays, capsule and sphere sweeps, overlaps and closest points, along with trigger events and body
 * movement. Scenes come from TestWorlds or from colliders added directly, and each test starts
 * with an empty world. Queries write into a buffer the caller supplies and return a count, which
 * the Cast helper turns into an exact array. MeshSweepTests covers sweeps against triangle meshes,
 * where rounded shapes meet slopes and shared edges.
 */
using System.Numerics;
using Zorvan.Engine.Physics;

namespace Zorvan.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    private readonly PhysicsWorld world = new();

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector, not of each
    /// component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(20f)]
    [InlineData(35f)]
    public void A_ray_onto_a_ramp_returns_the_ramp_normal(float degrees)
    {
        TestWorlds.RampMesh(world, degrees);
        Assert.True(world.Raycast(new Vector3(6, 10, 0), -Vector3.UnitY, out var hit, 20));
        Near(TestWorlds.SlopeNormal(degrees), hit.Normal);
        // The ramp starts at x = 2 and the ray falls at x = 6, four units along. At 20 degrees the
        // surface is 4 × tan 20° ≈ 1.456 high, so the ray travels about 8.544.
        Assert.Equal(10 - 4 * MathF.Tan(degrees * MathF.PI / 180), hit.Distance, 3);
        Assert.Equal("ramp" + degrees, hit.Collider.Name);
    }

    [Fact]
    public void A_ray_onto_a_rotated_box_returns_its_face_normal()
    {
        TestWorlds.RampBox(world, 20);
        Assert.True(world.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out var hit, 20));
        // Turning the up vector with the box's own rotation gives the normal of its top face,
        // which the ray from above meets.
        var normal = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20 * MathF.PI / 180));
        Near(normal, hit.Normal);
    }

    [Fact]
    public void A_capsule_cast_stops_at_a_wall()
    {
        TestWorlds.Wall(world, 10);
        TestWorlds.Ground(world);
        var hit = Assert.Single(Cast(new Vector3(0, 1, 0), new Vector3(0, 2, 0), 0.5f, Vector3.UnitX, 20, QueryTriggerInteraction.Ignore),
            h => h.Collider.Name == "wall");
        // The wall's centre is at 10; half its thickness and the capsule's radius each take 0.5,
        // leaving 9 units of travel.
        Assert.Equal(10 - 0.5f - 0.5f, hit.Distance, 2);
        Near(-Vector3.UnitX, hit.Normal);
        // The hit point lies on the wall's face, not at the capsule's centre, which is at 9 by
        // then.
        Assert.Equal(9.5f, hit.Point.X, 2);

        // The same sweep limited to 8.9 ends 0.1 short of contact, so the maximum distance must be
        // honoured.
        Assert.DoesNotContain(Cast(new Vector3(0, 1, 0), new Vector3(0, 2, 0), 0.5f, Vector3.UnitX, 8.9f, QueryTriggerInteraction.Ignore),
            h => h.Collider.Name == "wall");
    }

    [Fact]
    public void A_sweep_from_inside_a_trigger_reports_the_initial_overlap_only_when_triggers_are_asked_for()
    {
        var trigger = world.Add(new BoxCollider(new Vector3(4, 4, 4)) { Name = "checkpoint", IsTrigger = true });
        trigger.SetPose(new Vector3(0, 2, 0), Quaternion.Identity);

        // The capsule lies wholly inside the box, so this very short sweep crosses no surface and
        // can only report the overlap it starts with: distance 0 and StartedInside set.
        var hits = Cast(new Vector3(0, 1, 0), new Vector3(0, 1.5f, 0), 0.4f, Vector3.UnitX, 0.001f, QueryTriggerInteraction.Collide);
        var hit = Assert.Single(hits);
        Assert.Same(trigger, hit.Collider);
        Assert.Equal(0, hit.Distance);
        Assert.True(hit.StartedInside);

        Assert.Empty(Cast(new Vector3(0, 1, 0), new Vector3(0, 1.5f, 0), 0.4f, Vector3.UnitX, 0.001f, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Ray_cast_all_is_sorted_and_keeps_the_nearest_hits_up_to_the_limit()
    {
        // The walls are added out of order, so neither insertion order nor its reverse gives the
        // expected result.
        foreach (var x in new[] { 9f, 3f, 6f, 12f })
            TestWorlds.Wall(world, x, "wall" + x);
        // The buffer holds three of the four hits. The wall at 12 must be the one dropped,
        // although it is added last and the nearer wall at 6 comes after the one at 9.
        var buffer = new RaycastHit[3];
        var count = world.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitX, buffer, 100);
        Assert.Equal(3, count);
        Assert.Equal(["wall3", "wall6", "wall9"], buffer.Select(h => h.Collider.Name));
        // Each wall is 1 thick, so the ray meets its face half a unit before the wall's centre.
        Assert.Equal([2.5f, 5.5f, 8.5f], buffer.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Fact]
    public void Layer_masks_and_disabled_colliders_are_left_out_of_queries()
    {
        var near = TestWorlds.Wall(world, 3, "near");
        // The layer is set after the collider joined the world, so queries must use its current
        // value.
        near.Layer = 5;
        TestWorlds.Wall(world, 6, "far");
        // The inverted mask keeps every layer but 5, which lets the ray pass the near wall and hit
        // the far one.
        Assert.True(world.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var hit, 100, ~Layers.Mask(5)));
        Assert.Equal("far", hit.Collider.Name);
        Assert.True(world.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out hit, 100));
        Assert.Equal("near", hit.Collider.Name);
        // Disabling must take effect on the next query, without a world step in between.
        near.Enabled = false;
        Assert.True(world.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out hit, 100));
        Assert.Equal("far", hit.Collider.Name);
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_and_tags_are_kept()
    {
        TestWorlds.Ground(world);
        TestWorlds.Wall(world, 3);
        var found = new Collider[4];
        // The sphere reaches down to -0.1 and so touches the ground, while the wall's face at x =
        // 2.5 is out of reach. From y = 2 it only reaches down to 1.7 and finds nothing.
        var count = world.OverlapSphere(new Vector3(0, 0.2f, 0), 0.3f, found);
        Assert.Equal(1, count);
        Assert.True(found[0].CompareTag("InvisibleGround"));
        Assert.Equal(0, world.OverlapSphere(new Vector3(0, 2, 0), 0.3f, found));
    }

    [Fact]
    public void Closest_point_is_on_the_surface_or_the_point_itself_inside()
    {
        var box = TestWorlds.Wall(world, 10);
        // The wall's near face is at 9.5. The second query starts at the wall's centre and gets
        // the same point back, not one on the surface.
        Near(new Vector3(9.5f, 5, 0), box.ClosestPoint(new Vector3(0, 5, 0)));
        Near(new Vector3(10, 5, 0), box.ClosestPoint(new Vector3(10, 5, 0)));
        var sphere = world.Add(new SphereCollider(1));
        sphere.SetPose(new Vector3(0, 0, 5), Quaternion.Identity);
        Near(new Vector3(0, 0, 4), sphere.ClosestPoint(Vector3.Zero));
        // The height of 3 includes the rounded ends, so the top of the capsule is 1.5 above its
        // centre.
        var capsule = world.Add(new CapsuleCollider(0.5f, 3));
        capsule.SetPose(new Vector3(-5, 0, 0), Quaternion.Identity);
        Near(new Vector3(-5, 1.5f, 0), capsule.ClosestPoint(new Vector3(-5, 10, 0)));
        var ramp = TestWorlds.RampMesh(world, 20);
        // The query point is a ramp point moved one unit along the normal, so the closest point
        // must be the ramp point it started from.
        Near(new Vector3(6, 4 * MathF.Tan(20 * MathF.PI / 180), 0), ramp.ClosestPoint(new Vector3(6, 4 * MathF.Tan(20 * MathF.PI / 180), 0) + TestWorlds.SlopeNormal(20)));
    }

    [Fact]
    public void Bodies_move_by_velocity_and_triggers_see_them_enter_and_leave_once()
    {
        var trigger = world.Add(new BoxCollider(new Vector3(2, 2, 2)) { Name = "floor", IsTrigger = true });
        trigger.SetPose(new Vector3(5, 0, 0), Quaternion.Identity);
        var body = world.Add(new PhysicsBody { Velocity = new Vector3(2, 0, 0) });
        var rocket = new SphereCollider(0.25f) { Name = "rocket" };
        body.Attach(rocket);
        // Attaching ties the sphere to the body's movement, and adding it to the world is a
        // separate call.
        world.Add(rocket);
        var log = new List<string>();
        trigger.TriggerEntered += other => log.Add("enter " + other.Name);
        trigger.TriggerExited += other => log.Add("exit " + other.Name);
        var worldEvents = 0;
        world.TriggerChanged += _ => worldEvents++;

        // Three hundred steps of 1/60 are 5 seconds, so the body travels 10 units at speed 2 and
        // passes right through the trigger at x = 4 to 6.
        for (var i = 0; i < 300; i++)
            world.Step(1 / 60f);

        Assert.Equal(10, body.Position.X, 2);
        Assert.Equal(["enter rocket", "exit rocket"], log);
        // The world's event fires for the enter and for the exit, so two is the full count.
        Assert.Equal(2, worldEvents);
    }

    [Fact]
    public void Removing_a_collider_inside_a_trigger_reports_its_exit()
    {
        var trigger = world.Add(new BoxCollider(new Vector3(2, 2, 2)) { IsTrigger = true });
        var controller = new CharacterController(world, 0.3f, 1);
        var exits = 0;
        trigger.TriggerExited += _ => exits++;
        // This step records the controller as inside the trigger; without it there would be no
        // overlap to end. Two steps follow the removal so that a repeated exit would be counted.
        world.Step(0.016f);
        world.Remove(controller.Collider);
        world.Step(0.016f);
        world.Step(0.016f);
        Assert.Equal(1, exits);
    }

    [Fact]
    public void A_body_takes_only_spheres_and_capsules()
    {
        var e = Assert.Throws<ArgumentException>(() => new PhysicsBody().Attach(new BoxCollider()));
        Assert.Contains("spheres and capsules", e.Message);
    }

    /// <summary>
    /// Sweeps with all layers included and room for eight hits. Slicing to the returned count
    /// removes the unused default entries, which would otherwise fail checks on names or number of
    /// hits.
    /// </summary>
    private RaycastHit[] Cast(Vector3 p1, Vector3 p2, float radius, Vector3 direction, float distance, QueryTriggerInteraction triggers)
    {
        var buffer = new RaycastHit[8];
        var count = world.CapsuleCastAll(p1, p2, radius, direction, buffer, distance, Layers.AllLayers, triggers);
        return buffer[..count];
    }
}

public class MeshSweepTests
{
    private readonly PhysicsWorld world = new();

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(45f)]
    public void A_sphere_dropped_onto_a_ramp_mesh_stops_at_its_radius_from_the_surface(float degrees)
    {
        // The ramp runs from x = -10 to 10, so the sphere falls onto its middle, where the surface
        // is 10 × tan(angle) high.
        TestWorlds.RampMesh(world, degrees, startX: -10, length: 20);
        var hits = new RaycastHit[4];
        var start = new Vector3(0, 20, 0);
        var count = world.SphereCastAll(start, 0.5f, -Vector3.UnitY, hits, 30);
        // The sphere comes down over the diagonal shared by both triangles, and the collider must
        // still be reported only once.
        Assert.Equal(1, count);
        var r = degrees * MathF.PI / 180;
        var surfaceY = 10 * MathF.Tan(r);
        // Centre ends where its distance to the plane is the radius: 0.5 / cos(angle) above the surface along y.
        Assert.Equal(20 - surfaceY - 0.5f / MathF.Cos(r), hits[0].Distance, 3);
        var normal = TestWorlds.SlopeNormal(degrees);
        Assert.True(Vector3.Distance(normal, hits[0].Normal) < 1e-3f, $"normal {hits[0].Normal}");
    }

    [Fact]
    public void A_capsule_sunk_into_a_mesh_reports_its_depth_and_a_way_out_and_a_parallel_sweep_misses()
    {
        TestWorlds.RampMesh(world, 0, startX: -10, length: 20);
        var hits = new RaycastHit[4];
        // The capsule's lowest point is 0.3 - 0.5 = -0.2, which gives a depth of 0.2. With no
        // sweep length, the result describes the starting overlap alone, and its normal points up,
        // out of the mesh.
        Assert.Equal(1, world.CapsuleCastAll(new Vector3(0, 0.3f, 0), new Vector3(0, 1.3f, 0), 0.5f, Vector3.UnitX, hits, 0));
        Assert.Equal(0.2f, hits[0].Penetration, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, hits[0].Normal) < 1e-4f);

        // Raised to 0.52, the capsule clears the surface by 0.02, so moving parallel to it must
        // not count as contact.
        Assert.Equal(0, world.CapsuleCastAll(new Vector3(0, 0.52f, 0), new Vector3(0, 1.5f, 0), 0.5f, Vector3.UnitX, hits, 5));
    }
}
