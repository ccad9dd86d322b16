/*
 * Runs the debug timers against a live racer on the flat course and reads their public result
 * fields. The movement and rotation timers watch the racer's CharacterControl from frame to frame,
 * while the curve timer is started and stopped by calls to Debugging. A finished curve timer holds
 * its result until Reset.
 */
using Zorvan.Engine;
using Zorvan.Engine.Input;

namespace Zorvan.Client.Tests.Race;

/// <summary>The developer aids that time the racer's movement on a test stage.</summary>
public class RacerDebugToolTests
{
    /// <summary>
    /// From 350 to 10 the plain difference is -340, which wraps to +20. An exact half turn could go
    /// either way and is expected as +180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(90f, 270f, 180f)]
    [InlineData(0f, 0f, 0f)]
    public void A_turn_is_measured_the_short_way_round(float from, float to, float turn) =>
        Assert.Equal(turn, DebugHeading.SignedTurn(from, to), 3);

    [Fact]
    public void The_acceleration_timer_and_the_curve_timer_keep_their_first_result_until_reset()
    {
        using var course = new RacerCourse();
        course.Settle();
        var (movement, curve, rotation) = course.Test.Host.RunInContext(() =>
        {
            var movement = course.Racer.AddComponent<CharacterMovementDebug>();
            movement.characterControl = course.Control;
            movement.testAcceleration = true;
            movement.speed = 5f;
            var rotation = course.Racer.AddComponent<CharacterRotationDebug>();
            rotation.characterControl = course.Control;
            rotation.testRotation = true;
            var curve = new GameObject("Curve").AddComponent<StageCurveTimeDebug>();
            return (movement, curve, rotation);
        });

        // Both keys stay down for the rest of the test. D pulls the racer to the right, which the
        // rotation check relies on.
        course.Key(Key.W, true);
        course.Key(Key.D, true);
        course.Test.RunUntil(() => movement.isEnd, 5);
        // The result is text, so it is parsed with the invariant culture to keep the test
        // independent of the machine's regional settings.
        var measured = TimeSpan.Parse(movement.resultTime, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(measured.TotalSeconds, 0.2, 3);
        course.Test.RunUntil(() => rotation.isEnd, 3);
        Assert.True(rotation.deltaRotation != 0, "the racer turned while it ran to the right");

        // The first call starts the timer and the second ends it. The allowed 0.02 s either way is
        // a little more than one frame of 1/60 s.
        course.Test.Host.RunInContext(curve.Debugging);
        course.Run(0.5);
        course.Test.Host.RunInContext(curve.Debugging);
        Assert.True(curve.isEnd);
        Assert.InRange(TimeSpan.Parse(curve.resultTime, System.Globalization.CultureInfo.InvariantCulture).TotalSeconds, 0.48, 0.52);
        var first = curve.resultTime;
        course.Run(0.5);
        // A third call, half a second later, must neither restart the timer nor overwrite the
        // result.
        course.Test.Host.RunInContext(curve.Debugging);
        Assert.Equal(first, curve.resultTime);
        curve.Reset();
        rotation.Reset();
        Assert.False(curve.isStart || curve.isEnd || rotation.isStart || rotation.isEnd);
        Assert.Equal(0f, rotation.time);
    }
}
