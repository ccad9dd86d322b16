/*
 * Steps a racer on the flat course and checks what its graphic passes to the animator, to
 * AnimationStateData and to the result camera. Most tests build a RacerCourse, write its input
 * record directly (movement, coyote time, the win flag) and step the host so that the graphic
 * reads the new values. Those built from RemotePlayerTemplate cover another player's racer, the
 * default course covers the own one. The animator shows a change on the next step and the record
 * trails it by one more, so the number of steps before an assertion matters.
 */
using System.Numerics;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Tests.Race;

/// <summary>The racer graphic's animation step on the flat course: parameters a step ahead of the record, the idle mood, win and lose.</summary>
public class RacerGraphicTests
{
    /// <summary>
    /// The speed is the length of x and z alone: 3.75 / 7.5 gives 0.5, and (3, 4) has length 5,
    /// which over 10 gives 0.5 too. The fixed height of 9 must drop out, since with it the second
    /// length would be about 10.3. A top speed of zero or less gives 0 instead of an infinite or
    /// negative share.
    /// </summary>
    [Theory]
    [InlineData(3.75f, 0f, 7.5f, 0.5f)]
    [InlineData(3f, 4f, 10f, 0.5f)]
    [InlineData(7.5f, 0f, 7.5f, 1f)]
    [InlineData(5f, 0f, 0f, 0f)]
    [InlineData(5f, 0f, -1f, 0f)]
    public void Planar_speed_is_the_horizontal_speed_over_the_top_speed_and_zero_without_one(float x, float z, float maxSpeed, float planar) =>
        Assert.Equal(planar, CharacterGraphic.PlanarSpeed(new Vector3(x, 9, z), maxSpeed), 4);

