/*
 * Drives a CharacterController through small PhysicsWorld scenes and checks where it stops,
 * whether it is grounded and which collision flags it reports. Most tests build the scene with
 * TestWorlds, place a settled controller with Controller, then push it frame by frame, often
 * through Run. The expected positions follow from the box sizes, the capsule radius of 0.5 and its
 * height of 2. xUnit creates a new test class instance for each test, so the world field starts
 * empty every time. The second class measures allocations of moving controllers and world steps
 * after a warm-up.
 */
using System.Numerics;
using Zorvan.Engine.Physics;

namespace Zorvan.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private readonly PhysicsWorld world = new();

    /// <summary>
    /// Places the feet at the given point and makes one short downward move, so that grounded state
    /// and flags come from a real move. A start 0.5 above the ground is therefore 0.4 above it when
    /// the test begins.
    /// </summary>
    private CharacterController Controller(Vector3 at)
    {
        var controller = new CharacterController(world, 0.5f, 2) { SlopeLimit = 45, StepOffset = 0.3f };
        controller.Position = at;
        controller.Move(new Vector3(0, -0.1f, 0));
        return controller;
    }

    /// <summary>Runs along +x like the racer: a frame's run plus a small push down.</summary>
    private static void Run(CharacterController controller, int frames, Vector3 step, List<bool>? grounded = null)
    {
        for (var i = 0; i < frames; i++)
        {
            // The push down is about 0.0008 a frame, tiny beside the 0.1 run, yet it gives each
            // move a downward part from which ground contact can be found.
            controller.Move(step + new Vector3(0, -0.05f / 60, 0));
            grounded?.Add(controller.IsGrounded);
        }
    }

    [Fact]
    public void Standing_on_flat_ground_is_grounded_at_rest_height()
    {
        TestWorlds.Ground(world);
        var controller = Controller(new Vector3(0, 0.5f, 0));
        // The feet are at 0.4, so an unobstructed drop would end at -0.6. Only the ground can hold
        // them between 0 and the skin width.
        controller.Move(new Vector3(0, -1f, 0));
        Assert.True(controller.IsGrounded);
        Assert.Equal(CollisionFlags.Below, controller.CollisionFlags);
        Assert.InRange(controller.Position.Y, 0, controller.SkinWidth + 1e-3f);
    }

    [Fact]
    public void Walks_up_a_20_degree_slope_under_a_45_degree_limit()
    {
        TestWorlds.Ground(world);
        TestWorlds.RampMesh(world, 20);
        var controller = Controller(Vector3.Zero);
        var grounded = new List<bool>();
        Run(controller, 120, new Vector3(0.1f, 0, 0), grounded);

        // The run asks for 120 × 0.1 = 12 units along x, so passing 11 means the slope hardly
        // slows the controller.
        Assert.True(controller.Position.X > 11, $"stopped at {controller.Position}");
        // Height of the ramp under the capsule's centre; the ramp starts at x = 2, so x = 11 gives
        // 9 × tan 20° ≈ 3.28. The round bottom touches uphill of the centre and keeps the feet
        // about 0.03 higher, which is why the range is wider above than below.
        var surface = (controller.Position.X - 2) * MathF.Tan(20 * MathF.PI / 180);
        Assert.InRange(controller.Position.Y, surface - 0.05f, surface + 0.3f);
        Assert.All(grounded, Assert.True);
    }

    [Fact]
    public void Does_not_walk_up_a_50_degree_slope()
    {
        TestWorlds.Ground(world);
        TestWorlds.RampMesh(world, 50);
        var controller = Controller(Vector3.Zero);
        Run(controller, 120, new Vector3(0.1f, 0, 0));

        // The height limit sits just above the step offset of 0.3, so a small lift at the foot of
        // the ramp passes but a climb does not.
        Assert.True(controller.Position.Y < 0.35f, $"climbed to {controller.Position}");
        Assert.True(controller.Position.X < 2.5f, $"went to {controller.Position}");
        Assert.True(controller.IsGrounded);
    }

    [Fact]
    public void Stays_grounded_up_and_down_a_small_step()
    {
        TestWorlds.Ground(world);
        var step = world.Add(new BoxCollider(new Vector3(4, 0.2f, 10)) { Name = "step" });
        // The step spans x = 2 to 6 with its top at 0.2, under the step offset of 0.3.
        step.SetPose(new Vector3(4, 0.1f, 0), Quaternion.Identity);
        var controller = Controller(Vector3.Zero);
        var grounded = new List<bool>();
        var heights = new List<float>();
        for (var i = 0; i < 100; i++)
        {
            // One frame at a time lets the height be recorded after every move, while grounded
            // collects all 100 results.
            Run(controller, 1, new Vector3(0.1f, 0, 0), grounded);
            heights.Add(controller.Position.Y);
        }

        Assert.True(controller.Position.X > 9, $"stopped at {controller.Position}");
        Assert.All(grounded, Assert.True);
        // Some frame must have stood on top of the step. Otherwise a controller that passed
        // through it at ground level would satisfy the other checks.
        Assert.Contains(heights, h => h > 0.19f);
        Assert.InRange(controller.Position.Y, 0, 0.05f);
    }

    [Fact]
    public void A_step_higher_than_the_step_offset_blocks()
    {
        TestWorlds.Ground(world);
        var ledge = world.Add(new BoxCollider(new Vector3(4, 0.6f, 10)));
        ledge.SetPose(new Vector3(4, 0.3f, 0), Quaternion.Identity);
        var controller = Controller(Vector3.Zero);
        Run(controller, 60, new Vector3(0.1f, 0, 0));
        // The ledge's face is at x = 2 and the capsule's radius is 0.5, so contact comes at 1.5;
        // the lower bound leaves room for the skin.
        Assert.InRange(controller.Position.X, 1.4f, 1.5f);
        Assert.True((controller.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Slides_along_a_wall_instead_of_stopping()
    {
        TestWorlds.Ground(world);
        TestWorlds.Wall(world, 3);
        var controller = Controller(Vector3.Zero);
        Run(controller, 60, new Vector3(0.1f, 0, 0.1f));

        // The wall's face is at 2.5, which stops the centre just short of 2. Along z the full run
        // is 60 × 0.1 = 6, so more than 5.5 shows that the sideways motion survived the contact.
        Assert.InRange(controller.Position.X, 1.9f, 2f);
        Assert.True(controller.Position.Z > 5.5f, $"stuck at {controller.Position}");
        Assert.True((controller.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Falls_and_lands_and_a_ceiling_sets_above()
    {
        TestWorlds.Ground(world);
        var ceiling = world.Add(new BoxCollider(new Vector3(10, 1, 10)));
        ceiling.SetPose(new Vector3(0, 4.5f, 0), Quaternion.Identity);
        var controller = Controller(new Vector3(0, 1, 0));
        Assert.False(controller.IsGrounded);
        // The ceiling's underside is at 4 and the capsule is 2 high, so the feet can rise no
        // further than 2, although the move asks for 3.9.
        var flags = controller.Move(new Vector3(0, 3, 0));
        Assert.Equal(CollisionFlags.Above, flags);
        Assert.InRange(controller.Position.Y, 1.9f, 2f);
        // Thirty drops of 0.2 cover 6 units, far more than the fall of about 2, so the loop only
        // runs out if landing is never reported.
        for (var i = 0; i < 30 && !controller.IsGrounded; i++)
            controller.Move(new Vector3(0, -0.2f, 0));
        Assert.True(controller.IsGrounded);
    }

    [Fact]
    public void Overlap_recovery_pushes_the_capsule_out_of_a_box()
    {
        TestWorlds.Ground(world);
        var crate = world.Add(new BoxCollider(new Vector3(2, 2, 2)));
        crate.SetPose(new Vector3(1.2f, 1, 0), Quaternion.Identity);
        var controller = Controller(new Vector3(0, 0.05f, 0));
        // The crate's near face is at x = 0.2 and the capsule reaches 0.5, an overlap of 0.3. No
        // move here has a sideways part, so only recovery can bring the centre to -0.3.
        controller.Move(Vector3.Zero);
        Assert.True(controller.Position.X <= 0.2f - 0.5f + 1e-3f, $"still inside at {controller.Position}");
    }

    [Fact]
    public void Moves_are_deterministic()
    {
        // Each run builds its own world and controller, so no state carries over, and the results
        // are compared exactly, without a tolerance.
        static Vector3 RunOnce()
        {
            var w = new PhysicsWorld();
            TestWorlds.Ground(w);
            TestWorlds.RampMesh(w, 20);
            TestWorlds.Wall(w, 8);
            var c = new CharacterController(w);
            for (var i = 0; i < 200; i++)
                c.Move(new Vector3(0.09f, -0.01f, MathF.Sin(i * 0.1f) * 0.05f));
            return c.Position;
        }
        Assert.Equal(RunOnce(), RunOnce());
    }
}

public class CharacterControllerAllocationTests
{
    [Fact]
    public void Moving_controllers_and_stepping_the_world_allocate_nothing_once_warm()
    {
        var world = new PhysicsWorld();
        TestWorlds.Ground(world);
        TestWorlds.RampMesh(world, 20);
        TestWorlds.Wall(world, 14);
        var trigger = world.Add(new BoxCollider(new Vector3(2, 4, 4)) { IsTrigger = true });
        trigger.SetPose(new Vector3(4, 1, 0), Quaternion.Identity);
        var controllers = Enumerable.Range(0, 6).Select(i => new CharacterController(world) { Position = new Vector3(0, 0, i * 1.5f - 4) }).ToArray();
        void Frame(int i)
        {
            foreach (var c in controllers)
                c.Move(new Vector3(0.1f, -0.02f, MathF.Sin(i * 0.05f) * 0.02f));
            world.Step(1 / 60f);
        }
        // The warm-up lets buffers grow and code get compiled before measuring. The controllers
        // also pass the trigger at x = 3 to 5 in these frames, so its events are warmed up too.
        for (var i = 0; i < 200; i++)
            Frame(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The index continues from 200 so the sine input carries on smoothly. The counter covers
        // this thread only.
        for (var i = 200; i < 400; i++)
            Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
