using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Input;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Developer;

/// <summary>
/// Lets a mouse try two-finger gestures on the desktop: while the debug key is held, a second finger stands at the
/// mouse's finger mirrored through the screen's centre, so dragging the mouse spreads or pinches the two.
/// </summary>
public sealed class DebugSecondFinger : Behaviour
{
    public const Key HoldKey = Key.F2;

    private bool holding;

    public bool IsHolding => holding;

    protected override void Update()
    {
        var devices = InputSystem.Of(Host).Devices;
        ref var second = ref devices.Touchscreen[1];
        var mouseFinger = devices.Touchscreen[0];
        if (devices.Keyboard.IsPressed(HoldKey) && mouseFinger.IsPressed)
        {
            var centre = UiSystem.For(Host).ScreenSize / 2;
            var position = (2 * centre) - mouseFinger.Position;
            second.Delta = holding ? position - second.Position : Vector2.Zero;
            second.Phase = holding ? (second.Delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved) : TouchPhase.Began;
            second.Position = position;
            second.TouchId = 2;
            holding = true;
            return;
        }

        if (holding)
        {
            second.Phase = TouchPhase.Ended;
            second.Delta = Vector2.Zero;
            holding = false;
        }
    }
}
