/*
 * Puts a racer into its stumble and knockback states through the state machine and times the
 * phases that follow: launch, flight, landing, get-up and the return to Movement. State changes
 * run inside the host's context, then the course is stepped until ground contact, an effect flag
 * or the state changes. Get-up times are measured on the host's clock from the landing, so the
 * racer must have left the ground before a test waits for it to be grounded. The closing theory
 * checks the table from hit side to throw direction without a course.
 */
using System.Numerics;

namespace Zorvan.Client.Tests.Race;

/// <summary>Stumbles and knockbacks on the flat course: the launch, the landing, the get-up and back to running.</summary>
public class RacerHitStateTests
{
    [Fact]
    public void A_half_second_stumble_hops_lands_and_gets_up_for_0_6_s_with_the_flag_already_clear()
    {
        using var course = new RacerCourse();
        course.Settle();
        var machine = course.Racer.CharacterStateMachine;
        var start = course.Position;

        course.Test.Host.RunInContext(() => machine.ChangeState(EntityState.Stumble, 0.5f));
        course.Step();
        Assert.Equal(EntityState.Stumble, machine.CurrentState);
        Assert.True(course.Effects.IsStumbling);

        // The racer is still on the ground when the hop starts, so waiting for ground contact
        // straight away would take the launch for the landing.
        course.Test.RunUntil(() => !course.Control.IsGrounded, 1);
        course.Test.RunUntil(() => course.Control.IsGrounded, 3);
        var landed = course.Test.Host.Time.Time;
        Assert.True(course.Position.Z > start.Z + 0.5f, "the hop goes forward along the racer's facing");

        course.Step(2);
        // The effect flag covers the flight and is gone within two steps of landing, while the
        // state stays Stumble through the get-up. Code that needs the whole stumble has to look at
        // the state.
        Assert.False(course.Effects.IsStumbling);
        Assert.Equal(EntityState.Stumble, machine.CurrentState);
        course.Test.RunUntil(() => machine.CurrentState == EntityState.Movement, 2);
        // The get-up takes 0.6 s from the landing, and the range leaves room for whole steps at
        // either end.
        Assert.InRange(course.Test.Host.Time.Time - landed, 0.55, 0.7);
        // Back in Movement the duration reads -1, not a remainder of the 0.5 s stumble.
        Assert.Equal(-1, machine.StateDuration);
    }

    [Fact]
    public void A_one_second_knockback_from_the_left_throws_the_racer_to_the_cameras_right_and_a_second_hit_does_not_restart_it()
    {
        using var course = new RacerCourse();
        course.Settle();
        var machine = course.Racer.CharacterStateMachine;

        course.Test.Host.RunInContext(() => machine.ChangeStateToKnockback(KnockbackDirectionEnum.Left, 1f, new Vector2(6, 4)));
        course.Step();
        Assert.True(course.Effects.IsKnockback);
        // A hit from Left throws toward (1, 0, 0), and the racer is turned to face along the
        // throw.
        Assert.Equal(Vector3.UnitX, course.Racer.Transform.Forward, new VectorComparer());

        course.Step(10);
        // Ten steps into the flight gravity has been lowering the vertical speed. A restarted
        // launch would lift it again, so a lower value one step later proves that the second hit
        // did not relaunch the racer.
        var vertical = course.Input.CurrentMovement.Y;
        course.Test.Host.RunInContext(() => machine.ChangeStateToKnockback(KnockbackDirectionEnum.Right, 1f, new Vector2(6, 4)));
        course.Step();
        Assert.True(course.Input.CurrentMovement.Y < vertical, "the launch is not started again");
        Assert.Equal(Vector3.UnitX, course.Racer.Transform.Forward, new VectorComparer());

        course.Test.RunUntil(() => course.Control.IsGrounded, 3);
        var landed = course.Test.Host.Time.Time;
        Assert.True(course.Position.X > 0.5f && MathF.Abs(course.Position.Z) < 0.05f, $"thrown toward +x: {course.Position}");
        course.Test.RunUntil(() => !course.Effects.IsKnockback, 2);
        // Two times run from the landing: the knockback flag drops after roughly 0.4 s, and
        // Movement returns after about 1 s.
        Assert.InRange(course.Test.Host.Time.Time - landed, 0.35, 0.5);
        course.Test.RunUntil(() => machine.CurrentState == EntityState.Movement, 2);
        Assert.InRange(course.Test.Host.Time.Time - landed, 0.95, 1.1);
    }

