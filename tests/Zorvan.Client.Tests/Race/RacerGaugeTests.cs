/*
 * Drives one racer per test through input flags or direct calls on its control, steps the manual
 * clock and compares gauges, speeds and effect flags with worked numbers. Each test settles the
 * racer on the ground first, since it spawns on a fresh course. Gauges are read from the control
 * and, in some tests, from the effect record, which is checked after a further step. Frame counts
 * rest on the fixed step of 1/60 s.
 */
using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Race;

/// <summary>The own racer's dash and angry gauges, boosts, speed pads, springs and item button, frame by frame on the flat course.</summary>
public class RacerGaugeTests
{
    /// <summary>
    /// The threshold lies between the two rows: 1.2 starts a dash and 0.9 does not.
    /// </summary>
    [Theory]
    [InlineData(1.2f, true)]
    [InlineData(0.9f, false)]
    public void A_dash_needs_a_second_of_gauge_and_then_drains_all_of_it_even_when_the_button_is_let_go(float gauge, bool dashes)
    {
        using var course = new RacerCourse();
        course.Settle();
        course.Record.Status!.Dash = gauge;
        // Writing the record's status is not enough; UpdateData carries the new value over to the
        // control.
        course.Control.UpdateData();

        course.Input.IsDashPressed = true;
        course.Step();
        course.Input.IsDashPressed = false;
        Assert.Equal(dashes, course.Effects.IsDashing);
        // A refused press costs nothing: after another half second the gauge still reads 0.9, and
        // the press has not been kept for later.
        if (!dashes)
        {
            course.Step(30);
            Assert.False(course.Effects.IsDashing);
            Assert.Equal(gauge, course.Control.CurrentDashGauge, 4);
            return;
        }

        // Counting starts at 1 because the step with the button down was already a dash frame. The
        // cap of 200 stops a dash that does not end from hanging the test; the range check then
        // fails.
        var frames = 1;
        while (course.Effects.IsDashing && frames < 200)
        {
            course.Step();
            frames++;
        }

        // 1.2 s of gauge at 60 frames a second: about 72 frames of boost.
        Assert.InRange(frames, 70, 74);
        // One frame drains about 0.0167, so 0.02 allows roughly a frame's worth to be left.
        Assert.True(course.Control.CurrentDashGauge <= 0.02f);
        Assert.False(course.Control.isDashing);
    }

    [Fact]
    public void While_dashing_the_target_speed_is_raised_by_the_dash_variable_and_reached_faster()
    {
        using var course = new RacerCourse();
        course.Settle();
        var control = course.Control;
        Assert.Equal(7.5f, control.GetCurrentMaxSpeed(), 3);
        Assert.Equal(1 / 2.75f, control.GetCurrentAcceleration(), 4);

        course.Input.IsDashPressed = true;
        course.Step();
        Assert.Equal(7.5f * 1.5f, control.GetCurrentMaxSpeed(), 3);
        // The dash adds 10 to the divisor, so the value falls from about 0.364 to 0.078 while the
        // top speed rises from 7.5 to 11.25.
        Assert.Equal(1 / 12.75f, control.GetCurrentAcceleration(), 4);
    }

    /// <summary>
    /// Three seconds of gauge in ten seconds is 0.3 per second, or 0.005 per frame, hence about 600
    /// frames.
    /// </summary>
    [Fact]
    public void An_empty_gauge_of_three_seconds_refills_in_ten_and_waits_while_the_racer_stumbles()
    {
        using var course = new RacerCourse();
        course.Settle();
        course.Record.Status!.Dash = 3f;
        course.Control.UpdateData();
        course.Input.IsDashPressed = true;
        course.Step();
        course.Input.IsDashPressed = false;
        course.Test.RunUntil(() => !course.Effects.IsDashing, 5);

        var frames = 0;
        while (course.Control.CurrentDashGauge < 3f && frames < 900)
        {
            course.Step();
            frames++;
        }

        Assert.InRange(frames, 597, 603);
        // One more step lets the effect record take over the control's value. The exact comparison
        // also shows that the refill stops at 3 and does not overshoot.
        course.Step();
        Assert.Equal(3f, course.Effects.CurrentDashGauge);

        // Spent once more, the refill halts for the stumble and goes on after it.
        course.Input.IsDashPressed = true;
        course.Step();
        course.Input.IsDashPressed = false;
        course.Test.RunUntil(() => !course.Effects.IsDashing, 5);
        // A second of refill should bring about 0.3, so the check for more than 0.2 proves that
        // the refill was running before the stumble halts it.
        course.Run(1);
        var beforeStumble = course.Control.CurrentDashGauge;
        Assert.True(beforeStumble > 0.2f);
        course.Effects.IsStumbling = true;
        course.Run(1);
        Assert.False(course.Control.IsRegenDash);
        Assert.Equal(beforeStumble, course.Control.CurrentDashGauge, 2);
        course.Effects.IsStumbling = false;
        course.Run(1);
        // The refill resumes from the held value at the same rate, without making up for the
        // second lost.
        Assert.Equal(beforeStumble + 0.3f, course.Control.CurrentDashGauge, 1);
    }

