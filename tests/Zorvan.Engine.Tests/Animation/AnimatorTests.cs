/*
 * Runs an Animator without an engine, feeding it time by hand, and checks its state machine, clip
 * events, layer blending and the rig that reads its pose. Controller builds the same two-layer
 * state machine anew for each animator. A test sets parameters, calls Update directly or through
 * Step, then reads the current state or a channel. Parameters only take effect in an Update, so
 * each change is followed by one before its result is checked.
 */
using System.Numerics;
using Zorvan.Engine.Animation;

namespace Zorvan.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Idle ⇄ Run on a speed float, Jump on a bool from any state, Hit on a trigger; an upper layer waves an arm.</summary>
    private static AnimatorController Controller()
    {
        var controller = new AnimatorController()
            .AddParameter("speed", AnimatorParameterType.Float)
            .AddParameter("airborne", AnimatorParameterType.Bool)
            .AddParameter("hit", AnimatorParameterType.Trigger)
            .AddParameter("mood", AnimatorParameterType.Int);
        // Layers are addressed by the order they are added: this one is index 0 in the tests, the
        // upper one below is index 1.
        var layer = controller.AddLayer("Base");
        // The first state added is where the layer starts: a new animator is in Idle before its
        // first Update.
        var idle = layer.AddState("Idle", HumanoidClips.Idle());
        var run = layer.AddState("Run", HumanoidClips.Run());
        var jump = layer.AddState("Jump", HumanoidClips.Jump());
        var stumble = layer.AddState("Stumble", HumanoidClips.Stumble());
        idle.AddTransition(run, new AnimatorCondition(AnimatorConditionMode.Greater, "speed", 0.1f)).Duration = 0.1f;
        run.AddTransition(idle, new AnimatorCondition(AnimatorConditionMode.Less, "speed", 0.1f)).Duration = 0.1f;
        // A duration of 0 switches within one Update, with no blend, so a test can expect Jump
        // right after a single frame.
        layer.AddAnyStateTransition(jump, new AnimatorCondition(AnimatorConditionMode.If, "airborne")).Duration = 0;
        jump.AddTransition(idle, new AnimatorCondition(AnimatorConditionMode.IfNot, "airborne")).Duration = 0;
        layer.AddAnyStateTransition(stumble, new AnimatorCondition(AnimatorConditionMode.If, "hit")).Duration = 0;
        // It has no condition: the way back is governed by the clip's progress alone.
        stumble.AddTransition(idle).HasExitTime = true;
        // Starts at weight 0, so the layer adds nothing to the pose until a test raises its
        // weight, though its states already change.
        var upper = controller.AddLayer("Mood", 0);
        var rest = upper.AddState("Rest", null);
        var wave = upper.AddState("Wave", HumanoidClips.IdleMood());
        rest.AddTransition(wave, new AnimatorCondition(AnimatorConditionMode.Equals, "mood", 1)).Duration = 0;
        return controller;
    }

    /// <summary>
    /// Feeds the time in whole frames of dt. The small margin keeps float rounding in the running
    /// sum from adding one frame too many: 0.05 s at 1/60 gives three updates, not four.
    /// </summary>
    private static void Step(Animator animator, float seconds, float dt = 1 / 60f)
    {
        for (var t = 0f; t < seconds - 1e-6f; t += dt)
            animator.Update(dt);
    }

    [Fact]
    public void Parameter_changes_drive_transitions_with_cross_fades()
    {
        var animator = new Animator(Controller());
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // 0.5 is above the 0.1 threshold. The fade lasts 0.1 s, so it is still under way after one
        // frame and over after the next 0.2 s.
        animator.SetFloat("speed", 0.5f);
        animator.Update(1 / 60f);
        Assert.True(animator.IsInTransition(0));
        Step(animator, 0.2f);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));

        // Set by hash here and cleared by name below: both must reach the same parameter.
        animator.SetBool(Animator.StringToHash("airborne"), true);
        animator.Update(1 / 60f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Step(animator, 0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"), "any-state transitions do not restart their own state");

        animator.SetBool("airborne", false);
        // Speed has to drop as well, or Idle would go straight on to Run, since 0.5 is still above
        // the threshold.
        animator.SetFloat("speed", 0);
        Step(animator, 0.3f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_its_transition_and_exit_time_returns()
    {
        var animator = new Animator(Controller());
        animator.SetTrigger("hit");
        animator.Update(1 / 60f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Stumble"));
        // A trigger reads as a bool. If it stayed set, the any-state transition could fire again
        // once Stumble had been left.
        Assert.False(animator.GetBool("hit"));
        // Together these steps bracket the exit: it starts more than 0.55 s but no later than 0.6
        // s after Stumble began, and its fade ends within another 0.15 s.
        Step(animator, 0.55f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Stumble"));
        Step(animator, 0.05f);
        Assert.True(animator.IsInTransition(0));
        Step(animator, 0.15f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_clip_event_fires_once_per_cycle()
    {
        var animator = new Animator(Controller());
        // Keeps the Run to Idle transition from firing, as it would below 0.1, while Play enters
        // Run directly.
        animator.SetFloat("speed", 1);
        animator.Play("Run");
        var steps = new List<string>();
        animator.EventFired += e => steps.Add(e.StringParameter);
        // Run's cycle is 0.6 s, so 3 s hold five cycles, with one "left" and one "right" in each.
        Step(animator, 0.6f * 5, dt: 1 / 60f);
        Assert.Equal(5, steps.Count(s => s == "left"));
        Assert.Equal(5, steps.Count(s => s == "right"));
        Assert.Equal("left", steps[0]);

        steps.Clear();
        // One long update of 1.8 s spans three cycles and must still fire the events of all of
        // them: 3 × 2 = 6.
        animator.Update(0.6f * 3);
        Assert.Equal(6, steps.Count);
    }

    [Fact]
    public void Layers_blend_by_weight_over_the_channels_they_animate()
    {
        var animator = new Animator(Controller());
        animator.SetInteger("mood", 1);
        // An update of zero seconds takes the transition to Wave without moving time; the next one
        // then moves into the clip.
        animator.Update(0);
        animator.Update(0.1875f);
        const string arm = "rightArm/rotation.z";
        Assert.True(animator.TryGetChannel(arm, out var baseOnly));
        animator.SetLayerWeight(1, 1);
        // Zero seconds again: the pose is blended anew with the new weight while the clips stand
        // still, so the three readings differ by weight alone. At 0.5 the arm must lie midway
        // between the base value and the full one.
        animator.Update(0);
        animator.TryGetChannel(arm, out var full);
        animator.SetLayerWeight(1, 0.5f);
        animator.Update(0);
        animator.TryGetChannel(arm, out var half);
        Assert.Equal(140 + 25, full, 1);
        Assert.Equal((baseOnly + full) / 2, half, 2);
        Assert.True(animator.TryGetChannel("leftLeg/rotation.x", out _));
    }

    [Fact]
    public void Unknown_parameters_warn_and_change_nothing_and_disabled_animators_hold_still()
    {
        var animator = new Animator(Controller());
        var warnings = new List<string>();
        animator.Warning += warnings.Add;
        // The name is misspelt on purpose: the call must not throw or touch "speed", and the one
        // warning must quote the wrong name.
        animator.SetFloat("sped", 1);
        Assert.Equal(0, animator.GetFloat("speed"));
        Assert.Contains("'sped'", Assert.Single(warnings));

        animator.Enabled = false;
        animator.SetFloat("speed", 1);
        Step(animator, 1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // No update ran before the animator was disabled, so a time of exactly 0 shows that the
        // whole second was ignored.
        Assert.Equal(0, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void The_rig_follows_the_pose_and_keeps_its_feet_on_the_ground_at_rest()
    {
        var rig = new HumanoidRig();
        // The foot is a point 0.8 below the origin of the leg bone. Index 5 is the left leg and 6
        // the right one.
        var feet = Vector3.Transform(new Vector3(0, -0.8f, 0), rig.BoneMatrices[5]);
        Assert.Equal(0, feet.Y, 3);
        var animator = new Animator(Controller());
        animator.Play("Run", 0, 0.25f);
        // No Update comes between Play and Apply: the pose at the given start has to be readable
        // at once.
        rig.Apply(animator);
        var leftFoot = Vector3.Transform(new Vector3(0, -0.8f, 0), rig.BoneMatrices[5]);
        var rightFoot = Vector3.Transform(new Vector3(0, -0.8f, 0), rig.BoneMatrices[6]);
        Assert.True(Math.Sign(leftFoot.Z) != Math.Sign(rightFoot.Z), $"legs swing apart: {leftFoot} {rightFoot}");
    }
}