    [Fact]
    public void A_launch_that_never_lifts_the_racer_recovers_on_the_ground_after_its_duration()
    {
        using var course = new RacerCourse();
        course.Settle();
        var machine = course.Racer.CharacterStateMachine;
        var hit = course.Test.Host.Time.Time;

        course.Test.Host.RunInContext(() => machine.ChangeStateToKnockback(KnockbackDirectionEnum.None, 1f, new Vector2(0, 3)));
        course.Test.RunUntil(() => machine.CurrentState == EntityState.Movement, 3);

        // With no flight there is no landing to count from, so the 1 s duration is measured from
        // the hit itself.
        Assert.InRange(course.Test.Host.Time.Time - hit, 0.95, 1.1);
        Assert.False(course.Effects.IsKnockback);
    }

    [Fact]
    public void A_knockback_during_a_stumbles_get_up_is_not_ended_by_that_older_get_up()
    {
        using var course = new RacerCourse();
        course.Settle();
        var machine = course.Racer.CharacterStateMachine;
        course.Test.Host.RunInContext(() => machine.ChangeState(EntityState.Stumble, 0.5f));
        course.Step();
        course.Test.RunUntil(() => !course.Control.IsGrounded, 1);
        course.Test.RunUntil(() => course.Control.IsGrounded, 3);
        var stumbleLanded = course.Test.Host.Time.Time;
        // This is 0.2 s into the 0.6 s get-up, so the stumble still has about 0.4 s to go when the
        // knockback arrives.
        course.Run(0.2);

        course.Test.Host.RunInContext(() => machine.ChangeStateToKnockback(KnockbackDirectionEnum.Backward, 1f, new Vector2(6, 3)));
        course.Step();
        Assert.Equal(EntityState.KnockBack, machine.CurrentState);

        // The stumble's get-up would have ended here; the knockback goes on to its own landing and get-up.
        course.Test.RunUntil(() => course.Test.Host.Time.Time - stumbleLanded > 0.7, 1);
        Assert.Equal(EntityState.KnockBack, machine.CurrentState);
        course.Test.RunUntil(() => machine.CurrentState == EntityState.Movement, 4);
        // The knockback starts about 0.2 s after the stumble's landing and its own get-up lasts
        // about 1 s after its flight, so an end before 1.2 s would mean it was cut short.
        Assert.True(course.Test.Host.Time.Time - stumbleLanded > 1.2, "the knockback ran its own get-up");
    }

    /// <summary>
    /// None and a value outside the enum both give the zero vector, so an unknown side throws the
    /// racer nowhere instead of raising an exception.
    /// </summary>
    [Theory]
    [InlineData(KnockbackDirectionEnum.Left, 1, 0, 0)]
    [InlineData(KnockbackDirectionEnum.Right, -1, 0, 0)]
    [InlineData(KnockbackDirectionEnum.Forward, 0, 0, -1)]
    [InlineData(KnockbackDirectionEnum.Backward, 0, 0, 1)]
    [InlineData(KnockbackDirectionEnum.None, 0, 0, 0)]
    [InlineData((KnockbackDirectionEnum)9, 0, 0, 0)]
    public void Each_side_throws_the_racer_the_opposite_way(KnockbackDirectionEnum direction, float x, float y, float z)
    {
        Assert.Equal(new Vector3(x, y, z), KnockbackDirection.GetKnockbackDirection(direction));
    }

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Turning a racer leaves small rounding errors, so vectors less than 0.001 apart count as
        /// equal.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that Equals accepts can differ in their components, and equal items must share a
        /// hash code, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