    [Fact]
    public void A_remote_racer_at_half_its_top_speed_shows_half_and_its_record_follows_one_step_later()
    {
        using var course = new RacerCourse(template: Zorvan.Client.Match.GamingHubClient.RemotePlayerTemplate);
        var graphic = course.Racer.CharacterGraphic;
        var animator = graphic.Animator!;
        course.Step(2);
        course.Input.CurrentMovement = new Vector3(3.75f, 0, 0);
        course.Step();
        Assert.Equal(0.5f, animator.GetFloat(CharacterParameters.PlanarSpeed), 4);
        // The animator already holds 3.75 / 7.5 = 0.5 while the record still has the value from
        // the step before. The next step brings the record level.
        Assert.Equal(0f, graphic.AnimationStateData.PlanarSpeed);
        course.Step();
        Assert.Equal(0.5f, graphic.AnimationStateData.PlanarSpeed, 4);

        // A ledge: 0.05 s in the air still counts as grounded, 0.1 s does not.
        course.Input.CoyoteTime = 0.05f;
        course.Step();
        Assert.True(animator.GetBool(CharacterParameters.IsGrounded));
        course.Input.CoyoteTime = 0.1f;
        course.Step();
        Assert.False(animator.GetBool(CharacterParameters.IsGrounded));

        // Another player's win hides that racer for the rest of the race.
        course.Input.IsWin = true;
        course.Step();
        Assert.False(graphic.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_still_racer_shows_its_idle_mood_for_three_seconds_after_the_drawn_wait_and_never_before_ten()
    {
        using var course = new RacerCourse(template: Zorvan.Client.Match.GamingHubClient.RemotePlayerTemplate);
        var graphic = course.Racer.CharacterGraphic;
        var draws = new List<(int Min, int Max)>();
        // Returning the lower bound makes the wait exactly 10 s instead of a random length, and
        // the list keeps the bounds of the waits that were drawn.
        graphic.RandomRange = (min, max) => { draws.Add((min, max)); return min; };
        var animator = graphic.Animator!;
        // A step of movement ends the wait the racer began while it was set up.
        course.Input.CurrentMovement = new Vector3(2, 0, 0);
        course.Step(2);
        course.Input.CurrentMovement = Vector3.Zero;
        course.Step();
        var frames = 0;
        // The cap of 900 steps is 15 s at 60 steps a second, so a mood that never comes fails the
        // range check below instead of looping for ever.
        while (!animator.GetBool(CharacterParameters.IsIdleMood) && frames < 60 * 15)
        {
            course.Step();
            frames++;
        }

        Assert.True(frames / 60.0 is >= 10 and < 10.2, $"the mood came after {frames / 60.0:0.00} s (record grounded {graphic.AnimationStateData.IsGrounded}, planar {graphic.AnimationStateData.PlanarSpeed}, vertical {graphic.AnimationStateData.VerticalSpeed})");
        // The two runs bracket the three seconds: the mood is still on after 2.9 s and gone after
        // 3.1 s.
        course.Run(2.9);
        Assert.True(graphic.IsIdleMood);
        course.Run(0.2);
        Assert.False(animator.GetBool(CharacterParameters.IsIdleMood));
        // One draw belongs to the wait that led to the mood and one to the wait that began when
        // the mood ended.
        Assert.Equal([(10, 30), (10, 30)], draws);

        // Moving again ends the wait at once; standing still starts a fresh one.
        course.Run(9.9);
        course.Input.CurrentMovement = new Vector3(2, 0, 0);
        course.Step(2);
        Assert.False(graphic.IsIdleLoopRunning);
        course.Input.CurrentMovement = Vector3.Zero;
        course.Step(3);
        // Three steps and 9.5 s come to about 9.55 s, short of the 10 s draw. Had the 9.9 s from
        // before the movement counted as well, the total would be far past it.
        course.Run(9.5);
        Assert.False(animator.GetBool(CharacterParameters.IsIdleMood));
    }

    [Fact]
    public void The_own_win_switches_input_off_once_keeps_the_flags_for_the_server_and_pulses_is_win()
    {
        using var course = new RacerCourse();
        course.Settle();
        var animator = course.Racer.CharacterGraphic.Animator!;
        course.Input.IsWin = true;
        course.Step();
        // The animator's flag is a short pulse that has dropped again some 0.2 s later, while the
        // input record keeps its own win flag set.
        Assert.True(animator.GetBool(CharacterParameters.IsWin));
        Assert.True(course.Racer.CharacterGraphic.AnimationStateData.IsWin);
        course.Step();
        // Read after the second step, because by then the input has been switched off and this is
        // the record that must carry the win.
        var afterOff = course.Racer.PlayerData!.Input!;
        Assert.False(course.Racer.GetInputState());
        Assert.True(afterOff.IsWin, "the win stays in the record the server is sent");
        course.Run(0.2);
        Assert.False(animator.GetBool(CharacterParameters.IsWin));
        course.Run(1);
        // The same instance more than a second later shows that the input record was not replaced
        // again, although the win flag stayed set throughout.
        Assert.Same(afterOff, course.Racer.PlayerData!.Input);
        Assert.True(course.Racer.PlayerData.Input!.IsWin);
        Assert.False(animator.GetBool(CharacterParameters.IsLose));
    }

    [Fact]
    public void The_own_win_shows_the_templates_result_camera_facing_the_racer_over_the_race_camera_and_swinging()
    {
        using var course = new RacerCourse();
        course.Settle();
        var graphic = course.Racer.CharacterGraphic;
        var result = graphic.resultCamera;
        Assert.NotNull(result);
        Assert.Same(course.Racer.Transform, result.Transform.Parent);
        Assert.False(result.ActiveSelf, "hidden while racing");
        var camera = result.GetComponent<Camera>()!;
        var race = course.Camera.GetComponent<Camera>()!;

        course.Input.IsWin = true;
        course.Step();
        Assert.True(result.ActiveInHierarchy);
        // Drawn after the race camera, over the whole screen, and the race camera stays the main one.
        Assert.True(camera.Depth > race.Depth);
        Assert.Equal(new ScreenRect(0, 0, 1, 1), camera.Viewport);
        Assert.Same(race, course.Test.Host.RunInContext(() => Camera.Main));
        // It looks back at the racer's body from in front of it.
        var toBody = Vector3.Normalize(course.Position + new Vector3(0, 1, 0) - result.Transform.Position);
        // A dot product of 1 would be a perfect aim at the point one unit above the racer's
        // position. The limit of 0.95 lets the camera be off by about 18 degrees.
        Assert.True(Vector3.Dot(result.Transform.Forward, toBody) > 0.95f, $"forward {result.Transform.Forward}, to the body {toBody}");
        var rest = result.Transform.LocalPosition;

        // To 0.2 in 1 s, held for 1 s, to -0.2 in 1 s, held, and round again from the start; height and distance stay.
        var swing = new List<float>();
        var elapsed = 0.0;
        foreach (var at in new[] { 0.5, 1.5, 2.5, 3.5, 4.5, 5.5 })
        {
            // The sample times count from the win, so each pass runs just the gap since the
            // previous sample.
            course.Run(at - elapsed);
            elapsed = at;
            swing.Add(result.Transform.LocalPosition.X);
            Assert.Equal(rest.Y, result.Transform.LocalPosition.Y, 3);
            Assert.Equal(rest.Z, result.Transform.LocalPosition.Z, 3);
        }

        // Values are rounded to the nearest 0.05 to absorb step timing. At 2.5 s the camera is
        // halfway from 0.2 to -0.2, which is 0. At 4.5 s it is halfway from 0 to 0.2, which is
        // 0.1, so the loop restarts at the centre; swinging on from -0.2 would give 0 there.
        Assert.Equal([0.1f, 0.2f, 0f, -0.2f, 0.1f, 0.2f], swing.Select(x => MathF.Round(x * 20) / 20));
        Assert.True(result.ActiveSelf);
    }

    [Fact]
    public void Another_players_win_hides_that_racer_and_never_shows_its_result_camera()
    {
        using var course = new RacerCourse(template: Zorvan.Client.Match.GamingHubClient.RemotePlayerTemplate);
        var result = course.Racer.CharacterGraphic.resultCamera;
        Assert.NotNull(result);
        course.Step(2);
        course.Input.IsWin = true;
        course.Step(3);
        Assert.False(result.ActiveSelf);
        // A null tween means the swing was not even started, which an inactive camera object alone
        // would not prove.
        Assert.Null(course.Racer.CharacterGraphic.ResultCameraTween);
    }
}
