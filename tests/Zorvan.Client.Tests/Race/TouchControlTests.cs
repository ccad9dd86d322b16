/*
 * Runs finger touches, pinches and wheel turns through a RacerCourse and reads back the stick, the
 * movement input and the camera's field of view. A finger on the layout has two halves that must
 * agree: Touch writes the device slot, and UiTestDriver sends the pointer event under the same
 * index. Layout and ParkCamera build the scene objects inside the host's context, and the tests
 * call component methods there as well. Simulated time moves when the course steps or runs, so
 * code that polls the devices has to be given a step after the input is written.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Cameras;
using Zorvan.Engine.Input;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Race;

/// <summary>
/// The touch layout through the UI driver, with the touches the device layer would write: the floating stick steers
/// the racer, pinches and the wheel zoom the park camera, and the stored layout sizes the stick.
/// </summary>
public class TouchControlTests
{
    [Fact]
    public void A_finger_on_the_area_steers_the_racer_and_one_on_a_button_above_it_does_not_take_the_stick()
    {
        using var course = new RacerCourse();
        course.Settle();
        var (area, button) = Layout(course);
        var driver = new UiTestDriver(course.Test.Ui);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var onButton = driver.ScreenCenterOf(button.GameObject);
        // Screen y grows downwards, as the upward drag below shows, so this point lies 150 px
        // above the area's centre.
        var bare = driver.ScreenCenterOf(area.GameObject) + new Vector2(0, -150);

        Touch(course, 0, TouchPhase.Began, onButton);
        course.Test.Host.RunInContext(() => driver.Press(onButton, 0));
        course.Step();
        Assert.False(area.IsUsingJoyStick);
        Assert.False(area.joystickController!.IsShow);

        Touch(course, 1, TouchPhase.Began, bare);
        course.Test.Host.RunInContext(() => driver.Press(bare, 1));
        Assert.True(area.IsUsingJoyStick);
        Assert.Equal(1, area.LatestTouchIndex);
        Assert.True(area.joystickController.IsShow);

        // Dragging that finger up steers forward, whatever the finger on the button does.
        Touch(course, 1, TouchPhase.Moved, bare + new Vector2(0, -120));
        // The button's finger slides 40 px to the right. If the stick followed slot 0 instead of
        // the finger that took it, a sideways part would show up in the movement, which must be
        // exactly (0, 1).
        Touch(course, 0, TouchPhase.Moved, onButton + new Vector2(40, 0));
        course.Test.Host.RunInContext(() => driver.MoveTo(bare + new Vector2(0, -120), 1));
        course.Run(0.5);
        Assert.Equal(new Vector2(0, 1), course.Input.CurrentMovementInput);
        Assert.True(course.Position.Z > 0.3f, "the racer ran forward");

        Touch(course, 1, TouchPhase.Ended, bare + new Vector2(0, -120));
        course.Test.Host.RunInContext(() => driver.Release(bare + new Vector2(0, -120), 1));
        course.Step();
        Assert.False(area.IsUsingJoyStick);
        Assert.False(area.joystickController.IsShow);
        Assert.Equal(Vector2.Zero, course.Input.CurrentMovementInput);
        // The button's pointer is released last. Its one click proves that the press stayed with
        // the button through the whole stick gesture; the 40 px slide was written to the device
        // but not sent through the driver.
        course.Test.Host.RunInContext(() => driver.Release(onButton, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pinch_steps_zoom_the_park_camera_by_tenfold_the_change_clamped_and_not_while_the_stick_is_held()
    {
        using var course = new RacerCourse();
        var (area, _) = Layout(course);
        var (freeLook, rig, pinch) = ParkCamera(course, area);
        var amounts = new List<float>();
        pinch.OnSentPinchingAmount += amounts.Add;

        // Fingers 100 px apart; the pinch starts from them, not from wherever an earlier pinch ended.
        Touch(course, 0, TouchPhase.Began, new Vector2(900, 300));
        Touch(course, 1, TouchPhase.Began, new Vector2(1000, 300));
        course.Step();
        // PinchStart takes the fingers' distance of 100 px as its base, so both touches must be
        // written first. The move to 125 px gives 25 x 10 = 250, clamped to 200; the move back to
        // 120 px gives -5 x 10 = -50.
        course.Test.Host.RunInContext(pinch.PinchStart);
        Touch(course, 1, TouchPhase.Moved, new Vector2(1025, 300));
        course.Test.Host.RunInContext(pinch.PinchPerform);
        Touch(course, 1, TouchPhase.Moved, new Vector2(1020, 300));
        course.Test.Host.RunInContext(pinch.PinchPerform);
        Assert.Equal([200f, -50f], amounts);
        // At a hundredth of a degree per amount, 200 narrows the view by 2 and -50 widens it by
        // 0.5, which leaves 58.5.
        Assert.Equal(60 - 2 + 0.5f, rig.FieldOfView, 3);

        // A new pinch far from the last positions starts afresh: no jump.
        Touch(course, 0, TouchPhase.Began, new Vector2(100, 100));
        Touch(course, 1, TouchPhase.Began, new Vector2(100, 400));
        course.Test.Host.RunInContext(pinch.PinchStart);
        Touch(course, 1, TouchPhase.Moved, new Vector2(100, 401));
        course.Test.Host.RunInContext(pinch.PinchPerform);
        Assert.Equal(10f, amounts[^1], 3);

        // While a finger holds the stick, pinching does nothing.
        var driver = new UiTestDriver(course.Test.Ui);
        var onArea = driver.ScreenCenterOf(area.GameObject);
        Touch(course, 2, TouchPhase.Began, onArea);
        course.Test.Host.RunInContext(() => driver.Press(onArea, 2));
        Assert.True(area.IsUsingJoyStick);
        var before = amounts.Count;
        // Stretching from 401 to 450 px would send a clamped 200, so an unchanged count shows that
        // the held stick suppresses the event itself and not just the zoom.
        Touch(course, 1, TouchPhase.Moved, new Vector2(100, 450));
        course.Test.Host.RunInContext(pinch.PinchPerform);
        Assert.Equal(before, amounts.Count);
        Assert.NotNull(freeLook);
    }

    /// <summary>
    /// Positive amounts narrow the view. The first two rows hit the limits: 79.5 + 2 stops at 80
    /// and 14 - 0.5 stays at 14. The last shows that Zoom does not clamp its amount, as -5000
    /// widens 20 by a full 50 degrees; the limit of 200 belongs to the pinch.
    /// </summary>
    [Theory]
    [InlineData(79.5f, -200f, 80f)]
    [InlineData(14f, 50f, 14f)]
    [InlineData(60f, 120f, 58.8f)]
    [InlineData(60f, 200f, 58f)]
    [InlineData(20f, -5000f, 70f)]
    public void The_field_of_view_moves_a_hundredth_of_a_degree_per_amount_within_14_and_80(float from, float zoom, float to)
    {
        using var course = new RacerCourse();
        var (freeLook, rig, _) = ParkCamera(course, null);
        rig.SetFieldOfView(from);
        var panning = new PlayerInput().Panning.Panning;
        freeLook.PanningInput = panning;
        // Panning must be on beforehand, or the final check that Zoom switched it off would prove
        // nothing.
        panning.Enable();

        course.Test.Host.RunInContext(() => freeLook.Zoom(zoom));

        Assert.Equal(to, rig.FieldOfView, 3);
        Assert.All(rig.RigFieldOfView, fov => Assert.Equal(to, fov, 3));
        Assert.False(panning.Enabled, "a zoom step ends camera dragging");
    }

    [Fact]
    public void The_mouse_wheel_zooms_by_its_own_value()
    {
        using var course = new RacerCourse();
        var (_, rig, pinch) = ParkCamera(course, null);
        var amounts = new List<float>();
        pinch.OnSentPinchingAmount += amounts.Add;
        rig.SetFieldOfView(60);

        course.Devices.Mouse.Scroll = new Vector2(0, 120);
        course.Step();
        // Back at zero, the wheel has turned for one step. The raw 120 is sent without the pinch's
        // tenfold factor, and applying it once gives 60 - 1.2 = 58.8.
        course.Devices.Mouse.Scroll = Vector2.Zero;
        course.Step();

        Assert.Contains(120f, amounts);
        Assert.Equal(58.8f, rig.FieldOfView, 3);
    }

    /// <summary>
    /// Both rows follow travel = (side + offset) / 2: (300 - 150) / 2 = 75 and (120 + 0) / 2 = 60.
    /// The offset changes the travel but not the size of the stick.
    /// </summary>
    [Theory]
    [InlineData(300f, -150f, 75f)]
    [InlineData(120f, 0f, 60f)]
    public void The_saved_layout_sizes_the_stick_and_its_travel(float side, float offset, float travel)
    {
        using var course = new RacerCourse();
        var (area, _) = Layout(course);
        // Both keys are stored before SetControlRectTransform runs, because that call is what
        // applies them to the joystick controller given to the group.
        PlayerPreferences.SetFloat(ControlGroupSetting.JoySizeKey, side);
        PlayerPreferences.SetFloat(ControlGroupSetting.JoyOffsetKey, offset);
        var group = area.GameObject.AddComponent<UiControlGroup>();
        group.JoystickController = area.joystickController;

        course.Test.Host.RunInContext(group.SetControlRectTransform);

        Assert.Equal(travel, area.joystickController!.MovementRange, 3);
        Assert.Equal(new Vector2(side, side), area.joystickController.joystickControllerTransform!.SizeDelta);
    }

    [Fact]
    public void The_debug_key_holds_a_second_finger_mirrored_through_the_centre_so_the_mouse_can_pinch()
    {
        using var course = new RacerCourse();
        var finger = course.Test.Host.RunInContext(() => new GameObject("Debug").AddComponent<DebugSecondFinger>());
        Touch(course, 0, TouchPhase.Began, new Vector2(740, 360));
        course.Key(DebugSecondFinger.HoldKey, true);
        course.Step();
        Assert.True(finger.IsHolding);
        // The mirror point is (640, 360): 740 lies 100 to its right, so the second finger lands
        // 100 to its left at 540. Moving the first to 760 pushes the second to 520, which spreads
        // the pair from 200 to 240 px.
        Assert.Equal(new Vector2(540, 360), course.Devices.Touchscreen[1].Position);
        Assert.Equal(2, course.Devices.Touchscreen.ActiveTouchCount);

        Touch(course, 0, TouchPhase.Moved, new Vector2(760, 360));
        course.Step();
        Assert.Equal(new Vector2(520, 360), course.Devices.Touchscreen[1].Position);
        Assert.Equal(TouchPhase.Moved, course.Devices.Touchscreen[1].Phase);

        course.Key(DebugSecondFinger.HoldKey, false);
        course.Step();
        Assert.False(course.Devices.Touchscreen[1].IsPressed);
    }

    private static (JoyStickArea Area, Button Button) Layout(RacerCourse course) => course.Test.Host.RunInContext(() =>
    {
        var canvas = UiFactory.Canvas("Controls", 10);
        var area = TouchControlsBuilder.Build(canvas.Transform);
        var button = UiFactory.Button("Item", area.Transform, "Item", Zorvan.Engine.Rendering.Color.White);
        button.GetComponent<RectTransform>()!.Place(0, -200, 140, 140);
        return (area, button);
    });

    /// <summary>
    /// Pass null for the area when no stick takes part. The rig, the inputs and the pinch are
    /// assigned before Initialize, and the view starts at 60 degrees, the base of the sums in the
    /// pinch and wheel tests.
    /// </summary>
    private static (CameraControlFreeLook, FreeLookCamera, PinchDetection) ParkCamera(RacerCourse course, JoyStickArea? area) =>
        course.Test.Host.RunInContext(() =>
        {
            var camera = new GameObject("ParkCamera", typeof(FreeLookCamera));
            var rig = camera.GetComponent<FreeLookCamera>()!;
            rig.SetFieldOfView(60);
            var input = new PlayerInput();
            var pinch = camera.AddComponent<PinchDetection>();
            pinch.pinchingInput = input.Zooming.Pinching;
            pinch.scrollInput = input.Zooming.Scroll;
            var freeLook = camera.AddComponent<CameraControlFreeLook>();
            freeLook.FreeLookCamera = rig;
            freeLook.pinchDetection = pinch;
            freeLook.Initialize(area);
            freeLook.SetTarget(course.Racer);
            freeLook.SetActive(true);
            return (freeLook, rig, pinch);
        });

    private static void Touch(RacerCourse course, int index, TouchPhase phase, Vector2 position)
    {
        ref var touch = ref course.Devices.Touchscreen[index];
        // Delta comes from the slot's old position, so it is computed before Phase and Position
        // are overwritten: a pressed finger going from x 1000 to 1025 gets 25, a slot that is not
        // pressed gets zero. The slot is held by ref, so the writes land in the device and not in
        // a copy.
        touch.Delta = touch.IsPressed ? position - touch.Position : Vector2.Zero;
        touch.Phase = phase;
        touch.Position = position;
        touch.TouchId = index + 1;
    }
}
