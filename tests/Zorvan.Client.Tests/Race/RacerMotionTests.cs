/*
 * Drives the own racer with keys on the flat course and checks jumps, coyote time, the turn
 * penalty and slopes after single steps or short runs. Jump state is shared between
 * CharacterControl (counts and permission), the input record (vertical speed and flags) and the
 * effects (double jumping), so the tests read all three. TurnPenalty and CheckSlope are also
 * called directly with plain numbers. A course is settled before its first key, so that a run
 * starts from rest.
 */
using System.Numerics;
using Zorvan.Engine.Input;

namespace Zorvan.Client.Tests.Race;

/// <summary>The own racer on the flat test course: jumps, coyote time, the turn penalty and slopes, frame by frame.</summary>
public class RacerMotionTests
{
    [Fact]
    public void The_jump_curve_comes_from_the_stats_and_allows_one_ground_and_one_air_jump_until_landing()
    {
        using var course = new RacerCourse();
        course.Settle();
        var control = course.Control;
        // The two values belong together: 20.8 / 55.4667 gives 0.375 s from take-off to the top of
        // the jump.
        Assert.Equal(-55.4667f, control.Gravity, 3);
        Assert.Equal(20.8f, control.InitialJumpVelocity, 3);

        course.Key(Key.Space, true);
        course.Step();
        // The first step of a jump shows half the initial velocity, 20.8 / 2 = 10.4.
        Assert.Equal(10.4f, course.Input.CurrentMovement.Y, 3);
        Assert.True(control.IsGroundJump);
        Assert.False(course.Input.IsJumpReleased);

        // Held, the button does not jump again; released and pressed in the air, it makes the one air jump.
        course.Step(5);
        var rising = course.Input.CurrentMovement.Y;
        course.Key(Key.Space, false);
        course.Step();
        course.Key(Key.Space, true);
        course.Step();
        Assert.True(course.Effects.IsDoubleJumping);
        Assert.Equal(1, control.AirJumpCount);
        Assert.True(course.Input.CurrentMovement.Y > rising, "the air jump adds to a rising racer's speed");

        // A third press in the air is used up and blocks jumping until the racer lands.
        course.Key(Key.Space, false);
        course.Step();
        course.Key(Key.Space, true);
        course.Step();
        // The extra press still raises the count to 2, and it is this press that takes the
        // permission to jump away.
        Assert.Equal(2, control.AirJumpCount);
        Assert.False(control.IsCanPerformJump);
        course.Key(Key.Space, false);
        // Both conditions are awaited because the counters are checked right after, and they are
        // reset once the jump has ended on the ground.
        course.Test.RunUntil(() => control.IsGrounded && !course.Input.IsJumping, 5);
        Assert.True(control.IsCanPerformJump);
        Assert.False(course.Effects.IsDoubleJumping);
        Assert.Equal(0, control.AirJumpCount);
    }

    /// <summary>
    /// The limit itself already counts as too late: 0.29 s still gives the forgiving jump, 0.30 s
    /// uses up the air jump.
    /// </summary>
    [Theory]
    [InlineData(0.29f, false)]
    [InlineData(0.30f, true)]
    public void Off_a_ledge_a_jump_before_the_coyote_time_is_a_ground_jump_and_one_after_it_the_air_jump(float coyoteTime, bool airJump)
    {
        // The start lies 0.6 short of the edge and slightly above the ground, so holding W carries
        // the racer over the ledge.
        using var course = new RacerCourse(FlatTestScene.LedgeEdge + new Vector3(0, 0.05f, -0.6f));
        course.Settle();
        course.Key(Key.W, true);
        course.Test.RunUntil(() => !course.Control.IsGrounded, 5);
        course.Key(Key.W, false);

        // Writing the time by hand makes the case independent of how long the racer has been
        // falling.
        course.Input.CoyoteTime = coyoteTime;
        course.Key(Key.Space, true);
        course.Step();

        Assert.True(course.Input.IsJumping);
        Assert.Equal(airJump, course.Effects.IsDoubleJumping);
        Assert.Equal(airJump ? 1 : 0, course.Control.AirJumpCount);
        Assert.Equal(10.4f, course.Input.CurrentMovement.Y, 3);
        // This flag is false even for the jump within the coyote time, so the two cases differ
        // only in IsDoubleJumping and AirJumpCount.
        Assert.False(course.Control.IsGroundJump);
    }

    /// <summary>
    /// The factor is 1 minus the angle's share of 180, with the share cut down to whole hundredths:
    /// 10 / 180 = 0.0556 becomes 0.05 and leaves 0.95, where rounding the result would give 0.94.
    /// It does not fall below 0.1, which is why 179 and 180 agree.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.95f)]
    [InlineData(45f, 0.75f)]
    [InlineData(90f, 0.5f)]
    [InlineData(135f, 0.25f)]
    [InlineData(179f, 0.1f)]
    [InlineData(180f, 0.1f)]
    public void Input_away_from_the_heading_marker_is_slowed_in_hundredths(float degrees, float penalty)
    {
        Assert.Equal(penalty, CharacterControl.TurnPenalty(degrees), 4);
    }

    [Fact]
    public void Input_opposite_the_marker_runs_at_a_tenth_until_the_marker_has_turned()
    {
        using var course = new RacerCourse();
        course.Settle();
        // The identity rotation points the marker along +z while S asks for -z, the full 180
        // degrees that give the lowest factor.
        course.Control.SetProxyRotation(Quaternion.Identity);

        course.Key(Key.S, true);
        course.Step();
        Assert.Equal(0.1f, course.Control.SpeedManipulate, 3);

        course.Run(1.5);
        Assert.Equal(1f, course.Control.SpeedManipulate, 3);
        Assert.True(course.Position.Z < -1, "the racer ran toward -z once it had turned");
    }

    [Fact]
    public void A_20_degree_ramp_is_run_up_along_its_surface_and_a_50_degree_one_is_not()
    {
        // The block disposes the first course before the second is built.
        using (var gentle = new RacerCourse(FlatTestScene.GentleRampFoot - new Vector3(0, 0, 1)))
        {
            gentle.Settle();
            gentle.Key(Key.W, true);
            gentle.Test.RunUntil(() => gentle.Position.Y > 1.5f, 2);
            Assert.True(gentle.Control.IsGrounded, "on the ramp, not above it");
        }

        using var steep = new RacerCourse(FlatTestScene.SteepRampFoot - new Vector3(0, 0, 1));
        steep.Settle();
        steep.Key(Key.W, true);
        steep.Run(2);
        Assert.True(steep.Position.Y < 0.5f, $"not up the 50° ramp: {steep.Position}");
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(50f, false)]
    [InlineData(0f, false)]
    public void Motion_follows_only_a_walkable_slope_that_is_not_flat(float degrees, bool followed)
    {
        var radians = degrees * MathF.PI / 180;
        // The normal leans toward -z, so the slope rises toward +z, the way the motion runs. The
        // limit passed below is 45 degrees: 20 is within it, 50 is beyond it, and 0 is flat and
        // leaves the motion as it was.
        var normal = new Vector3(0, MathF.Cos(radians), -MathF.Sin(radians));
        var motion = new Vector3(0, -3, 6);

        var result = CharacterControl.CheckSlope(motion, normal, 45);

        if (followed)
        {
            // A zero dot product means the motion lies in the surface, so the downward -3 has
            // turned into a climb.
            Assert.Equal(0, Vector3.Dot(result, normal), 4);
            Assert.True(result.Y > 0, "running up the slope rises");
        }
        else
        {
            Assert.Equal(motion, result);
        }
    }
}
