/*
 * Checks that an on-screen stick behaves like a gamepad stick. Pointer calls on the component set
 * the on-screen gamepad's state, engine.Step lets the input system sample it, and the Move action
 * then shows the result. Releasing the pointer or disabling the component must bring the action
 * back to zero.
 */
using System.Numerics;
using Zorvan.Engine.Input;

namespace Zorvan.Engine.Tests.Input;

public class OnScreenStickTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void The_stick_drives_move_through_the_gamepad_left_stick_and_lets_go_when_disabled()
    {
        var input = InputSystem.Of(engine.Host);
        var asset = input.Load(PlayerInputAsset.Json);
        var move = asset.FindAction("Move")!;
        move.Enable();
        var phases = new List<InputActionPhase>();
        move.Canceled += c => phases.Add(c.Phase);
        var stick = new GameObject("stick").AddComponent<OnScreenStick>();
        stick.MovementRange = 75;

        // The drag covers 300 units but the knob stops at the range of 75. Pointer Y grows
        // downwards and stick Y upwards, hence the -1.
        stick.OnPointerDown(new Vector2(100, 100));
        stick.OnDrag(new Vector2(100, 400));
        engine.Step();
        Assert.Equal(new Vector2(0, 75), stick.KnobOffset);
        Assert.Equal(new Vector2(0, -1), move.ReadValue<Vector2>());

        stick.OnPointerUp();
        engine.Step();
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
        Assert.Equal([InputActionPhase.Canceled], phases);

        stick.OnPointerDown(new Vector2(0, 0));
        // 30 of 75 is a partial deflection of 0.4, which Move normalises to 1.
        stick.OnDrag(new Vector2(30, 0));
        engine.Step();
        Assert.Equal(new Vector2(1, 0), move.ReadValue<Vector2>());
        stick.Enabled = false;
        engine.Step();
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void Only_gamepad_sticks_can_be_driven()
    {
        var stick = new GameObject("stick").AddComponent<OnScreenStick>();
        stick.ControlPath = "<Gamepad>/rightStick";
        stick.OnPointerDown(Vector2.Zero);
        stick.OnDrag(new Vector2(-75, 0));
        Assert.Equal(new Vector2(-1, 0), InputSystem.Of(engine.Host).Devices.OnScreenGamepad.RightStick);
        // An unsupported path is refused on assignment, before any pointer input.
        Assert.Throws<ArgumentException>(() => stick.ControlPath = "<Keyboard>/w");
    }
}