    [Fact]
    public void Hits_fill_the_angry_gauge_and_an_angry_dash_spends_it_but_not_while_a_dash_potion_runs()
    {
        using var course = new RacerCourse();
        course.Settle();
        var control = course.Control;
        Assert.Equal(4.5f, control.MaxAngryGauge);

        // Four hits are not enough for a maximum of 4.5; the fifth passes it by less than one.
        for (var hit = 0; hit < 4; hit++)
        {
            control.AddAngryGauge();
        }

        // The button stays down until after the potion is used, so the press refused at 4 can take
        // effect once the gauge is high enough.
        course.Input.IsAngryPressed = true;
        course.Step();
        Assert.False(course.Effects.IsAngryDashing);
        control.AddAngryGauge();
        // The sixth hit adds nothing. A hit counts while the gauge is below 4.5, so it goes from 4
        // to 5 without being cut to the maximum, and then stays there.
        control.AddAngryGauge();
        Assert.Equal(5f, control.CurrentAngryGauge);

        var own = (PlayerEntity)course.Racer;
        // The potion has to be running before the next step, or the angry dash starting there
        // would begin to drain the gauge at once.
        own.OnSelfItemUsed(EntityEffectState.DashPotion, 1f);
        course.Step();
        course.Input.IsAngryPressed = false;
        Assert.True(course.Effects.IsAngryDashing);
        course.Run(0.5);
        Assert.Equal(5f, control.CurrentAngryGauge);
        // Potion and angry dash together still give 7.5 × 1.5 = 11.25; the two boosts do not
        // multiply.
        Assert.Equal(7.5f * 1.5f, control.GetCurrentMaxSpeed(), 3);

        // The potion ends; the boost stays on while the gauge drains to empty.
        course.Run(0.6);
        // About 1.1 s have passed since the potion of 1 s was used.
        Assert.False(own.EffectStateMachineController.CheckCurrentCharacterEffectState(EntityEffectState.DashPotion));
        course.Step();
        Assert.True(control.isAngryDashing);
        Assert.True(control.CurrentAngryGauge < 5f);
        course.Test.RunUntil(() => !course.Effects.IsAngryDashing, 6);
        Assert.Equal(0f, control.CurrentAngryGauge);
        Assert.False(control.isAngryDashing);
        course.Step();
        Assert.Equal(0f, course.Effects.CurrentAngryGauge);
    }

    /// <summary>
    /// The fill is gradual: the gauge is still short of 4.5 after one step and full after about
    /// 0.65 s. The 5 s passed for the potion therefore do not set the pace of the fill.
    /// </summary>
    [Fact]
    public void The_angry_potion_fills_the_gauge_within_its_fill_time()
    {
        using var course = new RacerCourse();
        course.Settle();
        var own = (PlayerEntity)course.Racer;
        own.OnSelfItemUsed(EntityEffectState.AngryPotion, 5f);
        course.Step();
        Assert.True(course.Control.CurrentAngryGauge < 4.5f);
        course.Run(0.6);
        course.Step(2);
        Assert.Equal(4.5f, course.Control.CurrentAngryGauge, 3);
        Assert.Equal(4.5f, course.Effects.CurrentAngryGauge, 3);
    }

