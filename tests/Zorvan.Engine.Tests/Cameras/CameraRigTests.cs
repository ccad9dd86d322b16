/*
 * Checks where the camera components and their relatives put a transform. Tests call Step with a
 * chosen delta time on one component when exact timing matters, and step the whole engine when the
 * order of components within a frame matters. Expected positions are worked out by hand from the
 * target's position, the heading and the rig's default offsets, so a change to those defaults
 * breaks the numbers here. xUnit builds a new instance of the class for each test, which gives
 * each one its own engine, disposed afterwards.
 */
using System.Numerics;
using Zorvan.Engine.Cameras;
using Zorvan.Engine.Input;

namespace Zorvan.Engine.Tests.Cameras;

public class CameraRigTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Compares by distance, so the tolerance bounds the error over all three axes together and not
    /// each axis alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Free_look_sits_on_the_middle_ring_behind_the_target_and_looks_at_it()
    {
        var target = new GameObject("racer").Transform;
        target.Position = new Vector3(10, 0, 0);
        var rig = new GameObject("cam").AddComponent<FreeLookCamera>();
        rig.Follow = rig.LookAt = target;
        // Without damping a single step lands on the ring, so the exact position can be checked at
        // once.
        rig.PositionDamping = 0;
        rig.Step(1 / 60f);
        // The middle ring has height 2.5 and radius 3. The target faces +Z, so behind it is -Z:
        // (10, 0, 0) + (0, 2.5, -3).
        Near(new Vector3(10, 2.5f, -3), rig.Transform.Position);
        var forward = rig.Transform.Forward;
        Near(Vector3.Normalize(target.Position - rig.Transform.Position), forward);

        rig.YAxisValue = 1;
        rig.Step(1 / 60f);
        // A value of 1 selects the top ring, with height 4.5 and the smaller radius 1.75.
        Near(new Vector3(10, 4.5f, -1.75f), rig.Transform.Position);
        rig.YAxisValue = 0;
        rig.XAxisValue = 90;
        rig.Step(1 / 60f);
        // A value of 0 selects the bottom ring, height 0.4 and radius 1.3. Turning by 90 degrees
        // swings the offset from -Z to -X, so x is 10 - 1.3 and z is 0.
        Near(new Vector3(10 - 1.3f, 0.4f, 0), rig.Transform.Position);
    }

    [Fact]
    public void Input_axis_turns_the_rig_and_recentring_brings_it_behind_the_target()
    {
        var devices = new InputDevices();
        var asset = InputActionAsset.FromJson(Tests.Input.PlayerInputAsset.Json, devices);
        var lookAxis = asset.FindAction("LookAxis")!;
        lookAxis.Enable();
        var target = new GameObject("racer").Transform;
        // A quarter turn about Y gives the target a heading of 90 degrees, the value that
        // recentring has to reach below.
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var rig = new GameObject("cam").AddComponent<FreeLookCamera>();
        rig.Follow = target;
        rig.InputAxis = lookAxis;
        rig.XAxisSpeed = 100;

        devices.Gamepad.RightStick = new Vector2(1, 0);
        // The action takes in the stick's value during Update, so this has to come before the
        // rig's step.
        asset.Update();
        rig.Step(0.5f);
        // Full stick 1 × speed 100 × 0.5 s = 50 degrees.
        Assert.Equal(50, rig.XAxisValue, 2);

        // The stick is let go first, so that from here on recentring alone moves the axis from 50
        // to 90.
        devices.Gamepad.RightStick = Vector2.Zero;
        asset.Update();
        rig.RecenterToTargetHeading = true;
        for (var i = 0; i < 120; i++)
            rig.Step(1 / 60f);
        Assert.Equal(90, rig.XAxisValue, 1);
    }

    [Fact]
    public void Follow_camera_catches_up_with_damping_and_stays_behind_the_heading()
    {
        var target = new GameObject("racer").Transform;
        var cam = new GameObject("cam").AddComponent<VirtualFollowCamera>();
        cam.Follow = target;
        cam.Step(1 / 60f);
        // The first step after Follow is set lands on the offset at once; damping shows only in
        // later moves.
        Near(new Vector3(0, 3, -6), cam.Transform.Position);

        target.Position = new Vector3(0, 0, 10);
        cam.Step(1 / 60f);
        // The undamped place would be z = 10 - 6 = 4, so anything below 3.9 is still on its way.
        Assert.True(cam.Transform.Position.Z < 3.9f, "damped, not snapped");
        for (var i = 0; i < 120; i++)
            cam.Step(1 / 60f);
        // After two more seconds of steps the damped camera only comes close to its goal, hence
        // the wider tolerance.
        Near(new Vector3(0, 3, 4), cam.Transform.Position, 0.01f);
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(target.Position - cam.Transform.Position)) > 0.999f);
    }

    [Fact]
    public void Shake_stays_within_strength_fades_and_returns_to_where_it_began()
    {
        var cam = new GameObject("cam").AddComponent<CameraShake>();
        cam.Transform.LocalPosition = new Vector3(1, 2, 3);
        cam.Shake(0.5f, 0.3f);
        var early = 0f;
        var late = 0f;
        // 29 steps of 1/60 s make about 0.483 s, just short of the 0.5 s duration, so the shake
        // must still be running after the loop.
        for (var i = 0; i < 29; i++)
        {
            cam.Step(1 / 60f);
            var offset = Vector3.Distance(cam.Transform.LocalPosition, new Vector3(1, 2, 3));
            Assert.True(offset <= 0.3f + 1e-4f);
            // Single offsets jump about, so the fade is judged by the largest one of the first ten
            // frames against the largest one of the last six.
            if (i < 10) early = MathF.Max(early, offset);
            if (i > 22) late = MathF.Max(late, offset);
        }
        Assert.True(cam.IsShaking);
        Assert.True(late < early, $"fades: early {early}, late {late}");
        cam.Step(1 / 60f);
        // The thirtieth step reaches 0.5 s only up to float rounding; one more step puts the time
        // surely past the end.
        cam.Step(1 / 60f);
        Assert.False(cam.IsShaking);
        // Compared exactly, not with Near: the end of a shake must restore the starting pose
        // without any remainder.
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, cam.Transform.LocalRotation);
    }

    [Fact]
    public void A_new_shake_completes_the_running_one_at_once_and_runs_its_full_duration()
    {
        var cam = new GameObject("cam").AddComponent<CameraShake>();
        var completions = 0;
        cam.Completed += () => completions++;
        cam.Shake(0.5f, 0.3f);
        for (var i = 0; i < 12; i++)
            cam.Step(1 / 60f);
        cam.Shake(0.5f, 0.3f);
        // No step lies between the second Shake and this check, so the first shake's completion
        // must be raised inside that call.
        Assert.Equal(1, completions);
        // 0.2 s of the first shake had passed. Had the second one kept that time, it would end
        // after 0.3 s, well within these 0.483 s.
        for (var i = 0; i < 29; i++)
            cam.Step(1 / 60f);
        Assert.True(cam.IsShaking);
        cam.Step(2 / 60f);
        Assert.Equal(2, completions);
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shaken_follow_camera_keeps_following_and_ends_exactly_where_the_follow_puts_it(bool shakeAddedFirst)
    {
        // The racer is thrown sideways and forwards while the camera shakes; a twin camera without a shake shows where
        // the follow alone puts it, frame by frame.
        var target = new GameObject("racer").Transform;
        var shakenObject = new GameObject("shaken cam");
        var shake = shakeAddedFirst ? shakenObject.AddComponent<CameraShake>() : null;
        var shaken = shakenObject.AddComponent<VirtualFollowCamera>();
        // Adds the shake after the follow camera when it was not added before it, so both
        // component orders are covered.
        shake ??= shakenObject.AddComponent<CameraShake>();
        var twin = new GameObject("twin cam").AddComponent<VirtualFollowCamera>();
        shaken.Follow = shaken.LookAt = twin.Follow = twin.LookAt = target;
        // One frame without a shake lets both cameras take up their follow position, so that they
        // start equal.
        engine.Step();

        shake.Shake(1f, 0.3f);
        var largest = 0f;
        for (var i = 0; i < 90; i++)
        {
            target.Position += new Vector3(6, 0, 10) / 60;
            target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.02f);
            engine.Step();
            var off = Vector3.Distance(shaken.Transform.Position, twin.Transform.Position);
            // Checked in each frame: if the shake's offset leaked into the follow's damped
            // position, the gap could grow beyond the strength of 0.3.
            Assert.True(off <= 0.3f + 1e-3f, $"frame {i}: {off} from where the follow puts it");
            largest = MathF.Max(largest, off);
        }
        Assert.False(shake.IsShaking);
        // Guards the test itself, since a shake that did nothing would pass the limit above.
        Assert.True(largest > 0.05f, $"it shook ({largest})");
        Assert.True(Vector3.Distance(twin.Transform.Position, Vector3.Zero) > 10, "the twin followed the racer");
        Assert.Equal(twin.Transform.Position, shaken.Transform.Position);
        Assert.Equal(twin.Transform.Rotation, shaken.Transform.Rotation);
    }

    [Fact]
    public void Copy_transform_follows_the_target_position_after_updates_and_keeps_its_rotation()
    {
        var target = new GameObject("racer").Transform;
        var follower = new GameObject("projector").AddComponent<CopyTransform>();
        follower.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        follower.Target = target;
        // Moved after Target was set, so the position has to be copied during the engine's step
        // and not on assignment.
        target.Position = new Vector3(3, 4, 5);
        engine.Step();
        Assert.Equal(new Vector3(3, 4, 5), follower.Transform.Position);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1), follower.Transform.Rotation);
    }

    [Fact]
    public void A_billboard_with_only_y_stays_upright_under_a_camera_looking_down()
    {
        var camera = new GameObject("camera").Transform;
        camera.Position = new Vector3(0, 10, -10);
        var tag = new GameObject("name tag").AddComponent<Billboard>();
        tag.CameraTransform = camera;
        tag.OnlyYAxis = true;
        tag.Face();
        Near(Vector3.UnitY, tag.Transform.Up);
        // Leaving out the height difference, the direction from the camera at (0, 10, -10) to the
        // tag at the origin is +Z. Forward points away from the camera, not towards it.
        Near(Vector3.UnitZ, tag.Transform.Forward);

        tag.OnlyYAxis = false;
        tag.Face();
        Near(Vector3.Normalize(new Vector3(0, -10, 10)), tag.Transform.Forward);
    }
}