    /// <summary>
    /// The second pad replaces the first in both speed and time: the bonus becomes 4, giving 11.5
    /// and not 16.5, and the end moves from 3 s to 4 s. The checks at 3.9 s and 4.1 s sit on either
    /// side of that end.
    /// </summary>
    [Fact]
    public void Two_speed_pads_a_second_apart_boost_until_three_seconds_after_the_second()
    {
        using var course = new RacerCourse();
        course.Settle();
        var control = course.Control;
        control.SpeedPad(3f, 5f);
        Assert.True(course.Effects.IsSpeedPad);
        Assert.Equal(12.5f, control.GetCurrentMaxSpeed(), 3);
        course.Run(1);
        control.SpeedPad(3f, 4f);
        course.Run(2.9);
        Assert.True(course.Effects.IsSpeedPad);
        Assert.Equal(11.5f, control.GetCurrentMaxSpeed(), 3);
        course.Run(0.2);
        Assert.False(course.Effects.IsSpeedPad);
        Assert.Equal(7.5f, control.GetCurrentMaxSpeed(), 3);
    }

    [Fact]
    public void A_spring_of_forty_throws_the_racer_up_at_forty_whatever_it_was_doing_and_leaves_its_air_jump()
    {
        using var course = new RacerCourse();
        course.Settle();
        // A downward speed of 3 shows that the spring sets the vertical speed and does not add to
        // it, which would give 37.
        course.Input.CurrentMovement = course.Input.CurrentMovement with { Y = -3f };
        course.Control.Spring(40);
        Assert.Equal(40f, course.Effects.SpringForce);
        Assert.True(course.Control.IsGroundJump);
        Assert.True(course.Input.IsJumping);
        // Spring only stores the force; this step turns it into vertical speed and clears it, so
        // the launch happens once.
        course.Step();
        Assert.Equal(40f, course.Input.CurrentMovement.Y, 3);
        Assert.Equal(0f, course.Effects.SpringForce);
        Assert.Equal(0, course.Control.AirJumpCount);
        Assert.True(course.Control.IsCanPerformJump);
        course.Step(3);
        Assert.False(course.Control.IsGrounded);
    }

    /// <summary>
    /// The first hit leaves 1.5 and the second 0.5; the third would reach -0.5 but is held at 0.
    /// </summary>
    [Fact]
    public void Obstacles_take_a_second_of_dash_down_to_empty()
    {
        using var course = new RacerCourse();
        course.Settle();
        var control = course.Control;
        control.DeductedDashGauge();
        Assert.Equal(1.5f, control.CurrentDashGauge, 4);
        control.DeductedDashGauge();
        control.DeductedDashGauge();
        Assert.Equal(0f, control.CurrentDashGauge);
    }

    /// <summary>
    /// The two waiting items must stay pending in the air, while the other known item and the
    /// unknown id go through at once.
    /// </summary>
    [Theory]
    [InlineData("igt0010", true)]
    [InlineData("igt0006", true)]
    [InlineData("igt0002", false)]
    [InlineData("igt9999", false)]
    public void The_item_button_waits_for_the_ground_for_placed_and_fired_items_and_never_locks_on_an_unknown_one(string itemId, bool waits)
    {
        using var course = new RacerCourse();
        course.Settle();
        var own = (PlayerEntity)course.Racer;
        own.CurrentInGamePrototype = new Zorvan.Shared.Nakama.InGameItemPrototype { Id = itemId };

        // In the air, at the top of a jump.
        course.Input.IsJumpPressed = true;
        course.Step();
        course.Input.IsJumpPressed = false;
        course.Step(5);
        Assert.False(course.Control.IsGrounded);
        // One short press, let go while still in the air, has to be enough; the button is not
        // pressed again after landing.
        course.Input.IsUseItemPressed = true;
        course.Step();
        course.Input.IsUseItemPressed = false;
        Assert.Equal(!waits, course.Input.IsUseItemReleased);
        // With no match to send to, this log message is the sign that the item use was carried
        // out.
        var usedInAir = course.Test.LogSink.Entries.Any(e => e.Message.Contains("UseItem without a match connection", StringComparison.Ordinal));
        Assert.Equal(!waits, usedInAir);

        course.Test.RunUntil(() => course.Control.IsGrounded, 5);
        course.Step(2);
        // For a waiting item, landing must both carry out the pending use and release the button.
        // For the others the message logged in the air already satisfies the last check.
        Assert.True(course.Input.IsUseItemReleased);
        Assert.Contains(course.Test.LogSink.Entries, e => e.Message.Contains("UseItem without a match connection", StringComparison.Ordinal));
    }
}
